/*
 * Checks scrolling of a clipped list by drag, flick, wheel and direct moves. MakeList builds a
 * panel with a scroll view and a grid of rows; tests then send mouse input through the world and
 * compare the view's local Y, which rises as the content scrolls up, with its value at the top of
 * the list. The content's edges are compared with the panel's clip rectangle to see that the
 * limits hold.
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.Platform.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 200-unit-tall clipping view at the origin with <paramref name="rows"/> rows of 50 in a vertical grid.</summary>
    private static (UIScrollView View, UIPanel Panel, UIGrid Grid) MakeList(UiFixture f, int rows)
    {
        var go = new GameObject("View");
        go.Transform.SetParent(f.Root.Transform);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.Clipping = PanelClipping.Clip;
        panel.Size = new Vector2(300, 200);
        UIScrollView view = go.AddComponent<UIScrollView>();
        var gridGo = new GameObject("Grid");
        gridGo.Transform.SetParent(go.Transform);
        // The grid starts well off the view's top, so a test that finds the first row there shows
        // that the view moved the content itself.
        gridGo.Transform.LocalPosition = new Vector3(0, 300, 0);
        UIGrid grid = gridGo.AddComponent<UIGrid>();
        grid.CellHeight = 50;
        for (int i = 0; i < rows; i++)
        {
            // Target gives the row a collider, which lets it receive the mouse; the component
            // added next passes its drags on to the view.
            Recorder row = f.Target("Row" + i, 0, 0, 300, 50, 1, gridGo.Transform);
            row.GameObject.AddComponent<UIDragScrollView>();
        }
        grid.Reposition();
        f.World.Step();
        return (view, panel, grid);
    }

    /// <summary>
    /// Bounds holds the lower edge in Y and the upper edge in W, so W - Y is the content's height.
    /// </summary>
    private static float ContentTop(UIScrollView v) => v.Bounds.W;

    [Fact]
    public void BoundsCoverTheRowsAndResetPutsTheFirstRowAtTheTop()
    {
        using var f = new UiFixture();
        (UIScrollView? view, UIPanel? panel, UIGrid _) = MakeList(f, 10);
        Assert.Equal(500, view.Bounds.W - view.Bounds.Y, 3);
        view.ResetPosition();
        Assert.Equal(panel.ClipRect.W, ContentTop(view), 3);
        // On screen the first row now sits just inside the top of the view.
        Assert.Equal(50, UIRoot.RootRectOf(f.Root.Transform.Find("View/Grid/Row0")!.GameObject.GetComponent<UIWidget>()!).Y, 3);
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());
    }

    [Fact]
    public void DraggingARowScrollsAndTheListSpringsBackPastTheEnds()
    {
        using var f = new UiFixture();
        (UIScrollView? view, UIPanel? panel, UIGrid _) = MakeList(f, 10);
        view.ResetPosition();
        float startY = view.Transform.LocalPosition.Y;

        // Drag up by 100 pixels: the content follows the finger.
        f.World.MouseDown(UiFixture.Px(0, 50));
        for (int i = 1; i <= 10; i++)
            f.World.MouseMove(UiFixture.Px(0, 50 + (i * 10)));
        Assert.Equal(startY + 100, view.Transform.LocalPosition.Y, 1);
        // Holding still before the release lets the drag speed die away; otherwise the list would
        // coast on and miss the position checked below.
        f.World.Step(20);
        f.World.MouseUp(UiFixture.Px(0, 150));
        f.World.StepSeconds(1);
        Assert.Equal(startY + 100, view.Transform.LocalPosition.Y, 1);
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());

        // Drag down past the top: it moves at half speed, then springs back to the start.
        f.World.MouseDown(UiFixture.Px(0, 0));
        for (int i = 1; i <= 30; i++)
            f.World.MouseMove(UiFixture.Px(0, -(i * 10)));
        float overshoot = view.Transform.LocalPosition.Y - startY;
        // The list starts 100 below its top position, so the first 100 of the 300 pixels run at
        // full speed and the other 200 at half: 100 - 100 - 100 = -100. Full speed throughout
        // would give -200, the lower limit here.
        Assert.True(overshoot < -50 && overshoot > -300 + 100, $"overshoot {overshoot}");
        f.World.MouseUp(UiFixture.Px(0, -300));
        f.World.StepSeconds(1.5);
        Assert.Equal(startY, view.Transform.LocalPosition.Y, 0);
        Assert.Equal(panel.ClipRect.W, ContentTop(view), 0);
    }

    [Fact]
    public void AFlickKeepsMovingAfterReleaseAndSlowsDown()
    {
        using var f = new UiFixture();
        (UIScrollView? view, UIPanel _, UIGrid _) = MakeList(f, 40);
        view.ResetPosition();
        f.World.MouseDown(UiFixture.Px(0, 0));
        for (int i = 1; i <= 5; i++)
            f.World.MouseMove(UiFixture.Px(0, i * 20));
        f.World.MouseUp(UiFixture.Px(0, 100));
        float atRelease = view.Transform.LocalPosition.Y;
        f.World.Step(10);
        float later = view.Transform.LocalPosition.Y;
        Assert.True(later > atRelease + 50, $"{atRelease} -> {later}");
        f.World.StepSeconds(3);
        Assert.True(view.Momentum.Length() < 1);
    }

    [Fact]
    public void ContentShorterThanTheViewStaysAtTheTopAndScrollBarsFollow()
    {
        using var f = new UiFixture();
        (UIScrollView? view, UIPanel? panel, UIGrid _) = MakeList(f, 2);
        var barGo = new GameObject("Bar");
        barGo.Transform.SetParent(f.Root.Transform);
        UIWidget track = barGo.AddComponent<UIWidget>();
        track.Size = new Vector2(10, 200);
        UIScrollBar bar = barGo.AddComponent<UIScrollBar>();
        bar.FillDirection = FillDirection.TopToBottom;
        view.VerticalScrollBar = bar;
        // Two rows fill only 100 of the 200 units. UpdatePosition must undo this shift, and the
        // bar then reports full size at value 0.
        view.MoveRelative(new Vector2(0, -130));
        view.UpdatePosition();
        Assert.Equal(panel.ClipRect.W, ContentTop(view), 3);
        Assert.Equal(1, bar.BarSize);
        Assert.Equal(0, bar.Value);
    }

    [Fact]
    public void TheWheelScrollsWithinBounds()
    {
        using var f = new UiFixture();
        (UIScrollView? view, UIPanel? panel, UIGrid _) = MakeList(f, 10);
        view.ResetPosition();
        float start = view.Transform.LocalPosition.Y;
        f.World.Scroll(UiFixture.Px(0, 0), -1);
        Assert.Equal(40, view.Transform.LocalPosition.Y - start, 1);
        // Fifty notches of 40 ask for 2000 units, but only 500 - 200 - 40 = 260 remain, so the
        // content stops with its lower edge on the view's.
        f.World.Scroll(UiFixture.Px(0, 0), -50);
        Assert.Equal(panel.ClipRect.Y, view.Bounds.Y, 2);
    }
}

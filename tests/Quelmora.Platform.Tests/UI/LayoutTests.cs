/*
 * Checks how anchors, aspect ratios, pivots and grids become sizes and local positions. A test
 * builds a small tree under the root of a fresh UiFixture, sets layout properties and compares the
 * result with arithmetic on the parent's size. Anchors are resolved by Root.UpdateLayout, grids by
 * Reposition or a stepped frame. Parent-local coordinates have their origin at the parent's
 * centre, with Y pointing up.
 */
using System.Numerics;
using Quelmora.Platform.UI;

namespace Quelmora.Platform.Tests.UI;

public sealed class LayoutTests
{
    [Fact]
    public void RootFitsTheReferenceIntoTheWindowAndConvertsBothWays()
    {
        using var f = new UiFixture();
        // The smaller ratio wins: 2668 / 1334 = 2 against 1800 / 750 = 2.4. The root keeps its
        // reference width and grows to 1800 / 2 = 900 units high.
        f.World.Engine.Screen.SetSize(2668, 1800);
        f.Root.UpdateLayout();
        Assert.Equal(2, f.Root.PixelScale, 4);
        Assert.Equal(1334, f.Root.Width, 3);
        Assert.Equal(900, f.Root.Height, 3);
        var ui = new Vector2(-120, 45);
        Vector2 px = f.Root.UIToScreen(ui);
        // Pixel (1334, 900) is the window centre, and pixel Y runs down while UI Y runs up, hence
        // the minus on 90.
        Assert.Equal(new Vector2(1334 - 240, 900 - 90), px);
        Assert.Equal(ui, f.Root.ScreenToUI(px));
    }

    [Fact]
    public void EdgeAnchorsFillTheTargetWithOffsetsAndFollowItWhenItChanges()
    {
        using var f = new UiFixture();
        UIWidget parent = UiFixture.Add<UIWidget>(f.Root.Transform, "Parent", 100, 50, 400, 200);
        UIWidget child = UiFixture.Add<UIWidget>(parent.Transform, "Child", 0, 0, 10, 10);
        // Offsets go left, bottom, right, top and are added to the matching parent edge, so
        // negative right and top values move those edges inwards.
        child.SetAnchor(parent.Transform, 10, 20, -30, -40);
        f.Root.UpdateLayout();
        Assert.Equal(400 - 10 - 30, child.Width, 3);
        Assert.Equal(200 - 20 - 40, child.Height, 3);
        // Left edge at parent's left + 10, bottom at parent's bottom + 20 (parent-local coordinates).
        Assert.Equal(-200 + 10 + (child.Width / 2), child.Transform.LocalPosition.X, 3);
        Assert.Equal(-100 + 20 + (child.Height / 2), child.Transform.LocalPosition.Y, 3);

        // Only the parent changes, so the second pass has to resolve the child's anchors again
        // from the new size.
        parent.Width = 600;
        f.Root.UpdateLayout();
        Assert.Equal(600 - 40, child.Width, 3);
    }

    [Fact]
    public void RelativeAnchorsAndTheRootAsTarget()
    {
        using var f = new UiFixture();
        UIWidget w = UiFixture.Add<UIWidget>(f.Root.Transform, "Band", 0, 0, 10, 10);
        w.LeftAnchor = new AnchorEdge(f.Root.Transform, 0.25f, 0);
        w.RightAnchor = new AnchorEdge(f.Root.Transform, 0.75f, 0);
        // No bottom edge is anchored, so the height stays 10. The pivot set below lies on the top
        // edge, which makes local Y equal the anchored top, 750 / 2 - 10 = 365.
        w.TopAnchor = new AnchorEdge(f.Root.Transform, 1, -10);
        w.Pivot = new Vector2(0.5f, 1);
        f.Root.UpdateLayout();
        Assert.Equal(1334 / 2f, w.Width, 3);
        Assert.Equal(0, w.Transform.LocalPosition.X, 3);
        Assert.Equal(375 - 10, w.Transform.LocalPosition.Y, 3);
        Assert.Equal(10, w.Height, 3);
    }

    /// <summary>
    /// The mode names the side that is kept: at ratio 5 a width of 300 gives height 300 / 5 = 60,
    /// and a height of 50 gives width 50 * 5 = 250.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.BasedOnWidth, 300f, 60f)]
    [InlineData(AspectMode.BasedOnHeight, 250f, 50f)]
    public void KeepAspectRatioDerivesTheOtherSide(AspectMode mode, float expectedWidth, float expectedHeight)
    {
        using var f = new UiFixture();
        UIWidget w = UiFixture.Add<UIWidget>(f.Root.Transform, "A", 0, 0, 300, 50);
        w.AspectRatio = 5;
        w.KeepAspectRatio = mode;
        f.Root.UpdateLayout();
        Assert.Equal(expectedWidth, w.Width, 3);
        Assert.Equal(expectedHeight, w.Height, 3);
    }

    [Fact]
    public void AnchorComponentKeepsAnObjectAtAPointOfItsContainer()
    {
        using var f = new UiFixture();
        UIWidget box = UiFixture.Add<UIWidget>(f.Root.Transform, "Box", 0, 0, 200, 100);
        var pin = new Quelmora.Platform.Core.GameObject("Pin");
        pin.Transform.SetParent(box.Transform);
        UIAnchor anchor = pin.AddComponent<UIAnchor>();
        anchor.Side = RectSide.TopRight;
        anchor.PixelOffset = new Vector2(-5, -5);
        // A relative offset is a fraction of the container's size: -0.5 of 100 is -50, counted
        // from the corner at (100, 50).
        anchor.RelativeOffset = new Vector2(0, -0.5f);
        f.Root.UpdateLayout();
        Assert.Equal(new Vector3(95, 50 - 50 - 5, 0), pin.Transform.LocalPosition);
    }

    [Fact]
    public void RectPlacementStretchesBetweenItsAnchorsAndPlacesByPivot()
    {
        using var f = new UiFixture();
        UIWidget parent = UiFixture.Add<UIWidget>(f.Root.Transform, "Parent", 0, 0, 400, 200);
        UIWidget child = UiFixture.Add<UIWidget>(parent.Transform, "Row", 0, 0, 1, 1);
        RectPlacement rect = child.GameObject.AddComponent<RectPlacement>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -30);
        // SizeDelta is added to the span between the anchors. That span is 400 wide but 0 high, as
        // both anchors lie on the parent's top edge, so the child becomes 400 by 40.
        rect.SizeDelta = new Vector2(0, 40);
        f.Root.UpdateLayout();
        Assert.Equal(400, child.Width, 3);
        Assert.Equal(40, child.Height, 3);
        Assert.Equal(100 - 30, child.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void GridPlacesVisibleChildrenInRowsAndColumns()
    {
        using var f = new UiFixture();
        var gridGo = new Quelmora.Platform.Core.GameObject("Grid");
        gridGo.Transform.SetParent(f.Root.Transform);
        UIGrid grid = gridGo.AddComponent<UIGrid>();
        grid.Arrangement = GridArrangement.Horizontal;
        grid.CellWidth = 50;
        grid.CellHeight = 20;
        grid.MaxPerLine = 3;
        UIWidget[] cells = Enumerable.Range(0, 6).Select(i => UiFixture.Add<UIWidget>(gridGo.Transform, "c" + i, 999, 999, 10, 10)).ToArray();
        // A hidden cell takes no slot, so c2 moves up to (50, 0) and c4 wraps to the second row.
        cells[1].GameObject.SetActive(false);
        grid.Reposition();
        (float, float)[] expected = new[] { (0f, 0f), (50f, 0f), (100f, 0f), (0f, -20f), (50f, -20f) };
        (float X, float Y)[] visible = cells.Where(c => c.GameObject.ActiveSelf).Select(c => (c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y)).ToArray();
        Assert.Equal(expected, visible);

        // Asked for at the end of the frame: nothing moves until the frame has run.
        cells[1].GameObject.SetActive(true);
        grid.RepositionNow = true;
        Assert.Equal(999, cells[1].Transform.LocalPosition.X);
        f.World.Step();
        // Shown again, c1 takes slot 1 and pushes c5 to slot 5, the third column of the second
        // row.
        Assert.Equal((50f, 0f), (cells[1].Transform.LocalPosition.X, cells[1].Transform.LocalPosition.Y));
        Assert.Equal((100f, -20f), (cells[5].Transform.LocalPosition.X, cells[5].Transform.LocalPosition.Y));
    }

    [Fact]
    public void VerticalGridStacksDownwardsAndSkipsInactiveOnlyWhenAsked()
    {
        using var f = new UiFixture();
        var gridGo = new Quelmora.Platform.Core.GameObject("Grid");
        gridGo.Transform.SetParent(f.Root.Transform);
        UIGrid grid = gridGo.AddComponent<UIGrid>();
        grid.CellHeight = 30;
        // Inactive children now keep their slot, so the hidden first cell still holds Y 0 and the
        // others follow 30 apart.
        grid.HideInactive = false;
        UIWidget[] cells = Enumerable.Range(0, 3).Select(i => UiFixture.Add<UIWidget>(gridGo.Transform, "c" + i, 0, 0, 10, 10)).ToArray();
        cells[0].GameObject.SetActive(false);
        grid.Reposition();
        Assert.Equal(new[] { 0f, -30f, -60f }, cells.Select(c => c.Transform.LocalPosition.Y));
    }
}

/*
 * Checks which object receives pointer input and which events it gets, in what order. Targets made
 * by the fixture carry a collider and a Recorder, which lists the events it receives; the tests
 * move a simulated mouse or fingers and compare these lists. Mouse and touch helpers run the world
 * themselves, so the lists can be read straight after a call. A recorder keeps its events until
 * they are cleared, so later checks either clear the list first or count on from the earlier
 * total.
 */
using System.Numerics;
using Quelmora.Platform.UI;

namespace Quelmora.Platform.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void HigherDepthWinsWithinAPanelAndHigherPanelDepthWinsOverAll()
    {
        using var f = new UiFixture();
        Recorder low = f.Target("Low", 0, 0, 100, 100, depth: 5);
        Recorder high = f.Target("High", 0, 0, 100, 100, depth: 6);
        f.World.Click(UiFixture.Px(0, 0));
        Assert.Empty(low.Events);
        Assert.Equal(["press", "release", "click"], high.Events);

        var panelGo = new Quelmora.Platform.Core.GameObject("Overlay");
        panelGo.Transform.SetParent(f.Root.Transform);
        UIPanel panel = panelGo.AddComponent<UIPanel>();
        panel.Depth = 10;
        // Spans x from -30 to 70, so the click at x = 10 is over both targets. Its depth of -100
        // must not matter, because the depth of the panel is compared first.
        Recorder overlay = f.Target("InOverlay", 20, 0, 100, 100, depth: -100, parent: panelGo.Transform);
        high.Events.Clear();
        f.World.Click(UiFixture.Px(10, 0));
        Assert.Empty(high.Events);
        Assert.Equal(["press", "release", "click"], overlay.Events);
    }

    [Fact]
    public void ClippedPartsOfAPanelCannotBeTouched()
    {
        using var f = new UiFixture();
        Recorder behind = f.Target("Behind", 0, 0, 400, 400, depth: 0);
        var panelGo = new Quelmora.Platform.Core.GameObject("Clip");
        panelGo.Transform.SetParent(f.Root.Transform);
        UIPanel panel = panelGo.AddComponent<UIPanel>();
        panel.Depth = 1;
        panel.Clipping = PanelClipping.Clip;
        panel.Size = new Vector2(100, 100);
        Recorder row = f.Target("Row", 0, 0, 300, 40, parent: panelGo.Transform);

        f.World.Click(UiFixture.Px(30, 0));
        Assert.Equal(["press", "release", "click"], row.Events);
        // The row reaches from -150 to 150 but its window only from -50 to 50. At x = 120 the row
        // is there and hidden, so the click has to fall through to the target behind.
        f.World.Click(UiFixture.Px(120, 0));
        Assert.Equal(3, row.Events.Count);
        Assert.Equal(["press", "release", "click"], behind.Events);

        // Scrolling the clip window over the row's right end makes that end touchable.
        panel.ClipOffset = new Vector2(100, 0);
        f.World.Click(UiFixture.Px(120, 0));
        Assert.Equal(6, row.Events.Count);
    }

    [Fact]
    public void DisabledCollidersInactiveObjectsAndNonInteractableGroupsAreNotHit()
    {
        using var f = new UiFixture();
        Recorder under = f.Target("Under", 0, 0, 100, 100, depth: 0);
        Recorder top = f.Target("Top", 0, 0, 100, 100, depth: 1);
        top.GetComponent<UIBoxCollider>()!.Enabled = false;
        f.World.Click(UiFixture.Px(0, 0));
        Assert.Equal(3, under.Events.Count);

        // Switched on again so that only the group can keep the next click away from this target.
        top.GetComponent<UIBoxCollider>()!.Enabled = true;
        top.GameObject.AddComponent<UIGroup>().Interactable = false;
        f.World.Click(UiFixture.Px(0, 0));
        // Counts clicks and not all events, because a second click this soon after the first can
        // also record a double click.
        Assert.Equal(2, under.Events.Count(e => e == "click"));
        Assert.Empty(top.Events);
    }

    [Fact]
    public void PressDragReleaseDeliversDragDeltasOverAndOutAndNoClick()
    {
        using var f = new UiFixture();
        Recorder source = f.Target("Source", -200, 0, 100, 100);
        Recorder other = f.Target("Other", 200, 0, 100, 100);
        f.World.MouseDown(UiFixture.Px(-200, 0));
        // Fourteen moves from -190 to 200 end right on the other target, which spans 150 to 250.
        // The move after them leaves it again, so the release happens over neither.
        for (int x = -190; x <= 200; x += 30)
            f.World.MouseMove(UiFixture.Px(x, 10));
        f.World.MouseMove(UiFixture.Px(0, 10));
        f.World.MouseUp(UiFixture.Px(0, 10));

        // There is one "drag" entry for many moves, so the recorder folds repeats together. No
        // click follows, since the pointer has moved too far.
        Assert.Equal(["press", "dragstart", "drag", "release", "dragend"], source.Events);
        // The deltas add up to the whole way from the press at (-200, 0) to the release at (0,
        // 10), including the distance covered before the drag was recognised.
        Assert.Equal(new Vector2(200, 10), source.Dragged);
        Assert.Equal(["over:Source", "out:Source"], other.Events);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClickButSmallJitterStillIs()
    {
        using var f = new UiFixture();
        Recorder button = f.Target("Button", 0, 0, 100, 100);
        f.World.MouseDown(UiFixture.Px(0, 0));
        f.World.MouseUp(UiFixture.Px(300, 0));
        Assert.DoesNotContain("click", button.Events);

        button.Events.Clear();
        f.World.MouseDown(UiFixture.Px(0, 0));
        // About 3.6 units from the press, which is too little to start a drag, so the release
        // still counts as a click.
        f.World.MouseMove(UiFixture.Px(3, 2));
        f.World.MouseUp(UiFixture.Px(3, 2));
        Assert.Equal(["press", "release", "click"], button.Events);
    }

    [Theory]
    [InlineData(0.10, true)]
    [InlineData(0.40, false)]
    public void DoubleClickNeedsTwoClicksWithinTheInterval(double gapSeconds, bool expectDouble)
    {
        using var f = new UiFixture();
        Recorder target = f.Target("T", 0, 0, 100, 100);
        f.World.Click(UiFixture.Px(0, 0));
        f.World.StepSeconds(gapSeconds);
        f.World.Click(UiFixture.Px(0, 0));
        Assert.Equal(expectDouble, target.Events.Contains("double"));
        // The second click is reported in either case; a double click comes in addition to it and
        // does not replace it.
        Assert.Equal(2, target.Events.Count(e => e == "click"));
    }

    [Fact]
    public void TwoFingersHoldTwoTargetsIndependently()
    {
        using var f = new UiFixture();
        f.World.Input.MultiTouchEnabled = true;
        Recorder a = f.Target("KeyA", -100, 0, 80, 200);
        Recorder b = f.Target("KeyB", 100, 0, 80, 200);
        f.World.TouchDown(0, UiFixture.Px(-100, 0));
        f.World.TouchDown(1, UiFixture.Px(100, 0));
        // Holding for further frames must not repeat the press.
        f.World.Step(5);
        Assert.Equal(["press"], a.Events);
        Assert.Equal(["press"], b.Events);
        var es = UIEventSystem.Get(f.World.Engine);
        Assert.True(es.IsPressed(a.GameObject));
        Assert.True(es.IsPressed(b.GameObject));

        // Each finger has its own pressed object, so lifting the first ends only the press on
        // KeyA.
        f.World.TouchUp(0);
        Assert.Equal(["press", "release", "click"], a.Events);
        Assert.Equal(["press"], b.Events);
        f.World.TouchUp(1);
        Assert.Equal(["press", "release", "click"], b.Events);
    }

    [Fact]
    public void HoverFollowsTheMouseAndTheWheelGoesToTheHoveredObject()
    {
        using var f = new UiFixture();
        Recorder a = f.Target("A", -100, 0, 80, 80);
        Recorder b = f.Target("B", 100, 0, 80, 80);
        // Hover entries are recorded on request only, which keeps them out of the exact event
        // lists in the other tests.
        a.RecordHover = b.RecordHover = true;
        f.World.MouseMove(UiFixture.Px(-100, 0));
        f.World.Scroll(UiFixture.Px(-100, 0), 1);
        f.World.MouseMove(UiFixture.Px(100, 0));
        Assert.Equal(["hover", "scroll", "unhover"], a.Events);
        Assert.Equal(["hover"], b.Events);
    }

    [Fact]
    public void ButtonRunsItsClickListOnlyWhileEnabledAndShowsStateColours()
    {
        using var f = new UiFixture();
        Recorder rec = f.Target("Btn", 0, 0, 100, 40);
        UIButton button = rec.GameObject.AddComponent<UIButton>();
        // With no fade time the colour is reached at once; otherwise the checks below would see a
        // colour on its way.
        button.Duration = 0;
        int clicks = 0;
        button.Clicked.Add(() => clicks++);
        f.World.Step();
        f.World.MouseDown(UiFixture.Px(0, 0));
        Assert.Equal(button.PressedColor, button.TargetWidget!.Color);
        f.World.MouseUp(UiFixture.Px(0, 0));
        Assert.Equal(1, clicks);

        // The colour changes on the assignment itself, without a step of the world in between.
        button.IsEnabled = false;
        Assert.Equal(button.DisabledColor, button.TargetWidget.Color);
        f.World.Click(UiFixture.Px(0, 0));
        Assert.Equal(1, clicks);
    }
}

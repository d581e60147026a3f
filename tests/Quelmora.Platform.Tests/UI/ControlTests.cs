/*
 * Drives sliders, progress bars, scroll bars, pop-up lists, event triggers and callback lists, and
 * checks their values, geometry and notifications. Controls are built on a fixture with a
 * simulated world; pointer input is given in UI units, which UiFixture.Px turns into screen
 * positions, and the result is read straight after. Change callbacks take no arguments, so they
 * find their sender through the static Current property, which has to be read while the callback
 * runs.
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.Platform.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// Builds a 200-unit track centred on x = 0, so a value v lies at x = -100 + 200v: 0.25 is at
    /// -50 and 0.75 at 50. Track and thumb each have a collider, because a press on the track moves
    /// the value to the pointer while a press on the thumb only grabs it.
    /// </summary>
    private static (UISlider Slider, UISprite Fill, UISprite Thumb) MakeSlider(UiFixture f)
    {
        UISprite track = UiFixture.Add<UISprite>(f.Root.Transform, "Slider", 0, 0, 200, 20);
        track.SpriteName = "slider_track";
        track.GameObject.AddComponent<UIBoxCollider>();
        UISprite fill = UiFixture.Add<UISprite>(track.Transform, "Foreground", 0, 0, 200, 20, 1);
        fill.SpriteName = "slider_fill";
        UISprite thumb = UiFixture.Add<UISprite>(track.Transform, "Thumb", 0, 0, 20, 20, 2);
        thumb.SpriteName = "slider_thumb";
        thumb.GameObject.AddComponent<UIBoxCollider>();
        UISlider slider = track.GameObject.AddComponent<UISlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        f.World.Step();
        return (slider, fill, thumb);
    }

    [Fact]
    public void SliderNotifiesEveryChangeFromCodeAndFromThePointerButNotRepeats()
    {
        using var f = new UiFixture();
        (UISlider? slider, UISprite? fill, UISprite? thumb) = MakeSlider(f);
        var seen = new List<float>();
        slider.Changed.Add(() => seen.Add(UIProgressBar.Current!.Value));
        slider.Value = 0.25f;
        // Sets the value already held, so the list of seen values must not grow.
        slider.Value = 0.25f;
        Assert.Equal([0.25f], seen);
        Assert.Equal(0.25f, fill.FillAmount, 3);
        Assert.Equal(-50, thumb.Transform.LocalPosition.X, 2);

        // Press on the track at 3/4, then drag the thumb to the right end and beyond.
        f.World.MouseDown(UiFixture.Px(50, 0));
        Assert.Equal(0.75f, slider.Value, 2);
        f.World.MouseMove(UiFixture.Px(90, 3));
        // The move to 90 gave 190 / 200 = 0.95; 300 lies past the right end and is clamped to 1.
        // The drag goes on outside the track because the pressed control keeps the pointer until
        // release, and the release itself adds no further change.
        f.World.MouseMove(UiFixture.Px(300, 3));
        f.World.MouseUp(UiFixture.Px(300, 3));
        Assert.Equal(1, slider.Value, 3);
        Assert.Equal([0.25f, 0.75f, 0.95f, 1f], seen.Select(v => MathF.Round(v, 2)));

        slider.SetValue(0.5f, notify: false);
        Assert.Equal(4, seen.Count);
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void DraggingTheThumbKeepsTheGrabOffset()
    {
        using var f = new UiFixture();
        (UISlider? slider, UISprite _, UISprite _) = MakeSlider(f);
        slider.Value = 0.5f;
        // At 0.5 the thumb spans -10 to 10, so this press grabs it 6 units off centre and the
        // value must not jump to 0.53. Moving on by 40 units then adds 40 / 200 = 0.2.
        f.World.MouseDown(UiFixture.Px(6, 0));
        Assert.Equal(0.5f, slider.Value, 3);
        f.World.MouseMove(UiFixture.Px(46, 0));
        Assert.Equal(0.7f, slider.Value, 2);
        f.World.MouseUp(UiFixture.Px(46, 0));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ProgressValuesAreClamped(float set, float expected)
    {
        using var f = new UiFixture();
        var go = new GameObject("Bar");
        go.Transform.SetParent(f.Root.Transform);
        go.AddComponent<UIWidget>();
        UIProgressBar bar = go.AddComponent<UIProgressBar>();
        // Starts from 0.5 so that a set which was merely ignored would show: NaN has to give 0,
        // not leave the old value.
        bar.Value = 0.5f;
        bar.Value = set;
        Assert.Equal(expected, bar.Value);
    }

    [Fact]
    public void StepsSnapTheValue()
    {
        using var f = new UiFixture();
        var go = new GameObject("Bar");
        go.AddComponent<UIWidget>();
        UIProgressBar bar = go.AddComponent<UIProgressBar>();
        // Five steps are the values 0, 0.25, 0.5, 0.75 and 1, with four gaps between them: 0.3 × 4
        // = 1.2 rounds to 1, which is 0.25.
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value);
    }

    [Fact]
    public void ScrollBarSizesAndPlacesItsBar()
    {
        using var f = new UiFixture();
        UISprite track = UiFixture.Add<UISprite>(f.Root.Transform, "Bar", 0, 0, 20, 200);
        UISprite handle = UiFixture.Add<UISprite>(track.Transform, "Handle", 0, 0, 20, 20, 1);
        UIScrollBar bar = track.GameObject.AddComponent<UIScrollBar>();
        bar.FillDirection = FillDirection.TopToBottom;
        bar.Foreground = handle;
        // A quarter of the 200-unit track makes the handle 50 tall. Its centre can then travel
        // from 100 - 25 = 75 at value 0 down to -75 at value 1, since the bar runs from top to
        // bottom.
        bar.BarSize = 0.25f;
        bar.Value = 0;
        bar.ForceUpdate();
        Assert.Equal(50, handle.Height, 3);
        Assert.Equal(75, handle.Transform.LocalPosition.Y, 3);
        bar.Value = 1;
        Assert.Equal(-75, handle.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void PopupListOpensChoosesAndCloses()
    {
        using var f = new UiFixture();
        UISprite box = UiFixture.Add<UISprite>(f.Root.Transform, "Choice", 0, 100, 200, 40);
        box.GameObject.AddComponent<UIBoxCollider>();
        UIPopupList popup = box.GameObject.AddComponent<UIPopupList>();
        popup.AddItem("Bass");
        popup.AddItem("Lead");
        popup.AddItem("Pad");
        var changes = new List<string?>();
        popup.Changed.Add(() => changes.Add(UIPopupList.Current!.Value));
        f.World.Click(UiFixture.Px(0, 100));
        Assert.True(popup.IsOpen);
        // Rows are 40 units tall starting 4 + 6 units below the box's bottom edge (y = 80).
        f.World.Click(UiFixture.Px(0, 80 - 10 - 40 - 20));
        Assert.False(popup.IsOpen);
        Assert.Equal("Lead", popup.Value);
        Assert.Equal(["Lead"], changes);

        f.World.StepSeconds(1);
        f.World.Click(UiFixture.Px(0, 100));
        Assert.True(popup.IsOpen);
        // A click away from the list closes it without choosing, so no second change is recorded.
        f.World.Click(UiFixture.Px(500, -300));
        Assert.False(popup.IsOpen);
        Assert.Single(changes);
    }

    [Fact]
    public void EventTriggerRunsItsLists()
    {
        using var f = new UiFixture();
        Recorder rec = f.Target("T", 0, 0, 100, 100);
        UIEventTrigger trigger = rec.GameObject.AddComponent<UIEventTrigger>();
        var log = new List<string>();
        trigger.Clicked.Add(() => log.Add("click"));
        trigger.Pressed.Add(() => log.Add("down"));
        trigger.Released.Add(() => log.Add("up"));
        f.World.Click(UiFixture.Px(0, 0));
        // The click comes last because it is only known to be one when the pointer goes up over
        // the object it went down on.
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void CallbackListsCopyWithTheirObjectAndPointAtTheCopies()
    {
        using var f = new UiFixture();
        Recorder rec = f.Target("Template", 0, 0, 100, 100);
        UIButton button = rec.GameObject.AddComponent<UIButton>();
        ClickCounter counter = rec.GameObject.AddComponent<ClickCounter>();
        button.Clicked.Add(counter.Count);
        // The callback is bound to the template's counter. Instantiate must point the copied entry
        // at the counter on the copy, or every copy's button would go on counting on the template.
        var copy = GameObject.Instantiate(rec.GameObject, f.Root.Transform);
        copy.GetComponent<UIButton>()!.Clicked.Execute();
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    [Fact]
    public void CallbacksAddedOrRemovedWhileRunningTakeEffectAsDocumented()
    {
        var list = new UICallbackList();
        var log = new List<string>();
        void Second() => log.Add("second");
        list.Add(() =>
        {
            log.Add("first");
            // Second has not had its turn in this pass, so removing it here keeps it from running
            // at all. The entry added next waits for the following pass, which is why the second
            // Execute logs one "late" although it adds another.
            list.Remove(Second);
            list.Add(() => log.Add("late"));
        });
        list.Add(Second);
        list.Execute();
        Assert.Equal(["first"], log);
        list.Execute();
        Assert.Equal(["first", "first", "late"], log);
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;

        /// <summary>
        /// An instance method, so that the delegate has a component as its target, which
        /// Instantiate can swap for the copy's.
        /// </summary>
        public void Count() => Clicks++;
    }
}

/*
 * Covers how interstitial windows open, close and are reused, and how marks and buttons ask for
 * them. Requests travel through the static InterstitialEventManager: a mark or button raises one,
 * and the window controller or the recording list in InterstitialWorld receives it. Each test
 * therefore creates its InterstitialWorld first, which clears the static state, and calls
 * RecordActivations before the action it wants to observe.
 */
using Quelmora.App.interstitials;
using Quelmora.App.services;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.interstitials;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static state shared by these
/// classes requires.
/// </summary>
[Collection(SdkStateCollection.Name)]
public sealed class WindowsAndMarksTests
{
    /// <summary>
    /// The tests choose a key by its position: index 0 is on, 1 is off, and 7 is beyond the list.
    /// </summary>
    private static MarkData Keys() => new()
    {
        InterstitialKeys =
        [
            new InterstitialKey { key = "on", isShowing = true },
            new InterstitialKey { key = "off", isShowing = false },
        ],
    };

    [Fact]
    public void OneWindowAtATimeAndAClosedWindowIsReused()
    {
        using var w = new InterstitialWorld();
        InterstitialWindowController controller = InterstitialWorld.Controller();
        InterstitialWindow a = InterstitialWorld.Data("a").interstitialWindow!, b = InterstitialWorld.Data("b").interstitialWindow!;

        InterstitialEventManager.ActivateInterstitialWindow(a, true);
        GameObject made = controller.Transform.Find("aWindow")!.GameObject;
        Assert.True(made.ActiveSelf);
        InterstitialEventManager.ActivateInterstitialWindow(b, true);
        // The request for b is dropped while a is open, and not even its object is created.
        Assert.Null(controller.Transform.Find("bWindow"));

        // A close for another window leaves the open one alone.
        InterstitialEventManager.ActivateInterstitialWindow(b, false);
        Assert.True(made.ActiveSelf);

        InterstitialEventManager.ActivateInterstitialWindow(a, false);
        Assert.False(made.ActiveSelf);
        Assert.Null(controller.currentInterstitialWindow);
        InterstitialEventManager.ActivateInterstitialWindow(b, true);
        Assert.True(controller.Transform.Find("bWindow")!.GameObject.ActiveSelf);
        InterstitialEventManager.ActivateInterstitialWindow(b, false);

        InterstitialEventManager.ActivateInterstitialWindow(a, true);
        Assert.True(made.ActiveSelf);
        // Both windows have been created by now, but a is open again and so out of the pool, which
        // leaves only b waiting there. That the first object became active again shows it was
        // reused, not made anew.
        Assert.Equal(2, controller.interstitialWindowInPool.Count);
        Assert.Equal(["bWindow"], controller.windowPool.Select(e => e.Id));
    }

    [Fact]
    public void MarksBeforeTheManagerIsReadyRunAsOneTheLastOne()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        MarkData keys = Keys();
        CustomMark Make(int index)
        {
            CustomMark m = new GameObject("Mark").AddComponent<CustomMark>();
            m.markData = keys;
            m.index = index;
            return m;
        }

        CustomMark on = Make(0), off = Make(1);
        // The key that is on goes first and the one that is off goes last. If the first request,
        // or both, ran once the manager starts, "startWindow" would be recorded; the empty list
        // shows that only the last one was kept.
        on.SendCustomMark();
        off.SendCustomMark();
        w.Manager([], [InterstitialWorld.Data("start")]);
        Assert.Empty(w.Activations);

        off.SendCustomMark();
        Assert.Empty(w.Activations);
        on.SendCustomMark();
        Assert.Equal(["startWindow"], w.Activations.Select(x => x.Id));
        // With the manager ready a mark runs at once, so nothing is left pending.
        Assert.Null(Mark.markAction);
    }

    [Theory]
    [InlineData(1)] // switched off
    [InlineData(7)] // no such key
    public void AMarkWhoseKeyIsOffOrUnknownShowsNothingWhileADelayStillBlocks(int index)
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        w.Manager([], [InterstitialWorld.Data("start")]);
        var overlay = new GameObject("Overlay");
        overlay.AddComponent<BlockManager>().duration = 2;
        var view = new GameObject("View");
        view.SetActive(false);
        overlay.AddComponent<BlockView>().view = view;

        var button = new GameObject("Button");
        UIButton ui = button.AddComponent<UIButton>();
        ButtonMark mark = button.AddComponent<ButtonMark>();
        mark.markData = Keys();
        mark.index = index;
        mark.delay = 2;
        ui.OnClick();
        Assert.True(view.ActiveSelf);
        // The block duration and the mark's delay are both 2 seconds, so 2.1 seconds steps just
        // past either.
        w.World.StepSeconds(2.1);
        Assert.False(view.ActiveSelf);
        Assert.Empty(w.Activations);

        // The same button on a key that is on shows after the delay.
        mark.index = 0;
        ui.OnClick();
        // One second falls inside the delay, so nothing may show yet; the next 1.1 seconds bring
        // the total to 2.1.
        w.World.StepSeconds(1);
        Assert.Empty(w.Activations);
        w.World.StepSeconds(1.1);
        Assert.Equal(["startWindow"], w.Activations.Select(x => x.Id));

        button.SetActive(false);
        // Deactivating the button's object has to take the mark's handler off the click event, or
        // handlers would pile up each time it is shown again.
        Assert.Equal(0, ui.Clicked.Count);
    }

    [Fact]
    public void AScreenMarkFiresEachTimeItsScreenAppears()
    {
        using var w = new InterstitialWorld();
        int requests = 0;
        InterstitialEventManager.onShowInterstitial += () => requests++;
        // No interstitials are supplied because the test counts requests, not windows.
        w.Manager([], []);
        var screen = new GameObject("Screen");
        screen.SetActive(false);
        WindowMark mark = screen.AddComponent<WindowMark>();
        mark.markData = Keys();
        screen.SetActive(true);
        screen.SetActive(false);
        screen.SetActive(true);
        // Two activations and this direct call make three requests; the deactivation in between
        // adds none.
        mark.Show();
        Assert.Equal(3, requests);
    }

    [Fact]
    public void TheShippedMarkKeysLoadAsOneAssetThatTheAdConfigSwitches()
    {
        using var w = new InterstitialWorld();
        MarkData? loaded = MarkDataAsset.Load(w.Engine.Resources);
        Assert.NotNull(loaded);
        Assert.Same(loaded, MarkDataAsset.Load(w.Engine.Resources));
        Assert.Contains(loaded!.InterstitialKeys, k => k.key == "OpenLoops");

        AcsMarkParser.InitMark(loaded, Json.TryParse("""{"OpenLoops": false}"""));
        // The mark is given no data here, so the key reading as off shows that it picked up the
        // same asset the configuration just changed.
        CustomMark mark = new GameObject("Mark").AddComponent<CustomMark>();
        Assert.False(Mark.IsKeyOn(mark.markData, "OpenLoops"));
        Assert.Contains("OpenLoops", Mark.tempSource);
    }

    /// <summary>
    /// "rate" is in the container, so its window opens. "nobody" is configured but matches no entry
    /// there, so the button falls back to its own window, as it does when no place is configured.
    /// </summary>
    [Theory]
    [InlineData("""{"offers":{"config":{"InterstitialPlaces":{"Settings":"rate"}}}}""", "rateWindow")]
    [InlineData("""{"offers":{"config":{"InterstitialPlaces":{"Settings":"nobody"}}}}""", "ownWindow")]
    [InlineData("""{"offers":{"config":{}}}""", "ownWindow")]
    [InlineData("", "ownWindow")]
    public void APlaceButtonOpensTheConfiguredWindowElseItsOwn(string stored, string expected)
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        w.Engine.Prefs.SetString(GCCconfigsHandler.StorageKey, stored);
        InterstitialContainer container = new GameObject("Container").AddComponent<InterstitialContainer>();
        container.interstitialDatas = [InterstitialWorld.Data("rate")];

        var go = new GameObject("Place");
        // The place id and fallback window are set while the object is inactive, so they are in
        // place when the button wakes.
        go.SetActive(false);
        InterstitialPlaceButton place = go.AddComponent<InterstitialPlaceButton>();
        place.interstitialPlaceId = "Settings";
        place.interstitialWindow = new InterstitialWindow { id = "ownWindow" };
        go.SetActive(true);
        place.OnClick();
        Assert.Equal([(expected, true)], w.Activations);
    }

    [Fact]
    public void InterfaceButtonsOpenCloseAndReset()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        InterstitialManager m = w.Manager([[InterstitialWorld.Data("a"), InterstitialWorld.Data("b")]], []);
        m.firstShowInterstitial = false;
        // Moved off zero so that the reset at the end has a visible effect.
        m.currentInterstitialDatas = 1;
        var window = new InterstitialWindow { id = "w" };
        InterstitialButton open = new GameObject("Open").AddComponent<InterstitialButton>();
        open.interstitialWindow = window;
        InterstitialButton close = new GameObject("Close").AddComponent<InterstitialButton>();
        close.interstitialWindow = window;
        close.interstitialAction = InterstitialAction.Close;
        // This button has no window, so its click must add nothing to the two recorded
        // activations.
        InterstitialButton none = new GameObject("None").AddComponent<InterstitialButton>();

        open.OnClick();
        close.OnClick();
        none.OnClick();
        new GameObject("Reset").AddComponent<ResetButton>().OnClick();
        Assert.Equal([("w", true), ("w", false)], w.Activations);
        Assert.Equal(0, m.currentInterstitialDatas);
    }
}

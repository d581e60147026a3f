/*
 * Exercises the cross-promotion window from its stored settings to its closing. Most tests call
 * Screen, which stores a configuration, marks the services as started and builds the panels, and
 * then OpenCrossPromo, which shows the window and returns its object. From there they step the
 * clock, click the cross or sound button and check opened addresses, window state and the
 * cool-down shared through InterstitialTimerManager. The link and corner tests build single
 * components by hand instead. Static state is involved throughout, so each test creates an
 * InterstitialWorld first and disposes it at the end.
 */
using System.Numerics;
using Quelmora.App.interstitials;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.services;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.Video;

namespace Quelmora.App.Tests.interstitials;

[Collection(SdkStateCollection.Name)]
public sealed class CrossPromoTests
{
    /// <summary>
    /// The fractional time, the non-default corners and the "market" action differ from the
    /// built-in values, so a setting that was not applied shows up in a test.
    /// </summary>
    private const string Settings = """
        {"offers":{"config":{"CrossPromoSettings":{
          "video_options":{"time_next_video":42.9,"type":"special"},
          "timer_options":{"position":"bottom_right","interval":5},
          "cross_options":{"position":"bottom_left","type":"market"},
          "apps":[{"id":"pads","url":"https://example.test/pads","store_url":"https://example.test/store/pads"},
                  {"id":"tuner","url":"https://example.test/tuner","store_url":"https://example.test/store/tuner"}]}}}}
        """;

    /// <summary>The instrument screen's interstitial parts on a bare UI root, with the stored configuration given.</summary>
    private static (InterstitialPanels Panels, UIRoot Root) Screen(InterstitialWorld w, string stored)
    {
        // The configuration has to be stored before the panels are built and stepped, since that
        // is when the option assets are filled from it.
        w.Engine.Prefs.SetString(GCCconfigsHandler.StorageKey, stored);
        OrvoResourcesManager.isInit = true;
        AcsInfoManager.IsInitialized = true;
        InterstitialPanels.AssumeServicesStarted(w.Engine);
        var root = UIRoot.Create();
        var panels = InterstitialPanels.Build(root.Transform);
        w.World.Step();
        return (panels, root);
    }

    private static GameObject OpenCrossPromo(InterstitialWorld w, InterstitialPanels panels)
    {
        // Goes through the static entry point, as a request from the app would; the step then
        // gives the window its first frame.
        CrossPromoManager.ShowInterstitial();
        w.World.Step();
        return panels.Controller.Transform.Find(InterstitialPanels.CrossPromoVideoId + "Window")!.GameObject;
    }

    private static Vector2 ScreenPoint(UIRoot root, UIWidget widget)
    {
        // Layout has to be current before the corners are read, or the click would land on an old
        // position.
        root.UpdateLayout();
        Vector2[] c = widget.WorldCorners;
        return root.UIToScreen((c[0] + c[2]) / 2);
    }

    [Fact]
    public void TheSettingsReachTheOptionAssetsAndTheBannerLinks()
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, _) = Screen(w, Settings);
        InterstitialCatalogue c = panels.Catalogue;
        // The fraction is cut off, not rounded: 42.9 becomes 42.
        Assert.Equal((42, URLType.special), (c.videoOptions.timerForNextVideo, c.videoOptions.uRLType));
        Assert.Equal((ObjectPosition.bottom_right, 5), (c.timerOptions.timerPosition, c.timerOptions.crossTime));
        Assert.Equal((ObjectPosition.bottom_left, CrossAction.market), (c.crossOptions.crossPosition, c.crossOptions.crossAction));
        Assert.Equal("https://example.test/store/pads", c.banners.Single(b => b.id == "pads").storeURL);
    }

    /// <summary>
    /// The three cases are a name in the wrong letter case, a number written as text and a bare
    /// number; none is accepted as a corner.
    /// </summary>
    [Theory]
    [InlineData("\"Top_Left\"")]
    [InlineData("\"1\"")]
    [InlineData("3")]
    public void AValueThatNamesNoMemberIsLoggedAndTheLaterOptionsKeepTheirValues(string position)
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, _) = Screen(w, """{"offers":{"config":{"CrossPromoSettings":{"video_options":{"type":"special"},"timer_options":{"position":""" + position + ""","interval":9},"cross_options":{"type":"offer"}}}}}""");
        InterstitialCatalogue c = panels.Catalogue;
        Assert.Equal(URLType.special, c.videoOptions.uRLType);
        // The interval of 9 is valid but comes after the bad position, so it is not applied and
        // the built-in 15 stays.
        Assert.Equal((ObjectPosition.top_left, 15), (c.timerOptions.timerPosition, c.timerOptions.crossTime));
        // The stored action is "offer", yet "close" remains: reading stops at the bad value, while
        // the video options before it have already been taken over.
        Assert.Equal(CrossAction.close, c.crossOptions.crossAction);
        Assert.Contains(w.World.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ObjectPosition", StringComparison.Ordinal));
    }

    [Fact]
    public void WithA5SecondIntervalTheCountDownRuns54321AndThenTheCrossAppears()
    {
        using var w = new InterstitialWorld();
        // Frames of 0.05 s make 20 per second, so the loop's 120 frames cover 6 s, one more than
        // the count-down needs.
        w.World.FrameSeconds = 0.05f;
        (InterstitialPanels panels, UIRoot root) = Screen(w, Settings);
        GameObject window = OpenCrossPromo(w, panels);
        CrossPromoTimerManager count = window.GetComponentInChildren<CrossPromoTimerManager>()!;
        CrossPromoCrossManager cross = window.GetComponentInChildren<CrossPromoCrossManager>()!;
        var texts = new List<string>();
        var fills = new List<float>();
        for (int i = 0; i < 6 * 20; i++)
        {
            // A text is noted only when it differs from the last one, along with the fill at that
            // moment, giving one pair per displayed second.
            if (count.timerText!.Text is { Length: > 0 } t && (texts.Count == 0 || texts[^1] != t))
            {
                texts.Add(t);
                fills.Add(count.timerFillerText!.FillAmount);
            }

            // The last two frames before the end are left out, so the check does not depend on the
            // exact frame in which the cross appears.
            if (cross.crossTimer.RestOfTime > 0.1f)
            {
                Assert.Equal(0f, cross.group!.Alpha);
                Assert.False(cross.group.Interactable);
            }

            w.World.Step();
        }

        Assert.Equal(["5", "4", "3", "2", "1"], texts);
        // One frame out of 5 s takes 0.01 off the ring, so the first fill should be about 0.99.
        Assert.True(fills[0] > 0.97f, $"first fill {fills[0]}");
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second < p.First));
        // The "1" comes up with about one of the five seconds left, which is a fill near 0.2.
        Assert.True(fills[^1] is > 0.1f and < 0.25f, $"last fill {fills[^1]}");
        Assert.Equal(0f, count.group!.Alpha);
        Assert.Equal(1f, cross.group!.Alpha);
        Assert.True(cross.group.Interactable);

        // The cross now takes a real click; "market" opens the promoted store page first and keeps the window.
        w.World.Click(ScreenPoint(root, cross.GetComponent<UIWidget>()!));
        // Which banner is playing is not fixed, so the expected address is built from its id; the
        // store addresses in Settings end in that id.
        string banner = window.GetComponent<CrossPromoVideoManager>()!.CurrentBanner!.id;
        Assert.Equal(["https://example.test/store/" + banner], w.World.OpenedUrls);
        Assert.True(window.ActiveSelf);
        // Visiting the store does not start the cool-down; only closing the window does.
        Assert.True(InterstitialTimerManager.TimeIsOver);

        // The second click finds the store already visited, so it closes the window, starts a
        // cool-down of 90 s and sets the click count back to 0.
        w.World.Click(ScreenPoint(root, cross.GetComponent<UIWidget>()!));
        Assert.False(window.ActiveSelf);
        Assert.False(CrossPromoManager.isShowing);
        Assert.InRange(InterstitialTimerManager.currentInterstitialCoolDown.RestOfTime, 89f, 90f);
        Assert.Equal(0, cross.currentClickCount);
    }

    [Fact]
    public void BeforeTheCountDownEndsAClickOnTheCrossDoesNothing()
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, UIRoot root) = Screen(w, Settings);
        GameObject window = OpenCrossPromo(w, panels);
        CrossPromoCrossManager cross = window.GetComponentInChildren<CrossPromoCrossManager>()!;
        w.World.Click(ScreenPoint(root, cross.GetComponent<UIWidget>()!));
        // Calling the handler directly shows that the cross itself refuses early clicks, not only
        // that the input system fails to deliver them.
        cross.OnClick();
        Assert.True(window.ActiveSelf);
        Assert.Empty(w.World.OpenedUrls);
    }

    [Theory]
    [InlineData("close", null)]
    [InlineData("offer", InterstitialPanels.OfferWindowId)]
    public void TheCloseAndOfferActionsCloseTheWindowAndStartTheCoolDown(string action, string? then)
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, _) = Screen(w, Settings.Replace("\"market\"", "\"" + action + "\"", StringComparison.Ordinal));
        GameObject window = OpenCrossPromo(w, panels);
        // Recording starts after the promotion window has opened, so its own opening is not in the
        // list.
        w.RecordActivations();
        // Calling the action directly skips the count-down, which a click would have to wait for.
        window.GetComponentInChildren<CrossPromoCrossManager>()!.CrossButtonAction();
        Assert.False(window.ActiveSelf);
        Assert.False(InterstitialTimerManager.TimeIsOver);
        // With no other window opened this gives null, as the "close" case expects, and it throws
        // if more than one was opened.
        Assert.Equal(then, w.Activations.Where(a => a.Open).Select(a => a.Id).SingleOrDefault());
    }

    [Fact]
    public void TheOfferWithoutAPopupLogsAfterClosing()
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, _) = Screen(w, Settings);
        GameObject window = OpenCrossPromo(w, panels);
        CrossPromoCrossManager cross = window.GetComponentInChildren<CrossPromoCrossManager>()!;
        // Replaces the stored "market" action on this cross only, so that the missing popup is
        // what the action runs into.
        cross.crossOptions = new CrossOptions { crossAction = CrossAction.offer };
        cross.offerPopupWindow = null;
        cross.CrossButtonAction();
        Assert.False(window.ActiveSelf);
        Assert.True(w.World.Logged(CrossPromoCrossManager.NoOfferPopup, LogLevel.Error));
    }

    /// <summary>
    /// A standard link uses the page address and a special one the store address. A rejected or
    /// empty page address is not replaced by the store address, even when that one is valid.
    /// </summary>
    [Theory]
    [InlineData(URLType.standard, "https://a.test/page", "https://a.test/store", "https://a.test/page")]
    [InlineData(URLType.special, "https://a.test/page", "https://a.test/store", "https://a.test/store")]
    [InlineData(URLType.standard, "http://a.test/page", "https://a.test/store", null)]
    [InlineData(URLType.standard, "javascript:alert(1)", "", null)]
    [InlineData(URLType.standard, "", "https://a.test/store", null)]
    public void ThePromotedLinkFollowsTheLinkTypeAndOnlyHttpsOpens(URLType type, string url, string store, string? opened)
    {
        using var w = new InterstitialWorld();
        var go = new GameObject("Window");
        // Kept inactive until the banner, options and video manager are assigned, because enabling
        // the window already uses them.
        go.SetActive(false);
        CrossPromoVideoManager videos = go.AddComponent<CrossPromoVideoManager>();
        videos.bannersInfo = [new BannerInfo { url = url, storeURL = store }];
        videos.videoOptions = new VideoOptions { uRLType = type };
        CrossPromoWindow window = go.AddComponent<CrossPromoWindow>();
        window.crossPromoVideoManager = videos;
        go.SetActive(true);
        window.DownloadApplication();
        Assert.Equal(opened is null ? [] : [opened], w.World.OpenedUrls);
        // An empty address opens nothing either, but no warning is required for it.
        if (opened is null && url.Length > 0)
        {
            Assert.True(w.World.Logged("refused", LogLevel.Warning));
        }

        // Without video options the store address is used; without a banner nothing opens.
        videos.videoOptions = null;
        // The list holds one banner, so index 5 points at none and the number of opened addresses
        // must stay as it was.
        videos.currentBanner = 5;
        window.DownloadApplication();
        Assert.Equal(opened is null ? 0 : 1, w.World.OpenedUrls.Count);
    }

    [Fact]
    public void OpeningTheWindowPlaysABannerVideoAndClosingStopsIt()
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, _) = Screen(w, Settings);
        GameObject window = OpenCrossPromo(w, panels);
        VideoPlayer player = window.GetComponent<VideoPlayer>()!;
        Assert.True(player.isPlaying);
        // Any banner of the catalogue may be playing; comparing references proves the clip is one
        // of theirs.
        Assert.Contains(panels.Catalogue.banners, b => ReferenceEquals(b.videoClip, player.clip));
        Assert.Same(player.texture, player.targetTexture!.Texture);
        Assert.Equal(PromoClips.Width, player.texture!.Width);
        // The timer for switching to the next video must already be running when the window opens.
        Assert.False(window.GetComponent<CrossPromoVideoManager>()!.newBannerTimer.TimeIsOver);

        CrossPromoManager.HideInterstitial();
        // The player is checked without a further step, so hiding has to stop the video at once.
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void TheSoundButtonSwitchesItsIconAndTheVideoTrackMute()
    {
        using var w = new InterstitialWorld();
        (InterstitialPanels panels, _) = Screen(w, Settings);
        GameObject window = OpenCrossPromo(w, panels);
        CrossPromoSoundSettings sound = window.GetComponentInChildren<CrossPromoSoundSettings>()!;
        VideoPlayer player = window.GetComponent<VideoPlayer>()!;
        // Icon and mute are compared as a pair, since they must change together; 0 is the audio
        // track index.
        Assert.Equal((InterstitialArt.SoundOn, false), (sound.image!.SpriteName, player.GetDirectAudioMute(0)));
        sound.OnClick();
        Assert.Equal((InterstitialArt.SoundOff, true), (sound.image.SpriteName, player.GetDirectAudioMute(0)));
        Assert.Equal(new Vector2(44, 44), sound.image.Size);
        // Calls the switch without the click handler and must bring back the first state.
        sound.SoundSwitch();
        Assert.Equal((InterstitialArt.SoundOn, false), (sound.image.SpriteName, player.GetDirectAudioMute(0)));
    }

    /// <summary>
    /// Each row gives the local position of the expected anchor from Corners; the value 9 has no
    /// corner of its own and falls back to top left.
    /// </summary>
    [Theory]
    [InlineData(ObjectPosition.top_left, -1, 1)]
    [InlineData(ObjectPosition.top_right, 1, 1)]
    [InlineData(ObjectPosition.bottom_left, -1, -1)]
    [InlineData(ObjectPosition.bottom_right, 1, -1)]
    [InlineData((ObjectPosition)9, -1, 1)]
    public void CornersFollowThePositionAndOtherValuesMeanTopLeft(ObjectPosition position, int x, int y)
    {
        using var w = new InterstitialWorld();
        ElementPosition element = Corners();
        Assert.Equal(new Vector3(x, y, 0), element.CurrentPosition(position));
    }

    [Fact]
    public void ARandomCornerIsPickedUniformlyEachTimeTheElementIsEnabled()
    {
        using var w = new InterstitialWorld();
        // Used here only for its object and its four anchors, which the random element borrows.
        ElementPosition corners = Corners();
        GameObject go = corners.GameObject;
        // The component is added while inactive, so no corner is picked before the anchors and
        // options are set.
        go.SetActive(false);
        CrossElementPosition cross = go.AddComponent<CrossElementPosition>();
        (cross.topLeft, cross.topRight, cross.bottomLeft, cross.bottomRight) = (corners.topLeft, corners.topRight, corners.bottomLeft, corners.bottomRight);
        cross.crossOptions = new CrossOptions { crossPosition = ObjectPosition.random };
        var counts = new Dictionary<Vector3, int>();
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            go.SetActive(true);
            // Positions serve as keys, which works because the four anchors have distinct
            // coordinates and share the element's parent.
            counts[go.Transform.LocalPosition] = counts.GetValueOrDefault(go.Transform.LocalPosition) + 1;
            go.SetActive(false);
        }

        Assert.Equal(4, counts.Count);
        // With 4000 rounds each corner is expected 1000 times and may range from 900 to 1100. The
        // standard deviation is about 27, so a uniform pick very rarely falls outside.
        Assert.All(counts.Values, c => Assert.InRange(c, n / 4 * 0.9, n / 4 * 1.1));
    }

    /// <summary>
    /// The anchors sit at plus or minus 1 on both axes, so a local position tells by its signs
    /// which corner was taken.
    /// </summary>
    private static ElementPosition Corners()
    {
        Transform parent = new GameObject("Card").Transform;
        Transform Anchor(string name, float x, float y)
        {
            Transform t = new GameObject(name).Transform;
            t.SetParent(parent);
            t.LocalPosition = new Vector3(x, y, 0);
            return t;
        }

        ElementPosition element = new GameObject("Element").AddComponent<ElementPosition>();
        element.Transform.SetParent(parent);
        element.topLeft = Anchor("TL", -1, 1);
        element.topRight = Anchor("TR", 1, 1);
        element.bottomLeft = Anchor("BL", -1, -1);
        element.bottomRight = Anchor("BR", 1, -1);
        return element;
    }
}

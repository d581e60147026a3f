using System.Numerics;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Quelmora.Platform.UI.Tweens;
using Quelmora.Platform.Video;

namespace Quelmora.App.interstitials;

/// <summary>
/// Puts the interstitial windows on a scene: the run's definitions and window screens (made once, kept across scenes),
/// the kept interstitial manager with its configuration readers, and, under the scene's UI root, the window
/// controller, the scene's interstitial container and the blocking overlay. Call <see cref="Build"/> while building
/// the scene, before any place button or mark is made. Main thread.
/// </summary>
public sealed class InterstitialPanels
{
    public const string ManagerObjectName = "InterstitialManager";
    public const string CatalogueObjectName = "InterstitialAssets";
    public const string ControllerObjectName = "Interstitials";
    public const string BlockObjectName = "BlockOverlay";
    public const int WindowsDepth = 1000;

    public const string CrossPromoVideoId = "CrossPromoVideo";
    public const string LoopPacksId = "LoopPacks";
    public const string RateUsId = "RateUs";
    public const string OfferWindowId = "CrossPromoOffer";
    public const string RateLink = "https://quelmora.app/rate";

    private InterstitialPanels(InterstitialCatalogue catalogue, InterstitialWindowController controller, BlockManager block)
    {
        Catalogue = catalogue;
        Controller = controller;
        Block = block;
    }

    public InterstitialCatalogue Catalogue { get; }

    /// <summary>The kept object with the interstitial manager, the ad-config reader and the cross-promotion components (null until the services have started).</summary>
    public GameObject? Manager { get; private set; }

    public InterstitialWindowController Controller { get; }

    public BlockManager Block { get; }

    /// <param name="uiRoot">The scene's UI root; the windows draw above everything under it.</param>
    /// <param name="localConfiguration">Read the packed default configuration instead of asking the remote service.</param>
    /// <remarks>
    /// The manager, the marks and the banner wishes reach process-wide state (the configuration, the ad service), so
    /// they are put in place only once this world's service bootstrap has finished: at once in the app, where the
    /// bootstrap scene comes first, else on the first frame after it has.
    /// </remarks>
    public static InterstitialPanels Build(Transform uiRoot, bool localConfiguration = false)
    {
        Engine engine = uiRoot.Engine;
        MarkDataAsset.Register(engine.Resources);
        VideoClipFile.Register(engine.Resources);
        InterstitialCatalogue catalogue = InterstitialCatalogue.FindOrCreate(engine);

        var windows = Widgets.Node(uiRoot, ControllerObjectName);
        var panel = windows.AddComponent<UIPanel>();
        panel.Depth = WindowsDepth;
        windows.AddComponent<InterstitialContainer>().interstitialDatas = [.. catalogue.interstitials];
        var controller = windows.AddComponent<InterstitialWindowController>();

        var overlay = Widgets.Node(uiRoot, BlockObjectName);
        overlay.AddComponent<UIPanel>().Depth = WindowsDepth + 10;
        var view = Widgets.Node(overlay.Transform, "View");
        Widgets.Backdrop(view.Transform, "Backdrop", UITheme.Background.WithAlpha(0.55f), new Vector2(6000, 6000));
        var spinner = Widgets.Sprite(view.Transform, "Spinner", "spinner", new Vector2(0, 24), new Vector2(64, 64), 2);
        var spin = spinner.GameObject.AddComponent<TweenRotation>();
        spin.From = Vector3.Zero;
        spin.To = new Vector3(0, 0, -360);
        spin.Duration = 1f;
        spin.Style = TweenStyle.Loop;
        Widgets.Label(view.Transform, "Label", "", 18, new Vector2(0, -36), new Vector2(300, 30), 2, key: "promo_wait").Color = UITheme.TextMuted;
        view.SetActive(false);
        var block = overlay.AddComponent<BlockManager>();
        overlay.AddComponent<BlockView>().view = view;

        var panels = new InterstitialPanels(catalogue, controller, block);
        var wiring = windows.AddComponent<InterstitialWiring>();
        wiring.panels = panels;
        wiring.uiRoot = uiRoot;
        wiring.localConfiguration = localConfiguration;
        wiring.TryWire();
        return panels;
    }

    /// <summary>Whether this world's service bootstrap has finished (the app's, or one a test vouches for).</summary>
    public static bool ServicesStarted(Engine engine) =>
        engine.GetService<StartedMark>() is not null
        || (OrvoResourcesManager.isInit && OrvoResourcesManager.Instance is { IsDestroyed: false } boot && ReferenceEquals(boot.Engine, engine));

    /// <summary>Lets a world without the bootstrap scene count as started (tests of the windows).</summary>
    internal static void AssumeServicesStarted(Engine engine) => engine.SetService(new StartedMark());

    internal void Wire(Transform uiRoot, bool localConfiguration)
    {
        Manager = InterstitialManager.Instance?.GameObject ?? CreateManager(Catalogue, localConfiguration);

        // The instrument screen itself wants the bottom banner; screens over it say otherwise while shown.
        BannerWhileShown(Controller.GameObject, BottomBannerOnOpen.Show);
        MarkInstrumentScreen(uiRoot);
    }

    /// <summary>
    /// The marks of the instrument screen: the loop panel's button and the recordings list's appearance ask for an
    /// interstitial; both panels hide the bottom banner while shown.
    /// </summary>
    public static void MarkInstrumentScreen(Transform uiRoot)
    {
        if (FindDeep(uiRoot, "AddLoop") is { } addLoop && addLoop.GetComponent<UIButton>() is not null)
        {
            MarkButton(addLoop.GameObject, "OpenLoops");
        }

        if (FindDeep(uiRoot, "LoopsPanel") is { } loops)
        {
            BannerWhileShown(loops.GameObject, BottomBannerOnOpen.Hide);
        }

        if (FindDeep(uiRoot, "RecordingsPanel") is { } recordings)
        {
            MarkScreen(recordings.GameObject, "OpenRecordings");
            BannerWhileShown(recordings.GameObject, BottomBannerOnOpen.Hide);
        }
    }

    private static Transform? FindDeep(Transform parent, string name)
    {
        foreach (Transform child in parent)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The index of a key in the app's mark keys (-1 when it has none).</summary>
    public static int MarkIndex(Engine engine, string key) =>
        MarkDataAsset.Load(engine.Resources)?.InterstitialKeys.FindIndex(k => k.key == key) ?? -1;

    /// <summary>Marks a button: its clicks ask for an interstitial while <paramref name="key"/> is on.</summary>
    public static ButtonMark MarkButton(GameObject button, string key, float delay = 0)
    {
        var mark = button.AddComponent<ButtonMark>();
        mark.index = MarkIndex(button.Engine, key);
        mark.delay = delay;
        return mark;
    }

    /// <summary>
    /// Marks a screen: each time it appears it asks for an interstitial while <paramref name="key"/> is on. Meant for
    /// screens hidden while the scene builds (a shown one is hidden and shown again around the change).
    /// </summary>
    public static WindowMark MarkScreen(GameObject screen, string key, float delay = 0)
    {
        bool active = screen.ActiveSelf;
        screen.SetActive(false);
        var mark = screen.AddComponent<WindowMark>();
        mark.index = MarkIndex(screen.Engine, key);
        mark.delay = delay;
        screen.SetActive(active);
        return mark;
    }

    /// <summary>Shows or hides the ad service's bottom banner while the screen is shown.</summary>
    public static BottomBannerManager BannerWhileShown(GameObject screen, BottomBannerOnOpen wish)
    {
        bool active = screen.ActiveSelf;
        screen.SetActive(false);
        var banner = screen.AddComponent<BottomBannerManager>();
        banner.bottomBannerOnOpen = wish;
        screen.SetActive(active);
        return banner;
    }

    private static GameObject CreateManager(InterstitialCatalogue catalogue, bool localConfiguration)
    {
        // Built inactive so every field is in place before the components wake up.
        var go = new GameObject(ManagerObjectName);
        go.SetActive(false);
        var acs = go.AddComponent<AcsInfoManager>();
        acs.local = localConfiguration;
        acs.interstitialData = [.. catalogue.interstitials];
        acs.defaultInterstitial = catalogue.crossPromo;
        acs.defaultStartInterstitial = catalogue.crossPromo;
        acs.markData = MarkDataAsset.Load(go.Engine.Resources);
        go.AddComponent<InterstitialManager>();
        var cross = go.AddComponent<AcsCrossPromoManager>();
        cross.videoOptions = catalogue.videoOptions;
        cross.timerOptions = catalogue.timerOptions;
        cross.crossOptions = catalogue.crossOptions;
        cross.bannersInfo = catalogue.banners;
        go.AddComponent<CrossPromoManager>().crossPromoInterstitialData = catalogue.crossPromo;
        go.SetActive(true);
        return go;
    }
}

/// <summary>Puts the interstitial manager, marks and banner wishes in place once the services have started.</summary>
public sealed class InterstitialWiring : Behaviour
{
    public InterstitialPanels? panels;
    public Transform? uiRoot;
    public bool localConfiguration;

    public override void Update() => TryWire();

    internal void TryWire()
    {
        if (panels is null || uiRoot is null || !InterstitialPanels.ServicesStarted(Engine))
        {
            return;
        }

        panels.Wire(uiRoot, localConfiguration);
        panels = null;
        Enabled = false;
    }
}

internal sealed class StartedMark;

/// <summary>
/// The run's interstitial definitions, option assets, promoted apps and window screens (inactive children), kept
/// across scenes so every scene's controller copies the same screens.
/// </summary>
public sealed class InterstitialCatalogue : Behaviour
{
    public List<InterstitialData> interstitials = [];
    public InterstitialData? crossPromo;
    public InterstitialData? loopPacks;
    public InterstitialData? rateUs;
    public InterstitialWindow? offerWindow;
    public VideoOptions videoOptions = new();
    public TimerOptions timerOptions = new();
    public CrossOptions crossOptions = new() { crossPosition = ObjectPosition.top_right };
    public List<BannerInfo> banners = [];

    internal static InterstitialCatalogue FindOrCreate(Engine engine)
    {
        foreach (GameObject root in engine.Scenes.KeptScene.RootObjects)
        {
            if (root.Name == InterstitialPanels.CatalogueObjectName && !root.IsDestroyed && root.GetComponent<InterstitialCatalogue>() is { } found)
            {
                return found;
            }
        }

        var go = new GameObject(InterstitialPanels.CatalogueObjectName, engine);
        GameObject.DontDestroyOnLoad(go);
        var catalogue = go.AddComponent<InterstitialCatalogue>();
        catalogue.Fill();
        return catalogue;
    }

    private void Fill()
    {
        var pads = new BannerInfo { id = "pads", titleKey = "promo_pads_title", descriptionKey = "promo_pads_text" };
        pads.RenderVideoWith(PromoClips.Pads);
        var tuner = new BannerInfo { id = "tuner", titleKey = "promo_tuner_title", descriptionKey = "promo_tuner_text" };
        tuner.RenderVideoWith(PromoClips.Tuner);
        banners = [pads, tuner];

        // The videos are drawn frame by frame, most of a second of work: a worker makes them while the screen starts,
        // long before a promotion is due (one shown sooner waits for its video).
        Logger log = Engine.Log;
        _ = Task.Run(() =>
        {
            pads.PrepareVideo();
            tuner.PrepareVideo();
        }).ContinueWith(t => log.Exception(t.Exception!, "rendering the promotion videos"), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

        offerWindow = new InterstitialWindow { id = InterstitialPanels.OfferWindowId };
        crossPromo = Data(InterstitialPanels.CrossPromoVideoId, 90);
        loopPacks = Data(InterstitialPanels.LoopPacksId, 120);
        rateUs = Data(InterstitialPanels.RateUsId, 180);
        interstitials = [crossPromo, loopPacks, rateUs];

        crossPromo.interstitialWindow!.windowScreen = CrossPromoScreen(crossPromo);
        loopPacks.interstitialWindow!.windowScreen = CardScreen(loopPacks.interstitialWindow, loopPacks, InterstitialArt.Loops,
            "promo_loops_title", "promo_loops_text", "promo_loops_button", null);
        rateUs.interstitialWindow!.windowScreen = CardScreen(rateUs.interstitialWindow, rateUs, InterstitialArt.Star,
            "promo_rate_title", "promo_rate_text", "promo_rate_button", b => b.AddComponent<PromoLinkButton>().link = InterstitialPanels.RateLink);
        offerWindow.windowScreen = CardScreen(offerWindow, null, InterstitialArt.Gift,
            "promo_offer_title", "promo_offer_text", "promo_get_app", b => b.AddComponent<LastBannerLinkButton>());
    }

    private static InterstitialData Data(string id, int interval) =>
        new() { id = id, interval = interval, interstitialWindow = new InterstitialWindow { id = id + "Window" } };

    private GameObject Screen(string name)
    {
        var root = Widgets.Node(Transform, name);
        root.SetActive(false);
        return root;
    }

    /// <summary>A centred card: icon, title, text, a main button and "Not now"; both buttons close the window.</summary>
    private GameObject CardScreen(InterstitialWindow window, InterstitialData? data, string icon, string titleKey, string textKey, string buttonKey, Action<GameObject>? primaryAction)
    {
        GameObject root = Screen(window.id);
        Widgets.Backdrop(root.Transform, "Backdrop", UITheme.Background.WithAlpha(0.9f), new Vector2(6000, 6000));
        var card = Widgets.Sprite(root.Transform, "Card", "panel", Vector2.Zero, new Vector2(600, 440), 1, sliced: true).Transform;
        Widgets.Sprite(card, "Icon", icon, new Vector2(0, 130), new Vector2(96, 96), 3, atlas: InterstitialArt.Atlas);
        Widgets.Label(card, "Title", "", 28, new Vector2(0, 50), new Vector2(520, 40), 3, font: FontLibrary.Bold, key: titleKey);
        var body = Widgets.Label(card, "Text", "", 18, new Vector2(0, -4), new Vector2(500, 56), 3, key: textKey);
        body.Color = UITheme.TextMuted;

        GameObject primary = Widgets.Pill(card, "Primary", "", new Vector2(0, -88), new Vector2(300, 54), 3, sprite: "button_accent", textBox: new Vector2(276, 44), colors: PillColors.Toolkit, maxLines: null, key: buttonKey).GameObject;
        primaryAction?.Invoke(primary);
        Closes(primary, window, data);
        GameObject later = Widgets.Pill(card, "NotNow", "", new Vector2(0, -156), new Vector2(300, 46), 3, textBox: new Vector2(276, 36), colors: PillColors.Toolkit, maxLines: null, key: "promo_not_now").GameObject;
        Closes(later, window, data);

        root.AddComponent<BottomBannerManager>().bottomBannerOnOpen = BottomBannerOnOpen.Hide;
        TakesBackAndKeys(root, window, data, null);
        return root;
    }

    /// <summary>A shown window takes the keyboard and answers back itself.</summary>
    private static void TakesBackAndKeys(GameObject root, InterstitialWindow window, InterstitialData? data, CrossPromoCrossManager? cross)
    {
        root.AddComponent<ModalWindow>();
        var back = root.AddComponent<InterstitialBack>();
        back.window = window;
        back.data = data;
        back.cross = cross;
    }

    private static void Closes(GameObject button, InterstitialWindow window, InterstitialData? data)
    {
        if (data is not null)
        {
            button.AddComponent<TimeButton>().interstitialData = data;
        }

        var close = button.AddComponent<InterstitialButton>();
        close.interstitialWindow = window;
        close.interstitialAction = InterstitialAction.Close;
    }

    /// <summary>The cross-promotion window: the promoted app's video with sound switch, texts, download button, count-down and close cross.</summary>
    private GameObject CrossPromoScreen(InterstitialData data)
    {
        GameObject root = Screen(data.interstitialWindow!.id);
        Widgets.Backdrop(root.Transform, "Backdrop", UITheme.Background.WithAlpha(0.94f), new Vector2(6000, 6000));
        var card = Widgets.Sprite(root.Transform, "Card", "panel", Vector2.Zero, new Vector2(860, 640), 1, sliced: true).Transform;

        var badge = Widgets.Sprite(card, "Badge", InterstitialArt.Badge, new Vector2(0, 280), new Vector2(300, 30), 2, sliced: true);
        badge.Atlas = InterstitialArt.Atlas;
        var featured = Widgets.Label(badge.Transform, "Label", "", 14, Vector2.Zero, new Vector2(280, 24), 3, font: FontLibrary.SemiBold, key: "promo_featured");
        featured.Color = UITheme.Accent;
        var title = Widgets.Label(card, "Title", "", 30, new Vector2(0, 236), new Vector2(640, 42), 3, font: FontLibrary.Bold);

        Widgets.Sprite(card, "VideoFrame", "panel_flat", new Vector2(0, 14), new Vector2(668, 380), 2, sliced: true).Color = UITheme.Background;
        var picture = Widgets.Widget<UITexture>(card, "Video", new Vector2(0, 14), new Vector2(640, 360), 3);
        var sound = Widgets.Widget<UIImage>(card, "Sound", new Vector2(-284, -130), new Vector2(44, 44), 6);
        sound.Atlas = InterstitialArt.Atlas;
        sound.GameObject.AddComponent<UIBoxCollider>();

        var line = Widgets.Label(card, "Text", "", 18, new Vector2(0, -198), new Vector2(640, 30), 3);
        line.Color = UITheme.TextMuted;
        GameObject download = Widgets.Pill(card, "Download", "", new Vector2(0, -262), new Vector2(300, 56), 3, sprite: "button_accent", textBox: new Vector2(276, 46), colors: PillColors.Toolkit, maxLines: null, key: "promo_get_app").GameObject;

        var topLeft = Widgets.Node(card, "TopLeft", new Vector2(-386, 276)).Transform;
        var topRight = Widgets.Node(card, "TopRight", new Vector2(386, 276)).Transform;
        var bottomLeft = Widgets.Node(card, "BottomLeft", new Vector2(-386, -276)).Transform;
        var bottomRight = Widgets.Node(card, "BottomRight", new Vector2(386, -276)).Transform;

        var timer = Widgets.Node(card, "Timer");
        timer.AddComponent<UIGroup>();
        Widgets.Sprite(timer.Transform, "Back", "popup_bg", Vector2.Zero, new Vector2(64, 64), 6, sliced: true);
        var seconds = Widgets.Label(timer.Transform, "Seconds", "", 22, new Vector2(0, 6), new Vector2(56, 30), 7, font: FontLibrary.Bold);
        Widgets.Sprite(timer.Transform, "Track", "slider_track", new Vector2(0, -18), new Vector2(40, 8), 7, sliced: true);
        var fill = Widgets.Sprite(timer.Transform, "Fill", "slider_fill", new Vector2(0, -18), new Vector2(40, 8), 8);
        fill.Type = SpriteType.Filled;
        fill.FillDirection = FillDirection.LeftToRight;

        var cross = Widgets.Sprite(card, "Cross", "circle", Vector2.Zero, new Vector2(52, 52), 6);
        cross.Color = UITheme.RaisedHigh;
        cross.GameObject.AddComponent<UIBoxCollider>();
        cross.GameObject.AddComponent<UIGroup>();
        var crossButton = cross.GameObject.AddComponent<UIButton>();
        crossButton.SetColors(UITheme.RaisedHigh, UITheme.Border, UITheme.Raised, UITheme.RaisedHigh);
        Widgets.Sprite(cross.Transform, "Icon", "close", Vector2.Zero, new Vector2(28, 28), 7);

        var player = root.AddComponent<VideoPlayer>();
        player.targetTexture = picture;
        player.isLooping = true;
        var videos = root.AddComponent<CrossPromoVideoManager>();
        videos.bannersInfo = banners;
        videos.videoOptions = videoOptions;
        var window = root.AddComponent<CrossPromoWindow>();
        window.crossPromoVideoManager = videos;
        window.videoPlayer = player;
        window.titleLabel = title;
        window.descriptionLabel = line;
        root.AddComponent<BottomBannerManager>().bottomBannerOnOpen = BottomBannerOnOpen.Hide;

        download.AddComponent<DownloadApplicationButton>().crossPromoWindow = window;

        var soundSettings = sound.GameObject.AddComponent<CrossPromoSoundSettings>();
        soundSettings.videoPlayer = player;
        soundSettings.soundOn = InterstitialArt.SoundOn;
        soundSettings.soundOff = InterstitialArt.SoundOff;
        soundSettings.image = sound;

        var count = timer.AddComponent<CrossPromoTimerManager>();
        count.timerOptions = timerOptions;
        count.timerText = seconds;
        count.timerFillerText = fill;
        var timerCorner = timer.AddComponent<TimerElementPosition>();
        timerCorner.timerOptions = timerOptions;
        Corners(timerCorner, topLeft, topRight, bottomLeft, bottomRight);

        var crossManager = cross.GameObject.AddComponent<CrossPromoCrossManager>();
        crossManager.timerOptions = timerOptions;
        crossManager.crossOptions = crossOptions;
        crossManager.offerPopupWindow = offerWindow;
        crossManager.crossPromoWindow = window;
        var crossCorner = cross.GameObject.AddComponent<CrossElementPosition>();
        crossCorner.crossOptions = crossOptions;
        Corners(crossCorner, topLeft, topRight, bottomLeft, bottomRight);
        TakesBackAndKeys(root, data.interstitialWindow, data, crossManager);
        return root;
    }

    private static void Corners(ElementPosition element, Transform topLeft, Transform topRight, Transform bottomLeft, Transform bottomRight)
    {
        element.topLeft = topLeft;
        element.topRight = topRight;
        element.bottomLeft = bottomLeft;
        element.bottomRight = bottomRight;
    }
}

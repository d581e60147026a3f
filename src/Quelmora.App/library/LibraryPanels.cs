using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.localisation;
using Quelmora.App.ui;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.library;

/// <summary>What <see cref="LibraryPanels.Build"/> made, for the scene and for tests.</summary>
public sealed record LibraryParts(
    ActiveOpen AddLoop,
    GameObject LoopsPanel,
    Scrollchild List,
    play_loop Play,
    UpDateStatus Status,
    UIOpenFileDialog Browser,
    VisualizerInit Visualizer,
    WaveRenderer Wave);

/// <summary>
/// Puts the library's panels on the instrument screen: the add-loop button in the top bar, the loop panel (loop
/// list and loop player, shown by the add-loop button), the audio file browser as the camera object's child 1,
/// and the visualizer panel (spectrum bars with the waveform over them) in the main panel area. Coordinates are
/// UI units of the 1334 × 750 reference. Main thread.
/// </summary>
public static class LibraryPanels
{
    /// <summary>The visualizer's own panel on a screen that keeps no place for it.</summary>
    public const string VisualizerPanelName = "VisualizerPanel";

    public static readonly Vector2 AddLoopPosition = new(150, 345);
    public static readonly Vector2 LoopsPanelPosition = new(330, 10);
    public static readonly Vector2 LoopsPanelSize = new(380, 560);
    public static readonly Vector2 VisualizerPosition = new(0, 0);
    public static readonly Vector2 VisualizerSize = new(560, 110);

    /// <summary>
    /// Builds everything under <paramref name="uiRoot"/> (the UI root or a panel of it) and the browser under
    /// <paramref name="camera"/> (the main camera object, which carries the audio listener and the output tap).
    /// The loop player plays into the "Loops" group of <paramref name="mixer"/> (the instrument's mixer; the app's
    /// mixer when null).
    /// </summary>
    public static LibraryParts Build(Transform uiRoot, Transform camera, AudioMixer? mixer = null)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        ArgumentNullException.ThrowIfNull(camera);
        var parts = ScreenParts.Of(uiRoot);
        parts.Camera = camera.GameObject;
        return Build(parts, mixer);
    }

    /// <summary>
    /// Builds the panels into the screen's places: the add-loop button in its top-bar place and the visualizer in
    /// its visualizer panel when the screen has them, else panels of their own; the browser under the screen's camera.
    /// </summary>
    public static LibraryParts Build(ScreenParts parts, AudioMixer? mixer = null)
    {
        Transform uiRoot = parts.UiRoot;
        Transform camera = (parts.Camera ?? throw new ArgumentException("the screen has no camera", nameof(parts))).Transform;
        mixer ??= InstrumentMixer.Shared(Engine.Current, reset: true);

        // Loop panel with its list and player; hidden until the add-loop button opens it.
        GameObject panel = Widgets.Panel(uiRoot, "LoopsPanel", 20, LoopsPanelPosition, LoopsPanelSize).GameObject;
        panel.AddComponent<LoopPanel>();
        Widgets.Sprite(panel.Transform, "Background", "panel", size: LoopsPanelSize, sliced: true, collider: true);
        Widgets.Label(panel.Transform, "Title", "[loops]", 22, new Vector2(-40, 250), new Vector2(260, 32), 2, align: TextAlignment.Left);
        Widgets.Button(panel.Transform, "Close", "close", new Vector2(160, 250), new Vector2(32, 32), 2).Clicked.Add(() => panel.GetComponent<LoopPanel>()?.Hide());

        (UIGrid grid, UIScrollView scroll) = Widgets.List(panel.Transform, "LoopList", new Vector2(0, 60), new Vector2(340, 330), 44, 21);
        GameObject cell = Widgets.Sprite(panel.Transform, "Cell", "", size: new Vector2(330, 42), depth: 1, sliced: true, collider: true).GameObject;
        cell.AddComponent<UIDragScrollView>().ScrollView = scroll;
        // "Label" holds the catalogue name the list logic reads and is not drawn; "Shown" shows it in words.
        UILabel cellLabel = Widgets.Label(cell.Transform, "Label", "", 18, Vector2.Zero, new Vector2(300, 30), 2);
        cellLabel.Alpha = 0;
        CatalogueLabel words = cell.AddComponent<CatalogueLabel>();
        (words.source, words.shown) = (cellLabel, Widgets.Label(cell.Transform, "Shown", "", 18, Vector2.Zero, new Vector2(300, 30), 2));
        cell.AddComponent<Name_press>().lab = cellLabel;
        cell.SetActive(false);

        GameObject player = Widgets.Node(panel.Transform, "LoopPlayer", new Vector2(0, -180));
        UpDateStatus status = player.AddComponent<UpDateStatus>();
        Widgets.Sprite(player.Transform, "PlayerBack", "panel_flat", new Vector2(0, -10), new Vector2(340, 150), 1, sliced: true);
        GameObject play = Button("play", player.Transform, new Vector2(-45, 25), play_loop.PlaySprite, 56);
        AudioSource source = play.AddComponent<AudioSource>();
        source.Loop = true;
        AudioMixerGroup? loops = mixer.FindGroup(InstrumentMixer.LoopsGroup);
        source.OutputAudioMixerGroup = loops;
        play_loop playLoop = play.AddComponent<play_loop>();
        playLoop.am = loops;
        GameObject forward = Button("rewind_next", player.Transform, new Vector2(25, 25), "player_rwd2_btn@3x", 44);
        GameObject rewind = Button("rewind_ago", player.Transform, new Vector2(-115, 25), "player_rwd1_btn@3x", 44);
        GameObject timeLine = TimeLine("TimeLineRec (1)", player.Transform, new Vector2(0, -35), 300);
        GameObject stop = Button("stop", player.Transform, new Vector2(95, 25), "loops_player_stop_btn@3x", 44);
        foreach (GameObject control in new[] { forward, rewind, timeLine, stop })
        {
            control.AddComponent<rewindLoop>().TimeLine = player;
        }

        // The loops' volume under the time line: the Loops group's gain, kept across runs.
        GameObject volume = Widgets.Node(player.Transform, "LoopVolume", new Vector2(0, -66));
        Widgets.Label(volume.Transform, "Caption", "", 14, new Vector2(-127, 0), new Vector2(78, 20), 3, color: UITheme.TextMuted, key: ControlTable.LoopVolume.CaptionKey);
        GameObject volumeTrack = TimeLine("Slider", volume.Transform, new Vector2(5, 0), 170);
        LoopVolume loopVolume = volume.AddComponent<LoopVolume>();
        loopVolume.slider = volumeTrack.GetComponent<UISlider>();
        loopVolume.valueLabel = Widgets.Label(volume.Transform, "Value", "", 14, new Vector2(128, 0), new Vector2(56, 20), 3);
        loopVolume.mixer = mixer;
        loopVolume.Restore();

        status.play = play;
        status.TimeLine = timeLine;
        status.player = player;

        GameObject listObject = Widgets.Node(panel.Transform, "LoopLibrary");
        Scrollchild list = listObject.AddComponent<Scrollchild>();
        list.Pare_nt = grid.GameObject;
        list.cellTemplate = cell;
        list.sound = play;
        panel.SetActive(false);
        parts.LoopsPanel = panel;

        // The instrument screen keeps a place for the button in its top bar.
        Transform? anchor = parts.LoopsButtonPlace;
        // A button like the bar's others (hover feedback, clicks that marks and senders can follow); the press and
        // release themselves are the add-loop component's.
        UIButton addButton = Widgets.Button(anchor ?? uiRoot, "AddLoop", ActiveOpen.NormalSprite, anchor is null ? AddLoopPosition : Vector2.Zero, new Vector2(48, 48), 3,
            pressed: ActiveOpen.PressedSprite);
        GameObject add = addButton.GameObject;
        ActiveOpen activeOpen = add.AddComponent<ActiveOpen>();
        activeOpen.panel = panel;

        UIOpenFileDialog browser = BuildBrowser(camera, play);
        cell.GetComponent<Name_press>()!.browser = browser.GameObject;
        (VisualizerInit visualizer, WaveRenderer wave) = BuildVisualizer(uiRoot, parts.VisualizerPanel?.GameObject, camera.GameObject);
        return new LibraryParts(activeOpen, panel, list, playLoop, status, browser, visualizer, wave);
    }

    private static UIOpenFileDialog BuildBrowser(Transform camera, GameObject play)
    {
        if (camera.ChildCount == 0)
        {
            // The loop list opens the browser as the camera's child 1; keep a place for child 0.
            new GameObject("CameraRig").Transform.SetParent(camera);
        }

        GameObject browser = new("FileBrowser");
        browser.Transform.SetParent(camera);
        browser.Transform.SetSiblingIndex(1);

        if (camera.GameObject.GetComponentInParent<UIRoot>() is null)
        {
            // The camera is not under the UI: the browser draws as a root of its own, on top of the screen.
            browser.AddComponent<UIRoot>();
        }

        browser.AddComponent<UIPanel>().Depth = 50;
        UIOpenFileDialog dialog = browser.AddComponent<UIOpenFileDialog>();

        UISprite dim = Widgets.Backdrop(browser.Transform, "Background", Widgets.Dim);
        UIButton backButton = dim.GameObject.AddComponent<UIButton>();
        backButton.HoverColor = backButton.PressedColor = dim.Color;

        GameObject window = Widgets.Sprite(browser.Transform, "Window", "panel", size: new Vector2(720, 580), depth: 1, sliced: true, collider: true).GameObject;
        Widgets.Label(window.Transform, "Title", "[open_audio_file]", 22, new Vector2(-90, 255), new Vector2(480, 32), 3, align: TextAlignment.Left);
        UIButton cancelButton = Widgets.Button(window.Transform, "Cancel", "button", new Vector2(280, 255), new Vector2(110, 38), 3, sliced: true);
        Widgets.Label(cancelButton.Transform, "Label", "[cancel]", 16, Vector2.Zero, new Vector2(96, 28), 4);

        // The current folder as a breadcrumb under the title; the list; a status line under the list.
        GameObject crumbs = Widgets.Node(window.Transform, "Breadcrumb", new Vector2(-330, 212));
        (UIGrid grid, UIScrollView scroll) = Widgets.List(window.Transform, "FileList", new Vector2(-10, -25), new Vector2(660, 440), 40, 51);
        // The browser binds its few rows to the entries in view and places them itself.
        grid.Enabled = false;
        UILabel status = Widgets.Label(window.Transform, "Status", "", 15, new Vector2(-10, -264), new Vector2(660, 26), 3, color: UITheme.TextMuted, align: TextAlignment.Left);

        GameObject bar = Widgets.Sprite(window.Transform, "ScrollBar", "scrollbar_track", new Vector2(335, -25), new Vector2(10, 440), 2, sliced: true, collider: true).GameObject;
        UISprite thumb = Widgets.Sprite(bar.Transform, "Thumb", "scrollbar_thumb", size: new Vector2(10, 60), depth: 3, sliced: true, collider: true);
        UIScrollBar scrollBar = bar.AddComponent<UIScrollBar>();
        scrollBar.FillDirection = FillDirection.TopToBottom;
        scrollBar.Foreground = thumb;
        scroll.VerticalScrollBar = scrollBar;

        // Row template: child 0 label, child 1 icon, child 2 highlight; its left edge is the row's origin.
        GameObject item = Widgets.Area(window.Transform, "FileItem", size: new Vector2(600, 38), pivot: new Vector2(0, 0.5f)).GameObject;
        UIBoxCollider.AddTo(item);
        item.AddComponent<UIDragScrollView>().ScrollView = scroll;
        item.AddComponent<FileRow>();
        // One line at the list's size: a name longer than the row ends in an ellipsis.
        Widgets.Label(item.Transform, "Label", "", 17, new Vector2(48, 0), new Vector2(540, 30), 3, align: TextAlignment.Left, pivot: new Vector2(0, 0.5f), overflow: LabelOverflow.Ellipsis);
        Widgets.Sprite(item.Transform, "Icon", "icon-folder", new Vector2(22, 0), new Vector2(26, 26), 3);
        Widgets.Sprite(item.Transform, "Highlight", " ", new Vector2(264, 0), new Vector2(588, 36), 2, sliced: true);
        item.SetActive(false);

        dialog.ui_grid = grid;
        dialog.statusLabel = status;
        dialog.breadcrumb = crumbs.Transform;
        dialog.fileItemTemplate = item;
        dialog.scroll_bar = bar;
        dialog.mCancel = cancelButton;
        dialog.mBackgroud = backButton;
        dialog.play = play;
        browser.SetActive(false);
        return dialog;
    }

    private static (VisualizerInit, WaveRenderer) BuildVisualizer(Transform uiRoot, GameObject? host, GameObject camera)
    {
        // Inside the screen's visualizer panel when it has one, else a panel of its own.
        Vector2 size = host?.GetComponent<UIWidget>() is { } hostWidget ? hostWidget.Size - new Vector2(24, 24) : VisualizerSize;
        GameObject panel = host ?? Widgets.Node(uiRoot, VisualizerPanelName, VisualizerPosition);
        if (host is null)
        {
            Widgets.Sprite(panel.Transform, "Frame", "panel_flat", size: size + new Vector2(12, 12), depth: 1, sliced: true);
        }

        GameObject bars = Widgets.Node(panel.Transform, "Visualizer");
        VisualizerInit visualizer = bars.AddComponent<VisualizerInit>();
        visualizer.V_xnum = 32;
        visualizer.V_ynum = 10;
        visualizer.V_mnog = 1f;
        visualizer.logFrequency = true;
        visualizer.V_dark = 0.45f;
        visualizer.Obj_aud_list = camera;
        visualizer.C_down = UITheme.AccentDeep;
        visualizer.C_up = UITheme.Accent;
        Transform frame = Widgets.Area(bars.Transform, VisualizerInit.FrameName, size: size).Transform;
        Widgets.Sprite(frame, VisualizerInit.ElementName, "white", size: new Vector2(10, 10), depth: 2);

        GameObject waveObject = Widgets.Area(panel.Transform, "Wave", new Vector2(-size.X / 2, 0), size, pivot: new Vector2(0, 0.5f)).GameObject;
        UILineRenderer line = waveObject.AddComponent<UILineRenderer>();
        (line.Color, line.Width, line.Enabled) = (UITheme.Text, 1.5f, false);
        WaveRenderer wave = waveObject.AddComponent<WaveRenderer>();
        wave.followSignal = true;
        wave.main = camera.GetComponent<Main>();
        wave.Enabled = false;
        waveObject.SetActive(false);
        panel.AddComponent<StartWave>().Wave_1 = waveObject;
        return (visualizer, wave);
    }

    private static GameObject Button(string name, Transform parent, Vector2 at, string sprite, float size) =>
        Widgets.Sprite(parent, name, sprite, at, new Vector2(size, size), 3, collider: true).GameObject;

    private static GameObject TimeLine(string name, Transform parent, Vector2 at, float width)
    {
        // No collider on the thumb: every press lands on the track, whose name routes it to the time line.
        UISlider slider = Widgets.Slider(parent, name, at, new Vector2(width, 10), "player_tracker_scrubber@3x", new Vector2(24, 24), 2);
        slider.SetValue(0, notify: false);
        return slider.GameObject;
    }
}

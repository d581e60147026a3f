using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.localisation;
using Quelmora.App.scenes;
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
    public static readonly Vector2 AddLoopPosition = new(150, 345);
    public static readonly Vector2 LoopsPanelPosition = new(330, 10);
    public static readonly Vector2 LoopsPanelSize = new(380, 560);
    public static readonly Vector2 VisualizerPosition = new(0, 0);
    public static readonly Vector2 VisualizerSize = new(560, 110);

    /// <summary>
    /// Builds everything under <paramref name="uiRoot"/> (the UI root or a panel of it) and the browser under
    /// <paramref name="camera"/> (the main camera object, which carries the audio listener and the output tap).
    /// The loop player plays into the "Loops" group of <paramref name="mixer"/> (the instrument's mixer; a new
    /// instrument mixer when null).
    /// </summary>
    public static LibraryParts Build(Transform uiRoot, Transform camera, AudioMixer? mixer = null)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        ArgumentNullException.ThrowIfNull(camera);
        mixer ??= InstrumentScene.SharedMixer(Engine.Current);

        // Loop panel with its list and player; hidden until the add-loop button opens it.
        GameObject panel = Node("LoopsPanel", uiRoot, LoopsPanelPosition);
        UIPanel layer = panel.AddComponent<UIPanel>();
        layer.Depth = 20;
        layer.Size = LoopsPanelSize;
        panel.AddComponent<LoopPanel>();
        UISprite back = Sprite(Node("Background", panel.Transform, Vector2.Zero), "panel", LoopsPanelSize.X, LoopsPanelSize.Y, 0);
        back.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(back.GameObject);
        Label(Node("Title", panel.Transform, new Vector2(-40, 250)), "[loops]", 22, 260, 32, 2).Alignment = TextAlignment.Left;
        GameObject close = Node("Close", panel.Transform, new Vector2(160, 250));
        Sprite(close, "close", 32, 32, 2);
        UIBoxCollider.AddTo(close);
        close.AddComponent<UIButton>().Clicked.Add(() => panel.GetComponent<LoopPanel>()?.Hide());

        (GameObject view, UIGrid grid, UIScrollView scroll) = ScrollList("LoopList", panel.Transform, new Vector2(0, 60), new Vector2(340, 330), 44, 21);
        GameObject cell = Node("Cell", panel.Transform, Vector2.Zero);
        UISprite cellSprite = Sprite(cell, "", 330, 42, 1);
        cellSprite.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(cell);
        cell.AddComponent<UIDragScrollView>().ScrollView = scroll;
        // "Label" holds the catalogue name the list logic reads and is not drawn; "Shown" shows it in words.
        UILabel cellLabel = Label(Node("Label", cell.Transform, Vector2.Zero), "", 18, 300, 30, 2);
        cellLabel.Alpha = 0;
        CatalogueLabel words = cell.AddComponent<CatalogueLabel>();
        (words.source, words.shown) = (cellLabel, Label(Node("Shown", cell.Transform, Vector2.Zero), "", 18, 300, 30, 2));
        cell.AddComponent<Name_press>().lab = cellLabel;
        cell.SetActive(false);

        GameObject player = Node("LoopPlayer", panel.Transform, new Vector2(0, -180));
        UpDateStatus status = player.AddComponent<UpDateStatus>();
        Sprite(Node("PlayerBack", player.Transform, new Vector2(0, -10)), "panel_flat", 340, 150, 1).Type = SpriteType.Sliced;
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
        GameObject volume = Node("LoopVolume", player.Transform, new Vector2(0, -66));
        UILabel volumeCaption = Label(Node("Caption", volume.Transform, new Vector2(-125, 0)), "", 14, 70, 20, 3);
        LocalizeUIText.Attach(volumeCaption, ControlTable.LoopVolume.CaptionKey);
        volumeCaption.Color = UITheme.TextMuted;
        GameObject volumeTrack = TimeLine("Slider", volume.Transform, new Vector2(5, 0), 170);
        LoopVolume loopVolume = volume.AddComponent<LoopVolume>();
        loopVolume.slider = volumeTrack.GetComponent<UISlider>();
        loopVolume.valueLabel = Label(Node("Value", volume.Transform, new Vector2(128, 0)), "", 14, 56, 20, 3);
        loopVolume.mixer = mixer;
        loopVolume.Restore();

        status.play = play;
        status.TimeLine = timeLine;
        status.player = player;

        GameObject listObject = Node("LoopLibrary", panel.Transform, Vector2.Zero);
        Scrollchild list = listObject.AddComponent<Scrollchild>();
        list.Pare_nt = grid.GameObject;
        list.cellTemplate = cell;
        list.sound = play;
        _ = view;
        panel.SetActive(false);

        // The instrument screen keeps a place for the button in its top bar.
        Transform? anchor = uiRoot.Find(InstrumentScene.TopBarName + "/" + InstrumentScene.LoopsButtonAnchorName);
        GameObject add = Button("AddLoop", anchor ?? uiRoot, anchor is null ? AddLoopPosition : Vector2.Zero, ActiveOpen.NormalSprite, 48);
        // A button like the bar's others (hover feedback, clicks that marks and senders can follow); the press and
        // release themselves are the add-loop component's.
        UIButton addButton = add.AddComponent<UIButton>();
        addButton.PressedSprite = ActiveOpen.PressedSprite;
        ActiveOpen activeOpen = add.AddComponent<ActiveOpen>();
        activeOpen.panel = panel;

        UIOpenFileDialog browser = BuildBrowser(camera, play);
        (VisualizerInit visualizer, WaveRenderer wave) = BuildVisualizer(uiRoot, camera.GameObject);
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

        UIPanel layer = browser.AddComponent<UIPanel>();
        layer.Depth = 50;
        UIOpenFileDialog dialog = browser.AddComponent<UIOpenFileDialog>();

        GameObject background = Node("Background", browser.Transform, Vector2.Zero);
        UISprite dim = Sprite(background, "white", 1334, 750, 0);
        dim.Color = new Color(0, 0, 0, 0.6f);
        UIBoxCollider.AddTo(background);
        UIButton backButton = background.AddComponent<UIButton>();
        backButton.HoverColor = backButton.PressedColor = dim.Color;

        GameObject window = Node("Window", browser.Transform, Vector2.Zero);
        UISprite frame = Sprite(window, "panel", 720, 580, 1);
        frame.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(window);
        Label(Node("Title", window.Transform, new Vector2(-90, 255)), "[open_audio_file]", 22, 480, 32, 3).Alignment = TextAlignment.Left;
        GameObject cancel = Node("Cancel", window.Transform, new Vector2(280, 255));
        UISprite cancelSprite = Sprite(cancel, "button", 110, 38, 3);
        cancelSprite.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(cancel);
        UIButton cancelButton = cancel.AddComponent<UIButton>();
        Label(Node("Label", cancel.Transform, Vector2.Zero), "[cancel]", 16, 96, 28, 4);

        // The current folder as a breadcrumb under the title; the list; a status line under the list.
        GameObject crumbs = Node("Breadcrumb", window.Transform, new Vector2(-330, 212));
        (GameObject view, UIGrid grid, UIScrollView scroll) = ScrollList("FileList", window.Transform, new Vector2(-10, -25), new Vector2(660, 440), 40, 51);
        // The browser binds its few rows to the entries in view and places them itself.
        grid.Enabled = false;
        UILabel status = Label(Node("Status", window.Transform, new Vector2(-10, -264)), "", 15, 660, 26, 3);
        (status.Alignment, status.Color) = (TextAlignment.Left, UITheme.TextMuted);

        GameObject bar = Node("ScrollBar", window.Transform, new Vector2(335, -25));
        UISprite track = Sprite(bar, "scrollbar_track", 10, 440, 2);
        track.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(bar);
        GameObject thumbObject = Node("Thumb", bar.Transform, Vector2.Zero);
        UISprite thumb = Sprite(thumbObject, "scrollbar_thumb", 10, 60, 3);
        thumb.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(thumbObject);
        UIScrollBar scrollBar = bar.AddComponent<UIScrollBar>();
        scrollBar.FillDirection = FillDirection.TopToBottom;
        scrollBar.Foreground = thumb;
        scroll.VerticalScrollBar = scrollBar;

        // Row template: child 0 label, child 1 icon, child 2 highlight; its left edge is the row's origin.
        GameObject item = Node("FileItem", window.Transform, Vector2.Zero);
        UIWidget itemWidget = item.AddComponent<UIWidget>();
        itemWidget.Pivot = new Vector2(0, 0.5f);
        itemWidget.Size = new Vector2(600, 38);
        UIBoxCollider.AddTo(item);
        item.AddComponent<UIDragScrollView>().ScrollView = scroll;
        item.AddComponent<FileRow>();
        UILabel itemLabel = Label(Node("Label", item.Transform, new Vector2(48, 0)), "", 17, 540, 30, 3);
        itemLabel.Alignment = TextAlignment.Left;
        itemLabel.Pivot = new Vector2(0, 0.5f);
        Sprite(Node("Icon", item.Transform, new Vector2(22, 0)), "icon-folder", 26, 26, 3);
        UISprite highlight = Sprite(Node("Highlight", item.Transform, new Vector2(264, 0)), " ", 588, 36, 2);
        highlight.Type = SpriteType.Sliced;
        item.SetActive(false);
        _ = view;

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

    private static (VisualizerInit, WaveRenderer) BuildVisualizer(Transform uiRoot, GameObject camera)
    {
        // Inside the instrument screen's visualizer panel when it has one, else a panel of its own.
        GameObject? host = uiRoot.Find(InstrumentScene.MainPanelName + "/" + InstrumentScene.VisualizerPanelName)?.GameObject;
        Vector2 size = host?.GetComponent<UIWidget>() is { } hostWidget ? hostWidget.Size - new Vector2(24, 24) : VisualizerSize;
        GameObject panel = host ?? Node(InstrumentScene.VisualizerPanelName, uiRoot, VisualizerPosition);
        if (host is null)
        {
            Sprite(Node("Frame", panel.Transform, Vector2.Zero), "panel_flat", size.X + 12, size.Y + 12, 1).Type = SpriteType.Sliced;
        }

        GameObject bars = Node("Visualizer", panel.Transform, Vector2.Zero);
        VisualizerInit visualizer = bars.AddComponent<VisualizerInit>();
        visualizer.V_xnum = 32;
        visualizer.V_ynum = 10;
        visualizer.V_mnog = 1f;
        visualizer.logFrequency = true;
        visualizer.V_dark = 0.45f;
        visualizer.Obj_aud_list = camera;
        visualizer.C_down = UITheme.AccentDeep;
        visualizer.C_up = UITheme.Accent;
        GameObject frame = Node(VisualizerInit.FrameName, bars.Transform, Vector2.Zero);
        UIWidget frameWidget = frame.AddComponent<UIWidget>();
        frameWidget.Size = size;
        Sprite(Node(VisualizerInit.ElementName, frame.Transform, Vector2.Zero), "white", 10, 10, 2);

        GameObject waveObject = Node("Wave", panel.Transform, new Vector2(-size.X / 2, 0));
        UIWidget waveWidget = waveObject.AddComponent<UIWidget>();
        waveWidget.Pivot = new Vector2(0, 0.5f);
        waveWidget.Size = size;
        UILineRenderer line = waveObject.AddComponent<UILineRenderer>();
        line.Color = UITheme.Text;
        line.Width = 1.5f;
        line.Enabled = false;
        WaveRenderer wave = waveObject.AddComponent<WaveRenderer>();
        wave.followSignal = true;
        wave.Enabled = false;
        waveObject.SetActive(false);
        panel.AddComponent<StartWave>().Wave_1 = waveObject;
        return (visualizer, wave);
    }

    private static (GameObject View, UIGrid Grid, UIScrollView Scroll) ScrollList(string name, Transform parent, Vector2 at, Vector2 size, float cellHeight, int depth)
    {
        GameObject view = Node(name, parent, at);
        UIPanel clip = view.AddComponent<UIPanel>();
        clip.Depth = depth;
        clip.Clipping = PanelClipping.Clip;
        clip.Size = size;
        UIScrollView scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = ScrollMovement.Vertical;
        GameObject gridObject = Node("Grid", view.Transform, new Vector2(0, (size.Y / 2) - (cellHeight / 2)));
        UIGrid grid = gridObject.AddComponent<UIGrid>();
        grid.CellHeight = cellHeight;
        grid.CellWidth = size.X;
        return (view, grid, scroll);
    }

    private static GameObject Button(string name, Transform parent, Vector2 at, string sprite, float size)
    {
        GameObject go = Node(name, parent, at);
        Sprite(go, sprite, size, size, 3);
        UIBoxCollider.AddTo(go);
        return go;
    }

    private static GameObject TimeLine(string name, Transform parent, Vector2 at, float width)
    {
        GameObject go = Node(name, parent, at);
        UISprite track = Sprite(go, "slider_track", width, 10, 2);
        track.Type = SpriteType.Sliced;
        UIBoxCollider.AddTo(go);
        UISprite fill = Sprite(Node("Foreground", go.Transform, Vector2.Zero), "slider_fill", width, 10, 3);
        fill.Type = SpriteType.Sliced;
        // No collider on the thumb: every press lands on the track, whose name routes it to the time line.
        UISprite thumb = Sprite(Node("Thumb", go.Transform, Vector2.Zero), "player_tracker_scrubber@3x", 24, 24, 4);
        UISlider slider = go.AddComponent<UISlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        slider.SetValue(0, notify: false);
        return go;
    }

    private static GameObject Node(string name, Transform parent, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go;
    }

    private static UISprite Sprite(GameObject go, string sprite, float w, float h, int depth)
    {
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = sprite;
        s.Size = new Vector2(w, h);
        s.Depth = depth;
        return s;
    }

    private static UILabel Label(GameObject go, string text, int size, float w, float h, int depth)
    {
        UILabel l = go.AddComponent<UILabel>();
        l.Font = FontLibrary.Get(FontLibrary.Regular);
        l.Text = text;
        l.FontSize = size;
        l.Size = new Vector2(w, h);
        l.Color = UITheme.Text;
        l.Depth = depth;
        LocalizeUIText.AttachIfKeyed(l);

        return l;
    }
}

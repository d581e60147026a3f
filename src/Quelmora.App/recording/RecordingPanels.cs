using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.recording;

/// <summary>The objects <see cref="RecordingPanels.Build"/> made, for the screen that placed them.</summary>
public sealed record RecordingPanelsParts(
    GameObject Panel,
    RecButton RecordButton,
    PlayerRec Player,
    AudioSource PlayerSource,
    AudioListenerRecorder Recorder,
    SaveWav Writer,
    GameObject SaveTxtPanel,
    GameObject RecordingsPanel,
    RecordingsList Recordings);

/// <summary>
/// Puts the recorder, the record button with its timer, the recording player, the save panel and the
/// recordings list on the instrument screen. Main thread.
/// </summary>
public static class RecordingPanels
{
    public const float PanelX = 580;
    public const string PanelName = "PlayerRecorderPanel";
    public const string RecordingsButtonAnchorPath = "TopBar/RecordingsButtonAnchor";

    /// <summary>The builder to hand to the instrument screen's panel builders.</summary>
    public static Action<Transform> Builder { get; } = parent => Build(parent);

    /// <summary>
    /// Builds the panels under <paramref name="parent"/> (the UI root): into its "PlayerRecorderPanel" area
    /// when there is one (else a panel of its own on the right), the save panel in the middle, the recordings
    /// list over the screen with its toggle in "TopBar/RecordingsButtonAnchor" when there is one; and gives the main
    /// camera (the object named "Camera", made when missing) its audio listener, output tap, recorder and
    /// WAV writer. Call it after the effects rack is on the camera: listener filters run in component
    /// order, and the recorder must hear the processed output.
    /// </summary>
    public static RecordingPanelsParts Build(Transform parent)
    {
        GameObject camera = GameObject.Find("Camera") ?? new GameObject("Camera");
        if (camera.GetComponent<AudioListener>() is null)
        {
            camera.AddComponent<AudioListener>();
        }

        AudioListenerRecorder recorder = camera.GetComponent<AudioListenerRecorder>() ?? camera.AddComponent<AudioListenerRecorder>();
        if (camera.GetComponent<Main>() is null)
        {
            camera.AddComponent<Main>();
        }

        SaveWav writer = camera.GetComponent<SaveWav>() ?? camera.AddComponent<SaveWav>();

        // The instrument screen keeps an empty, named area (with its own card) for this panel.
        GameObject? area = parent.Find(PanelName)?.GameObject;
        GameObject panel = area ?? Node(PanelName, parent, new Vector2(PanelX, 110));
        if (area is null)
        {
            Sprite(panel, "panel", 170, 340, depth: 0).Color = UITheme.Panel;
        }

        // Record button with the microphone take beside it, and the timer.
        GameObject recBtn = Node("RecBtn", panel.Transform, new Vector2(-30, 122));
        Sprite(recBtn, RecButton.IdleSprite, 72, 72, depth: 2);
        UIBoxCollider.AddTo(recBtn);
        recBtn.AddComponent<UIButton>();
        RecButton recButton = recBtn.AddComponent<RecButton>();

        GameObject micBtn = Node("MicBtn", panel.Transform, new Vector2(48, 122));
        Sprite(micBtn, MicTakeButton.IdleSprite, 48, 48, depth: 2);
        UIBoxCollider.AddTo(micBtn);
        micBtn.AddComponent<UIButton>();
        MicrophoneRecord microphone = micBtn.AddComponent<MicrophoneRecord>();
        MicTakeButton mic = micBtn.AddComponent<MicTakeButton>();
        mic.Microphone = microphone;
        mic.Record = recButton;
        recButton.Microphone = microphone;

        GameObject timerScreen = Node("RecTimer", panel.Transform, new Vector2(0, 66));
        Sprite(timerScreen, AudioListenerRecorder.TimerIdleSprite, 140, 34, depth: 1);
        GameObject timeRec = Node("TimeRec", timerScreen.Transform, Vector2.Zero);
        Label(timeRec, "00:00", 22, 130, 30, depth: 3);

        // Player: children 0..3 buttons, 4..5 labels, 6..7 timer screens.
        GameObject player = Node("PlayRecord", panel.Transform, new Vector2(0, -4));
        AudioSource source = player.AddComponent<AudioSource>();
        PlayerRec playerRec = player.AddComponent<PlayerRec>();
        GameObject back = Button("Back", player.Transform, new Vector2(-57, -30), "player_bck_notactive");
        GameObject play = Button("Play", player.Transform, new Vector2(-19, -30), "player_play_notactive");
        GameObject forward = Button("Forward", player.Transform, new Vector2(19, -30), "player_fwd_notactive");
        GameObject stop = Button("Stop", player.Transform, new Vector2(57, -30), "player_stop_notactive");
        GameObject timeNow = Node("TimeNow", player.Transform, new Vector2(-36, 14));
        Label(timeNow, "--:--", 16, 64, 22, depth: 4);
        GameObject timeLength = Node("TimeLength", player.Transform, new Vector2(36, 14));
        Label(timeLength, "--:--", 16, 64, 22, depth: 4);
        Sprite(Node("TimerScreen", player.Transform, new Vector2(-36, 14)), "player_timer_screen@3x", 70, 26, depth: 3);
        Sprite(Node("TimerScreenLength", player.Transform, new Vector2(36, 14)), "player_timer_screen_notactive@3x", 70, 26, depth: 3);

        // The scrubber and the volume, each under its caption, on one width and one left edge.
        SliderCaption(panel.Transform, "PositionCaption", "[player_position]", -66);
        GameObject status = Slider("Status", panel.Transform, new Vector2(0, -84), SliderWidth);
        SliderCaption(panel.Transform, "VolumeCaption", "[knob_volume]", -108);
        GameObject vols = Slider("Vols", panel.Transform, new Vector2(0, -126), SliderWidth);
        playerRec.PlayRecord = player;
        playerRec.status = status;
        playerRec.vols = vols;
        playerRec.timenow = timeNow;
        playerRec.timelength = timeLength;

        UILabel micMessage = Label(Node("MicMessage", panel.Transform, new Vector2(0, -160)), "", 14, 168, 42, depth: 3);
        (micMessage.Color, micMessage.MaxLineCount) = (UITheme.TextMuted, 2);
        mic.Message = micMessage;

        foreach (GameObject seek in new[] { back, forward, status })
        {
            Rewind rewind = seek.AddComponent<Rewind>();
            (rewind.RewU, rewind.RewD, rewind.Status, rewind.PlayerRec) = (forward, back, status, player);
        }

        play.AddComponent<playRec>().playerRec = player;
        stop.AddComponent<stopRec>().playerRec = player;

        // Save panel: child 0 the close button, child 1 the texts (progress title, progress value).
        GameObject savePanel = Node("SaveTxtPanel", parent, Vector2.Zero);
        Sprite(savePanel, "popup_bg", 440, 150, depth: 40);
        GameObject close = Button("Close", savePanel.Transform, new Vector2(195, 50), "close", 28);
        GameObject texts = Node("Texts", savePanel.Transform, Vector2.Zero);
        GameObject saveTxt = Node("SaveTxt", texts.Transform, new Vector2(0, 25));
        Label(saveTxt, "[saving_recording]", 20, 400, 30, depth: 42);
        GameObject savePathLabel = Node("SavePath", texts.Transform, new Vector2(0, -20));
        Label(savePathLabel, Localizator.Format("save_progress", 0), 18, 400, 50, depth: 42).MaxLineCount = 2;
        TweenAlpha fade = savePanel.AddComponent<TweenAlpha>();
        (fade.From, fade.To, fade.Duration) = (1, 0, 0.3f);
        fade.Enabled = false;
        fade.AddOnFinished(recButton.SaveOff);
        close.GetComponent<UIButton>()!.Clicked.Add(recButton.Close);
        savePanel.SetActive(false);

        recButton.PlayerRec = player;
        recButton.SaveTxtPanel = savePanel;
        recButton.Recorder = recorder;
        recButton.Writer = writer;
        recorder.TimeRec = timeRec;
        recorder.PlayRec = source;
        writer.savepath = savePathLabel;
        writer.SaveTxtPanel = savePanel;
        TakeSavedNotice.Build(parent, writer);

        (GameObject recordingsPanel, RecordingsList list) = BuildRecordingsList(parent);
        (list.Player, list.PlayerSource) = (playerRec, source);

        // In the top bar the toggle is one of the bar's buttons (the share button's size beside it).
        Transform? anchor = parent.Find(RecordingsButtonAnchorPath);
        UIButton listToggle;
        if (anchor is not null)
        {
            listToggle = scenes.InstrumentSceneShell.TopBarButton(anchor, "RecordingsBtn", "[takes]", Vector2.Zero, scenes.InstrumentScene.TopBarButtonWidth);
        }
        else
        {
            GameObject listButton = Button("RecordingsBtn", panel.Transform, new Vector2(0, -160), "button", 28);
            listButton.GetComponent<UISprite>()!.Width = 150;
            Label(Node("Text", listButton.Transform, Vector2.Zero), "[recordings_title]", 16, 140, 24, depth: 6);
            listToggle = listButton.GetComponent<UIButton>()!;
        }

        listToggle.Clicked.Add(() => recordingsPanel.SetActive(!recordingsPanel.ActiveSelf));

        return new RecordingPanelsParts(panel, recButton, playerRec, source, recorder, writer, savePanel, recordingsPanel, list);
    }

    private static (GameObject Panel, RecordingsList List) BuildRecordingsList(Transform parent)
    {
        // Hangs from the top bar (bottom edge at y 319) over the knobs and visualizer, clear of the keyboard.
        GameObject root = Node("RecordingsPanel", parent, new Vector2(160, 123));
        // Its own layer above the screen's panels (knobs, visualizer line, keyboard scroll bar), as the loop panel;
        // the card takes the clicks that land between rows so they do not reach the knobs underneath.
        UIPanel layer = root.AddComponent<UIPanel>();
        (layer.Depth, layer.Size) = (20, new Vector2(560, 380));
        UIBoxCollider.AddTo(Sprite(Node("Background", root.Transform, Vector2.Zero), "panel", 560, 380, depth: 20).GameObject);
        Label(Node("Title", root.Transform, new Vector2(0, 165)), "[recordings_title]", 20, 500, 30, depth: 22);
        Button("Close", root.Transform, new Vector2(260, 165), "close", 28, depth: 22).GetComponent<UIButton>()!.Clicked.Add(() => root.SetActive(false));

        GameObject view = Node("List", root.Transform, new Vector2(0, -15));
        UIPanel clip = view.AddComponent<UIPanel>();
        (clip.Width, clip.Height, clip.Depth, clip.Clipping) = (540, 320, 21, PanelClipping.Clip);
        RecordingsList list = view.AddComponent<RecordingsList>();
        GameObject grid = Node("Grid", view.Transform, new Vector2(0, 130));
        UIGrid layout = grid.AddComponent<UIGrid>();
        (layout.Arrangement, layout.CellWidth, layout.CellHeight) = (GridArrangement.Vertical, 520, 64);
        // The list places its few live rows itself (each at its entry's place); the grid only gives the cell size.
        layout.Enabled = false;
        list.Grid = layout;
        list.ViewHeight = clip.Height;
        list.RowFactory = MakeRow;
        GameObject empty = Node("Empty", view.Transform, new Vector2(0, 20));
        UILabel emptyText = Label(empty, "[takes_empty]", 18, 460, 120, depth: 22);
        emptyText.Color = UITheme.TextMuted;
        list.EmptyState = empty;

        GameObject confirm = Node("Confirm", root.Transform, Vector2.Zero);
        Sprite(confirm, "popup_bg", 420, 150, depth: 30);
        list.ConfirmText = Label(Node("Question", confirm.Transform, new Vector2(0, 30)), "", 18, 400, 50, depth: 32);
        // Deleting is the danger-coloured choice; keeping the take is the main one.
        Label(Node("Text", Button("Yes", confirm.Transform, new Vector2(-70, -35), "button_danger", 40, depth: 31).Transform, Vector2.Zero), "[delete]", 16, 100, 24, depth: 33);
        Label(Node("Text", Button("No", confirm.Transform, new Vector2(70, -35), "button_accent", 40, depth: 31).Transform, Vector2.Zero), "[keep]", 16, 100, 24, depth: 33);
        confirm.Transform.Find("Yes")!.GameObject.GetComponent<UISprite>()!.Width = 110;
        confirm.Transform.Find("No")!.GameObject.GetComponent<UISprite>()!.Width = 110;
        confirm.Transform.Find("Yes")!.GameObject.GetComponent<UIButton>()!.Clicked.Add(list.ConfirmDelete);
        confirm.Transform.Find("No")!.GameObject.GetComponent<UIButton>()!.Clicked.Add(list.CancelDelete);
        confirm.AddComponent<Quelmora.App.shell.ModalWindow>();
        list.Confirm = confirm;
        confirm.SetActive(false);
        root.AddComponent<BackHidesPanel>();
        root.SetActive(false);
        return (root, list);
    }

    /// <summary>While the panel is shown, back (Escape) hides it instead of acting on the screen below. Main thread.</summary>
    private sealed class BackHidesPanel : Behaviour
    {
        private Quelmora.App.shell.BackButton.Action? hide;

        public override void OnEnable()
        {
            hide ??= () => GameObject.SetActive(false);
            Quelmora.App.shell.BackButton.RemoveAction(hide);
            if (Quelmora.App.shell.BackButton.onBackPressed is not null)
            {
                Quelmora.App.shell.BackButton.AddAction(hide);
            }
        }

        public override void OnDisable()
        {
            if (hide is not null)
            {
                Quelmora.App.shell.BackButton.RemoveAction(hide);
            }
        }
    }

    /// <summary>
    /// One recordings row under the list's grid: play/stop; the name over its length and date; rename; the waveform
    /// picture over the progress slider; delete.
    /// </summary>
    public static RecElement_Scr MakeRow(Transform grid)
    {
        GameObject row = Node("Recording", grid, Vector2.Zero);
        Sprite(row, "list_cell", 510, 58, depth: 22);
        UIBoxCollider.AddTo(row);
        row.AddComponent<AudioSource>();
        row.AddComponent<RecDrag_Scr>();
        row.AddComponent<ListWheel>();
        RecElement_Scr element = row.AddComponent<RecElement_Scr>();

        GameObject playButton = Button("PlayBtn", row.Transform, new Vector2(-225, 0), "player_play@3x", 44, depth: 23);
        playButton.GetComponent<UIButton>()!.Clicked.Add(() => element.OnPressBut(1));
        GameObject delete = Button("DeleteBtn", row.Transform, new Vector2(225, 0), "icon-trash", 30, depth: 23);
        delete.GetComponent<UIButton>()!.Clicked.Add(() => element.OnPressBut(2));
        Quelmora.App.shell.HoverTipSource.On(delete, "delete");
        UILabel label = Label(Node("Label", row.Transform, new Vector2(-82, 11)), "", 16, 236, 24, depth: 23);
        (label.Alignment, label.Overflow) = (TextAlignment.Left, LabelOverflow.Ellipsis);
        UILabel info = Label(Node("Info", row.Transform, new Vector2(-82, -13)), "", 14, 236, 20, depth: 23);
        (info.Alignment, info.Overflow, info.Color) = (TextAlignment.Left, LabelOverflow.Ellipsis, UITheme.TextMuted);
        GameObject rename = Button("RenameBtn", row.Transform, new Vector2(58, 0), "icon-rename", 28, depth: 23);
        rename.GetComponent<UIButton>()!.Clicked.Add(element.BeginRename);
        Quelmora.App.shell.HoverTipSource.On(rename, "rename");

        TakeWaveform wave = Node("Wave", row.Transform, new Vector2(134, 5)).AddComponent<TakeWaveform>();
        (wave.Width, wave.Height, wave.Depth) = (112, 28, 23);
        Slider("Slider", row.Transform, new Vector2(134, -17), 112, depth: 23);

        // The name's text field, shown over the name while it is edited.
        GameObject field = Node("NameField", row.Transform, new Vector2(-82, 11));
        Sprite(field, "input_field", 248, 28, depth: 24);
        UILabel typed = Label(Node("Text", field.Transform, Vector2.Zero), "", 16, 232, 24, depth: 25);
        (typed.Alignment, typed.Overflow) = (TextAlignment.Left, LabelOverflow.ClampContent);
        UISprite caret = Sprite(Node("Caret", field.Transform, Vector2.Zero), "white", 2, 18, depth: 26);
        caret.Color = UITheme.Accent;
        UIInput input = field.AddComponent<UIInput>();
        (input.Label, input.Caret) = (typed, caret);
        input.Submitted.Add(element.ConfirmRename);
        input.Canceled.Add(element.EndRename);
        input.Changed.Add(element.ClearRenameProblem);
        caret.GameObject.SetActive(false);
        field.SetActive(false);

        (element.Obj_play_button, element.Tex_stop, element.Info, element.Wave, element.NameField) = (playButton, "player_stop@3x", info, wave, input);
        return element;
    }

    private const float SliderWidth = 150;

    private static void SliderCaption(Transform panel, string name, string text, float y)
    {
        UILabel caption = Label(Node(name, panel, new Vector2(-SliderWidth / 2, y)), text, 14, SliderWidth, 22, depth: 3);
        (caption.Pivot, caption.Alignment, caption.Color) = (new Vector2(0, 0.5f), TextAlignment.Left, UITheme.TextMuted);
    }

    private static GameObject Node(string name, Transform parent, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        return go;
    }

    // Frame sprites (cards, popups, rows, buttons, slider tracks) stretch as 9-slice so their corners and
    // edges keep the theme's radius and border at any size; icons stay simple.
    private static readonly HashSet<string> FrameSprites = ["panel", "popup_bg", "list_cell", "button", "button_accent", "button_danger", "slider_track", "input_field"];

    private static UISprite Sprite(GameObject go, string sprite, float width, float height, int depth)
    {
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = sprite;
        (s.Width, s.Height, s.Depth) = (width, height, depth);
        if (FrameSprites.Contains(sprite))
        {
            s.Type = SpriteType.Sliced;
        }

        return s;
    }

    /// <summary>A label; a text with bracketed keys is localised on its first frame and follows language switches.</summary>
    private static UILabel Label(GameObject go, string text, int size, float width, float height, int depth)
    {
        UILabel l = go.AddComponent<UILabel>();
        l.Text = text;
        (l.FontSize, l.Width, l.Height, l.Depth, l.Color) = (Math.Max(size, (int)UITheme.MinTextSize), width, height, depth, UITheme.Text);
        LocalizeUIText.AttachIfKeyed(l);

        return l;
    }

    private static GameObject Button(string name, Transform parent, Vector2 position, string sprite, float size = 36, int depth = 5)
    {
        GameObject go = Node(name, parent, position);
        Sprite(go, sprite, size, size, depth);
        UIBoxCollider.AddTo(go);
        go.AddComponent<UIButton>();
        return go;
    }

    /// <summary>A slider whose child 0 is the fill, child 1 the track's end cap and child 2 the thumb.</summary>
    private static GameObject Slider(string name, Transform parent, Vector2 position, float width, int depth = 5)
    {
        GameObject go = Node(name, parent, position);
        Sprite(go, "slider_track", width, 10, depth);
        UIBoxCollider collider = UIBoxCollider.AddTo(go);
        collider.FollowWidget = false;
        collider.Size = new Vector2(width + 20, 30);
        GameObject fill = Node("Fill", go.Transform, Vector2.Zero);
        UISprite fillSprite = Sprite(fill, "slider_fill", width, 10, depth + 1);
        fillSprite.Type = SpriteType.Filled;
        Node("End", go.Transform, new Vector2(width / 2, 0));
        // The thumb has no collider of its own: a press on it lands on the slider's object, whose components
        // (the player's scrubber hold among them) hear the press and the release as they do on the track.
        GameObject thumb = Node("Thumb", go.Transform, Vector2.Zero);
        Sprite(thumb, "player_tracker_scrubber_notactive@3x", 20, 20, depth + 2);
        UISlider slider = go.AddComponent<UISlider>();
        slider.Foreground = fillSprite;
        slider.Thumb = thumb.Transform;
        slider.FillDirection = FillDirection.LeftToRight;
        return go;
    }
}

using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.ui;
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

    /// <summary>Builds the panels into the screen kept on <paramref name="parent"/> (the UI root).</summary>
    public static RecordingPanelsParts Build(Transform parent) => Build(ScreenParts.Of(parent));

    /// <summary>
    /// Builds the panels under the screen's UI root: into its player and recorder place when it has one (else a
    /// panel of its own on the right), the save panel in the middle, the recordings list over the screen with its
    /// toggle in the top bar's recordings place when there is one; and gives the screen's camera (made when the
    /// screen has none) its audio listener, output tap, recorder and WAV writer. Call it after the effects rack is on
    /// the camera: listener filters run in component order, and the recorder must hear the processed output.
    /// </summary>
    public static RecordingPanelsParts Build(ScreenParts parts)
    {
        Transform parent = parts.UiRoot;
        GameObject camera = parts.Camera ??= new GameObject("Camera", parent.Engine);
        if (camera.GetComponent<AudioListener>() is null)
        {
            camera.AddComponent<AudioListener>();
        }

        AudioListenerRecorder recorder = camera.GetComponent<AudioListenerRecorder>() ?? camera.AddComponent<AudioListenerRecorder>();
        Main tap = camera.GetComponent<Main>() ?? camera.AddComponent<Main>();

        SaveWav writer = camera.GetComponent<SaveWav>() ?? camera.AddComponent<SaveWav>();

        // The instrument screen keeps an empty, named area (with its own card) for this panel.
        GameObject? area = parts.PlayerRecorderPanel?.GameObject;
        GameObject panel = area ?? Widgets.Sprite(parent, PanelName, "panel", new Vector2(PanelX, 110), new Vector2(170, 340), 0, sliced: true, color: UITheme.Panel).GameObject;

        // Record button with the microphone take beside it, and the timer.
        GameObject recBtn = Widgets.Sprite(panel.Transform, "RecBtn", RecButton.IdleSprite, new Vector2(-30, 122), new Vector2(72, 72), 2).GameObject;
        UIBoxCollider.AddTo(recBtn);
        recBtn.AddComponent<UIButton>();
        RecButton recButton = recBtn.AddComponent<RecButton>();

        GameObject micBtn = Widgets.Sprite(panel.Transform, "MicBtn", MicTakeButton.IdleSprite, new Vector2(48, 122), new Vector2(48, 48), 2).GameObject;
        UIBoxCollider.AddTo(micBtn);
        micBtn.AddComponent<UIButton>();
        MicrophoneRecord microphone = micBtn.AddComponent<MicrophoneRecord>();
        MicTakeButton mic = micBtn.AddComponent<MicTakeButton>();
        mic.Microphone = microphone;
        mic.Record = recButton;
        recButton.Microphone = microphone;

        GameObject timerScreen = Widgets.Sprite(panel.Transform, "RecTimer", AudioListenerRecorder.TimerIdleSprite, new Vector2(0, 66), new Vector2(140, 34), 1).GameObject;
        GameObject timeRec = Widgets.Label(timerScreen.Transform, "TimeRec", "00:00", 22, Vector2.Zero, new Vector2(130, 30), 3).GameObject;

        // Player: children 0..3 buttons, 4..5 labels, 6..7 timer screens.
        GameObject player = Widgets.Node(panel.Transform, "PlayRecord", new Vector2(0, -4));
        AudioSource source = player.AddComponent<AudioSource>();
        PlayerRec playerRec = player.AddComponent<PlayerRec>();
        GameObject back = Button("Back", player.Transform, new Vector2(-57, -30), "player_bck_notactive");
        GameObject play = Button("Play", player.Transform, new Vector2(-19, -30), "player_play_notactive");
        GameObject forward = Button("Forward", player.Transform, new Vector2(19, -30), "player_fwd_notactive");
        GameObject stop = Button("Stop", player.Transform, new Vector2(57, -30), "player_stop_notactive");
        GameObject timeNow = Widgets.Label(player.Transform, "TimeNow", "--:--", 16, new Vector2(-36, 14), new Vector2(64, 22), 4).GameObject;
        GameObject timeLength = Widgets.Label(player.Transform, "TimeLength", "--:--", 16, new Vector2(36, 14), new Vector2(64, 22), 4).GameObject;
        Widgets.Sprite(player.Transform, "TimerScreen", "player_timer_screen@3x", new Vector2(-36, 14), new Vector2(70, 26), 3);
        Widgets.Sprite(player.Transform, "TimerScreenLength", "player_timer_screen_notactive@3x", new Vector2(36, 14), new Vector2(70, 26), 3);

        // The scrubber and the volume, each under its caption, on one width and one left edge.
        SliderCaption(panel.Transform, "PositionCaption", "[player_position]", -66);
        GameObject status = Slider("Status", panel.Transform, new Vector2(0, -84), SliderWidth);
        SliderCaption(panel.Transform, "VolumeCaption", "[knob_volume]", -108);
        GameObject vols = Slider("Vols", panel.Transform, new Vector2(0, -126), SliderWidth);
        playerRec.PlayRecord = player;
        playerRec.tap = tap;
        playerRec.status = status;
        playerRec.vols = vols;
        playerRec.timenow = timeNow;
        playerRec.timelength = timeLength;

        UILabel micMessage = Widgets.Label(panel.Transform, "MicMessage", "", 14, new Vector2(0, -160), new Vector2(168, 42), 3);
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
        GameObject savePanel = Widgets.Sprite(parent, "SaveTxtPanel", "popup_bg", Vector2.Zero, new Vector2(440, 150), 40, sliced: true).GameObject;
        GameObject close = Button("Close", savePanel.Transform, new Vector2(195, 50), "close", 28);
        GameObject texts = Widgets.Node(savePanel.Transform, "Texts");
        Widgets.Label(texts.Transform, "SaveTxt", "[saving_recording]", 20, new Vector2(0, 25), new Vector2(400, 30), 42);
        GameObject savePathLabel = Widgets.Label(texts.Transform, "SavePath", Localizator.Format("save_progress", 0), 18, new Vector2(0, -20), new Vector2(400, 50), 42, maxLines: 2).GameObject;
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
        recButton.Listener = camera.GetComponent<AudioListener>();
        recorder.TimeRec = timeRec;
        recorder.PlayRec = source;
        writer.savepath = savePathLabel;
        writer.SaveTxtPanel = savePanel;
        TakeSavedNotice.Build(parent, writer);

        (GameObject recordingsPanel, RecordingsList list) = BuildRecordingsList(parent);
        (list.Player, list.PlayerSource, list.Writer) = (playerRec, source, writer);

        // In the top bar the toggle is one of the bar's buttons (the share button's size beside it).
        Transform? anchor = parts.RecordingsButtonPlace;
        UIButton listToggle;
        if (anchor is not null)
        {
            listToggle = Quelmora.App.shell.ShellPanels.BuildToolbarButton(anchor, anchor, "RecordingsBtn", "[takes]", Vector2.Zero, Quelmora.App.shell.ShellPanels.ToolbarButtonWidth);
        }
        else
        {
            GameObject listButton = Button("RecordingsBtn", panel.Transform, new Vector2(0, -160), "button", 28);
            listButton.GetComponent<UISprite>()!.Width = 150;
            Widgets.Label(listButton.Transform, "Text", "[takes]", 16, Vector2.Zero, new Vector2(140, 24), 6);
            listToggle = listButton.GetComponent<UIButton>()!;
        }

        listToggle.Clicked.Add(() => recordingsPanel.SetActive(!recordingsPanel.ActiveSelf));

        return new RecordingPanelsParts(panel, recButton, playerRec, source, recorder, writer, savePanel, recordingsPanel, list);
    }

    private static (GameObject Panel, RecordingsList List) BuildRecordingsList(Transform parent)
    {
        // Hangs from the top bar (bottom edge at y 319) over the knobs and visualizer, clear of the keyboard.
        GameObject root = Widgets.Node(parent, "RecordingsPanel", new Vector2(160, 123));
        // Its own layer above the screen's panels (knobs, visualizer line, keyboard scroll bar), as the loop panel;
        // the card takes the clicks that land between rows so they do not reach the knobs underneath.
        UIPanel layer = root.AddComponent<UIPanel>();
        (layer.Depth, layer.Size) = (20, new Vector2(560, 380));
        UIBoxCollider.AddTo(Widgets.Sprite(root.Transform, "Background", "panel", size: new Vector2(560, 380), depth: 20, sliced: true).GameObject);
        Widgets.Label(root.Transform, "Title", "[takes]", 20, new Vector2(0, 165), new Vector2(500, 30), 22);
        Button("Close", root.Transform, new Vector2(260, 165), "close", 28, depth: 22).GetComponent<UIButton>()!.Clicked.Add(() => root.SetActive(false));

        GameObject view = Widgets.Node(root.Transform, "List", new Vector2(0, -15));
        UIPanel clip = view.AddComponent<UIPanel>();
        (clip.Width, clip.Height, clip.Depth, clip.Clipping) = (540, 320, 21, PanelClipping.Clip);
        RecordingsList list = view.AddComponent<RecordingsList>();
        GameObject grid = Widgets.Node(view.Transform, "Grid", new Vector2(0, 130));
        UIGrid layout = grid.AddComponent<UIGrid>();
        (layout.Arrangement, layout.CellWidth, layout.CellHeight) = (GridArrangement.Vertical, 520, 64);
        // The list places its few live rows itself (each at its entry's place); the grid only gives the cell size.
        layout.Enabled = false;
        list.Grid = layout;
        list.ViewHeight = clip.Height;
        list.RowFactory = MakeRow;
        UILabel emptyText = Widgets.Label(view.Transform, "Empty", "[takes_empty]", 18, new Vector2(0, 20), new Vector2(460, 120), 22);
        GameObject empty = emptyText.GameObject;
        emptyText.Color = UITheme.TextMuted;
        list.EmptyState = empty;

        GameObject confirm = Widgets.Sprite(root.Transform, "Confirm", "popup_bg", Vector2.Zero, new Vector2(420, 150), 30, sliced: true).GameObject;
        list.ConfirmText = Widgets.Label(confirm.Transform, "Question", "", 18, new Vector2(0, 30), new Vector2(400, 50), 32);
        // Deleting is the danger-coloured choice; keeping the take is the main one.
        UIButton yes = Widgets.Button(confirm.Transform, "Yes", "button_danger", new Vector2(-70, -35), new Vector2(110, 40), 31, sliced: true);
        Widgets.Label(yes.Transform, "Text", "[delete]", 16, Vector2.Zero, new Vector2(100, 24), 33);
        UIButton no = Widgets.Button(confirm.Transform, "No", "button_accent", new Vector2(70, -35), new Vector2(110, 40), 31, sliced: true);
        Widgets.Label(no.Transform, "Text", "[keep]", 16, Vector2.Zero, new Vector2(100, 24), 33);
        yes.Clicked.Add(list.ConfirmDelete);
        no.Clicked.Add(list.CancelDelete);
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
        GameObject row = Widgets.Sprite(grid, "Recording", "list_cell", Vector2.Zero, new Vector2(510, 58), 22, sliced: true).GameObject;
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
        Widgets.Label(row.Transform, "Label", "", 16, new Vector2(-82, 11), new Vector2(236, 24), 23, align: TextAlignment.Left, overflow: LabelOverflow.Ellipsis);
        UILabel info = Widgets.Label(row.Transform, "Info", "", 14, new Vector2(-82, -13), new Vector2(236, 20), 23, color: UITheme.TextMuted, align: TextAlignment.Left,
            overflow: LabelOverflow.Ellipsis);
        GameObject rename = Button("RenameBtn", row.Transform, new Vector2(58, 0), "icon-rename", 28, depth: 23);
        rename.GetComponent<UIButton>()!.Clicked.Add(element.BeginRename);
        Quelmora.App.shell.HoverTipSource.On(rename, "rename");

        TakeWaveform wave = Widgets.Node(row.Transform, "Wave", new Vector2(134, 5)).AddComponent<TakeWaveform>();
        (wave.Width, wave.Height, wave.Depth) = (112, 28, 23);
        Slider("Slider", row.Transform, new Vector2(134, -17), 112, depth: 23);

        // The name's text field, shown over the name while it is edited.
        GameObject field = Widgets.Sprite(row.Transform, "NameField", "input_field", new Vector2(-82, 11), new Vector2(248, 28), 24, sliced: true).GameObject;
        UILabel typed = Widgets.Label(field.Transform, "Text", "", 16, Vector2.Zero, new Vector2(232, 24), 25, align: TextAlignment.Left, overflow: LabelOverflow.ClampContent);
        UISprite caret = Widgets.Sprite(field.Transform, "Caret", "white", size: new Vector2(2, 18), depth: 26, color: UITheme.Accent);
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
        Widgets.Label(panel, name, text, 14, new Vector2(-SliderWidth / 2, y), new Vector2(SliderWidth, 22), 3, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left,
            color: UITheme.TextMuted);
    }

    private static GameObject Button(string name, Transform parent, Vector2 position, string sprite, float size = 36, int depth = 5)
    {
        // Frame sprites (cards, popups, rows, buttons) stretch as 9-slice so their corners and edges keep the
        // theme's radius and border at any size; icons stay simple.
        bool frame = sprite is "button" or "button_accent" or "button_danger";
        return Widgets.Button(parent, name, sprite, position, new Vector2(size, size), depth, sliced: frame).GameObject;
    }

    /// <summary>A slider whose child 0 is the fill, child 1 the track's end cap and child 2 the thumb.</summary>
    private static GameObject Slider(string name, Transform parent, Vector2 position, float width, int depth = 5)
    {
        GameObject go = Widgets.Sprite(parent, name, "slider_track", position, new Vector2(width, 10), depth, sliced: true).GameObject;
        var collider = UIBoxCollider.AddTo(go);
        collider.FollowWidget = false;
        collider.Size = new Vector2(width + 20, 30);
        UISprite fillSprite = Widgets.Sprite(go.Transform, "Fill", "slider_fill", size: new Vector2(width, 10), depth: depth + 1);
        fillSprite.Type = SpriteType.Filled;
        Widgets.Node(go.Transform, "End", new Vector2(width / 2, 0));
        // The thumb has no collider of its own: a press on it lands on the slider's object, whose components
        // (the player's scrubber hold among them) hear the press and the release as they do on the track.
        GameObject thumb = Widgets.Sprite(go.Transform, "Thumb", "player_tracker_scrubber_notactive@3x", size: new Vector2(20, 20), depth: depth + 2).GameObject;
        UISlider slider = go.AddComponent<UISlider>();
        slider.Foreground = fillSprite;
        slider.Thumb = thumb.Transform;
        slider.FillDirection = FillDirection.LeftToRight;
        return go;
    }
}

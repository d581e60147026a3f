using System.Numerics;
using Quelmora.App.art;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.localisation;
using Quelmora.App.sounds;
using Quelmora.App.ui;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.scenes;

/// <summary>
/// The instrument screen (build index 1), built in code on the 1334 × 750 landscape reference: the top bar, the
/// preset list on the left, knobs, effect dials and the visualizer area in the middle, the recorder area on the
/// right, and along the bottom the pitch and modulation wheels and the keyboard in a horizontal scroll view.
/// Panels that other parts of the app bring attach to the named, empty anchor objects through
/// <see cref="PanelBuilders"/>, which run with the UI root's transform once the screen is built.
/// </summary>
public static class InstrumentScene
{
    // Names other panels and the screen adaptation look up.
    public const string CameraName = "Camera";
    public const string UiRootName = "UI Root";
    public const string TopBarName = "TopBar";
    public const string PresetsPanelName = "PresetsPanel";
    public const string MainPanelName = "MainPanelTransform";
    public const string VisualizerPanelName = "VisualizerPanel";
    public const string PlayerRecorderPanelName = "PlayerRecorderPanel";
    public const string BackKeyboardPanelName = "BackKeyboardPanel";
    public const string KeyboardScrollViewName = "KeyboardScrollView";
    public const string KeyboardName = "OctavePiano";
    public const string KeyboardControlsName = "KeyboardControls";
    public const string LoopsButtonAnchorName = "LoopsButtonAnchor";
    public const string RecordingsButtonAnchorName = "RecordingsButtonAnchor";
    public const string ShareButtonAnchorName = "ShareButtonAnchor";
    public const string SettingsButtonAnchorName = "SettingsButtonAnchor";
    public const string HelpButtonAnchorName = "HelpButtonAnchor";

    /// <summary>The smallest text on the screen, in UI units, and the fewest window pixels it may take.</summary>
    public const int SmallestTextUnits = 14;

    public const int SmallestTextPixels = 11;

    /// <summary>
    /// The smallest window (logical pixels) that shows the whole screen with its smallest text at
    /// <see cref="SmallestTextPixels"/>. A window narrower or shorter than the screen's shape shows it letterboxed at
    /// the scale its short side allows, never smaller than this.
    /// </summary>
    public const int MinimumWindowWidth = (int)(UIRoot.ReferenceWidth * SmallestTextPixels / SmallestTextUnits) + 1;

    public const int MinimumWindowHeight = (int)(UIRoot.ReferenceHeight * SmallestTextPixels / SmallestTextUnits) + 1;

    public const float WhiteKeyWidth = 50;
    public const float WhiteKeyHeight = 288;
    public const float BlackKeyWidth = 30;
    public const float BlackKeyHeight = 180;

    /// <summary>The parent names of the six mixer knobs, left to right.</summary>
    public static readonly string[] KnobParents = [.. ControlTable.Knobs.Select(k => k.Name)];

    /// <summary>
    /// Builders of panels owned elsewhere (recorder and player, visualizer, loops, recordings, share, settings):
    /// each runs with the UI root's transform while the scene builds, after the screen's own objects exist, so it
    /// receives the screen's places. An exception from one is logged and the others still run.
    /// </summary>
    public static List<Action<ScreenParts>> PanelBuilders { get; } = [];

    /// <summary>The reverb settings of the master effects rack placed on the camera.</summary>
    public const float RackReverbDecay = 0.4f;
    public const float RackReverbMix = 0.05f;

    public static void Build(Scene scene)
    {
        AppAtlases.Install();
        Engine engine = Engine.Current;
        InstrumentSounds.Prewarm(engine, SoundCatalogue.DefaultPresetPath);
        AudioMixer mixer = SharedMixer(engine);
        AudioMixerGroup instrumentGroup = mixer.FindGroup(InstrumentMixer.InstrumentGroup)!;

        // The listener's filter chain in component order: the master effects rack with the limiter, then the output tap.
        var camera = new GameObject(CameraName);
        camera.AddComponent<AudioListener>();
        BEffectRack rack = camera.AddComponent<BEffectRack>();
        rack.rev_decay = RackReverbDecay;
        rack.rev_mix = RackReverbMix;
        rack.f_enabled = true;
        rack.limit_output = true;
        camera.AddComponent<Main>();

        var root = UIRoot.Create(UiRootName);
        root.GameObject.AddComponent<MainShowInterstitial>();
        Transform rt = root.Transform;
        var parts = ScreenParts.Of(rt);
        parts.Camera = camera;

        UISprite bg = Widgets.Sprite(rt, "Background", "white", Vector2.Zero, new Vector2(10, 10), -10, color: UITheme.Background);
        bg.SetAnchor(rt);

        GameObject keyboard = BuildKeyboard(parts, instrumentGroup, out UISlider? pitch, out UISlider? modulation);
        BuildTopBar(parts);
        BuildPresetList(parts);
        UIWidget main = Widgets.Area(rt, MainPanelName, new Vector2(0, 129.5f), new Vector2(942, 363));
        parts.MainPanel = main.Transform;
        BuildKnobs(main.Transform, instrumentGroup);
        BuildRackDials(main.Transform);
        Card(main.Transform, "VisualizerBackground", 0, -94, 942, 175);
        UIWidget visualizer = Widgets.Area(main.Transform, VisualizerPanelName, new Vector2(0, -94), new Vector2(942, 175));
        Line(visualizer.Transform, "Baseline", new Vector2(-451, 0), new Vector2(451, 0), 1, UITheme.Border.WithAlpha(0.6f));
        parts.VisualizerPanel = visualizer.Transform;
        Card(rt, "PlayerRecorderBackground", 569, 129.5f, 180, 363);
        parts.PlayerRecorderPanel = Widgets.Area(rt, PlayerRecorderPanelName, new Vector2(569, 129.5f), new Vector2(180, 363)).Transform;

        foreach (Key key in keyboard.GetComponentsInChildren<Key>(includeInactive: true))
        {
            key.pitch = pitch;
            key.modulation = modulation;
            key.piano = keyboard;
            key.cameraTransform = camera.Transform;
        }

        // Shell: back stack and exit popup, settings drop-down with follow-us, aspect variants, screen correction, camera hiding.
        InstrumentSceneShell.Build(parts);

        // Share panel: the top bar's share button, SoundCloud sign-in, the account, streaming and upload.
        SoundCloud.SharePanel.Build(parts);

        // Library panels: loop list and player, audio file browser (camera child 1), visualizer and waveform.
        Quelmora.App.library.LibraryPanels.Build(parts, mixer);

        // Recording panels: record button and timer, recording player, save panel, recordings list (after the rack on the camera).
        Quelmora.App.recording.RecordingPanels.Build(parts);

        // Interstitials: the window controller and overlay above the screen, the kept manager, marks and banner wishes.
        Quelmora.App.interstitials.InterstitialPanels.Build(rt);

        // The loading popup while the preset in force is still being prepared (first start, a new preset).
        SoundPreparationNotice.Attach(rt);

        foreach (Action<ScreenParts> builder in PanelBuilders.ToArray())
        {
            try
            {
                builder(parts);
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, "building a panel of the instrument screen");
            }
        }

        // Tips on the controls: name and value after the pointer rests on one.
        AttachTips(parts, pitch, modulation);

        // Native services and analytics on the screen (after every panel, whose parts they extend): analytics
        // session and senders, no-internet toast, consent row in the settings, share button's reachability check.
        Quelmora.App.bridges.ServicesOnScreen.Build(parts);
    }

    /// <summary>The app's mixer with every exposed parameter back at its default, as the knobs start at theirs.</summary>
    internal static AudioMixer SharedMixer(Engine engine) => InstrumentMixer.Shared(engine, reset: true);

    // ------------------------------------------------------------------ top bar

    private static void BuildTopBar(ScreenParts parts)
    {
        Transform rt = parts.UiRoot;
        UISprite bar = Widgets.Sprite(rt, TopBarName, "white", new Vector2(0, 347), new Vector2(1334, 56), 0, color: UITheme.Panel);
        bar.LeftAnchor = new AnchorEdge(rt, 0, 0);
        bar.RightAnchor = new AnchorEdge(rt, 1, 0);
        UISprite edge = Widgets.Sprite(bar.Transform, "Edge", "white", new Vector2(0, -28), new Vector2(1334, 1), 1, color: UITheme.Border);
        edge.LeftAnchor = new AnchorEdge(rt, 0, 0);
        edge.RightAnchor = new AnchorEdge(rt, 1, 0);
        Transform t = bar.Transform;
        parts.TopBar = t;

        UISprite logo = Widgets.Sprite(t, "Logo", "logo-cyrcle", new Vector2(-633, 0), new Vector2(40, 40), 2);
        logo.Atlas = AppAtlases.FollowUs;
        Widgets.Label(t, "Title", "Quelmora", 22, new Vector2(-606, 1), new Vector2(TopBarLayout.PresetScreen.Left - 8 + 606, 34), font: FontLibrary.Bold, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left);

        UISprite screen = Widgets.Sprite(t, "PresetScreen", "panel_flat", new Vector2(TopBarLayout.PresetScreen.X, 0), new Vector2(TopBarLayout.PresetScreen.Width, 44), 2, sliced: true, color: new Color(0.55f, 0.6f, 0.7f, 1));
        PresetDisplay display = screen.GameObject.AddComponent<PresetDisplay>();
        display.groupLabel = Widgets.Label(screen.Transform, "Group", "KEYBOARDS", 14, new Vector2(-138, 10), new Vector2(276, 20), font: FontLibrary.SemiBold, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left, color: UITheme.Accent);
        display.presetLabel = Widgets.Label(screen.Transform, "Preset", "Piano", 18, new Vector2(-138, -9), new Vector2(276, 22), font: FontLibrary.Bold, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left);
        display.statusLabel = Widgets.Label(screen.Transform, "SoundsStatus", string.Empty, 14, new Vector2(138, 9), new Vector2(160, 18), pivot: new Vector2(1, 0.5f), align: TextAlignment.Right, color: UITheme.TextMuted);

        parts.SynthButton = BuildMix(t);

        // The octave and level hints end where the help button's place begins.
        TopBarSlot hints = TopBarLayout.Hints;
        UILabel octave = Widgets.Label(t, "OctaveHint", string.Empty, 14, new Vector2(hints.Right, 9), new Vector2(hints.Width, 20), font: FontLibrary.SemiBold, color: UITheme.TextMuted, align: TextAlignment.Right, pivot: new Vector2(1, 0.5f));
        UILabel level = Widgets.Label(t, "LevelHint", string.Empty, 14, new Vector2(hints.Right, -10), new Vector2(hints.Width, 20), font: FontLibrary.SemiBold, color: UITheme.TextMuted, align: TextAlignment.Right, pivot: new Vector2(1, 0.5f));
        OctaveHint hint = octave.GameObject.AddComponent<OctaveHint>();
        hint.LevelLabel = level;
        hint.Keyboard = parts.Keyboard?.GetComponent<ComputerKeyboard>();

        // The buttons' places: each panel puts its button in its place, at the place's width.
        parts.HelpButtonPlace = Place(t, HelpButtonAnchorName, TopBarLayout.Help);
        parts.LoopsButtonPlace = Place(t, LoopsButtonAnchorName, TopBarLayout.Loops);
        parts.RecordingsButtonPlace = Place(t, RecordingsButtonAnchorName, TopBarLayout.Takes);
        parts.ShareButtonPlace = Place(t, ShareButtonAnchorName, TopBarLayout.Share);
        parts.SettingsButtonPlace = Place(t, SettingsButtonAnchorName, TopBarLayout.Settings);
    }

    private static Transform Place(Transform bar, string name, TopBarSlot slot) =>
        Widgets.Area(bar, name, new Vector2(slot.X, 0), new Vector2(slot.Width, 44)).Transform;

    private static UIButton BuildMix(Transform bar)
    {
        UISprite button = Widgets.Sprite(bar, "MIX", "button", new Vector2(TopBarLayout.Mix.X, 0), new Vector2(TopBarLayout.Mix.Width, 40), 2, sliced: true, collider: true);
        UIButton ui = button.GameObject.AddComponent<UIButton>();
        ui.HoverColor = new Color(1.12f, 1.12f, 1.18f, 1);
        ui.PressedColor = Color.White;
        UILabel label = Widgets.Label(button.Transform, "Label", string.Empty, 16, Vector2.Zero, new Vector2(80, 30), font: FontLibrary.Bold, depth: 3, key: "mix_button", upper: true);
        MIX mix = button.GameObject.AddComponent<MIX>();

        // The drop-down under the button: its own panel above everything, shown while the grid is open.
        const float w = 236, h = 330;
        GameObject dropGo = Widgets.Panel(bar, "SynthGridPanel", 20, new Vector2(TopBarLayout.Mix.Left + (w / 2) - 2, -32 - (h / 2)), new Vector2(w, h)).GameObject;
        UISprite back = Widgets.Sprite(dropGo.Transform, "Backdrop", "popup_bg", Vector2.Zero, new Vector2(w, h), 0, sliced: true, collider: true);
        UILabel caption = Widgets.Label(dropGo.Transform, "Caption", string.Empty, 14, new Vector2(-w / 2 + 14, (h / 2) - 18), new Vector2(w - 28, 20), font: FontLibrary.SemiBold, key: "synth_presets", upper: true, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left, color: UITheme.Accent);
        ShowWhileMixOpen showing = dropGo.AddComponent<ShowWhileMixOpen>();
        showing.Backdrop = back;
        showing.Caption = caption;
        showing.ButtonLabel = label;

        (GameObject? grid, UIScrollView _) = ListView(dropGo.Transform, "SynthGrid", new Vector2(0, -14), new Vector2(w - 16, h - 44), 21);
        GameObject template = Cell(dropGo.Transform, "SynthCell", w - 16, "list_cell");
        ChGr chGr = template.AddComponent<ChGr>();
        chGr.lab = template.GetComponentInChildren<UILabel>(includeInactive: true);
        mix.Pare_nt = grid;
        mix.cellTemplate = template;
        return ui;
    }

    // ------------------------------------------------------------------ preset list

    private static void BuildPresetList(ScreenParts parts)
    {
        UISprite card = Card(parts.UiRoot, PresetsPanelName, -569, 129.5f, 180, 363);
        parts.PresetsPanel = card.Transform;
        Widgets.Label(card.Transform, "Header", string.Empty, 14, new Vector2(-76, 163), new Vector2(150, 22), font: FontLibrary.SemiBold, key: "presets_header", upper: true, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left, color: UITheme.Accent);
        (GameObject? grid, UIScrollView _) = ListView(card.Transform, "PresetList", new Vector2(0, -12), new Vector2(168, 322), 2);
        GameObject template = Cell(card.Transform, "PresetCell", 168, null);
        PrecetController cell = template.AddComponent<PrecetController>();
        cell.labP = template.GetComponentInChildren<UILabel>(includeInactive: true);
        ScrollchildPreset list = card.GameObject.AddComponent<ScrollchildPreset>();
        list.Pare_nt = grid;
        list.cellTemplate = template;
        parts.PresetCell = template;
    }

    /// <summary>A vertical scrolling list: a clipping panel with a scroll view and a grid of 44-unit rows.</summary>
    private static (GameObject Grid, UIScrollView View) ListView(Transform parent, string name, Vector2 at, Vector2 size, int depth)
    {
        (UIGrid? grid, UIScrollView? view) = Widgets.List(parent, name, at, size, 44, depth, firstRowY: 98, wheelFactor: 220);
        return (grid.GameObject, view);
    }

    /// <summary>An inactive row template: background sprite (named <paramref name="sprite"/>), row line, label, collider, drag forwarding.</summary>
    private static GameObject Cell(Transform parent, string name, float w, string? sprite)
    {
        UISprite row = Widgets.Sprite(parent, name, sprite ?? string.Empty, Vector2.Zero, new Vector2(w, 42), 2, sliced: true, collider: true);
        row.GameObject.AddComponent<UIDragScrollView>();
        Widgets.Sprite(row.Transform, "Rule", "white", new Vector2(0, -21), new Vector2(w - 24, 1), 1, color: UITheme.Border.WithAlpha(0.5f));
        // "Label" holds the catalogue name the list logic reads and is not drawn; "Shown" shows it in words.
        UILabel label = Widgets.Label(row.Transform, "Label", string.Empty, 16, new Vector2((-w / 2) + 14, 0), new Vector2(w - 28, 30));
        label.Alpha = 0;
        UILabel shown = Widgets.Label(row.Transform, "Shown", string.Empty, 16, new Vector2((-w / 2) + 14, 0), new Vector2(w - 28, 30), pivot: new Vector2(0, 0.5f), align: TextAlignment.Left, depth: 3);
        CatalogueLabel words = row.GameObject.AddComponent<CatalogueLabel>();
        words.source = label;
        words.shown = shown;
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    // ------------------------------------------------------------------ knobs and dials

    private static void BuildKnobs(Transform main, AudioMixerGroup group)
    {
        UISprite card = Card(main, "KnobsPanel", -185, 90, 572, 180);
        Caption(card.Transform, "SOUND", "cap_sound", -272, 72);
        // Captions say what each knob does to the sound (the knobs keep their object names).
        for (int i = 0; i < ControlTable.Knobs.Count; i++)
        {
            ControlEntry entry = ControlTable.Knobs[i];
            int x = -230 + (i * 92);
            UIWidget parent = Widgets.Area(card.Transform, entry.Name, new Vector2(x, 8), new Vector2(88, 150));
            GameObject knobGo = Widgets.Sprite(parent.Transform, "Knob", "knob_ring", new Vector2(0, 14), new Vector2(76, 76), 2).GameObject;
            UIBoxCollider collider = knobGo.AddComponent<UIBoxCollider>();
            collider.FollowWidget = true;
            UISprite face = Widgets.Sprite(knobGo.Transform, "Foreground", "knob", Vector2.Zero, new Vector2(64, 64), 3);
            Knob knob = knobGo.AddComponent<Knob>();
            knob.foreground = face.Transform;
            knob.am = group;
            knob.default_value = entry.ToPosition(entry.Default);
            knob.id = i + 1;
            ControlReadout readout = Readout(parent.Transform, knobGo, 14, 34.8f, 3.2f, entry, -38, 104, 84);
            readout.knob = knob;
        }
    }

    /// <summary>Dial sensitivity: 200 pixels of combined drag sweep a dial's whole range.</summary>
    public const float DialSensitivity = 0.5f;

    private static void BuildRackDials(Transform main)
    {
        UISprite card = Card(main, "RackPanel", 290, 90, 362, 180);
        Caption(card.Transform, "DELAY", "fx_delay", -167, 72);
        Caption(card.Transform, "FILTER", "fx_filter", 50, 72);
        Widgets.Sprite(card.Transform, "Divider", "white", new Vector2(42, -4), new Vector2(1, 140), 1, color: UITheme.Border.WithAlpha(0.8f));
        // Dial centres 70 apart in the delay group and 62 in the filter group, so neighbouring value arcs (radius
        // 29) never touch and the outer arcs keep the card's inner margin; captions get 76 units so "FEEDBACK"
        // stays at full size next to the short captions beside it.
        float[] xs = [-136, -66, 4, 81, 143];
        for (int i = 0; i < ControlTable.RackDials.Count; i++)
        {
            ControlEntry entry = ControlTable.RackDials[i];
            UIWidget holder = Widgets.Area(card.Transform, entry.Name, new Vector2(xs[i], 8), new Vector2(64, 130));
            Arc(holder.Transform, "Track", new Vector2(0, 16), 29, -90, 90, UITheme.Border.WithAlpha(0.9f), 3);
            GameObject dialGo = Widgets.Area(holder.Transform, "Dial", new Vector2(0, 16), new Vector2(62, 62)).GameObject;
            dialGo.AddComponent<UIBoxCollider>();
            UISprite face = Widgets.Sprite(dialGo.Transform, "Face", "knob", Vector2.Zero, new Vector2(52, 52), 3);
            KrutilkaScr dial = dialGo.AddComponent<KrutilkaScr>();
            dial.V_min_value = entry.Min;
            dial.V_max_value = entry.Max;
            dial.V_chuvstvitelnost = DialSensitivity;
            dial.Obj_rot = face.GameObject;
            // The dial drives its rack setting from its first value on.
            dial.ValueChanged += v => entry.Write(null, v);
            dial.SetValue(entry.Default);
            entry.Write(null, dial.Value);
            ControlReadout readout = Readout(holder.Transform, dialGo, 16, 29, 3, entry, -28, 76, 76);
            readout.dial = dial;
            readout.arcFrom = -90;
            readout.arcTo = 90;
        }
    }

    /// <summary>
    /// The caption (the string of <paramref name="captionKey"/>, in capitals), value label, value arc and readout of a
    /// knob or dial under <paramref name="holder"/>. The caption may reach over its neighbours' boxes, whose words are
    /// short where a long one stands; the value keeps to <paramref name="valueWidth"/> and takes a second line
    /// downwards when its longest texts need it ("Riverbero" over "+10,1 dB").
    /// </summary>
    private static ControlReadout Readout(Transform holder, GameObject control, float arcY, float radius, float width, ControlEntry entry, float captionY, float captionWidth, float valueWidth)
    {
        UILineRenderer arc = Widgets.Line(holder, "Arc", new Vector2(0, arcY), UITheme.Accent, width);
        arc.SortingOrder = 1;
        Widgets.Label(holder, "Caption", string.Empty, 14, new Vector2(0, captionY), new Vector2(captionWidth, 20), font: FontLibrary.SemiBold, key: entry.ShortCaptionKey ?? entry.CaptionKey, upper: true);
        ControlReadout readout = control.AddComponent<ControlReadout>();
        readout.valueLabel = Widgets.Label(holder, "Value", string.Empty, 14, new Vector2(0, captionY - 10), new Vector2(valueWidth, 20), pivot: new Vector2(0.5f, 1), maxLines: 2);
        Quelmora.App.shell.HoverTipSource.On(control, entry.CaptionKey, () => readout.valueLabel?.Text ?? string.Empty);
        readout.arc = arc;
        readout.arcRadius = radius;
        readout.entry = entry;
        return readout;
    }

    /// <summary>The tip box, and tips on the wheels and the top bar's buttons (knobs and dials get theirs with their readouts).</summary>
    private static void AttachTips(ScreenParts parts, UISlider pitch, UISlider modulation)
    {
        Quelmora.App.shell.HoverTip.Attach(parts.UiRoot);
        foreach ((UISlider? wheel, ControlEntry? entry) in new[] { (pitch, ControlTable.PitchWheel), (modulation, ControlTable.ModulationWheel) })
            Quelmora.App.shell.HoverTipSource.On(wheel.GameObject, entry.CaptionKey, () => entry.Caption(entry.ToUnit(wheel.Value)));
        (Transform? Place, string Key)[] buttons =
        [
            (parts.SynthButton?.Transform, "synth_presets"),
            (parts.LoopsButtonPlace, "loops"),
            (parts.RecordingsButtonPlace, "takes"),
            (parts.ShareButtonPlace, "share"),
            (parts.SettingsButtonPlace, "settings"),
            (parts.HelpButtonPlace, "help_button"),
        ];
        foreach ((Transform? place, string? key) in buttons)
        {
            if (place is not null && (place.GameObject.GetComponent<UIButton>() ?? place.GameObject.GetComponentInChildren<UIButton>()) is { } b)
                Quelmora.App.shell.HoverTipSource.On(b.GameObject, key);
        }
    }

    // ------------------------------------------------------------------ keyboard and wheels

    private static GameObject BuildKeyboard(ScreenParts parts, AudioMixerGroup group, out UISlider pitch, out UISlider modulation)
    {
        Transform rt = parts.UiRoot;
        UISprite back = Widgets.Sprite(rt, BackKeyboardPanelName, "white", new Vector2(0, -217.5f), new Vector2(1334, 315), 0, color: Color.FromHex(0x0A0B0E));
        parts.BackKeyboardPanel = back;
        back.LeftAnchor = new AnchorEdge(rt, 0, 0);
        back.RightAnchor = new AnchorEdge(rt, 1, 0);
        back.BottomAnchor = new AnchorEdge(rt, 0, 0);

        // Controls at the keyboard's left end.
        UISprite controls = Card(rt, KeyboardControlsName, -605, -224, 108, 300);
        parts.KeyboardControls = controls.Transform;
        // The wheels rest at their controls' defaults; the pitch wheel springs back there.
        float pitchRest = ControlTable.PitchWheel.ToPosition(ControlTable.PitchWheel.Default);
        pitch = Wheel(controls.Transform, ControlTable.PitchWheel, -25, 10, "PitchCaption");
        SmoothReturnValue spring = pitch.GameObject.AddComponent<SmoothReturnValue>();
        spring.defaultValue = pitchRest;
        pitch.GameObject.AddComponent<CostilInBegin>().value_start = pitchRest;
        modulation = Wheel(controls.Transform, ControlTable.ModulationWheel, 25, 10, "ModCaption");
        modulation.GameObject.AddComponent<CostilInBegin>().value_start = ControlTable.ModulationWheel.ToPosition(ControlTable.ModulationWheel.Default);

        // The keys in a horizontally scrolling, clipping view.
        const float viewW = 1202, viewH = WhiteKeyHeight;
        const float viewX = 58, viewY = -80 - (WhiteKeyHeight / 2);
        GameObject viewGo = Widgets.Panel(rt, KeyboardScrollViewName, 1, new Vector2(viewX, viewY), new Vector2(viewW, viewH), clip: true).GameObject;
        parts.KeyboardScrollView = viewGo.Transform;
        UIScrollView view = viewGo.AddComponent<UIScrollView>();
        view.Movement = ScrollMovement.Horizontal;

        GameObject pianoGo = Widgets.Node(viewGo.Transform, KeyboardName, new Vector2(-viewW / 2, 0));
        pianoGo.AddComponent<audiosave>().mixerGr = group;
        ComputerKeyboard computer = pianoGo.AddComponent<ComputerKeyboard>();
        computer.ScrollView = view;
        MidiKeyboard midiKeys = pianoGo.AddComponent<MidiKeyboard>();
        midiKeys.pitch = pitch;
        midiKeys.modulation = modulation;

        int white = 0;
        for (int midi = SoundKeys.LowestMidi; midi <= SoundKeys.HighestMidi; midi++)
        {
            string name = SoundKeys.NameOf(midi);
            bool isBlack = name.Length > 1 && name[1] == 's';
            UILabel label;
            Key key;
            if (!isBlack)
            {
                float x = (white * WhiteKeyWidth) + (WhiteKeyWidth / 2);
                key = KeyObject(pianoGo.Transform, name, "white", x, 0, WhiteKeyWidth - 2, WhiteKeyHeight, 1, group);
                label = Widgets.Label(key.Transform, "KeyLabel", string.Empty, 16, new Vector2(0, (-WhiteKeyHeight / 2) + 58), new Vector2(40, 22), font: FontLibrary.SemiBold, color: Color.FromHex(0x3A4152), depth: 2);
                if (name[0] == 'C')
                {
                    Widgets.Label(key.Transform, "NoteName", name, 14, new Vector2(0, (-WhiteKeyHeight / 2) + 30), new Vector2(44, 20), color: Color.FromHex(0x7A8192), depth: 2);
                }
                white++;
            }
            else
            {
                // Black keys sit on the boundary before the next white key, nudged as on a real keyboard.
                float nudge = name[0] switch { 'C' => -4f, 'D' => 4f, 'F' => -5f, 'A' => 5f, _ => 0f };
                float x = (white * WhiteKeyWidth) + nudge;
                float y = (WhiteKeyHeight - BlackKeyHeight) / 2;
                key = KeyObject(pianoGo.Transform, name, "black", x, y, BlackKeyWidth, BlackKeyHeight, 4, group);
                label = Widgets.Label(key.Transform, "KeyLabel", string.Empty, 14, new Vector2(0, (-BlackKeyHeight / 2) + 30), new Vector2(28, 20), font: FontLibrary.SemiBold, color: Color.FromHex(0xAEB4C0), depth: 5);
            }
            computer.Register(key, label);
        }

        // A slim scroll bar above the keys: drag it, or use the arrow keys.
        UISprite track = Widgets.Sprite(rt, "KeyboardScrollBar", "slider_track", new Vector2(viewX, -69), new Vector2(viewW, 12), 2, sliced: true, collider: true);
        // The bar has no collider of its own: a press on it lands on the track, whose scroll bar grabs the bar there.
        UISprite thumb = Widgets.Sprite(track.Transform, "Bar", "slider_fill", Vector2.Zero, new Vector2(300, 12), 3, sliced: true);
        UIScrollBar bar = track.GameObject.AddComponent<UIScrollBar>();
        bar.Foreground = thumb;
        track.GameObject.AddComponent<Control>();
        view.HorizontalScrollBar = bar;
        parts.Keyboard = pianoGo;
        return pianoGo;
    }

    private static Key KeyObject(Transform piano, string name, string spriteBase, float x, float y, float w, float h, int depth, AudioMixerGroup group)
    {
        UISprite sprite = Widgets.Sprite(piano, name, spriteBase + "_normal", new Vector2(x, y), new Vector2(w, h), depth, sliced: true);
        GameObject go = sprite.GameObject;
        go.AddComponent<UIBoxCollider>();
        UIButton button = go.AddComponent<UIButton>();
        button.HoverColor = spriteBase == "white" ? new Color(0.93f, 0.97f, 1f, 1) : new Color(1.25f, 1.3f, 1.4f, 1);
        button.PressedColor = Color.White;
        button.Duration = 0.05f;
        AudioSource source = go.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = group;
        go.AddComponent<KeyboardWheelScroll>().step = 7 * WhiteKeyWidth;
        Key key = go.AddComponent<Key>();
        key.Nam_e = spriteBase;
        return key;
    }

    /// <summary>A wheel bound to its control: the slider at the control's default, and its short caption under it.</summary>
    private static UISlider Wheel(Transform parent, ControlEntry entry, float x, float y, string captionName)
    {
        Widgets.Label(parent, captionName, string.Empty, 14, new Vector2(x, -130), new Vector2(52, 20), font: FontLibrary.SemiBold, color: UITheme.TextMuted,
            key: entry.ShortCaptionKey ?? entry.CaptionKey, upper: true);
        float value = entry.ToPosition(entry.Default);
        UISprite track = Widgets.Sprite(parent, entry.Name, "wheel_track", new Vector2(x, y), new Vector2(42, 232), 2, sliced: true, collider: true);
        UISprite thumb = Widgets.Sprite(track.Transform, "Thumb", "wheel_thumb", Vector2.Zero, new Vector2(38, 24), 4, sliced: true, collider: true);
        UISlider slider = track.GameObject.AddComponent<UISlider>();
        slider.FillDirection = FillDirection.BottomToTop;
        slider.Thumb = thumb.Transform;
        slider.SetValue(value, notify: false);
        slider.ForceUpdate();
        return slider;
    }

    // ------------------------------------------------------------------ helpers

    private static UISprite Card(Transform parent, string name, float x, float y, float w, float h) =>
        Widgets.Sprite(parent, name, "panel", new Vector2(x, y), new Vector2(w, h), 0, sliced: true);

    /// <summary>A panel caption named <paramref name="name"/> showing the string of <paramref name="key"/> in capitals.</summary>
    private static void Caption(Transform parent, string name, string key, float x, float y)
    {
        Widgets.Label(parent, name, string.Empty, 14, new Vector2(x, y), new Vector2(200, 20), font: FontLibrary.SemiBold, key: key, upper: true, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left, color: UITheme.Accent);
    }

    private static void Line(Transform parent, string name, Vector2 a, Vector2 b, float width, Color color)
    {
        UILineRenderer line = Widgets.Line(parent, name, color: color, width: width);
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(a, 0));
        line.SetPosition(1, new Vector3(b, 0));
    }

    /// <summary>A static arc (degrees from up, clockwise) drawn with a line renderer.</summary>
    private static void Arc(Transform parent, string name, Vector2 centre, float radius, float from, float to, Color color, float width)
    {
        UILineRenderer line = Widgets.Line(parent, name, centre, color, width);
        const int n = 33;
        line.PositionCount = n;
        for (int i = 0; i < n; i++)
        {
            float a = (from + ((to - from) * i / (n - 1))) * MathF.PI / 180f;
            line.SetPosition(i, new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), 0));
        }
    }

    /// <summary>
    /// Shows the synth grid's drop-down backdrop (and lets it take touches) only while the grid is open, and marks
    /// the MIX button's caption in the accent colour meanwhile, so the button shows that its grid is open.
    /// </summary>
    private sealed class ShowWhileMixOpen : Behaviour
    {
        public UISprite? Backdrop;
        public UILabel? Caption;
        public UILabel? ButtonLabel;

        public override void Update()
        {
            bool open = MIX.clap;
            if (Backdrop is not null)
            {
                Backdrop.Alpha = open ? 1 : 0;
                if (Backdrop.GetComponent<UIBoxCollider>() is { } c)
                    c.Enabled = open;
            }
            if (Caption is not null)
                Caption.Alpha = open ? 1 : 0;
            if (ButtonLabel is not null)
                ButtonLabel.Color = open ? UITheme.Accent : UITheme.Text;
        }
    }

    /// <summary>Shows the computer keyboard's playing range and the keys that move it.</summary>
    private sealed class OctaveHint : Behaviour
    {
        public UILabel? LevelLabel;
        public ComputerKeyboard? Keyboard;
        private int shown = -1;
        private int shownLevel = -1;
        private LanguageFollower? language;

        public override void OnEnable() => (language ??= new LanguageFollower(this, () => shown = -1)).Enable();

        public override void OnDisable() => language?.Disable();

        public override void Update()
        {
            if (Keyboard is not { } keyboard || (keyboard.BaseMidi == shown && keyboard.Level == shownLevel) || GetComponent<UILabel>() is not { } label)
                return;
            shown = keyboard.BaseMidi;
            shownLevel = keyboard.Level;
            int top = Math.Min(SoundKeys.HighestMidi, shown + ComputerKeyboard.Layout.Length - 1);
            label.Text = Localizator.Format("octave_hint", SoundKeys.NameOf(shown), SoundKeys.NameOf(top).Replace('s', '#'));
            if (LevelLabel is not null)
                LevelLabel.Text = Localizator.Format("level_hint", shownLevel, ComputerKeyboard.Velocities.Length);
        }
    }
}

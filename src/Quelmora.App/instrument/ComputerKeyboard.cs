using Quelmora.App.sounds;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// Plays the on-screen keys from the computer keyboard by physical position, as desktop instruments do: the home
/// row A S D F G H J K L ; ' are white keys from C, the row above (W E, T Y U, O P) the black keys between them,
/// so one hand covers an octave and a half from <see cref="BaseMidi"/>. Z and X move the range down and up by an
/// octave and scroll the keyboard to it. Keys held while the range moves release the key they pressed. Labels on
/// the keys show which computer key plays them. C and V lower and raise the level the keys play at, in eight
/// steps (<see cref="Velocities"/>); holding Tab is the sustain pedal.
/// <para>Notes and the pedal play as the window system reports the key, between frames (<see cref="InputState.Posted"/>), not at the
/// next frame, so the sound does not wait for the display. Main thread.</para>
/// </summary>
public sealed class ComputerKeyboard : Behaviour
{
    /// <summary>Computer keys in semitone order from the range's C.</summary>
    public static readonly (KeyCode Code, string Label)[] Layout =
    [
        (KeyCode.A, "A"), (KeyCode.W, "W"), (KeyCode.S, "S"), (KeyCode.E, "E"), (KeyCode.D, "D"), (KeyCode.F, "F"),
        (KeyCode.T, "T"), (KeyCode.G, "G"), (KeyCode.Y, "Y"), (KeyCode.H, "H"), (KeyCode.U, "U"), (KeyCode.J, "J"),
        (KeyCode.K, "K"), (KeyCode.O, "O"), (KeyCode.L, "L"), (KeyCode.P, "P"), (KeyCode.Semicolon, ";"), (KeyCode.Quote, "'"),
    ];

    /// <summary>The MIDI velocity of each level, 1 to 8.</summary>
    public static readonly int[] Velocities = [16, 32, 48, 64, 80, 100, 114, 127];

    /// <summary>The level at start: velocity 100, a strong but not full touch, with room to play louder.</summary>
    public const int DefaultLevel = 6;

    public const int LowestBase = SoundKeys.LowestMidi;
    public const int HighestBase = SoundKeys.HighestMidi - 12;

    /// <summary>MIDI note of the key that A plays (a C).</summary>
    public int BaseMidi = 60;

    /// <summary>The level the computer keys play at, 1 (softest) to 8 (the sample as recorded).</summary>
    public int Level = DefaultLevel;

    /// <summary>The keyboard's scroll view, brought to the playing range when it moves.</summary>
    public UIScrollView? ScrollView;

    private readonly Key?[] keysByMidi = new Key?[SoundKeys.Count];
    private readonly UILabel?[] labelsByMidi = new UILabel?[SoundKeys.Count];
    private readonly Key?[] held = new Key?[Layout.Length];
    private int labelledBase = -1;

    /// <summary>Raised after the playing range moves, with the new base note.</summary>
    public event Action<int>? RangeChanged;

    /// <summary>Registers a key and the label that shows its computer key (either may be looked up later by note).</summary>
    public void Register(Key key, UILabel? label)
    {
        if (SoundKeys.TryGetMidi(key.Name, out int midi))
        {
            keysByMidi[midi - SoundKeys.LowestMidi] = key;
            labelsByMidi[midi - SoundKeys.LowestMidi] = label;
        }
    }

    /// <summary>The key a computer key plays in the current range, or null (outside the keyboard).</summary>
    public Key? KeyFor(KeyCode code)
    {
        for (int i = 0; i < Layout.Length; i++)
        {
            if (Layout[i].Code == code)
                return KeyAt(BaseMidi + i);
        }
        return null;
    }

    public override void Start()
    {
        UpdateLabels();
        BringIntoView();
    }

    public override void OnEnable() => Input.Posted += OnInput;

    public override void OnDisable() => Input.Posted -= OnInput;

    public override void Update()
    {
        // Behind a window that takes the keyboard the shortcuts do nothing.
        if (Quelmora.App.shell.ModalKeyboard.IsTaken(Engine))
            return;
        if (Input.GetKeyDown(KeyCode.Z))
            ShiftOctave(-1);
        if (Input.GetKeyDown(KeyCode.X))
            ShiftOctave(1);
        if (Input.GetKeyDown(KeyCode.C))
            Level = Math.Max(1, Level - 1);
        if (Input.GetKeyDown(KeyCode.V))
            Level = Math.Min(Velocities.Length, Level + 1);
    }

    private void OnInput(InputEvent e)
    {
        if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp))
            return;

        // Behind a window that takes the keyboard a key starts nothing; a key held from before still ends its note.
        bool playing = !Quelmora.App.shell.ModalKeyboard.IsTaken(Engine);
        if (e.Key == KeyCode.Tab)
        {
            if (playing || e.Kind == InputEventKind.KeyUp)
                NotePlaying.For(Engine).SetTabPedal(e.Kind == InputEventKind.KeyDown);
            return;
        }
        for (int i = 0; i < Layout.Length; i++)
        {
            if (Layout[i].Code != e.Key)
                continue;
            if (e.Kind == InputEventKind.KeyDown && playing && held[i] is null && KeyAt(BaseMidi + i) is { } key)
            {
                held[i] = key;
                key.AudioPress(true, Velocities[Math.Clamp(Level, 1, Velocities.Length) - 1]);
            }
            else if (e.Kind == InputEventKind.KeyUp && held[i] is { } pressed)
            {
                held[i] = null;
                if (!pressed.IsDestroyed)
                    pressed.AudioPress(false);
            }
            return;
        }
    }

    /// <summary>Moves the range by whole octaves within the keyboard.</summary>
    public void ShiftOctave(int octaves)
    {
        int next = Math.Clamp(BaseMidi + (12 * octaves), LowestBase, HighestBase);
        if (next == BaseMidi)
            return;
        BaseMidi = next;
        UpdateLabels();
        BringIntoView();
        RangeChanged?.Invoke(BaseMidi);
    }

    /// <summary>The on-screen key of a MIDI note, or null outside the keyboard.</summary>
    public Key? KeyAtNote(int midi) => KeyAt(midi);

    private Key? KeyAt(int midi) =>
        midi is >= SoundKeys.LowestMidi and <= SoundKeys.HighestMidi ? keysByMidi[midi - SoundKeys.LowestMidi] : null;

    private void UpdateLabels()
    {
        if (labelledBase == BaseMidi)
            return;
        labelledBase = BaseMidi;
        for (int m = 0; m < labelsByMidi.Length; m++)
        {
            if (labelsByMidi[m] is { } label)
            {
                int offset = m + SoundKeys.LowestMidi - BaseMidi;
                label.Text = offset >= 0 && offset < Layout.Length ? Layout[offset].Label : string.Empty;
            }
        }
    }

    /// <summary>Scrolls so that the range starts about a third into the view, with keys below it in sight.</summary>
    private void BringIntoView()
    {
        if (ScrollView is null || ScrollView.Panel is not { } panel || KeyAt(BaseMidi) is not { } first)
            return;
        if (first.GetComponent<UIWidget>() is not { } widget)
            return;
        // Root units equal panel units here: the view and its panel are not scaled.
        float keyLeft = widget.WorldCorners[0].X;
        float visibleLeft = panel.WorldCorners[0].X + panel.ClipOffset.X;
        ScrollView.MoveRelative(new System.Numerics.Vector2(visibleLeft + (panel.Width * 0.3f) - keyLeft, 0));
        ScrollView.RestrictWithinBounds(instant: true);
        ScrollView.UpdateScrollbars();
    }
}

namespace Quelmora.App.sounds;

/// <summary>
/// How a pitched preset is played from a General MIDI font: a melodic program (0-based) held for
/// <see cref="Length"/> minus <see cref="Release"/> seconds, then released until the clip ends, the
/// last <see cref="FadeOut"/> seconds faded. Decaying instruments may end earlier on high keys:
/// the length runs from <see cref="Length"/> at C4 and below to <see cref="HighLength"/> at C7.
/// </summary>
internal sealed record GmPitched(int Program, double Length, double Release, double FadeOut, double? HighLength = null)
{
    /// <summary>
    /// For a synth preset that shares its program with one listed before it: its patch, whose filter,
    /// filter envelope, wobble, drive and articulation shape the font's note, so that presets sharing
    /// a program still sound as different as their patches.
    /// </summary>
    public SynthPatch? Voicing { get; init; }

    public double LengthAt(int midi)
    {
        double high = HighLength ?? Length;
        double t = Math.Clamp((midi - 60) / 36.0, 0, 1);
        return Length + (high - Length) * t;
    }
}

/// <summary>
/// One sound of a drum preset from a General MIDI font: a note of the standard percussion kit
/// (<see cref="Kit"/>), or a melodic program played at a note. <see cref="BendSemitones"/> retunes
/// it (pitch bend, ±12 at most), so keys that share a kit note still sound apart across octaves.
/// </summary>
internal readonly record struct GmHit(bool Kit, int Program, int Note, double BendSemitones);

/// <summary>
/// The table from presets to General MIDI: the instrument catalogue and the synth grid to melodic
/// programs, the drum presets' keys to kit notes (or percussive programs). Loops are not in it: they
/// stay on the built-in generator. The drum layout follows the built-in one (the note within the
/// octave picks the instrument, the octave picks an alternative and a tuning), and the kit's own
/// octave from C2 already matches it: kick 36, side stick 37, snare 38, clap 39, ... open hat 46.
/// </summary>
internal static class GmProgramMap
{
    /// <summary>Release tail and fade of the instrument presets; synth presets take theirs from their patches.</summary>
    private static GmPitched Sustained(int program) => new(program, 2.4, 0.5, 0.2);

    private static GmPitched Decaying(int program, double length) => new(program, length, 0.4, 0.3);

    public static readonly IReadOnlyDictionary<string, GmPitched> Pitched = BuildPitched();

    /// <summary>Whether the table plays a preset path ("Keyboards/Piano/") from a font.</summary>
    public static bool Covers(string group, string preset) =>
        Pitched.ContainsKey(SoundCatalogue.PresetPath(group, preset)) || IsDrumKit(group, preset);

    public static bool IsDrumKit(string group, string preset) =>
        group == "Drums" && preset is "Drums solo" or "African percussion" or "Asian_percussion";

    /// <summary>Seconds a drum key renders at most before its tail is trimmed; note-off comes at <see cref="HitGate"/>.</summary>
    public const double HitMaxLength = 3.0;

    public const double HitGate = 0.25;

    /// <summary>The sound of a drum preset's key (MIDI 36..96).</summary>
    public static GmHit Hit(string preset, int midi)
    {
        int slot = midi % 12;
        int octave = (midi - SoundKeys.LowestMidi) / 12;
        bool odd = octave % 2 == 1;

        // lower keys deeper, as in the built-in kits: 1.5 semitones per octave around C4
        double bend = (octave - 2) * 1.5;
        return preset switch
        {
            "Drums solo" => Kit(KitNote(slot, octave, odd), bend),
            "African percussion" => African(slot, odd, bend),
            "Asian_percussion" => Asian(slot, midi, octave, bend),
            _ => throw new ArgumentException($"'{preset}' is not a drum kit preset.", nameof(preset)),
        };
    }

    private static GmHit Kit(int note, double bend) => new(true, 0, note, bend);

    private static int KitNote(int slot, int octave, bool odd) => slot switch
    {
        0 => odd ? 35 : 36,
        1 => odd ? 56 : 37,
        2 => 38,
        3 => 39,
        4 => 40,

        // toms: floor and low toms on the lower keys, mid and high toms above C4
        5 => octave < 2 ? 41 : 47,
        6 => 42,
        7 => octave < 2 ? 43 : 48,
        8 => 44,
        9 => octave < 2 ? 45 : 50,
        10 => 46,
        _ => odd ? 51 : 49,
    };

    private static GmHit African(int slot, bool odd, double bend) => slot switch
    {
        0 => Kit(64, bend),
        1 => Kit(66, bend),
        2 => Kit(65, bend),
        3 => Kit(63, bend),
        4 => Kit(62, bend),
        5 => Kit(63, bend + 5),
        6 => Kit(odd ? 75 : 82, bend),
        7 => Kit(61, bend),
        8 => Kit(odd ? 70 : 69, bend),
        9 => Kit(60, bend),
        10 => Kit(68, bend),
        _ => Kit(67, bend),
    };

    /// <summary>
    /// Taiko (116), wood block for the temple blocks (115), agogo (113), tinkle bell (112) and koto
    /// (107, at the key's own note like the built-in koto); the kit lends what those programs lack:
    /// a side stick for the taiko rim, a Chinese cymbal bent down for the gong, claves for the wooden
    /// clapper and a crash.
    /// </summary>
    private static GmHit Asian(int slot, int midi, int octave, double bend)
    {
        int shift = (octave - 2) * 3;
        return slot switch
        {
            0 => new GmHit(false, 116, 45 + shift, 0),
            1 => Kit(37, bend - 3),
            2 => new GmHit(false, 115, 60 + shift, 0),
            3 => new GmHit(false, 115, 66 + shift, 0),
            4 => Kit(52, bend - 7),
            5 => new GmHit(false, 113, 72 + shift, 0),
            6 => new GmHit(false, 112, 72 + shift, 0),
            7 => new GmHit(false, 107, midi, 0),
            8 => new GmHit(false, 112, 78 + shift, 0),
            9 => new GmHit(false, 107, midi, 0),
            10 => Kit(75, bend - 4),
            _ => Kit(49, bend),
        };
    }

    private static Dictionary<string, GmPitched> BuildPitched()
    {
        var d = new Dictionary<string, GmPitched>(StringComparer.Ordinal)
        {
            ["Winds/Trumpet/"] = Sustained(56),
            ["Winds/Saxophone/"] = Sustained(65),
            ["Winds/Wood winds/"] = Sustained(73),
            ["Electro/Electric guitar/"] = Decaying(29, 2.5),
            ["Keyboards/Piano/"] = Decaying(0, 3.0) with { HighLength = 1.6 },
            ["Keyboards/Grand piano/"] = Decaying(1, 4.0) with { HighLength = 2.2 },
            ["Keyboards/Garmon/"] = Sustained(21) with { Length = 2.2 },
            ["Keyboards/Clavecin/"] = Decaying(6, 2.2),
            ["Keyboards/Organ/"] = Sustained(16) with { Length = 2.0, Release = 0.3 },
            ["String/Guitar/"] = Decaying(24, 2.5),
            ["String/Violin/"] = Sustained(40),
            ["String/Harp/"] = Decaying(46, 2.5),
            ["Drums/Glockenspiel/"] = Decaying(9, 2.5),
            ["Voices/Mens vocal/"] = Sustained(52),
        };

        // the synth presets keep the lengths of their built-in patches (note-off at the patch's gate)
        (string Path, int Program)[] synths =
        [
            ("Electro/Electro bass/", 38), ("Electro/Synth keys/", 4), ("Electro/Electro Synth 1/", 80), ("Electro/Electro Synth 2/", 63),
            ("Bass/Deep saw/", 38), ("Bass/Drive bass/", 39), ("Bass/Oi bass/", 38), ("Bass/Pulse bass/", 39), ("Bass/Roll bass/", 38),
            ("Bass/Square bass/", 39), ("Bass/Danwob/", 87), ("Bass/Shyrlee/", 39), ("Bass/Simdub/", 35), ("Bass/Sublin/", 38),
            ("Lead/303 lead/", 80), ("Lead/Brass lead/", 62), ("Lead/Drive lead/", 84), ("Lead/Plucked lead/", 83), ("Lead/Saw lead/", 81),
            ("Lead/Bufo/", 82), ("Lead/Crysher/", 84), ("Lead/Fleanger/", 86), ("Lead/Funtage/", 87), ("Lead/Spooky lead/", 85),
            ("Pad/Belly/", 90), ("Pad/Mystic/", 88), ("Pad/Rainy/", 92), ("Pad/Sea/", 95), ("Pad/Spacy/", 94),
            ("Pad/Warmy/", 89), ("Pad/Alpitad/", 93), ("Pad/Coutfmur/", 91), ("Pad/Empathy/", 88), ("Pad/Pressure/", 90),
        ];
        // The first preset on a program plays it as the font has it; the others on the same program
        // go through their own patch's voicing, so no two sound the same.
        var taken = new HashSet<int>();
        foreach ((string path, int program) in synths)
        {
            SynthPatch patch = SynthPresets.ByPath[path];
            double release = patch.Length - patch.Gate;
            d[path] = new GmPitched(program, patch.Length, release, Math.Clamp(release * 0.5, 0.08, 0.3)) { Voicing = taken.Add(program) ? null : patch };
        }

        return d;
    }
}

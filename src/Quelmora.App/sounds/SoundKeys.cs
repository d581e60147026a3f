namespace Quelmora.App.sounds;

/// <summary>
/// The keyboard's range and key object names. A key's object name is its sample's file name, so names
/// are plain path segments: the note letter, "s" for sharp (no '#', which breaks file URLs), the octave
/// (C4 = MIDI 60, A4 = 440 Hz). 61 keys, C2 (MIDI 36) to C7 (MIDI 96): "C2", "Cs2", "D2", ... "B6", "C7".
/// </summary>
public static class SoundKeys
{
    public const int LowestMidi = 36;
    public const int HighestMidi = 96;
    public const int Count = HighestMidi - LowestMidi + 1;

    private static readonly string[] Letters = ["C", "Cs", "D", "Ds", "E", "F", "Fs", "G", "Gs", "A", "As", "B"];

    private static readonly string[] AllNames = BuildNames();

    private static readonly Dictionary<string, int> MidiByName = BuildIndex();

    /// <summary>Every key name from the lowest to the highest key.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    /// <summary>Name of a MIDI note inside the range.</summary>
    public static string NameOf(int midi)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(midi, LowestMidi);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(midi, HighestMidi);
        return AllNames[midi - LowestMidi];
    }

    /// <summary>MIDI note of a key name; false for anything that is not one of <see cref="Names"/>.</summary>
    public static bool TryGetMidi(string name, out int midi) => MidiByName.TryGetValue(name, out midi);

    /// <summary>Equal-tempered frequency in Hz, A4 = 440 Hz.</summary>
    public static double FrequencyOf(int midi) => DetMath.NoteHz(midi);

    private static string[] BuildNames()
    {
        string[] names = new string[Count];
        for (int m = LowestMidi; m <= HighestMidi; m++)
        {
            names[m - LowestMidi] = Letters[m % 12] + ((m / 12) - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return names;
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < AllNames.Length; i++)
        {
            d[AllNames[i]] = LowestMidi + i;
        }

        return d;
    }
}

namespace Quelmora.App.sounds;

/// <summary>A named group (category, synth group or loop pack) and its entries in list order.</summary>
public sealed record PresetGroup(string Name, IReadOnlyList<string> Presets);

/// <summary>
/// The sound catalogue as the generator knows it, names exactly as the lists show them (they are folder
/// and file names of resource paths). Samples: "sound/preset/" + group + "/" + preset + "/" + key name,
/// for the instrument categories and the synth groups alike; loops: "sound/loop/" + pack + "/" + loop.
/// </summary>
public static class SoundCatalogue
{
    public const string PresetRoot = "sound/preset/";
    public const string LoopRoot = "sound/loop/";

    /// <summary>The preset path every key starts on.</summary>
    public const string DefaultPresetPath = "Keyboards/Piano/";

    /// <summary>The category whose presets loop while a key is held.</summary>
    public const string LoopCategory = "Loop";

    public static IReadOnlyList<PresetGroup> Categories { get; } =
    [
        new("Winds", ["Trumpet", "Saxophone", "Wood winds"]),
        new("Electro", ["Electro bass", "Synth keys", "Electric guitar", "Electro Synth 1", "Electro Synth 2"]),
        new("Keyboards", ["Piano", "Grand piano", "Garmon", "Clavecin", "Organ"]),
        new("String", ["Guitar", "Violin", "Harp"]),
        new("Drums", ["African percussion", "Asian_percussion", "Drums solo", "Glockenspiel"]),
        new("Voices", ["Mens vocal"]),
        new(LoopCategory, ["Drum and Bass", "Dubstep", "Hip-Hop", "House", "Trap"]),
    ];

    public static IReadOnlyList<PresetGroup> SynthGroups { get; } =
    [
        new("Bass", ["Deep saw", "Drive bass", "Oi bass", "Pulse bass", "Roll bass", "Square bass", "Danwob", "Shyrlee", "Simdub", "Sublin"]),
        new("Lead", ["303 lead", "Brass lead", "Drive lead", "Plucked lead", "Saw lead", "Bufo", "Crysher", "Fleanger", "Funtage", "Spooky lead"]),
        new("Pad", ["Belly", "Mystic", "Rainy", "Sea", "Spacy", "Warmy", "Alpitad", "Coutfmur", "Empathy", "Pressure"]),
    ];

    /// <summary>The loop packs with their ten loops ("Нouse" starts with Cyrillic En, U+041D).</summary>
    public static IReadOnlyList<PresetGroup> LoopPacks { get; } =
    [
        new("DnB", ["Bass-1", "Bass-2", "Bass-3", "Bass-4", "Drums-1", "Drums-2", "Synth-1", "Synth-2", "Synth-3", "Synth-4"]),
        new("Dub", ["Bass-1", "Bass-2", "Bass-3", "Bass-4", "Drums-1", "Drums-2", "Synth-1", "Synth-2", "Synth-3", "Synth-4"]),
        new("\u041Douse", ["Arp", "Bass_", "Drums_", "Pad_", "Synth", "Bass-1", "Kick_snare", "Perc", "Plucked_guitar", "Synths"]),
        new("Trap", ["Bass-1", "Bass-2", "Drums-1", "Drums-2", "Subbass-1", "Synth-1", "Synth-2", "Synth-3", "Synth-4", "Synth-5"]),
    ];

    /// <summary>"Keyboards" + "Piano" gives "Keyboards/Piano/" (with the trailing slash the keys expect).</summary>
    public static string PresetPath(string group, string preset) => group + "/" + preset + "/";

    public static string SamplePath(string presetPath, string keyName) => PresetRoot + presetPath + keyName;

    public static string LoopPath(string pack, string loop) => LoopRoot + pack + "/" + loop;

    /// <summary>Every instrument and synth preset path ("Winds/Trumpet/", ..., "Pad/Pressure/").</summary>
    public static IEnumerable<string> AllPresetPaths =>
        Categories.Concat(SynthGroups).SelectMany(g => g.Presets.Select(p => PresetPath(g.Name, p)));

    /// <summary>Every resource path the generator serves: all samples of all presets, then all pack loops.</summary>
    public static IEnumerable<string> AllResourcePaths =>
        AllPresetPaths.SelectMany(p => SoundKeys.Names.Select(k => SamplePath(p, k)))
            .Concat(LoopPacks.SelectMany(g => g.Presets.Select(l => LoopPath(g.Name, l))));

    /// <summary>Whether a group/preset pair is in the instrument catalogue or the synth grid.</summary>
    public static bool IsPreset(string group, string preset) =>
        Categories.Concat(SynthGroups).Any(g => g.Name == group && g.Presets.Contains(preset));

    public static bool IsLoop(string pack, string loop) =>
        LoopPacks.Any(g => g.Name == pack && g.Presets.Contains(loop));
}

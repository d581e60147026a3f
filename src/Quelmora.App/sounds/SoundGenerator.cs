namespace Quelmora.App.sounds;

/// <summary>What a resource path names: a preset sample (group, preset, key) or a pack loop.</summary>
public readonly record struct SoundId(string Group, string Preset, string Key, bool IsLoop)
{
    /// <summary>The preset path ("Keyboards/Piano/") of a sample, or "pack/" of a loop.</summary>
    public string PresetPath => Group + "/" + Preset + "/";
}

/// <summary>
/// The built-in, deterministic sound generator: one mono sample per key of every instrument preset
/// and synth preset, and every pack loop, at <see cref="SampleRate"/>. Pure computation, thread-safe,
/// no shared state: the same arguments give the same samples on every run and machine.
/// </summary>
public static class SoundGenerator
{
    public const int SampleRate = 48000;

    /// <summary>Bumped whenever any sound changes; cached renders of another version are stale.</summary>
    public const int Version = 6;

    /// <summary>
    /// Seeds the noise and phases of every sound. It stays put when <see cref="Version"/> moves, so a
    /// change to one model leaves every other sound as it was.
    /// </summary>
    private const int SeedVersion = 1;

    /// <summary>Bars per loop of a "Loop" preset key, and per pack loop.</summary>
    public const int PresetLoopBars = 2;
    public const int PackLoopBars = 4;

    /// <summary>Parses "sound/preset/" + group + "/" + preset + "/" + key or "sound/loop/" + pack + "/" + loop; false for any other path.</summary>
    public static bool TryParse(string path, out SoundId id)
    {
        id = default;
        if (path.StartsWith(SoundCatalogue.PresetRoot, StringComparison.Ordinal))
        {
            string[] parts = path[SoundCatalogue.PresetRoot.Length..].Split('/');
            if (parts.Length == 3 && SoundCatalogue.IsPreset(parts[0], parts[1]) && SoundKeys.TryGetMidi(parts[2], out _))
            {
                id = new SoundId(parts[0], parts[1], parts[2], false);
                return true;
            }

            return false;
        }

        if (path.StartsWith(SoundCatalogue.LoopRoot, StringComparison.Ordinal))
        {
            string[] parts = path[SoundCatalogue.LoopRoot.Length..].Split('/');
            if (parts.Length == 2 && SoundCatalogue.IsLoop(parts[0], parts[1]))
            {
                id = new SoundId(parts[0], parts[1], "", true);
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a preset sounds at the pitch of its keys (everything but the drum kits and loops).</summary>
    public static bool IsPitched(string group, string preset) =>
        group != SoundCatalogue.LoopCategory && (group != "Drums" || preset == "Glockenspiel");

    /// <summary>Renders the sample of one key of a preset; throws for names outside the catalogue.</summary>
    public static float[] RenderKey(string group, string preset, string keyName)
    {
        if (!SoundCatalogue.IsPreset(group, preset) || !SoundKeys.TryGetMidi(keyName, out int midi))
        {
            throw new ArgumentException($"No built-in sound for '{group}/{preset}/{keyName}'.");
        }

        string path = SoundCatalogue.PresetPath(group, preset);
        ulong seed = Rng.Seed(path + keyName, SeedVersion);
        double hz = SoundKeys.FrequencyOf(midi);

        if (group == SoundCatalogue.LoopCategory)
        {
            (LoopRole role, int variation) = Loops.KeyRole(midi);
            return Mastering.FinishLoop(Loops.Render(Loops.Genres[preset], role, variation, PresetLoopBars, seed));
        }

        if (group == "Drums" && preset != "Glockenspiel")
        {
            DrumVoice v = Drums.VoiceFor(preset, midi);
            double[] hit = Drums.Render(v.Hit, v.Tune, seed, hz);
            return Mastering.FinishHit(hit, v.PeakDb, Math.Min(0.4, hit.Length / (double)SampleRate * 0.15));
        }

        if (SynthPresets.ByPath.TryGetValue(path, out SynthPatch? patch))
        {
            return Mastering.FinishPitched(SynthEngine.Render(patch, hz, seed), 0.08);
        }

        double[] raw = path switch
        {
            "Winds/Trumpet/" => Instruments.Trumpet(hz, seed),
            "Winds/Saxophone/" => Instruments.Saxophone(hz, seed),
            "Winds/Wood winds/" => Instruments.WoodWinds(hz, seed),
            "Electro/Electric guitar/" => Instruments.ElectricGuitar(hz, seed),
            "Keyboards/Piano/" => Instruments.Piano(hz, midi, false, seed),
            "Keyboards/Grand piano/" => Instruments.Piano(hz, midi, true, seed),
            "Keyboards/Garmon/" => Instruments.Garmon(hz, seed),
            "Keyboards/Clavecin/" => Instruments.Clavecin(hz, seed),
            "Keyboards/Organ/" => Instruments.Organ(hz, seed),
            "String/Guitar/" => Instruments.NylonGuitar(hz, seed),
            "String/Violin/" => Instruments.Violin(hz, seed),
            "String/Harp/" => Instruments.Harp(hz, seed),
            "Drums/Glockenspiel/" => Instruments.Glockenspiel(hz, seed),
            "Voices/Mens vocal/" => Instruments.MensVocal(hz, seed),
            _ => throw new InvalidOperationException($"No model for preset '{path}'."),
        };
        bool sustained = path is "Winds/Trumpet/" or "Winds/Saxophone/" or "Winds/Wood winds/" or "Keyboards/Garmon/" or "Keyboards/Organ/" or "String/Violin/" or "Voices/Mens vocal/";
        return Mastering.FinishPitched(raw, sustained ? 0.2 : 0.3);
    }

    /// <summary>Renders a pack loop ("sound/loop/" + pack + "/" + loop); throws for names outside the loop table.</summary>
    public static float[] RenderLoop(string pack, string loop)
    {
        if (!SoundCatalogue.IsLoop(pack, loop))
        {
            throw new ArgumentException($"No built-in loop '{pack}/{loop}'.");
        }

        (LoopRole role, int variation) = Loops.PackRole(loop);
        ulong seed = Rng.Seed(pack + "/" + loop, SeedVersion);
        return Mastering.FinishLoop(Loops.Render(Loops.Genres[pack], role, variation, PackLoopBars, seed));
    }

    /// <summary>Renders whatever a parsed id names.</summary>
    public static float[] Render(in SoundId id) => id.IsLoop ? RenderLoop(id.Group, id.Preset) : RenderKey(id.Group, id.Preset, id.Key);
}

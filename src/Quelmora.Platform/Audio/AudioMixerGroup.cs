namespace Quelmora.Platform.Audio;

/// <summary>The effect units a mixer group can hold. Their parameters are documented on each unit.</summary>
public enum MixerEffectType
{
    /// <summary>Two-pole high-pass; parameter 0: cutoff in Hz.</summary>
    Highpass,

    /// <summary>Resonant two-pole low-pass; parameter 0: cutoff position 0..5000; parameter 1: resonance 0..10.</summary>
    ResonantLowpass,

    /// <summary>Stereo chorus; parameter 0: depth 0..1; parameter 1: wet mix 0..1.</summary>
    Chorus,

    /// <summary>Reverb on top of the dry signal; parameter 0: wet level in millibels; parameter 1: decay factor.</summary>
    Reverb,

    /// <summary>Plain gain; parameter 0: gain factor 0..1, gliding.</summary>
    Gain,

    /// <summary>Resonant bell at 1 kHz; parameter 0: amount 1..10.</summary>
    Resonance,
}

/// <summary>
/// A group of a mixer: a bus that sources route to, with effect units in order, feeding its parent
/// (the master feeds the output). Main thread.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<MixerEffectType> effects = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The group this one feeds; null for the master.</summary>
    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<MixerEffectType> Effects => effects;

    internal int Index { get; }

    /// <summary>Appends an effect unit and returns its index in this group.</summary>
    public int AddEffect(MixerEffectType type)
    {
        Mixer.ThrowIfRealized();
        effects.Add(type);
        return effects.Count - 1;
    }

    public override string ToString() => Name;
}

using Quelmora.Platform.Audio.Dsp;

namespace Quelmora.Platform.Audio;

/// <summary>What the mixer effects make of their parameter values, for captions and docs that show the real units.</summary>
public static class MixerEffectCurves
{
    /// <summary>The <see cref="MixerEffectType.ResonantLowpass"/> corner in Hz for a cutoff position: 20 Hz × 1000^(v / 5000), 20 Hz to 20 kHz.</summary>
    public static float LowpassCutoffHz(float position) => ResonantLowpassUnit.CutoffHz(position);

    /// <summary>The <see cref="MixerEffectType.ResonantLowpass"/> Q for a resonance value: 0.707 × 15^(v / 10), up to about 10.6.</summary>
    public static float LowpassQ(float resonance) => ResonantLowpassUnit.QFor(resonance);

    /// <summary>The <see cref="MixerEffectType.Reverb"/> wet gain for a level in millibels: 10^(mB / 2000), 0 at −10000.</summary>
    public static float ReverbGain(float millibels) => ReverbUnit.LevelGain(millibels);

    /// <summary>Seconds the <see cref="MixerEffectType.Reverb"/> tail takes to fall by 60 dB for a decay value.</summary>
    public static float ReverbTailSeconds(float decay) => decay * ReverbUnit.SecondsPerDecayUnit;
}

using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.effects;

/// <summary>
/// The app's mixer: "Master" ← "Instrument" (the keys' one-shot voices) and "Master" ← "Loops"
/// (the loop player). Exposed parameters, their ranges and what they drive (the curves are the
/// helpers below, which the controls' captions use too):
/// <list type="table">
/// <item><term>Resonance</term><description>1..10 (default 1, flat): the master's resonant bell at 1 kHz, +2 dB per unit above 1, Q = (amount + 1) / 2.</description></item>
/// <item><term>Highpass</term><description>Hz, 0..20000 (default 0, transparent): two-pole high-pass on Instrument.</description></item>
/// <item><term>CutoffLowPass</term><description>0..5000 (default 5000, open): resonant low-pass on Instrument at <see cref="LowpassCutoffHz"/>.</description></item>
/// <item><term>ResonanceLowPass</term><description>0..10 (default 0, no peak): that low-pass's Q, <see cref="LowpassQ"/>.</description></item>
/// <item><term>Depth</term><description>0..1 (default 0): chorus sweep ±6 ms × depth around 12 ms on Instrument.</description></item>
/// <item><term>Wetmix</term><description>0..1 (default 0, dry): chorus mix, out = dry × (1 − w/2) + chorus × w/2.</description></item>
/// <item><term>Reverb</term><description>millibels, −10000..2000 (default −10000, off): send level of the reverbs on Instrument and Loops, gain <see cref="ReverbGain"/>; −10000 is silence.</description></item>
/// <item><term>Decay</term><description>0..10 (default 1): those reverbs' decay, 60 dB down after <see cref="ReverbTailSeconds"/>; 0 switches the tail off.</description></item>
/// <item><term>LoopsVolume</term><description>0..1 (default 1): the Loops group's gain.</description></item>
/// </list>
/// Every default leaves the sound exactly as the voices play it, except the low-pass's 20 kHz corner.
/// </summary>
public static class InstrumentMixer
{
    public const string InstrumentGroup = "Instrument";
    public const string LoopsGroup = "Loops";

    /// <summary>The exposed gain of the Loops group.</summary>
    public const string LoopsVolume = "LoopsVolume";

    /// <summary>The low-pass corner in Hz for a "CutoffLowPass" value: 20 Hz × 1000^(v / 5000), 20 Hz to 20 kHz.</summary>
    public static float LowpassCutoffHz(float value) => MixerEffectCurves.LowpassCutoffHz(value);

    /// <summary>The low-pass's Q for a "ResonanceLowPass" value: 0.707 × 15^(v / 10), up to about 10.6.</summary>
    public static float LowpassQ(float value) => MixerEffectCurves.LowpassQ(value);

    /// <summary>The reverb send's gain for a "Reverb" value in millibels: 10^(mB / 2000), 0 at −10000.</summary>
    public static float ReverbGain(float millibels) => MixerEffectCurves.ReverbGain(millibels);

    /// <summary>Seconds the reverb tail takes to fall by 60 dB for a "Decay" value.</summary>
    public static float ReverbTailSeconds(float decay) => MixerEffectCurves.ReverbTailSeconds(decay);

    public static AudioMixer Create(string name = "InstrumentMixer")
    {
        var mixer = new AudioMixer(name);
        AudioMixerGroup instrument = mixer.AddGroup(InstrumentGroup);
        AudioMixerGroup loops = mixer.AddGroup(LoopsGroup);

        int resonance = mixer.Master.AddEffect(MixerEffectType.Resonance);
        int highpass = instrument.AddEffect(MixerEffectType.Highpass);
        int lowpass = instrument.AddEffect(MixerEffectType.ResonantLowpass);
        int chorus = instrument.AddEffect(MixerEffectType.Chorus);
        int reverb = instrument.AddEffect(MixerEffectType.Reverb);
        int loopReverb = loops.AddEffect(MixerEffectType.Reverb);
        int loopGain = loops.AddEffect(MixerEffectType.Gain);

        mixer.ExposeParameter("Resonance", 1f, 1f, 10f, new MixerParameterBinding(mixer.Master, resonance, 0));
        mixer.ExposeParameter("Highpass", 0f, 0f, 20000f, new MixerParameterBinding(instrument, highpass, 0));
        mixer.ExposeParameter("CutoffLowPass", 5000f, 0f, 5000f, new MixerParameterBinding(instrument, lowpass, 0));
        mixer.ExposeParameter("ResonanceLowPass", 0f, 0f, 10f, new MixerParameterBinding(instrument, lowpass, 1));
        mixer.ExposeParameter("Depth", 0f, 0f, 1f, new MixerParameterBinding(instrument, chorus, 0));
        mixer.ExposeParameter("Wetmix", 0f, 0f, 1f, new MixerParameterBinding(instrument, chorus, 1));
        mixer.ExposeParameter("Reverb", -10000f, -10000f, 2000f, new MixerParameterBinding(instrument, reverb, 0), new MixerParameterBinding(loops, loopReverb, 0));
        mixer.ExposeParameter("Decay", 1f, 0f, 10f, new MixerParameterBinding(instrument, reverb, 1), new MixerParameterBinding(loops, loopReverb, 1));
        mixer.ExposeParameter(LoopsVolume, 1f, 0f, 1f, new MixerParameterBinding(loops, loopGain, 0));
        return mixer;
    }

    /// <summary>
    /// The app's mixer, one per engine so that scene loads do not pile up mixers in the audio graph; with
    /// <paramref name="reset"/> every exposed parameter goes back to its default (a screen being built).
    /// </summary>
    public static AudioMixer Shared(Engine engine, bool reset = false)
    {
        var holder = engine.GetService<SharedHolder>();
        if (holder is null)
        {
            holder = new SharedHolder(Create());
            engine.SetService(holder);
        }

        if (reset)
        {
            foreach (var name in holder.Mixer.ExposedParameters.ToArray())
            {
                holder.Mixer.ClearFloat(name);
            }
        }

        return holder.Mixer;
    }

    private sealed record SharedHolder(AudioMixer Mixer);
}

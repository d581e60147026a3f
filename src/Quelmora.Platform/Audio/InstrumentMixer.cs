namespace Quelmora.Platform.Audio;

/// <summary>
/// The app's mixer: "Master" ← "Instrument" (the keys' one-shot voices) and "Master" ← "Loops"
/// (the loop player). Exposed parameters, their units and what they drive:
/// <list type="table">
/// <item><term>Resonance</term><description>1..10 (default 1, flat): the master's resonant bell at 1 kHz, +2 dB per unit above 1, Q = (amount + 1) / 2.</description></item>
/// <item><term>Highpass</term><description>Hz, 0..20000 (default 0, transparent): two-pole high-pass on Instrument; at 1000 Hz, 100 Hz is about 40 dB down.</description></item>
/// <item><term>CutoffLowPass</term><description>0..5000 (default 5000, open): resonant low-pass on Instrument, cutoff 20 Hz × 1000^(v / 5000), so 0 → 20 Hz, 2500 → 632 Hz, 5000 → 20 kHz.</description></item>
/// <item><term>ResonanceLowPass</term><description>0..10 (default 0, no peak): that low-pass's Q = 0.707 × 15^(v / 10), up to about 10.6.</description></item>
/// <item><term>Depth</term><description>0..1 (default 0): chorus sweep ±6 ms × depth around 12 ms on Instrument.</description></item>
/// <item><term>Wetmix</term><description>0..1 (default 0, dry): chorus mix, out = dry × (1 − w/2) + chorus × w/2.</description></item>
/// <item><term>Reverb</term><description>millibels, −10000..2000 (default −10000, off): send level of the reverbs on Instrument and Loops, gain 10^(mB / 2000); a steady tone's tail sits about 18 dB under the dry tone at 0 mB and 3 dB under at +1500 mB; −10000 is silence.</description></item>
/// <item><term>Decay</term><description>0..10 (default 1): those reverbs' decay, 60 dB down after 3 s × value; 0 switches the tail off.</description></item>
/// </list>
/// Every default leaves the sound exactly as the voices play it, except the low-pass's 20 kHz corner.
/// </summary>
public static class InstrumentMixer
{
    public const string InstrumentGroup = "Instrument";
    public const string LoopsGroup = "Loops";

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

        mixer.ExposeParameter("Resonance", 1f, 1f, 10f, new MixerParameterBinding(mixer.Master, resonance, 0));
        mixer.ExposeParameter("Highpass", 0f, 0f, 20000f, new MixerParameterBinding(instrument, highpass, 0));
        mixer.ExposeParameter("CutoffLowPass", 5000f, 0f, 5000f, new MixerParameterBinding(instrument, lowpass, 0));
        mixer.ExposeParameter("ResonanceLowPass", 0f, 0f, 10f, new MixerParameterBinding(instrument, lowpass, 1));
        mixer.ExposeParameter("Depth", 0f, 0f, 1f, new MixerParameterBinding(instrument, chorus, 0));
        mixer.ExposeParameter("Wetmix", 0f, 0f, 1f, new MixerParameterBinding(instrument, chorus, 1));
        mixer.ExposeParameter("Reverb", -10000f, -10000f, 2000f, new MixerParameterBinding(instrument, reverb, 0), new MixerParameterBinding(loops, loopReverb, 0));
        mixer.ExposeParameter("Decay", 1f, 0f, 10f, new MixerParameterBinding(instrument, reverb, 1), new MixerParameterBinding(loops, loopReverb, 1));
        return mixer;
    }
}

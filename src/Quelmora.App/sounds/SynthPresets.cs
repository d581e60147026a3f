/*
 * Supplies the synth presets as a table of ready-made patches, each of which SynthEngine.Render
 * can turn into samples given a pitch and a seed. Shared envelopes feed three base patches, and
 * the entries copy a base using `with` and change what sets them apart, so an edit to a base
 * reaches every entry that does not override that property. Static fields initialise from top to
 * bottom: envelopes must stay above the bases, and the bases above the table, or they would be
 * read before they are set. Nothing here depends on the note; the patch's own CutoffFor and AmpFor
 * apply key tracking at render time.
 */
namespace Quelmora.App.sounds;

/// <summary>The patches of the synth grid (Bass, Lead, Pad) and of the Electro category's synth presets.</summary>
internal static class SynthPresets
{
    // a synth bass speaks and then falls away, about 16 dB a second, like a plucked string
    private static readonly Adsr BassAmp = new(0.004, 2.5, 0.08, 0.15);
    // ...and the plucked kind dies away completely, faster the higher it is played
    private static readonly Adsr PluckedBassAmp = new(0.005, 2.3, 0, 0.2);
    /// <summary>
    /// Holds at 0.8 of the peak, about 2 dB down, once the decay is over. That plateau matters
    /// beyond the sound: lead notes are given a sustain loop, and SustainLoops.Find accepts just
    /// the stretch whose smoothed level stays at or above 70% of the note's typical level. An
    /// envelope that kept falling through the gate would shorten that stretch or leave none, and
    /// the note would then have no loop.
    /// </summary>
    private static readonly Adsr LeadAmp = new(0.006, 0.4, 0.8, 0.25);
    // a driven lead settles a few decibels under its attack
    private static readonly Adsr DrivenLeadAmp = new(0.006, 0.8, 0.55, 0.25);
    /// <summary>
    /// The 0.5 release is matched to the Pad base's timing: a gate of 2.3 plus 0.5 makes 2.8,
    /// inside the 3.0 second render. A longer release risks being cut off at the last sample,
    /// because Render stops at Length whatever the level is. An entry that gives its own Amp
    /// replaces all four stages at once, so it has to restate the release too.
    /// </summary>
    private static readonly Adsr PadAmp = new(0.3, 1.2, 0.8, 0.5);

    /// <summary>
    /// Leaves 0.4 seconds after the gate for the release. DecayKeyTracking stays at zero here, so
    /// the decay is the same on every key; entries that take PluckedBassAmp set it to 0.8
    /// themselves. For those, a note at 261.6 Hz is twice the 130.8 Hz reference, and the 2.3
    /// second decay becomes 2.3 × 2^-0.8, about 1.3 seconds. An entry that shortens Length must
    /// lower Gate with it, as the roll bass does with 1.2 and 0.8.
    /// </summary>
    private static readonly SynthPatch Bass = new() { Amp = BassAmp, Length = 2.0, Gate = 1.6 };
    /// <summary>
    /// The vibrato starts at 0.9 seconds and takes 0.4 to fade in, so it reaches full depth at 1.3,
    /// before the gate closes at 1.6. Ten cents is a relative deviation of about 0.0058, or some
    /// 2.5 Hz either way at 440 Hz; at 1.1 seconds it is half that. An entry that wants a steady
    /// pitch must set VibratoCents to 0, since leaving it out inherits this value.
    /// </summary>
    private static readonly SynthPatch Lead = new() { Amp = LeadAmp, Length = 2.0, Gate = 1.6, VibratoCents = 10, VibratoDelay = 0.9 };
    /// <summary>
    /// With Lp24 off, Render skips the second filter stage, which gives a gentler slope; darker
    /// pads turn it back on. A KeyTrack of 0.25 makes the cutoff rise by a factor of only 2^0.25,
    /// about 1.19, for each octave. The longer render also suits slow attacks: SustainLoops.Find
    /// looks for a steady level no earlier than a fifth of the way in, which is 0.6 seconds of 3.0,
    /// after even the slowest pad attack here (0.529).
    /// </summary>
    private static readonly SynthPatch Pad = new() { Amp = PadAmp, Length = 3.0, Gate = 2.3, Lp24 = false, KeyTrack = 0.25 };

    /// <summary>
    /// Keys match by exact case and include the trailing slash. They also decide looping:
    /// SustainLoops.IsSustained tests for the "Lead/" and "Pad/" prefixes and names the two Electro
    /// Synth paths in full, so renaming a key can silently change whether its notes loop. A
    /// repeated key would overwrite the earlier entry without an error. Where KeyTrack is 0 the
    /// cutoff is fixed, but Render still keeps it at 1.5 times the note or higher: Electro Synth 2
    /// has a base of 2.5 × 261.6, about 654 Hz, and before its envelope opens, that floor takes
    /// over above roughly 436 Hz.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SynthPatch> ByPath = new Dictionary<string, SynthPatch>(StringComparer.Ordinal)
    {
        ["Electro/Electro bass/"] = Bass with { Oscs = [new(Wave.Sine), new(Wave.Saw, 0, 0.5), new(Wave.Square, 0, 0.3)], Lp24 = false, Cutoff = 2, Resonance = 1, FilterEnvOctaves = 2.5, FilterEnv = new(0.001, 0.15, 0, 0.1), Amp = PluckedBassAmp, DecayKeyTracking = 0.8 },
        ["Electro/Synth keys/"] = new SynthPatch { Oscs = [], FmRatio = 1, FmIndex = 1.0, FmIndexEnd = 0.35, FmDecay = 0.3, FmKeyTracking = 1.8, TineRatio = 21, TineLevel = 0.1, TineDecay = 0.3, Cutoff = 20, Amp = new(0.002, 18, 0.1, 0.4), DecayKeyTracking = 1.1, Length = 2.2, Gate = 1.6 },
        ["Electro/Electro Synth 1/"] = Lead with { Oscs = [new(Wave.Square)], Unison = 3, SpreadCents = 6.5, SideLevel = 0.35, UnisonInPhase = true, Cutoff = 40, Resonance = 1, FilterEnvOctaves = 1, FilterEnv = new(0.001, 0.3, 0, 0.2) },
        ["Electro/Electro Synth 2/"] = Lead with { Oscs = [new(Wave.Saw)], Unison = 5, SpreadCents = 18, Cutoff = 2.5, KeyTrack = 0, Resonance = 2.5, FilterEnvOctaves = 4, FilterEnv = new(0.02, 0.8, 0.2, 0.3) },

        ["Bass/Deep saw/"] = Bass with { Oscs = [new(Wave.Saw), new(Wave.Sine, 0, 0.5)], Cutoff = 3, Resonance = 1, FilterEnvOctaves = 1.5, FilterEnv = new(0.001, 0.3, 0, 0.2), Amp = PluckedBassAmp, DecayKeyTracking = 0.8 },
        ["Bass/Drive bass/"] = Bass with { Oscs = [new(Wave.Saw), new(Wave.Square, 0, 0.5)], Drive = 1, Cutoff = 3.5, KeyTrack = 1, Resonance = 3, ToneHz = 2500, FilterEnvOctaves = 1, FilterEnv = new(0.001, 0.3, 0, 0.2) },
        ["Bass/Oi bass/"] = Bass with { Oscs = [new(Wave.Saw), new(Wave.Sine, 0, 0.6)], Cutoff = 1.5, KeyTrack = 0.5, Resonance = 3, FilterEnvOctaves = 2.5, FilterEnv = new(0.03, 0.15, 0, 0.1), Drive = 0.5, Amp = PluckedBassAmp, DecayKeyTracking = 0.8 },
        ["Bass/Pulse bass/"] = Bass with { Oscs = [new(Wave.Pulse, 0, 1, 0.25)], Cutoff = 3, Resonance = 1, FilterEnvOctaves = 2, FilterEnv = new(0.001, 0.12, 0, 0.1) },
        ["Bass/Roll bass/"] = Bass with { Oscs = [new(Wave.Saw)], Cutoff = 2, Resonance = 3, FilterEnvOctaves = 3, FilterEnv = new(0.001, 0.08, 0, 0.1), Amp = new(0.003, 0.35, 0.2, 0.1), Length = 1.2, Gate = 0.8 },
        ["Bass/Square bass/"] = Bass with { Oscs = [new(Wave.Square), new(Wave.Sine, 0, 0.6)], Cutoff = 4, KeyTrack = 0, Resonance = 0.9 },
        ["Bass/Danwob/"] = Bass with { Oscs = [new(Wave.Saw), new(Wave.Square, 0, 0.5)], Unison = 3, SpreadCents = 10, Cutoff = 3, KeyTrack = 0, Resonance = 3, WobbleHz = 4, WobbleOctaves = 2.5, Drive = 0.6, Amp = new(0.005, 1, 0.6, 0.2), Length = 2.0, Gate = 1.6 },
        ["Bass/Shyrlee/"] = Bass with { Oscs = [new(Wave.Saw, 0, 0.4)], FmRatio = 1, FmIndex = 2, FmIndexEnd = 1.5, FmDecay = 0.3, Cutoff = 5, Resonance = 3 },
        ["Bass/Simdub/"] = Bass with { Oscs = [new(Wave.Sine, 0, 0.6), new(Wave.Saw)], Cutoff = 3.5, KeyTrack = 0, ScoopCents = -100, Amp = new(0.008, 1.5, 0.5, 0.25) },
        ["Bass/Sublin/"] = Bass with { Oscs = [new(Wave.Sine), new(Wave.Triangle, 0, 0.2)], Drive = 1.5, Cutoff = 4, Amp = PluckedBassAmp with { Decay = 2.8, Release = 0.3 }, DecayKeyTracking = 0.8, Gate = 1.5 },

        ["Lead/303 lead/"] = Lead with { Oscs = [new(Wave.Square)], Unison = 3, SpreadCents = 7, SideLevel = 0.4, UnisonInPhase = true, Cutoff = 9, KeyTrack = 0.2, Resonance = 3, FilterEnvOctaves = 1.5, FilterEnv = new(0.001, 0.25, 0.2, 0.1), Drive = 1, VibratoCents = 0 },
        ["Lead/Brass lead/"] = Lead with { Oscs = [new(Wave.Saw)], Unison = 3, SpreadCents = 8, Noise = 0.02, NoiseHighPassHz = 100, Lp24 = false, Cutoff = 3, KeyTrack = 0.1, Resonance = 1, FilterEnvOctaves = 1.5, FilterEnv = new(0.08, 0.4, 0.6, 0.3) },
        ["Lead/Drive lead/"] = Lead with { Oscs = [new(Wave.Saw), new(Wave.Saw, 12, 0.3)], Drive = 5, Cutoff = 8, CutoffMaxHz = 8000, Resonance = 1.2, ToneHz = 5000, Amp = DrivenLeadAmp },
        ["Lead/Plucked lead/"] = Lead with { Oscs = [new(Wave.Saw), new(Wave.Saw, 0.1, 0.6), new(Wave.Square, 0, 0.4)], Noise = 0.03, NoiseHighPassHz = 100, Lp24 = false, Resonance = 1, FilterEnvOctaves = 1.5, FilterEnv = new(0.001, 0.1, 0.2, 0.1), Amp = new(0.002, 0.2, 0.8, 0.3), Cutoff = 2.5, KeyTrack = 0.1, VibratoCents = 0 },
        ["Lead/Saw lead/"] = Lead with { Oscs = [new(Wave.Saw)], Unison = 3, SpreadCents = 12, SideLevel = 0.17, UnisonInPhase = true, Cutoff = 16, KeyTrack = 0.25, Resonance = 1.2 },
        ["Lead/Bufo/"] = Lead with { Oscs = [new(Wave.Sine), new(Wave.Sine, 12, 0.12), new(Wave.Sine, 19.02, 0.6), new(Wave.Sine, 24, 0.1), new(Wave.Sine, 27.863, 0.15), new(Wave.Saw, 0, 0.45)], Noise = 0.04, NoiseHighPassHz = 300, Lp24 = false, Cutoff = 8, KeyTrack = 0.5, TremoloDepth = 0.5, TremoloHz = 2, Amp = new(0.06, 0.4, 0.8, 0.25) },
        ["Lead/Crysher/"] = Lead with { Oscs = [new(Wave.Saw), new(Wave.Square, 0, 0.7)], Drive = 5, Cutoff = 10, CutoffMaxHz = 8000, Resonance = 2, ToneHz = 5000, Amp = DrivenLeadAmp },
        ["Lead/Fleanger/"] = Lead with { Oscs = [new(Wave.Saw), new(Wave.Saw, -5, 0.9)], Unison = 3, SpreadCents = 10, SideLevel = 0.15, Noise = 0.02, NoiseHighPassHz = 100, Lp24 = false, Cutoff = 3, KeyTrack = 0.5, FlangerMix = 0.25, FlangerHz = 0.3, Amp = new(0.006, 0.4, 0.95, 0.25) },
        ["Lead/Funtage/"] = Lead with { Oscs = [new(Wave.Pulse, 0, 1, 0.4), new(Wave.Saw, 0, 0.5)], Cutoff = 4, KeyTrack = 0.5, Resonance = 3, FilterEnvOctaves = 2, FilterEnv = new(0.001, 0.2, 0.1, 0.2), Amp = DrivenLeadAmp },
        ["Lead/Spooky lead/"] = Lead with { Oscs = [new(Wave.Saw), new(Wave.Sine, 0, 0.6)], Noise = 0.02, NoiseHighPassHz = 100, Lp24 = false, Cutoff = 5, KeyTrack = 0.5, Formants = [new(1300, 4, 1.2), new(2700, 5, 0.4)], FormantDry = 0.6, VibratoCents = 25, VibratoHz = 6, VibratoDelay = 0.9, ScoopCents = -60, Amp = new(0.05, 1.5, 0.6, 0.3) },

        ["Pad/Belly/"] = Pad with { Oscs = [new(Wave.Saw)], Unison = 3, SpreadCents = 11.7, SideLevel = 0.348, Noise = 0.0282, Cutoff = 2.41, KeyTrack = 0, Resonance = 0.513, FilterEnvOctaves = 1.64, FilterEnv = new(0.109, 0.1, 0.00552, 0.5), WobbleHz = 0.456, WobbleOctaves = 0.355, Drive = 1.5, Amp = new(0.0537, 0.342, 0.609, 0.5) },
        ["Pad/Mystic/"] = Pad with { Oscs = [new(Wave.Triangle)], Unison = 3, SpreadCents = 17.4, SideLevel = 0.423, Noise = 0.00287, TineRatio = 8, TineLevel = 0.587, TineDecay = 5, Cutoff = 10.8, KeyTrack = 0, Resonance = 0.794, FilterEnvOctaves = 2.88, FilterEnv = new(0.0923, 0.369, 0.00466, 0.5), WobbleHz = 0.113, WobbleOctaves = 0.074, Amp = new(0.0488, 2.08, 0.683, 0.5) },
        ["Pad/Rainy/"] = Pad with { Oscs = [new(Wave.Triangle)], Unison = 3, SpreadCents = 9.71, SideLevel = 0.365, Noise = 0.00962, Cutoff = 2.42, KeyTrack = 0.32, Resonance = 3, FilterEnvOctaves = 0.736, FilterEnv = new(0.016, 0.142, 0.0276, 0.5), WobbleHz = 0.1, WobbleOctaves = 0.129, Amp = new(0.138, 2.28, 0.511, 0.5) },
        ["Pad/Sea/"] = Pad with { Oscs = [new(Wave.Saw)], Unison = 5, SpreadCents = 11.4, SideLevel = 0.237, Noise = 0.0962, Cutoff = 3.21, KeyTrack = 0.0188, Resonance = 2.3, FilterEnvOctaves = -1.94, FilterEnv = new(0.0179, 0.404, 0.356, 0.5), WobbleHz = 0.227, WobbleOctaves = 1.16, Drive = 0.591, Amp = new(0.36, 1.02, 0.364, 0.5) },
        ["Pad/Spacy/"] = Pad with { Oscs = [new(Wave.Saw)], Unison = 5, SpreadCents = 12.4, SideLevel = 0.144, Noise = 0.0261, Cutoff = 4.31, KeyTrack = 0.136, Resonance = 0.62, FilterEnvOctaves = -0.546, FilterEnv = new(0.285, 0.999, 0.29, 0.5), WobbleHz = 0.204, WobbleOctaves = 0.862, Drive = 1.14, FlangerMix = 0.4, FlangerHz = 0.25, Amp = new(0.0683, 0.219, 0.796, 0.5) },
        ["Pad/Warmy/"] = Pad with { Oscs = [new(Wave.Saw), new(Wave.Triangle, 0, 0.513)], Unison = 3, SpreadCents = 5.71, SideLevel = 0.3, Noise = 0.0369, Lp24 = true, Cutoff = 1.5, KeyTrack = 0.444, Resonance = 0.5, FilterEnvOctaves = 1.5, FilterEnv = new(2, 0.108, 0.221, 0.5), WobbleHz = 0.298, WobbleOctaves = 0.718, Drive = 3.41, Amp = new(0.45, 0.995, 1, 0.5) },
        ["Pad/Alpitad/"] = Pad with { Oscs = [new(Wave.Pulse, 0, 1, 0.3)], Unison = 3, SpreadCents = 16.9, SideLevel = 0.365, Noise = 0.0779, Lp24 = true, Cutoff = 3.17, KeyTrack = 0.261, Resonance = 0.997, FilterEnvOctaves = 2.97, FilterEnv = new(0.867, 2.31, 0.638, 0.5), WobbleHz = 0.0964, WobbleOctaves = 0.363, Drive = 0.0485, Amp = new(0.529, 1.06, 0.714, 0.5) },
        ["Pad/Coutfmur/"] = Pad with { Oscs = [new(Wave.Triangle, 0, 0.5)], Noise = 0.078, FmRatio = 1, FmIndex = 1.5, FmIndexEnd = 0.8, FmDecay = 1, Formants = [new(886, 7.5, 1.45), new(1420, 10.9, 1.02), new(3190, 18, 0.51), new(4020, 17, 0.29)], FormantDry = 0.274, Cutoff = 8.25, KeyTrack = 0.658, Resonance = 3, FilterEnvOctaves = 1.26, FilterEnv = new(0.0221, 0.948, 0.295, 0.5), WobbleHz = 0.16, WobbleOctaves = 0.929, Drive = 0.477, Amp = new(0.0418, 2.3, 0.356, 0.5) },
        ["Pad/Empathy/"] = Pad with { Oscs = [new(Wave.Saw)], Unison = 5, SpreadCents = 19.6, SideLevel = 0.233, UnisonInPhase = true, Noise = 0.1, TineRatio = 8, TineLevel = 0.6, TineDecay = 5, GlassRatios = [4, 8], GlassLevel = 0.189, GlassDecay = 3.98, Cutoff = 3.01, KeyTrack = 0, Resonance = 0.5, FilterEnvOctaves = 1.04, FilterEnv = new(0.0162, 0.1, 0.33, 0.5), Amp = new(0.08, 2.96, 0.46, 0.5) },
        ["Pad/Pressure/"] = Pad with { Oscs = [new(Wave.Saw), new(Wave.Square, 0, 0.703)], Unison = 3, SpreadCents = 3.87, SideLevel = 0.445, UnisonInPhase = true, Noise = 0.057, Lp24 = true, Cutoff = 1.66, KeyTrack = 0.162, Resonance = 1.06, FilterEnvOctaves = 2.8, FilterEnv = new(0.92, 0.474, 0.43, 0.5), WobbleHz = 0.0621, WobbleOctaves = 0.136, Drive = 1.1, Amp = new(0.0346, 0.273, 0.583, 0.5) },
    };
}

namespace Quelmora.App.sounds;

internal enum Wave
{
    Saw,
    Square,
    Pulse,
    Triangle,
    Sine,
}

/// <summary>One oscillator of a patch: waveform, offset in semitones, level, pulse width.</summary>
internal readonly record struct SynthOsc(Wave Wave, double Semis = 0, double Level = 1, double Width = 0.5);

/// <summary>A resonance of a voice's body or mouth: a band-pass at a fixed frequency mixed into the filtered sound.</summary>
internal readonly record struct SynthFormant(double Hz, double Q, double Gain);

/// <summary>
/// A subtractive/FM voice description. Cutoffs are multiples of the note frequency (key tracked) and
/// never fall below 1.5 times it, so the fundamental always speaks; envelope amounts are in octaves.
/// Detuned unison keeps a centre voice at the exact pitch, louder than any detuned one.
/// </summary>
internal sealed record SynthPatch
{
    public SynthOsc[] Oscs { get; init; } = [new(Wave.Saw)];
    public int Unison { get; init; } = 1;
    public double SpreadCents { get; init; }

    /// <summary>
    /// Whether the unison voices start in phase (oscillators reset on note-on: the note starts at its
    /// loudest and beats from there) and keep the same spread in cents on every key, so the beating
    /// quickens up the keyboard like two detuned oscillators'. Otherwise they start at seeded phases
    /// and the spread narrows on low notes.
    /// </summary>
    public bool UnisonInPhase { get; init; }

    /// <summary>Level of each detuned unison voice against the centre voice; all of them together stay under the centre voice, so the note never loses its pitch.</summary>
    public double SideLevel { get; init; } = 0.25;
    public double Noise { get; init; }

    /// <summary>Corner of the high-pass that thins the noise: the default leaves a hiss above 3 kHz, a low corner a breath that fills the gaps between the harmonics.</summary>
    public double NoiseHighPassHz { get; init; } = 3000;

    /// <summary>FM: when the ratio is above zero a sine carrier at the note is phase-modulated.</summary>
    public double FmRatio { get; init; }
    public double FmIndex { get; init; }
    public double FmIndexEnd { get; init; }
    public double FmDecay { get; init; } = 0.5;
    public double FmLevel { get; init; } = 1;

    /// <summary>
    /// How much the modulation index falls up the keyboard, as on a struck tine: the index scales with
    /// (f / middle C)^-this, on low notes up to <see cref="MaxFmKeyScale"/> times its value at middle C,
    /// so the bass keeps its fundamental.
    /// </summary>
    public double FmKeyTracking { get; init; }

    public const double MaxFmKeyScale = 2.5;

    /// <summary>A bell-like partial at this multiple of the note added at the attack (an electric piano's tine, a glass bell), fading with its own time constant in seconds.</summary>
    public double TineRatio { get; init; }
    public double TineLevel { get; init; }
    public double TineDecay { get; init; } = 0.06;

    /// <summary>
    /// A glassy layer: sine partials at these multiples of the note, added after the filter so they keep
    /// ringing high up the keyboard where the filter has closed on the voice's own harmonics, and fading
    /// with <see cref="GlassDecay"/> (seconds), like the bell layer of a new-age pad. None by default.
    /// </summary>
    public double[] GlassRatios { get; init; } = [];
    public double GlassLevel { get; init; }
    public double GlassDecay { get; init; } = 2;

    public bool Lp24 { get; init; } = true;
    public double Cutoff { get; init; } = 8;

    /// <summary>
    /// How far the cutoff follows the key: 1 keeps it at <see cref="Cutoff"/> times the note everywhere;
    /// below 1 it is <see cref="Cutoff"/> times the note at middle C and moves less than the note
    /// elsewhere, so low notes keep more of their harmonics and high ones fewer, as on a synth whose
    /// filter tracks the keyboard only in part.
    /// </summary>
    public double KeyTrack { get; init; } = 1;

    /// <summary>The filter's base cutoff in Hz for a note at <paramref name="hz"/>, before its envelope and wobble.</summary>
    public double CutoffFor(double hz) => KeyTrack == 1 ? hz * Cutoff : Cutoff * MiddleC * DetMath.Pow(hz / MiddleC, KeyTrack);

    internal const double MiddleC = 261.6256;
    public double CutoffMaxHz { get; init; } = 16000;
    public double Resonance { get; init; } = 0.8;
    public double FilterEnvOctaves { get; init; }
    public Adsr FilterEnv { get; init; } = new(0.001, 0.3, 0, 0.3);
    public double WobbleHz { get; init; }
    public double WobbleOctaves { get; init; }

    public Adsr Amp { get; init; } = new(0.005, 0.5, 0.7, 0.2);

    /// <summary>How much faster the amplitude decays up the keyboard: the decay time scales with (f / C3)^-this.</summary>
    public double DecayKeyTracking { get; init; }

    /// <summary>The amplitude envelope of a note at <paramref name="hz"/>, its decay key-tracked.</summary>
    public Adsr AmpFor(double hz) => DecayKeyTracking > 0 ? Amp with { Decay = Amp.Decay * DetMath.Pow(Math.Max(hz, 1) / 130.8, -DecayKeyTracking) } : Amp;
    public double Drive { get; init; }

    /// <summary>Fixed resonances (vowel-like formants) after the filter, mixed with <see cref="FormantDry"/> of the filtered sound itself; none leaves the sound as it is.</summary>
    public SynthFormant[] Formants { get; init; } = [];
    public double FormantDry { get; init; } = 1;

    /// <summary>A fixed two-pole low-pass after the drive (the amplifier's tone stage) in Hz; zero leaves it out.</summary>
    public double ToneHz { get; init; }

    public double VibratoDelay { get; init; } = 0.9;
    public double VibratoHz { get; init; } = 5.5;
    public double VibratoCents { get; init; }

    /// <summary>Start of a pitch scoop in cents, settling within about 40 ms.</summary>
    public double ScoopCents { get; init; }

    /// <summary>
    /// A slow swell and sag of the level, as of a pipe on unsteady wind: the level dips by this fraction
    /// at the trough of a cycle of <see cref="TremoloHz"/>, starting from full level.
    /// </summary>
    public double TremoloDepth { get; init; }
    public double TremoloHz { get; init; } = 2.5;

    /// <summary>The tremolo's gain at time <paramref name="t"/>.</summary>
    public double TremoloAt(double t) => TremoloDepth > 0 ? 1 - TremoloDepth * (0.5 - 0.5 * DetMath.Cos(DetMath.TwoPi * TremoloHz * t)) : 1;

    public double FlangerMix { get; init; }
    public double FlangerHz { get; init; } = 0.3;

    /// <summary>How far the flanger's delay sweeps, in samples beyond its shortest (0.5 ms): a shorter sweep keeps its notches above the fundamental.</summary>
    public double FlangerSweep { get; init; } = 200;

    /// <summary>Sample length for a key and the time the note is held before its release.</summary>
    public double Length { get; init; } = 2.0;
    public double Gate { get; init; } = 1.6;
}

/// <summary>Renders <see cref="SynthPatch"/> notes. Control values are updated every 32 samples.</summary>
internal static class SynthEngine
{
    private const int Block = 32;

    public static double[] Render(SynthPatch p, double hz, ulong seed) => Render(p, hz, p.Gate, p.Length, seed);

    public static double[] Render(SynthPatch p, double hz, double gate, double length, ulong seed)
    {
        int sr = SoundGenerator.SampleRate;
        int n = (int)(length * sr);
        double[] output = new double[n];
        var rng = new Rng(seed);

        int voices = Math.Max(1, p.Unison | 1);
        int oscCount = p.Oscs.Length;
        double[] phases = new double[voices * oscCount];
        double[] detune = new double[voices];
        double[] vlevel = new double[voices];
        // Each voice starts at a seeded phase; its oscillators are spread by quarter cycles so that two
        // waves at the same pitch (a saw and a square, say) can never cancel each other's fundamental.
        // The voices either side of the centre start mirrored around it: each pair then sums to a wave
        // in phase with the centre voice whose level swells and fades, so the note beats but its pitch
        // never wanders.
        int half = voices / 2;
        double[] voicePhase = new double[voices];
        voicePhase[half] = rng.Next();
        for (int k = 1; k <= half; k++)
        {
            double offset = p.UnisonInPhase ? 0 : rng.Next();
            voicePhase[half + k] = voicePhase[half] + offset;
            voicePhase[half - k] = voicePhase[half] - offset + 1;
        }

        for (int o = 0; o < oscCount; o++)
        {
            for (int v = 0; v < voices; v++)
            {
                double ph = voicePhase[v] + 0.25 * (o + 1);
                phases[o * voices + v] = ph - Math.Floor(ph);
            }
        }

        // Detuned voices beat against the centre voice; low notes get a narrower spread so the beating
        // stays slow and shallow and the note keeps its pitch.
        double spread = p.UnisonInPhase ? p.SpreadCents : p.SpreadCents * Math.Clamp(DetMath.Pow(hz / 330, 1.5), 0.15, 1);
        for (int v = 0; v < voices; v++)
        {
            int k = v - half;
            detune[v] = half == 0 ? 1 : DetMath.Pow2(spread * k / half / 1200.0);
            vlevel[v] = k == 0 ? 1 : p.SideLevel;
        }

        double[] oscRatio = new double[oscCount];
        for (int o = 0; o < oscCount; o++)
        {
            oscRatio[o] = DetMath.Pow2(p.Oscs[o].Semis / 12.0);
        }

        double norm = 1.0 / (1 + p.SideLevel * (voices - 1));
        Adsr ampEnv = p.AmpFor(hz);
        var f1 = new Svf();
        var f2 = new Svf();
        var noiseHp = new OnePole(p.NoiseHighPassHz);
        double fmScale = p.FmKeyTracking > 0 ? Math.Min(SynthPatch.MaxFmKeyScale, DetMath.Pow(Math.Max(hz, 1) / SynthPatch.MiddleC, -p.FmKeyTracking)) : 1;
        double fmPhase = voicePhase[voices / 2];
        double modPhase = 0;
        double tinePhase = 0;
        var glass = new GlassLayer(p, hz);
        double lfoPhase = 0;
        double vibPhase = 0;

        Biquad[] formants = Array.ConvertAll(p.Formants, m => Biquad.BandPass(m.Hz, m.Q));
        var drive = default(Overdrive);
        var tone1 = new OnePole(p.ToneHz > 0 ? p.ToneHz : 1);
        var tone2 = new OnePole(p.ToneHz > 0 ? p.ToneHz : 1);
        int flangerLen = p.FlangerMix > 0 ? 512 : 0;
        double[] flanger = new double[Math.Max(1, flangerLen)];
        int fIdx = 0;

        for (int start = 0; start < n; start += Block)
        {
            double t = (double)start / sr;
            double tNext = (double)Math.Min(n, start + Block) / sr;
            double amp = ampEnv.At(t, gate);
            double ampNext = ampEnv.At(tNext, gate);
            if (p.TremoloDepth > 0)
            {
                amp *= p.TremoloAt(t);
                ampNext *= p.TremoloAt(tNext);
            }

            double fenv = p.FilterEnv.At(t, gate);
            double wob = p.WobbleOctaves > 0 ? p.WobbleOctaves * (0.5 - 0.5 * DetMath.Cos(DetMath.TwoPi * lfoPhase)) : 0;
            lfoPhase += p.WobbleHz * Block / sr;
            double cut = p.CutoffFor(hz) * DetMath.Pow2(p.FilterEnvOctaves * fenv + wob);
            cut = Math.Clamp(cut, hz * 1.5, Math.Max(hz * 1.5, p.CutoffMaxHz));
            f1.Set(cut, p.Resonance);
            f2.Set(cut, 0.707);

            double vib = 1 + VibratoFactor(t, p.VibratoDelay, p.VibratoCents) * DetMath.Sin(DetMath.TwoPi * vibPhase);
            vibPhase += p.VibratoHz * Block / sr;
            double scoop = p.ScoopCents != 0 ? DetMath.Pow2(p.ScoopCents * DetMath.Exp(-t / 0.012) / 1200) : 1;
            double f = hz * vib * scoop;
            double fmIndex = p.FmIndexEnd + (p.FmIndex - p.FmIndexEnd) * DetMath.Exp(-t / Math.Max(1e-3, p.FmDecay));
            if (p.FmKeyTracking > 0)
            {
                fmIndex *= fmScale;
            }

            double tineLevel = p.TineLevel * DetMath.Exp(-t / p.TineDecay);
            glass.SetLevel(t, vib * scoop);

            int end = Math.Min(n, start + Block);
            for (int i = start; i < end; i++)
            {
                double a = amp + (ampNext - amp) * (i - start) / Block;
                double s = 0;
                for (int o = 0; o < oscCount; o++)
                {
                    SynthOsc osc = p.Oscs[o];
                    double fo = f * oscRatio[o];
                    for (int v = 0; v < voices; v++)
                    {
                        int pi = o * voices + v;
                        double dt = fo * detune[v] / sr;
                        double ph = phases[pi];
                        double w = osc.Wave switch
                        {
                            Wave.Saw => Osc.Saw(ph, dt),
                            Wave.Square => Osc.Pulse(ph, dt, 0.5),
                            Wave.Pulse => Osc.Pulse(ph, dt, osc.Width),
                            Wave.Triangle => Osc.Triangle(ph),
                            _ => DetMath.Sin(DetMath.TwoPi * ph),
                        };
                        s += w * osc.Level * vlevel[v];
                        ph += dt;
                        phases[pi] = ph - Math.Floor(ph);
                    }
                }

                s *= norm;
                if (p.Noise > 0)
                {
                    s += p.Noise * noiseHp.High(rng.Bipolar());
                }

                if (p.FmRatio > 0)
                {
                    double m = DetMath.Sin(DetMath.TwoPi * modPhase) * fmIndex;
                    s += p.FmLevel * DetMath.Sin(DetMath.TwoPi * fmPhase + m);
                    fmPhase += f / sr;
                    fmPhase -= Math.Floor(fmPhase);
                    modPhase += f * p.FmRatio / sr;
                    modPhase -= Math.Floor(modPhase);
                }

                if (p.TineLevel > 0 && f * p.TineRatio < sr * 0.45)
                {
                    s += tineLevel * DetMath.Sin(DetMath.TwoPi * tinePhase);
                    tinePhase += f * p.TineRatio / sr;
                    tinePhase -= Math.Floor(tinePhase);
                }

                f1.Process(s);
                double y = f1.Low;
                if (p.Lp24)
                {
                    f2.Process(y);
                    y = f2.Low;
                }

                if (formants.Length > 0)
                {
                    double shaped = y * p.FormantDry;
                    for (int k = 0; k < formants.Length; k++)
                    {
                        shaped += formants[k].Process(y) * p.Formants[k].Gain;
                    }

                    y = shaped;
                }

                if (glass.Active)
                {
                    y += glass.Next();
                }

                if (p.Drive > 0)
                {
                    y = drive.Process(y * (1 + p.Drive) / 1.5) * 0.8;
                }

                if (p.ToneHz > 0)
                {
                    y = tone2.Low(tone1.Low(y));
                }

                if (flangerLen > 0)
                {
                    double d = 24 + p.FlangerSweep * (0.5 - 0.5 * DetMath.Cos(DetMath.TwoPi * p.FlangerHz * i / sr));
                    double rp = fIdx - d;
                    if (rp < 0)
                    {
                        rp += flangerLen;
                    }

                    int r0 = (int)rp;
                    double fr = rp - r0;
                    double delayed = flanger[r0] * (1 - fr) + flanger[(r0 + 1) % flangerLen] * fr;
                    flanger[fIdx] = y + delayed * 0.5;
                    fIdx = (fIdx + 1) % flangerLen;
                    y = y * (1 - p.FlangerMix * 0.5) + delayed * p.FlangerMix * 0.5;
                }

                output[i] = y * a;
            }
        }

        return output;
    }

    /// <summary>
    /// Vibrato depth as a relative frequency deviation: zero before the delay, fading in over 0.4 s.
    /// Linear in cents (1 + c·ln2/1200), so its mean is the exact note.
    /// </summary>
    public static double VibratoFactor(double t, double delay, double cents)
    {
        if (cents <= 0 || t <= delay)
        {
            return 0;
        }

        return Math.Min(1, (t - delay) / 0.4) * cents * (0.693147180559945309 / 1200);
    }

    /// <summary>Rational tanh approximation, exact arithmetic only; saturates at ±1.</summary>
    public static double SoftClip(double x)
    {
        if (x > 3)
        {
            return 1;
        }

        if (x < -3)
        {
            return -1;
        }

        double x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }
}

/// <summary>The glass partials of a patch (<see cref="SynthPatch.GlassRatios"/>): sines from phase zero, so they start without a click.</summary>
internal struct GlassLayer
{
    private readonly double[] ratios;
    private readonly double[] phases;
    private readonly double level;
    private readonly double decay;
    private readonly double hz;
    private double blockLevel;
    private double pitch;

    public GlassLayer(SynthPatch p, double hz)
    {
        this.hz = hz;
        level = p.GlassLevel;
        decay = Math.Max(1e-3, p.GlassDecay);

        // partials the sample rate cannot carry are left out
        ratios = level > 0 ? [.. p.GlassRatios.Where(r => hz * r < SoundGenerator.SampleRate * 0.45)] : [];
        phases = new double[ratios.Length];
        blockLevel = 0;
        pitch = 1;
    }

    /// <summary>The layer's level at <paramref name="t"/> seconds and the note's momentary pitch factor (vibrato, scoop), once a control block.</summary>
    public void SetLevel(double t, double pitchFactor)
    {
        if (ratios.Length > 0)
        {
            blockLevel = level * DetMath.Exp(-t / decay) / ratios.Length;
            pitch = pitchFactor;
        }
    }

    public readonly bool Active => ratios.Length > 0;

    public double Next()
    {
        double s = 0;
        for (int k = 0; k < ratios.Length; k++)
        {
            s += DetMath.Sin(DetMath.TwoPi * phases[k]);
            double ph = phases[k] + hz * pitch * ratios[k] / SoundGenerator.SampleRate;
            phases[k] = ph - Math.Floor(ph);
        }

        return s * blockLevel;
    }
}

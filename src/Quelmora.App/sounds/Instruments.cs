namespace Quelmora.App.sounds;

/// <summary>Plucked-string parameters for the waveguide.</summary>
internal readonly record struct PluckModel(
    double T60Low,
    double T60High,
    double LoopBrightness,
    double ExciteHz,
    double PluckPosition,
    double Length,
    double ExciteHarmonics = 6);

/// <summary>
/// The acoustic and electric instrument models. Each returns a raw note buffer (before mastering) at
/// the exact frequency of the note; all randomness comes from the seed.
/// </summary>
internal static class Instruments
{
    private static int Sr => SoundGenerator.SampleRate;

    /// <summary>Vibrato begins after the note has settled (players add it once the tone speaks).</summary>
    public const double VibratoOnset = 0.9;

    /// <summary>
    /// Waveguide pluck: a delay line with a two-tap loss filter and an all-pass for the fractional
    /// delay, tuned with both filters' phase delays at the fundamental so the note is in tune.
    /// </summary>
    public static double[] Pluck(double hz, in PluckModel model, ulong seed)
    {
        int n = (int)(model.Length * Sr);
        double[] y = new double[n];
        double w = DetMath.TwoPi * hz / Sr;
        double t60 = model.T60Low * DetMath.Pow(model.T60High / model.T60Low, Math.Clamp((hz - 65) / 2000, 0, 1));
        double perPeriod = DetMath.Db(-60 / (t60 * hz));

        // The loss filter alone must not lose more per period than the decay allows (the loop gain
        // cannot exceed 1 without the DC growing), so high notes get a flatter filter.
        double p = Math.Clamp(model.LoopBrightness, 0.01, 0.5);
        double q = (1 - perPeriod * perPeriod) / (2 * (1 - DetMath.Cos(w)));
        if (p * (1 - p) > q)
        {
            p = q >= 0.25 ? 0.5 : (1 - Math.Sqrt(1 - 4 * q)) / 2;
        }

        // loss filter (1-p) + p z^-1: phase delay and gain at the fundamental
        double re = (1 - p) + p * DetMath.Cos(w);
        double im = -p * DetMath.Sin(w);
        double lpDelay = -DetMath.Atan2(im, re) / w;
        double lpGain = Math.Sqrt(re * re + im * im);

        double total = Sr / hz;
        int delay = (int)Math.Floor(total - lpDelay - 0.6);
        double frac = total - lpDelay - delay;
        double eta = AllPassFor(frac, w);

        double g = Math.Min(0.99995, perPeriod / lpGain);

        double[] buf = new double[delay];
        var rng = new Rng(seed);
        // high notes get a duller pluck: their harmonics die within a few periods, and a bright
        // burst there is all attack peak and no body
        double exciteHz = Math.Min(model.ExciteHz, hz * model.ExciteHarmonics);
        var ex = new OnePole(exciteHz);
        var ex2 = new OnePole(exciteHz);
        for (int i = 0; i < delay; i++)
        {
            buf[i] = ex2.Low(ex.Low(rng.Bipolar()));
        }

        // pluck position: comb out the harmonics with a node at the plucking point
        int pp = Math.Max(1, (int)(model.PluckPosition * delay));
        double[] shaped = new double[delay];
        double mean = 0;
        for (int i = 0; i < delay; i++)
        {
            shaped[i] = buf[i] - buf[(i + pp) % delay];
            mean += shaped[i];
        }

        mean /= delay;
        for (int i = 0; i < delay; i++)
        {
            buf[i] = shaped[i] - mean;
        }

        double prev = 0;
        double apx = 0;
        double apy = 0;
        int idx = 0;
        for (int i = 0; i < n; i++)
        {
            double x = buf[idx];
            double lp = (1 - p) * x + p * prev;
            prev = x;
            double ap = eta * lp + apx - eta * apy;
            apx = lp;
            apy = ap;
            double o = ap * g;
            buf[idx] = o;
            idx = idx + 1 == delay ? 0 : idx + 1;
            y[i] = x;
        }

        return y;
    }

    /// <summary>All-pass coefficient whose phase delay at w equals d samples (bisection).</summary>
    private static double AllPassFor(double d, double w)
    {
        double lo = -0.999;
        double hi = 0.999;
        for (int k = 0; k < 60; k++)
        {
            double eta = 0.5 * (lo + hi);
            double ph = DetMath.Atan2(-DetMath.Sin(w), eta + DetMath.Cos(w)) - DetMath.Atan2(-eta * DetMath.Sin(w), 1 + eta * DetMath.Cos(w));
            double delay = -ph / w;
            if (delay > d)
            {
                lo = eta;
            }
            else
            {
                hi = eta;
            }
        }

        return 0.5 * (lo + hi);
    }

    public static double[] Guitar(double hz, ulong seed)
    {
        double[] x = Pluck(hz, new PluckModel(9, 5, 0.5, 1600, 0.25, 3.0), seed);
        return Body(x, [(105, 6, 0.5), (210, 5, 0.35), (400, 4, 0.25), (2500, 2, 0.08)], 0.7);
    }

    /// <summary>
    /// Overdriven electric guitar: a bright pick on a steel string, the pick's own click, a hot drive
    /// (which also holds the note up, as a real amplifier does) and a closed cabinet with its presence peak.
    /// </summary>
    public static double[] ElectricGuitar(double hz, ulong seed)
    {
        double[] x = Pluck(hz, new PluckModel(12, 7, 0.18, 9000, 0.1, 3.0), seed);
        var rng = new Rng(seed ^ 0x91C4);
        double peak = Mastering.Peak(x);
        var pickBand = Biquad.BandPass(3200, 1.2);
        int pick = (int)(0.006 * Sr);

        // the pick's noise is felt on the low strings; on the top frets it would only blur the note
        double pickLevel = 0.35 * peak * Math.Min(1, 523 / hz);
        for (int i = 0; i < pick; i++)
        {
            x[i] += pickLevel * pickBand.Process(rng.Bipolar()) * (1 - (double)i / pick);
        }

        var hp = new OnePole(110);
        var cab1 = new OnePole(5600);
        var cab2 = new OnePole(6400);
        // high strings lose their harmonics fastest; the amplifier is driven harder up there, less
        // again on the top frets, where the drive's harmonics would pass the Nyquist frequency
        double pre = peak > 0 ? 5 * DetMath.Pow(Math.Clamp(hz / 130.8, 1, 4), 0.45) * Math.Min(1, DetMath.Pow(523 / hz, 0.8)) / peak : 1;
        var drive = default(Overdrive);
        for (int i = 0; i < x.Length; i++)
        {
            double d = drive.Process(hp.High(x[i]) * pre);
            x[i] = cab2.Low(cab1.Low(d));
        }

        return Body(x, [(2800, 1.4, 0.45), (900, 1.5, 0.2)], 1);
    }

    public static double[] Harp(double hz, ulong seed) =>
        Pluck(hz, new PluckModel(7, 2.2, 0.5, 1400, 0.3, 3.5), seed);

    public static double[] Clavecin(double hz, ulong seed)
    {
        double[] x = Pluck(hz, new PluckModel(8, 6, 0.35, 5000, 0.2, 2.5), seed);
        // the quill's click as the jack passes the string
        var rng = new Rng(seed ^ 0xC11C);
        var hp = new OnePole(2500);
        int c = (int)(0.004 * Sr);
        double peak = Mastering.Peak(x);
        for (int i = 0; i < c; i++)
        {
            x[i] += 0.1 * peak * hp.High(rng.Bipolar()) * (1 - (double)i / c);
        }

        return x;
    }

    /// <summary>Adds parallel band-pass resonances (Hz, Q, gain) to a signal kept at the dry level.</summary>
    private static double[] Body(double[] x, (double Hz, double Q, double Gain)[] modes, double dry)
    {
        Biquad[] filters = modes.Select(m => Biquad.BandPass(m.Hz, m.Q)).ToArray();
        for (int i = 0; i < x.Length; i++)
        {
            double s = x[i] * dry;
            for (int k = 0; k < filters.Length; k++)
            {
                s += filters[k].Process(x[i]) * modes[k].Gain;
            }

            x[i] = s;
        }

        return x;
    }

    /// <summary>
    /// Additive piano: stretched partials (f_k = k f0 sqrt(1 + B k²), tuned so the first is the note),
    /// a hammer-position comb and brightness roll-off, two detuned strings per low partial, two-stage
    /// decay (fast prompt sound, slow aftersound) and a felt hammer knock.
    /// </summary>
    public static double[] Piano(double hz, int midi, bool grand, ulong seed)
    {
        double length = grand ? Math.Clamp(4.0 - (midi - 60) / 36.0 * 1.8, 2.2, 4.0) : Math.Clamp(3.0 - (midi - 60) / 36.0 * 1.4, 1.6, 3.0);
        int n = (int)(length * Sr);
        double[] y = new double[n];
        double b = (grand ? 0.00012 : 0.0002) * DetMath.Pow2((midi - 48) / 18.0);
        double f0 = hz / Math.Sqrt(1 + b);
        // The upright's upper strings are shorter and stiffer: darker and quicker to fade than the middle of
        // the keyboard, with a steadier aftersound and a fuller fundamental low down. The grand keeps its
        // long, even brightness across the keyboard.
        double bright = grand ? 5200 : Math.Min(3400, hz * 3.2 + (midi < 60 ? 1200 : 0));
        double register = grand ? DetMath.Pow2(-(midi - 60) / (midi <= 60 ? 24.0 : 16.0))
            : midi <= 60 ? DetMath.Pow2(-(midi - 60) / 48.0) : Math.Max(0.35, DetMath.Pow2(-(midi - 60) / 12.0));
        double fundamental = grand ? 0.6 : midi < 60 ? 0.6 + (60 - midi) / 24.0 : 0.45;
        double prompt = grand ? 0.8 : 0.4;
        var rng = new Rng(seed);
        int partials = 0;
        // the grand's long bass strings ring with partials far up the spectrum
        int most = grand ? 96 : 48;
        for (int k = 1; k <= most; k++)
        {
            double fk = k * f0 * Math.Sqrt(1 + b * k * k);
            if (fk > 0.42 * Sr)
            {
                break;
            }

            partials = k;
            double amp = Math.Abs(DetMath.Sin(DetMath.Pi * k / 7.3)) / DetMath.Pow(k, 0.75) / (1 + (fk / bright) * (fk / bright));
            if (k == 1)
            {
                amp = Math.Max(amp, fundamental);
            }

            double tau1 = (grand ? 0.5 : 0.35) * register / (1 + fk / 1500);
            double tau2 = (grand ? 3.2 : 1.1) * register / (1 + fk / 2500);
            double d1 = DetMath.Exp(-1 / (tau1 * Sr));
            double d2 = DetMath.Exp(-1 / (tau2 * Sr));
            int strings = k <= 10 && midi > 40 ? 2 : 1;
            for (int s = 0; s < strings; s++)
            {
                double cents = strings == 1 ? 0 : (s == 0 ? -0.35 : 0.35);
                var ph = new Phasor(fk * (1 + cents * 0.000577623), rng.Next() * DetMath.TwoPi);
                double e1 = amp * prompt / strings;
                double e2 = amp * (1 - prompt) / strings;
                // a partial stops once it is 100 dB down (the grand's many upper partials at 80 dB):
                // high partials die long before the note ends
                double floor = amp * (grand && k > 48 ? 1e-4 : 1e-5);
                for (int i = 0; i < n; i++)
                {
                    y[i] += ph.Next() * (e1 + e2);
                    e1 *= d1;
                    e2 *= d2;
                    if ((i & 255) == 0 && e1 + e2 < floor)
                    {
                        break;
                    }
                }
            }
        }

        // hammer knock: short band-limited noise, lower for lower notes
        var lp = new OnePole(Math.Min(6000, 800 + hz * 3));
        var hp = new OnePole(120);
        int knock = (int)(0.02 * Sr);
        double level = 0.06 * Math.Sqrt(partials);
        for (int i = 0; i < knock; i++)
        {
            double e = DetMath.Exp(-i / (0.004 * Sr));
            y[i] += level * e * hp.High(lp.Low(rng.Bipolar()));
        }

        return y;
    }

    /// <summary>
    /// Drawbar organ: 16', 8', 4', 2' and 1' sine ranks with a quickly fading percussion on the 4', key
    /// click, no decay; played through the rotating speaker's amplifier, whose warm saturation and slight
    /// crossover distortion give the tone its faint buzz of upper harmonics.
    /// </summary>
    public static double[] Organ(double hz, ulong seed)
    {
        int n = (int)(2.0 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        (double Ratio, double Level)[] bars = [(0.5, 1), (1, 1), (2, 0.7), (4, 0.28), (8, 0.3)];
        double percDecay = DetMath.Exp(-1 / (0.15 * Sr));
        foreach ((double ratio, double level) in bars)
        {
            if (hz * ratio > 16000)
            {
                continue;
            }

            // the 16' rank thins out below C3, where it would sound under 65 Hz and only muddy the key
            double l = ratio < 1 ? level * Math.Min(1, hz / 130.8) : level;
            double perc = ratio == 2 ? 0.4 : 0;
            var ph = new Phasor(hz * ratio, rng.Next() * DetMath.TwoPi);
            for (int i = 0; i < n; i++)
            {
                y[i] += (l + perc) * ph.Next();
                perc *= percDecay;
            }
        }

        double peak = Mastering.Peak(y);
        // rotating-speaker shimmer as a gentle amplitude wobble (leaves the pitch alone)
        var trem = new Phasor(5.8);
        var hp = new OnePole(1500);
        int click = (int)(0.006 * Sr);
        const double drive = 0.7;
        const double deadZone = 0.002;
        for (int i = 0; i < n; i++)
        {
            double v = SynthEngine.SoftClip(y[i] / peak * drive) / drive;
            v = v > deadZone ? v - deadZone : v < -deadZone ? v + deadZone : 0;
            v *= 1 + 0.08 * trem.Next();
            if (i < click)
            {
                v += 0.5 * hp.High(rng.Bipolar()) * (1 - (double)i / click);
            }

            if (i < 0.005 * Sr)
            {
                v *= i / (0.005 * Sr);
            }

            y[i] = v;
        }

        return y;
    }

    /// <summary>
    /// Accordion: a pulse reed at pitch and a softer saw reed a few cents sharp, both speaking at once as
    /// the bellows push, through the reed chamber's bright resonance near 1.3 kHz.
    /// </summary>
    public static double[] Garmon(double hz, ulong seed)
    {
        int n = (int)(2.2 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        double p1 = rng.Next();
        double p2 = rng.Next();
        double dt1 = hz / Sr;
        double dt2 = hz * DetMath.Pow2(7 / 1200.0) / Sr;
        var lp = new Svf();
        lp.Set(Math.Min(hz * 9, 7000), 0.8);
        var chamber = Biquad.BandPass(1300, 1.5);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double s = Osc.Pulse(p1, dt1, 0.35) + 0.3 * Osc.Saw(p2, dt2);
            p1 += dt1;
            p1 -= Math.Floor(p1);
            p2 += dt2;
            p2 -= Math.Floor(p2);
            lp.Process(s);
            double v = lp.Low + 2 * chamber.Process(s);
            y[i] = v * Math.Min(1, t / 0.02);
        }

        return y;
    }

    /// <summary>
    /// Bowed string: saw with bow noise through body formants, a bow stroke that bites and then settles a
    /// little softer, rosin noise over the whole note, delayed vibrato.
    /// </summary>
    public static double[] Violin(double hz, ulong seed)
    {
        var body = new (double Hz, double Q, double Gain)[] { (290, 4, 0.8), (520, 3, 0.5), (1200, 2.5, 0.45), (2900, 2, 0.3), (4600, 3, 0.2) };
        int n = (int)(2.6 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        double ph = rng.Next();
        var vib = new Phasor(5.6);
        var noiseHp = new OnePole(2000);
        var rosinHp = new OnePole(3000);
        var tone = new Svf();
        tone.Set(Math.Min(hz * 12, 9000), 0.7);
        Biquad[] filters = body.Select(m => Biquad.BandPass(m.Hz, m.Q)).ToArray();
        const double attack = 0.08;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env;
            if (t < attack)
            {
                env = t / attack;
                env = env * env * (3 - 2 * env);
            }
            else
            {
                env = 0.9 + 0.1 * DetMath.Exp(-(t - attack) / 0.2);
            }

            double f = hz * (1 + SynthEngine.VibratoFactor(t, VibratoOnset, 14) * vib.Next());
            double dt = f / Sr;
            double r = rng.Bipolar();
            double s = Osc.Saw(ph, dt) + 0.12 * noiseHp.High(r);
            ph += dt;
            ph -= Math.Floor(ph);
            tone.Process(s);
            double x = tone.Low;
            double o = x * 0.35;
            for (int k = 0; k < filters.Length; k++)
            {
                o += filters[k].Process(x) * body[k].Gain;
            }

            y[i] = (o + 0.01 * rosinHp.High(r)) * env;
        }

        return y;
    }

    /// <summary>
    /// Brass: a saw through a steep low-pass near 2 kHz that opens with the level (the tongued attack is the
    /// brightest moment, the held tone settles a little softer and darker), a little of the raw buzz above
    /// it, a bell that radiates the fundamental weakly, a mouth formant, breath, lip scoop, delayed vibrato.
    /// </summary>
    public static double[] Trumpet(double hz, ulong seed)
    {
        int n = (int)(2.4 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        double ph = rng.Next();
        var vib = new Phasor(5.0);
        var lp1 = new Svf();
        var lp2 = new Svf();
        var formant = Biquad.BandPass(1250, 1.6);
        var bell = new OnePole(Math.Min(hz * 1.6, 2000));
        var breath = new OnePole(200);
        var tongue = new OnePole(3000);
        double cutoff = Math.Min(hz * 12, 2200);
        // high notes are played with a firmer, less airy embouchure
        double airiness = Math.Min(1, DetMath.Pow(523.3 / hz, 1.5));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env = t < 0.02 ? t / 0.02 : 0.8 + 0.2 * DetMath.Exp(-(t - 0.02) / 0.2);
            if ((i & 31) == 0)
            {
                double fc = cutoff * (0.6 + 0.4 * env);
                lp1.Set(fc, 1);
                lp2.Set(fc, 1);
            }

            double scoop = 1 - 0.024 * DetMath.Exp(-t / 0.015);
            double f = hz * scoop * (1 + SynthEngine.VibratoFactor(t, VibratoOnset, 10) * vib.Next());
            double dt = f / Sr;
            double s = Osc.Saw(ph, dt);
            ph += dt;
            ph -= Math.Floor(ph);
            lp1.Process(s);
            lp2.Process(lp1.Low);
            double body = bell.High(lp2.Low + 0.06 * s);
            double noise = rng.Bipolar();
            double air = airiness * (0.015 * breath.High(noise) + 0.03 * tongue.High(noise) * DetMath.Exp(-t / 0.05));
            y[i] = (body + 0.5 * formant.Process(body) + air) * env;
        }

        return y;
    }

    /// <summary>
    /// Reed: a saw/pulse blend, gently saturated, through a body formant near 500 Hz and the bright, honking
    /// one near 2.6 kHz (strongest in the low register), a steep roll-off above 4 kHz and breath noise
    /// around the tone; low notes take longer to speak. Delayed vibrato.
    /// </summary>
    public static double[] Saxophone(double hz, ulong seed)
    {
        int n = (int)(2.4 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        double ph = rng.Next();
        var vib = new Phasor(5.2);
        double rolloff = 4200 * DetMath.Pow(hz / 130.8, 0.3);
        var lp1 = new Svf();
        var lp2 = new Svf();
        var lp3 = new Svf();
        lp1.Set(rolloff, 0.9);
        lp2.Set(rolloff, 0.7);
        lp3.Set(rolloff, 0.6);
        var f1 = Biquad.BandPass(500, 2.5);
        var f2 = Biquad.BandPass(2600, 2.5);
        double honk = 2 * DetMath.Pow(Math.Max(1, 261.6 / hz), 2);
        var breathLp = new OnePole(4000);
        var breathHp = new OnePole(150);
        double attack = 0.1 * Math.Clamp(130.8 / hz, 0.4, 2);
        double breathLevel = 0.015 * Math.Min(1, DetMath.Pow(261.6 / hz, 0.5));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env = t < attack ? t / attack : 0.85 + 0.15 * DetMath.Exp(-(t - attack) / 0.15);
            double f = hz * (1 + SynthEngine.VibratoFactor(t, VibratoOnset, 16) * vib.Next());
            double dt = f / Sr;
            double s = 0.6 * Osc.Saw(ph, dt) + 0.4 * Osc.Pulse(ph, dt, 0.42);
            ph += dt;
            ph -= Math.Floor(ph);
            double x = SynthEngine.SoftClip(s * 1.6);
            lp1.Process(0.3 * x + 0.4 * f1.Process(x) + honk * f2.Process(x));
            lp2.Process(lp1.Low);
            lp3.Process(lp2.Low);
            double breath = breathHp.High(breathLp.Low(rng.Bipolar()));
            y[i] = (lp3.Low + breathLevel * breath) * env;
        }

        return y;
    }

    /// <summary>
    /// Flute: in the low and middle register the second harmonic is a little stronger than the fundamental,
    /// with a handful of weaker harmonics above; up high the tone turns purer. The note speaks behind a
    /// breath chiff, then fills out over the first second as the player settles the embouchure; air noise
    /// runs under the whole note, and the delayed vibrato swells the level as much as it bends the pitch.
    /// </summary>
    public static double[] WoodWinds(double hz, ulong seed)
    {
        int n = (int)(2.2 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        double ph = rng.Next();
        var vib = new Phasor(5.0);
        var chiff = Biquad.BandPass(Math.Min(hz * 2, 9000), 2);
        var airLp = new OnePole(3000);
        var airHp = new OnePole(100);
        // harmonic levels in dB against the fundamental at and below C4; above, they fall away with the key
        double[] levels = [0, 3, -8, -12, -12, -15, -19, -29, -39];
        double high = Math.Max(0, (hz - 261.6) / 261.6);
        double[] amp = new double[levels.Length];
        for (int k = 0; k < levels.Length; k++)
        {
            double db = k == 1 ? levels[k] - 13 * high : levels[k] - 6 * high * Math.Max(0, k - 1);
            amp[k] = hz * (k + 1) < 18000 ? DetMath.Db(db) : 0;
        }

        const double vibratoCents = 8;
        double fullDepth = vibratoCents * (0.693147180559945309 / 1200);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double speak = Math.Min(1, t / 0.12);
            speak = speak * speak * (3 - 2 * speak);
            double depth = SynthEngine.VibratoFactor(t, VibratoOnset, vibratoCents);
            double v = vib.Next();
            double env = speak * (0.7 + 0.3 * (1 - DetMath.Exp(-t / 0.4))) * (1 + 0.3 * depth / fullDepth * v);
            double f = hz * (1 + depth * v);

            // harmonics by the Chebyshev recurrence sin((k+1)a) = 2 cos(a) sin(ka) - sin((k-1)a)
            double a = DetMath.TwoPi * ph;
            double s1 = DetMath.Sin(a);
            double c2 = 2 * DetMath.Cos(a);
            double prev = 0;
            double cur = s1;
            double s = 0;
            for (int k = 0; k < amp.Length; k++)
            {
                s += amp[k] * cur;
                double next = c2 * cur - prev;
                prev = cur;
                cur = next;
            }

            ph += f / Sr;
            ph -= Math.Floor(ph);
            double noise = rng.Bipolar();
            double breath = 0.5 * chiff.Process(noise) * DetMath.Exp(-t / 0.08) + 0.04 * airHp.High(airLp.Low(noise));
            y[i] = s * env + breath * Math.Min(1, t / 0.02);
        }

        return y;
    }

    /// <summary>
    /// Men's choir on "ah": five singers (one on the note, four a few cents either side, each with his
    /// own slow drift and vibrato) through the formants F1 700, F2 1100, F3 2450, F4 3300 Hz and the
    /// trained singer's ring near 2.9 kHz, with breath in every voice and a soft, slow onset. The singers
    /// beating against each other give the choir's slow swell and fade.
    /// </summary>
    public static double[] MensVocal(double hz, ulong seed)
    {
        int n = (int)(2.5 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        // low voices spread less, so the beating stays slow and the chord of singers keeps its pitch
        double spread = 0.5 * Math.Clamp(DetMath.Pow(hz / 330, 1.5), 0.2, 1);
        (double Cents, double Level)[] singers = [(0, 1), (-8 * spread, 0.35), (8 * spread, 0.35), (-14 * spread, 0.25), (14 * spread, 0.25)];
        double[] phase = new double[singers.Length];
        var vib = new Phasor[singers.Length];
        // each pair of singers either side of the note starts at mirrored phases around the middle
        // one, so their beating is symmetric and the choir's centre stays on the key
        double centre = rng.Next();
        double[] offsets = [0, rng.Next() * 0.5, 0, rng.Next() * 0.5, 0];
        for (int v = 0; v < singers.Length; v++)
        {
            double ph = v == 0 ? centre : v % 2 == 1 ? centre + offsets[v] : centre - offsets[v - 1];
            phase[v] = ph - Math.Floor(ph);
            vib[v] = new Phasor(4.6 + 0.5 * v, rng.Next() * DetMath.TwoPi);
        }

        var tilt = new OnePole(900);
        var breathLp = new OnePole(5000);
        (double Hz, double Bw, double Gain)[] formants = [(700, 90, 1.0), (1100, 100, 0.3), (2450, 140, 0.25), (2900, 160, 0.4), (3300, 220, 0.12)];
        Biquad[] filters = formants.Select(m => Biquad.BandPass(m.Hz, m.Hz / m.Bw)).ToArray();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env = Math.Min(1, t / 0.18);
            env = env * env * (3 - 2 * env);
            double glottal = 0;
            for (int v = 0; v < singers.Length; v++)
            {
                double f = hz * DetMath.Pow2(singers[v].Cents / 1200) * (1 + SynthEngine.VibratoFactor(t, VibratoOnset, 14) * vib[v].Next());
                double dt = f / Sr;
                glottal += singers[v].Level * Osc.Saw(phase[v], dt);
                phase[v] += dt;
                phase[v] -= Math.Floor(phase[v]);
            }

            double src = tilt.Low(glottal) * 1.2;
            double breath = breathLp.Low(rng.Bipolar()) * (0.35 + 0.5 * DetMath.Exp(-t / 0.15));
            double x = (src + breath) * env;
            double o = 0.2 * src * env;
            for (int k = 0; k < filters.Length; k++)
            {
                o += filters[k].Process(x) * formants[k].Gain * 2;
            }

            y[i] = o;
        }

        return y;
    }

    /// <summary>
    /// Glockenspiel bar: a steel bar sounds well above its written key, so the strongest partials sit
    /// at about 5.3 and 8.6 times the key with a few inharmonic modes above, over a quiet partial at
    /// the key itself that carries its pitch; a bright strike, and the highs die first.
    /// </summary>
    public static double[] Glockenspiel(double hz, ulong seed)
    {
        int n = (int)(2.5 * Sr);
        double[] y = new double[n];
        var rng = new Rng(seed);
        (double Ratio, double Amp, double T60)[] modes = [(1, 0.25, 4), (2.75, 0.15, 2.5), (5.31, 1, 3.6), (8.58, 1.1, 2.2), (11.24, 0.6, 1.6), (12.65, 0.45, 1.4), (15.31, 0.45, 1.2), (19.8, 0.25, 0.8), (24.6, 0.15, 0.6)];
        double shorten = Math.Clamp(DetMath.Pow2(-(hz - 260) / 500), 0.35, 1.3);
        foreach ((double ratio, double amp, double t60) in modes)
        {
            if (hz * ratio > 0.42 * Sr)
            {
                continue;
            }

            var ph = new Phasor(hz * ratio, rng.Next() * DetMath.TwoPi);
            double d = DetMath.Db(-60 / (t60 * shorten * Sr));
            double e = amp;
            for (int i = 0; i < n; i++)
            {
                y[i] += ph.Next() * e;
                e *= d;
            }
        }

        var hp = new OnePole(3000);
        int strike = (int)(0.003 * Sr);
        for (int i = 0; i < strike; i++)
        {
            y[i] += 0.4 * hp.High(rng.Bipolar()) * (1 - (double)i / strike);
        }

        return y;
    }
}

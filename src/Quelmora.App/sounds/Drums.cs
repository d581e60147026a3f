namespace Quelmora.App.sounds;

/// <summary>The percussion sounds a drum preset maps onto its keys, and the pitch-free voices behind them.</summary>
internal enum Hit
{
    Kick,
    Snare,
    Rim,
    Clap,
    ClosedHat,
    PedalHat,
    OpenHat,
    Tom,
    Crash,
    Ride,
    Cowbell,
    Shaker,
    Shekere,
    DjembeBass,
    DjembeTone,
    DjembeSlap,
    CongaOpen,
    CongaMute,
    Bongo,
    Agogo,
    Claves,
    Taiko,
    TaikoRim,
    TempleBlock,
    Gong,
    Bell,
    Koto,
    WoodClapper,
    Cymbal,
    CongaLow,
    TimbaleLow,
    TimbaleHigh,
    BongoHigh,
}

/// <summary>A drum sound with a tuning factor (1 = nominal) and a peak level in dBFS.</summary>
internal readonly record struct DrumVoice(Hit Hit, double Tune, double PeakDb);

internal static class Drums
{
    private static int Sr => SoundGenerator.SampleRate;

    private static readonly Hit[] KitRow = [Hit.Kick, Hit.Rim, Hit.Snare, Hit.Clap, Hit.Snare, Hit.Tom, Hit.ClosedHat, Hit.Tom, Hit.PedalHat, Hit.Tom, Hit.OpenHat, Hit.Crash];
    private static readonly Hit[] AfricanRow = [Hit.CongaLow, Hit.TimbaleLow, Hit.TimbaleHigh, Hit.CongaOpen, Hit.CongaMute, Hit.CongaOpen, Hit.Shaker, Hit.Bongo, Hit.Shekere, Hit.BongoHigh, Hit.Agogo, Hit.Agogo];
    private static readonly Hit[] AsianRow = [Hit.Taiko, Hit.TaikoRim, Hit.TempleBlock, Hit.TempleBlock, Hit.Gong, Hit.Agogo, Hit.Bell, Hit.Koto, Hit.Bell, Hit.Koto, Hit.WoodClapper, Hit.Cymbal];

    /// <summary>
    /// The drum sound of a key: the note within the octave picks the instrument (a kit laid out like the
    /// usual drum map: kick on C, snare on D, hats on F#/G#/A#, toms between), the octave picks a
    /// tuning (lower keys deeper) and, for a few slots, an alternative (ride for crash, claves for shaker).
    /// </summary>
    public static DrumVoice VoiceFor(string preset, int midi)
    {
        int slot = midi % 12;
        int octave = (midi - SoundKeys.LowestMidi) / 12;
        double tune = DetMath.Pow2((octave - 2) * 0.2);
        Hit hit;
        switch (preset)
        {
            case "Drums solo":
                hit = KitRow[slot];
                if (hit == Hit.Crash && octave % 2 == 1)
                {
                    hit = Hit.Ride;
                }

                if (hit == Hit.Rim && octave % 2 == 1)
                {
                    hit = Hit.Cowbell;
                }

                // toms rise across F, G, A: the floor toms and the low tom below C4, the mid and high toms from there up
                if (hit == Hit.Tom)
                {
                    tune *= octave < 2 ? (slot == 5 ? 0.87 : slot == 7 ? 0.98 : 1.08) : (slot == 5 ? 1.04 : slot == 7 ? 1.28 : 1.38);
                }

                break;
            case "African percussion":
                hit = AfricanRow[slot];
                if (hit == Hit.Shaker && octave % 2 == 1)
                {
                    hit = Hit.Claves;
                }

                // the second open conga and the high agogo a fourth above their neighbours
                if (slot is 5 or 11)
                {
                    tune *= 1.335;
                }

                break;
            default:
                hit = AsianRow[slot];

                // the second temple block a minor third above the first, the second bell higher still
                if (slot == 3)
                {
                    tune *= 1.19;
                }
                else if (slot == 8)
                {
                    tune *= 1.4;
                }

                break;
        }

        return new DrumVoice(hit, tune, PeakFor(hit));
    }

    private static double PeakFor(Hit hit) => hit switch
    {
        Hit.Kick or Hit.Taiko or Hit.DjembeBass or Hit.CongaLow => -3,
        Hit.Snare or Hit.Clap or Hit.Tom or Hit.CongaOpen or Hit.DjembeSlap or Hit.DjembeTone or Hit.TimbaleLow or Hit.TimbaleHigh => -5,
        Hit.ClosedHat or Hit.PedalHat or Hit.Shaker or Hit.Shekere => -12,
        Hit.OpenHat or Hit.Ride or Hit.Cymbal => -11,
        Hit.Crash or Hit.Gong => -8,
        _ => -7,
    };

    /// <summary>Renders a hit at a tuning; raw buffer, mastering applies the level and fades.</summary>
    public static double[] Render(Hit hit, double tune, ulong seed, double pitchHz = 0)
    {
        var rng = new Rng(seed);
        return hit switch
        {
            // a beater's click on a tight head: the boom is gone within about a tenth of a second
            Hit.Kick => Kick(ref rng, tune),
            Hit.Snare => Snare(ref rng, tune),
            Hit.Rim => RimKnock(ref rng, tune, 330),
            Hit.Clap => Clap(ref rng, tune),
            Hit.ClosedHat => Hat(ref rng, 0.25, tune, 0.08, 8000, chick: 0.2, shut: 0.05),
            Hit.PedalHat => Hat(ref rng, 0.2, tune, 0.15, 5600, chick: 0.4, rise: 0.006, shut: 0.045),
            Hit.OpenHat => Hat(ref rng, 1.6, tune, 0.35, 4500, chick: 2.0),
            Hit.Tom => Tom(ref rng, tune),
            Hit.Crash => Metal(ref rng, 2.6, tune * 0.8, 0.75, 4500, noise: 0.8),
            Hit.Ride => Ride(ref rng, tune),
            Hit.Cowbell => Cowbell(ref rng, tune),
            Hit.Shaker => Shake(ref rng, 0.15, 13000 * tune, 0.026),
            Hit.Shekere => Shake(ref rng, 0.18, 7150 * tune, 0.05),
            Hit.DjembeBass => Membrane(ref rng, 0.7, 70 * tune, 95 * tune, 0.03, 0.28, 0.05, 0.05),
            Hit.DjembeTone => Membrane(ref rng, 0.5, 260 * tune, 290 * tune, 0.01, 0.15, 0.1, 0.25),
            Hit.DjembeSlap => Membrane(ref rng, 0.4, 420 * tune, 470 * tune, 0.005, 0.07, 0.6, 0.3),

            // hand drums as the usual percussion map tunes them: a palm on a skin dies within a few tenths
            Hit.CongaLow => Membrane(ref rng, 0.5, 205 * tune, 225 * tune, 0.01, 0.03, 0.15, 0.35, ring: 0.2, ringDecay: 0.11),
            Hit.CongaOpen => Membrane(ref rng, 0.45, 265 * tune, 285 * tune, 0.01, 0.052, 0.15, 0.3),
            Hit.CongaMute => Membrane(ref rng, 0.2, 650 * tune, 700 * tune, 0.004, 0.022, 0.4, 0.3),
            Hit.Bongo => Membrane(ref rng, 0.25, 360 * tune, 390 * tune, 0.005, 0.025, 0.2, 0.3),
            Hit.BongoHigh => Membrane(ref rng, 0.25, 1120 * tune, 1180 * tune, 0.003, 0.03, 0.2, 0.3),
            Hit.TimbaleLow => Timbale(ref rng, 167 * tune, [1.83, 2.7, 3.38, 5.0]),
            Hit.TimbaleHigh => Timbale(ref rng, 381 * tune, [1.98, 2.48, 1.05]),
            Hit.Agogo => Agogo(ref rng, 1052 * tune),
            Hit.Claves => Membrane(ref rng, 0.15, 2200 * tune, 2200 * tune, 0.01, 0.02, 0.05, 0),
            Hit.Taiko => Taiko(ref rng, tune),
            Hit.TaikoRim => RimKnock(ref rng, tune, 210),
            Hit.TempleBlock => TempleBlock(ref rng, 677 * tune),
            Hit.Gong => Gong(ref rng, tune),
            Hit.Bell => Bell(ref rng, 2.0, 1400 * tune, [1, 1.9, 2.19, 3.08, 5.08], [1, 0.12, 0.08, 0.1, 0.03], 0.32, false),
            Hit.Koto => Instruments.Pluck(pitchHz > 0 ? pitchHz : 300 * tune, new PluckModel(2.5, 0.9, 0.3, 7000, 0.15, 2.0), seed),
            Hit.WoodClapper => Membrane(ref rng, 0.12, 2200 * tune, 2200 * tune, 0.01, 0.012, 0.1, 0),
            _ => Metal(ref rng, 1.6, tune * 1.1, 0.6, 3500, noise: 0.6),
        };
    }

    /// <summary>
    /// A struck membrane or block: a sine whose pitch falls from start to end (time constant pitchTau),
    /// an amplitude decay, a noise click and an optional second mode at 1.59 (the first overtone of a drum head).
    /// A <paramref name="ring"/> share of the level dies slower (<paramref name="ringDecay"/>): the open skin
    /// that keeps sounding after the palm's first thud.
    /// </summary>
    private static double[] Membrane(ref Rng rng, double length, double endHz, double startHz, double pitchTau, double decay, double click, double overtone, double ring = 0, double ringDecay = 0.1)
    {
        int n = (int)(length * Sr);
        double[] y = new double[n];
        double ph = 0;
        double ph2 = 0;
        var hp = new OnePole(1500);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double f = endHz + (startHz - endHz) * DetMath.Exp(-t / pitchTau);
            double env = ring > 0 ? (1 - ring) * DetMath.Exp(-t / decay) + ring * DetMath.Exp(-t / ringDecay) : DetMath.Exp(-t / decay);
            double s = DetMath.Sin(DetMath.TwoPi * ph) + overtone * DetMath.Sin(DetMath.TwoPi * ph2) * DetMath.Exp(-t / (decay * 0.5));
            ph += f / Sr;
            ph -= Math.Floor(ph);
            ph2 += f * 1.59 / Sr;
            ph2 -= Math.Floor(ph2);
            double c = click * hp.High(rng.Bipolar()) * DetMath.Exp(-t / 0.004);
            y[i] = s * env + c;
        }

        return y;
    }

    /// <summary>
    /// A tom: the strike's burst falls away within a tenth of a second, leaving the head and shell
    /// ringing 10 dB lower on the floor tom and further down on the smaller ones, which also die sooner.
    /// </summary>
    private static double[] Tom(ref Rng rng, double tune)
    {
        double[] y = Membrane(ref rng, 1.6, 110 * tune, 160 * tune, 0.05, 0.3 / Math.Sqrt(tune), 0.05, 0.1);
        double ring = Math.Clamp(0.3 * DetMath.Pow(0.65 / tune, 1.6), 0.08, 0.3);
        for (int i = 0; i < y.Length; i++)
        {
            y[i] *= ring + (1 - ring) * DetMath.Exp(-(double)i / (0.06 * Sr));
        }

        return y;
    }

    /// <summary>
    /// A kick: the head's boom falls from about 130 Hz to its note near 45 Hz, holds for a few hundredths of a
    /// second and is gone within about a tenth; the felt beater adds a short slap of 1-5 kHz on top.
    /// </summary>
    private static double[] Kick(ref Rng rng, double tune)
    {
        int n = (int)(0.2 * Sr);
        double[] y = new double[n];
        double ph = 0;
        double ph2 = 0;
        var slap = Biquad.BandPass(3000, 0.7);
        var air = new OnePole(7000);

        // the head swings back to rest at once: no slow lopsided tail after the boom
        var rest = new OnePole(25);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double f = tune * (45 + 85 * DetMath.Exp(-t / 0.018));
            double env = DetMath.Exp(-t / 0.045) * DetMath.Exp(-(t / 0.085) * (t / 0.085));
            double body = DetMath.Sin(DetMath.TwoPi * ph) + 0.25 * DetMath.Sin(DetMath.TwoPi * ph2) * DetMath.Exp(-t / 0.03);
            ph += f / Sr;
            ph -= Math.Floor(ph);
            ph2 += f * 2.3 / Sr;
            ph2 -= Math.Floor(ph2);
            double knock = air.Low(slap.Process(rng.Bipolar())) * DetMath.Exp(-t / 0.01);
            y[i] = rest.High(body * env) + 0.6 * knock;
        }

        return y;
    }

    /// <summary>A snare: the shell's body (under 150 Hz and its first modes) and the wires' noise band of 1-5 kHz, both short.</summary>
    private static double[] Snare(ref Rng rng, double tune)
    {
        double[] body = Membrane(ref rng, 0.3, 125 * tune, 180 * tune, 0.008, 0.045, 0, 0.6);
        var bp = Biquad.BandPass(2800, 0.6);
        var hp = new OnePole(900);
        for (int i = 0; i < body.Length; i++)
        {
            double t = (double)i / Sr;
            body[i] = body[i] * 0.9 + 0.9 * bp.Process(hp.High(rng.Bipolar())) * DetMath.Exp(-t / (0.035 / Math.Sqrt(tune)));
        }

        return body;
    }

    /// <summary>
    /// A hi-hat: noise rung through a cluster of inharmonic metal modes and band-limited to 5-10 kHz
    /// (no single whistling partial), with the closed, pedal or open decay. <paramref name="chick"/> adds the
    /// dull puff of the cymbals meeting, <paramref name="rise"/> is how long they take to close and
    /// <paramref name="shut"/> (when set) chokes the ring after about that long.
    /// </summary>
    private static double[] Hat(ref Rng rng, double length, double tune, double decay, double centreHz, double chick = 0, double rise = 0.0006, double shut = 0)
    {
        int n = (int)(length * Sr);
        double[] y = new double[n];
        double[] ratios = [1, 1.342, 1.2312, 1.6532, 1.9523, 2.1523];
        var modes = new Biquad[ratios.Length];
        for (int k = 0; k < modes.Length; k++)
        {
            modes[k] = Biquad.BandPass(Math.Min(0.4 * Sr, centreHz * 0.62 * ratios[k] * tune), 6);
        }

        var band = Biquad.BandPass(Math.Min(0.4 * Sr, centreHz * tune), 0.9);
        var hp = new Svf();
        hp.Set(4500, 0.7);

        // the air pushed out as the two cymbals meet: a dull, broad puff under the sizzle
        var air = Biquad.BandPass(700 * tune, 0.4);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double noise = rng.Bipolar();
            double metal = 0;
            for (int k = 0; k < modes.Length; k++)
            {
                metal += modes[k].Process(noise);
            }

            double s = band.Process(0.6 * noise + 0.8 * metal);
            hp.Process(s);
            double env = DetMath.Exp(-t / decay) * Math.Min(1, t / rise);
            if (shut > 0)
            {
                env *= DetMath.Exp(-(t / shut) * (t / shut));
            }

            y[i] = hp.High * env;
            if (chick > 0)
            {
                y[i] += chick * air.Process(noise) * env;
            }
        }

        return y;
    }

    /// <summary>A timbale: a tight skin at the key's pitch with the steel shell's ring (modes above it).</summary>
    private static double[] Timbale(ref Rng rng, double hz, double[] shell)
    {
        double[] y = Membrane(ref rng, 0.6, hz, hz * 1.08, 0.008, 0.08, 0.3, 0.2);
        double[] ring = Bell(ref rng, 0.6, hz, shell, [.. shell.Select(_ => 0.3)], 0.09, false);
        for (int i = 0; i < y.Length; i++)
        {
            y[i] += ring[i];
        }

        return y;
    }

    /// <summary>
    /// A cowbell struck with a stick: a hollow low mode with one nearly an octave up and a bright clang near
    /// 3 kHz, damped by the hand within about a tenth of a second, and the stick's tick.
    /// </summary>
    private static double[] Cowbell(ref Rng rng, double tune)
    {
        double[] y = Bell(ref rng, 0.3, 486 * tune, [1, 1.94, 2.9, 5.72, 7.33], [1, 0.35, 0.2, 0.4, 0.8], 0.026, false);
        var bp = Biquad.BandPass(4000, 0.5);
        int tick = (int)(0.03 * Sr);
        for (int i = 0; i < tick; i++)
        {
            y[i] += 0.6 * bp.Process(rng.Bipolar()) * DetMath.Exp(-(double)i / (0.006 * Sr));
        }

        return y;
    }

    /// <summary>
    /// A temple block: the mallet's knock (a burst of 1-6 kHz), then the hollow block's note, which settles a
    /// little flat of its first ring, dies fast and leaves a faint cavity tone for a tenth of a second.
    /// </summary>
    private static double[] TempleBlock(ref Rng rng, double hz)
    {
        int n = (int)(0.25 * Sr);
        double[] y = new double[n];
        double ph = rng.Next();
        double ph2 = rng.Next();
        var knock = Biquad.BandPass(2500, 1.0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double f = hz * (1 + 0.05 * DetMath.Exp(-t / 0.012));
            double note = DetMath.Sin(DetMath.TwoPi * ph) * (0.97 * DetMath.Exp(-t / 0.011) + 0.03 * DetMath.Exp(-t / 0.035));
            double upper = 0.15 * DetMath.Sin(DetMath.TwoPi * ph2) * DetMath.Exp(-t / 0.01);
            ph += f / Sr;
            ph -= Math.Floor(ph);
            ph2 += f * 3.1 / Sr;
            ph2 -= Math.Floor(ph2);
            y[i] = note + upper + 0.5 * knock.Process(rng.Bipolar()) * DetMath.Exp(-t / 0.004);
        }

        return y;
    }

    /// <summary>
    /// A stick across a rim: the wood's crack (a burst of 1-5 kHz with a short rattle after it), the rim's own
    /// woody note and a soft thump of the drum's body at <paramref name="bodyHz"/>.
    /// </summary>
    private static double[] RimKnock(ref Rng rng, double tune, double bodyHz)
    {
        int n = (int)(0.2 * Sr);
        double[] y = new double[n];
        double ph = rng.Next();
        double ph2 = rng.Next();
        var crack = Biquad.BandPass(2600 * tune, 0.5);
        var dull = new OnePole(6000);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double wood = DetMath.Sin(DetMath.TwoPi * ph) * DetMath.Exp(-t / 0.015);
            double body = 0.5 * DetMath.Sin(DetMath.TwoPi * ph2) * DetMath.Exp(-t / 0.03);
            ph += 1250 * tune / Sr;
            ph -= Math.Floor(ph);
            ph2 += bodyHz * tune / Sr;
            ph2 -= Math.Floor(ph2);
            double noise = dull.Low(crack.Process(rng.Bipolar())) * (DetMath.Exp(-t / 0.006) + 0.06 * DetMath.Exp(-t / 0.05));
            y[i] = 0.6 * wood + body + 1.5 * noise;
        }

        return y;
    }

    /// <summary>An agogo bell: a struck cone with strong upper partials and the stick's tick.</summary>
    private static double[] Agogo(ref Rng rng, double hz)
    {
        double[] y = Bell(ref rng, 0.9, hz, [1, 2.25, 3.93], [1, 0.6, 0.4], 0.09, false);
        var hp = new OnePole(3000);
        int tick = (int)(0.002 * Sr);
        for (int i = 0; i < tick; i++)
        {
            y[i] += 0.5 * hp.High(rng.Bipolar()) * (1 - (double)i / tick);
        }

        return y;
    }

    private static double[] Clap(ref Rng rng, double tune)
    {
        int n = (int)(0.45 * Sr);
        double[] y = new double[n];
        var bp = Biquad.BandPass(1200 * tune, 1.5);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env = 0;
            for (int b = 0; b < 3; b++)
            {
                double tb = t - b * 0.011;
                if (tb >= 0)
                {
                    env = Math.Max(env, DetMath.Exp(-tb / 0.006));
                }
            }

            double tail = t > 0.022 ? DetMath.Exp(-(t - 0.022) / 0.09) : 0;
            y[i] = bp.Process(rng.Bipolar()) * Math.Max(env, tail * 0.7);
        }

        return y;
    }

    /// <summary>
    /// Metallic cymbal: six detuned square partials (cymbal-like inharmonic set) plus noise, high-passed; a
    /// <paramref name="body"/> share of the unfiltered plate sounds through the middle of the range.
    /// </summary>
    private static double[] Metal(ref Rng rng, double length, double tune, double decay, double hpHz, double noise = 0.3, double body = 0)
    {
        int n = (int)(length * Sr);
        double[] y = new double[n];
        double[] freqs = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];
        double[] phases = new double[freqs.Length];
        for (int k = 0; k < phases.Length; k++)
        {
            phases[k] = rng.Next();
        }

        var hp1 = new Svf();
        hp1.Set(hpHz, 0.7);
        var hp2 = new Svf();
        hp2.Set(hpHz, 0.7);

        // the plate's wash through the middle of the range, under the high sizzle
        var wash = Biquad.BandPass(1500 * tune, 0.35);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double s = 0;
            for (int k = 0; k < freqs.Length; k++)
            {
                double dt = freqs[k] * 1.7 * tune / Sr;
                s += Osc.Pulse(phases[k], dt, 0.5);
                phases[k] += dt;
                phases[k] -= Math.Floor(phases[k]);
            }

            s = s / 6 + noise * rng.Bipolar();
            hp1.Process(s);
            hp2.Process(hp1.High);
            double env = DetMath.Exp(-t / decay) * Math.Min(1, t / 0.0008);
            y[i] = hp2.High * env;
            if (body > 0)
            {
                y[i] += body * wash.Process(s) * env;
            }
        }

        return y;
    }

    private static double[] Ride(ref Rng rng, double tune)
    {
        double[] y = Metal(ref rng, 2.0, tune * 1.2, 1.5, 5000, noise: 0.4, body: 0.5);
        double[] ping = Bell(ref rng, 2.0, 3100 * tune, [1, 1.52, 2.1], [1, 0.5, 0.3], 0.5, false);
        double py = Mastering.Peak(y);
        double pp = Mastering.Peak(ping);
        for (int i = 0; i < y.Length; i++)
        {
            // the stick's strike stands out for a moment over the wash that keeps on ringing
            double strike = 0.25 + 0.75 * DetMath.Exp(-(double)i / (0.05 * Sr));
            y[i] = (y[i] / py + 0.5 * ping[i] / pp) * strike;
        }

        return y;
    }

    /// <summary>Struck metal or wood: sine modes (ratios to the base, amplitudes), one decay, higher modes shorter.</summary>
    private static double[] Bell(ref Rng rng, double length, double hz, double[] ratios, double[] amps, double decay, bool square)
    {
        int n = (int)(length * Sr);
        double[] y = new double[n];
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = hz * ratios[k];
            if (f > 0.42 * Sr)
            {
                continue;
            }

            double ph = rng.Next();
            double dt = f / Sr;
            double d = DetMath.Exp(-1 / (decay / (1 + 0.4 * k) * Sr));
            double e = amps[k];
            for (int i = 0; i < n; i++)
            {
                y[i] += e * (square ? Osc.Pulse(ph, dt, 0.5) * 0.6 : DetMath.Sin(DetMath.TwoPi * ph));
                ph += dt;
                ph -= Math.Floor(ph);
                e *= d;
            }
        }

        if (square)
        {
            var bp = Biquad.BandPass(hz * 1.6, 1.2);
            for (int i = 0; i < n; i++)
            {
                y[i] = bp.Process(y[i]) * 2;
            }
        }

        return y;
    }

    /// <summary>
    /// A shaker flicked once (or a shekere's net swung): the beads hit the shell together for a few hundredths
    /// of a second (<paramref name="hold"/>), a bright rattle around <paramref name="centreHz"/> with a broad wash
    /// under it, then a few stragglers.
    /// </summary>
    private static double[] Shake(ref Rng rng, double length, double centreHz, double hold)
    {
        int n = (int)(length * Sr);
        double[] y = new double[n];
        var bright = Biquad.BandPass(Math.Min(0.4 * Sr, centreHz), 1.4);
        var wash = new Svf();
        wash.Set(300, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double u = t / hold;
            double env = Math.Min(1, t / 0.004) * DetMath.Exp(-u * u * u * u) + 0.05 * DetMath.Exp(-t / 0.03);
            double noise = rng.Bipolar();
            wash.Process(noise);
            y[i] = (bright.Process(noise) + 0.06 * wash.High) * env;
        }

        return y;
    }

    private static double[] Taiko(ref Rng rng, double tune)
    {
        double[] y = Membrane(ref rng, 1.6, 62 * tune, 90 * tune, 0.06, 0.5, 0.15, 0.35);
        var lp = new OnePole(400);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Sr;
            y[i] += 0.5 * lp.Low(rng.Bipolar()) * DetMath.Exp(-t / 0.05);
        }

        return y;
    }

    /// <summary>
    /// Gong: a bright clash of the plate centred near 1-3 kHz that falls back within a few tenths onto a long
    /// shimmer, over a low hum of many inharmonic modes, the upper ones swelling in after the strike.
    /// </summary>
    private static double[] Gong(ref Rng rng, double tune)
    {
        int n = (int)(3.5 * Sr);
        double[] y = new double[n];
        double baseHz = 95 * tune;
        for (int k = 0; k < 14; k++)
        {
            double ratio = 1 + k * 0.73 + 0.11 * k * k * rng.Next();
            double f = baseHz * ratio;
            if (f > 12000)
            {
                continue;
            }

            var ph = new Phasor(f, rng.Next() * DetMath.TwoPi);
            double amp = 1 / (1 + 0.35 * k);
            double swell = 0.05 + 0.08 * k;
            double d = DetMath.Exp(-1 / ((2.8 / (1 + 0.1 * k)) * Sr));
            double e = amp;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Sr;
                double s = k == 0 ? 1 : 1 - DetMath.Exp(-t / swell) * 0.8;
                y[i] += ph.Next() * e * s;
                e *= d;
            }
        }

        // struck hard, the plate answers with a bright clash that falls back quickly onto a long shimmer
        double[] crash = Metal(ref rng, 3.5, tune * 0.6, 0.6, 1200, noise: 0.5);
        var lp1 = new OnePole(2500);
        var lp2 = new OnePole(2500);
        for (int i = 0; i < n; i++)
        {
            crash[i] = lp2.Low(lp1.Low(crash[i]));
        }

        double py = Mastering.Peak(y);
        double pc = Mastering.Peak(crash);
        for (int i = 0; i < n; i++)
        {
            double strike = 0.3 + 0.7 * DetMath.Exp(-(double)i / (0.06 * Sr));
            y[i] = 0.1 * y[i] / py + crash[i] / pc * strike;
        }

        return y;
    }
}

/*
 * Turns a sound into numbers that can be compared: Of copies the samples into a fixed buffer,
 * Cepstrum condenses its short-time spectra into a mean cepstrum and a mean mel spectrum, and
 * Loudness reduces it to a level curve. TimbreDistance and EnvelopeDistance then compare two such
 * results; Spectrum takes no part in either distance. The window and the mel filter bank are built
 * once in static fields and only read afterwards, while the working buffers are local to each
 * call. Both sides of a comparison must come from Of, because the distances index the arrays
 * without checking their lengths.
 */
using Quelmora.App.sounds;

namespace Quelmora.SoundCompare;

/// <summary>
/// What the comparison looks at in a sound: its timbre (mean mel-cepstrum over the frames that carry
/// energy) and its loudness envelope, both over the first <see cref="Seconds"/> seconds.
/// </summary>
internal sealed record Features(double[] Mfcc, double[] Envelope, double[] Spectrum)
{
    public const int Rate = 48000;
    public const double Seconds = 1.5;

    private const int Frame = 2048;
    private const int Hop = 512;
    private const int MelBands = 40;
    private const int Coefficients = 13;
    /// <summary>
    /// 1440 samples, or 30 ms, so the 72000 samples of the window give exactly 50 envelope values.
    /// </summary>
    private const int EnvelopeFrame = Rate * 30 / 1000;
    private const double EnvelopeFloorDb = -60;

    private static readonly double[] Window = MakeWindow();
    private static readonly double[][] MelBank = MakeMelBank();

    public static Features Of(ReadOnlySpan<float> sound)
    {
        int n = (int)(Seconds * Rate);
        var x = new double[n];
        // A longer sound is cut at 72000 samples and a shorter or empty one keeps zeros at its
        // end, so the arrays have the same size for every input.
        for (int i = 0; i < Math.Min(n, sound.Length); i++)
        {
            x[i] = sound[i];
        }

        (double[] mfcc, double[] spectrum) = Cepstrum(x);
        return new Features(mfcc, Loudness(x), spectrum);
    }

    /// <summary>Euclidean distance between the mean cepstra, leaving out c0 (the level).</summary>
    public double TimbreDistance(Features other)
    {
        double s = 0;
        // A plain change of gain adds the same amount to every log band, and the cosines of c1 and
        // up sum to zero over the bands, so it reaches only c0. Starting at 1 therefore keeps
        // loudness out of the timbre.
        for (int k = 1; k < Coefficients; k++)
        {
            double d = Mfcc[k] - other.Mfcc[k];
            s += d * d;
        }

        return Math.Sqrt(s);
    }

    /// <summary>Mean absolute difference of the two envelopes in dB (each relative to its own peak).</summary>
    public double EnvelopeDistance(Features other)
    {
        double s = 0;
        for (int i = 0; i < Envelope.Length; i++)
        {
            s += Math.Abs(Envelope[i] - other.Envelope[i]);
        }

        return s / Envelope.Length;
    }

    /// <summary>The mean cepstrum and the mean log-mel spectrum (dB, loudest band 0) over the frames that carry energy.</summary>
    private static (double[] Mfcc, double[] Spectrum) Cepstrum(double[] x)
    {
        // 72000 samples give (72000 - 2048) / 512 + 1 = 137 overlapping frames; the last 320
        // samples fill no further hop and are left out.
        int frames = (x.Length - Frame) / Hop + 1;
        var logMel = new double[frames][];
        var energy = new double[frames];
        var re = new double[Frame];
        var im = new double[Frame];
        double maxEnergy = 0;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < Frame; i++)
            {
                re[i] = x[f * Hop + i] * Window[i];
                // The transform writes its result into re and im, so im still holds the previous
                // frame's spectrum and must be cleared each time.
                im[i] = 0;
            }

            SoundFontTuning.Fft(re, im);
            var bands = new double[MelBands];
            double e = 0;
            for (int b = 0; b < MelBands; b++)
            {
                double[] w = MelBank[b];
                double s = 0;
                for (int k = 0; k < w.Length; k++)
                {
                    if (w[k] > 0)
                    {
                        s += w[k] * (re[k] * re[k] + im[k] * im[k]);
                    }
                }

                bands[b] = s;
                e += s;
            }

            energy[f] = e;
            maxEnergy = Math.Max(maxEnergy, e);
            logMel[f] = bands;
        }

        var mean = new double[Coefficients];
        var meanBands = new double[MelBands];
        int used = 0;
        for (int f = 0; f < frames; f++)
        {
            // frames 50 dB under the loudest say nothing about the timbre
            if (maxEnergy <= 0 || energy[f] < maxEnergy * 1e-5)
            {
                continue;
            }

            used++;
            for (int b = 0; b < MelBands; b++)
            {
                // The tiny offset keeps an empty band at -120 dB instead of minus infinity, which
                // would spoil the mean.
                meanBands[b] += 10 * Math.Log10(logMel[f][b] + 1e-12);
            }

            for (int c = 0; c < Coefficients; c++)
            {
                double s = 0;
                for (int b = 0; b < MelBands; b++)
                {
                    s += Math.Log(logMel[f][b] + 1e-12) * Math.Cos(Math.PI * c * (b + 0.5) / MelBands);
                }

                mean[c] += s;
            }
        }

        for (int c = 0; c < Coefficients; c++)
        {
            // With silence no frame is used; dividing by at least 1 then leaves zeros instead of
            // NaN.
            mean[c] /= Math.Max(1, used);
        }

        double top = double.MinValue;
        for (int b = 0; b < MelBands; b++)
        {
            meanBands[b] /= Math.Max(1, used);
            top = Math.Max(top, meanBands[b]);
        }

        for (int b = 0; b < MelBands; b++)
        {
            meanBands[b] -= top;
        }

        return (mean, meanBands);
    }

    /// <summary>
    /// Mean power per 30 ms block in dB, then shifted so that the loudest block is 0 and cut off at
    /// -60. With a peak of -10 dB, a block at -85 becomes -75 and is stored as -60. Silence
    /// measures -200 in each block, its own maximum, and so yields a flat envelope of 0.
    /// </summary>
    private static double[] Loudness(double[] x)
    {
        int frames = x.Length / EnvelopeFrame;
        var env = new double[frames];
        double max = -999;
        for (int f = 0; f < frames; f++)
        {
            double s = 0;
            for (int i = 0; i < EnvelopeFrame; i++)
            {
                double v = x[f * EnvelopeFrame + i];
                s += v * v;
            }

            env[f] = 10 * Math.Log10(s / EnvelopeFrame + 1e-20);
            max = Math.Max(max, env[f]);
        }

        for (int f = 0; f < frames; f++)
        {
            env[f] = Math.Max(EnvelopeFloorDb, env[f] - max);
        }

        return env;
    }

    private static double[] MakeWindow()
    {
        var w = new double[Frame];
        for (int i = 0; i < Frame; i++)
        {
            // A Hann window, 0 at the first sample and 1 at sample 1024, which limits the leakage
            // of strong partials into distant bands.
            w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Frame);
        }

        return w;
    }

    private static double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);

    private static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);

    private static double[][] MakeMelBank()
    {
        double lo = Mel(40);
        double hi = Mel(16000);
        var edges = new double[MelBands + 2];
        for (int i = 0; i < edges.Length; i++)
        {
            // 42 edges evenly spaced in mel: band b rises from edge b to its peak at edge b + 1
            // and falls to edge b + 2, so neighbouring bands overlap.
            edges[i] = Hz(lo + (hi - lo) * i / (MelBands + 1));
        }

        var bank = new double[MelBands][];
        for (int b = 0; b < MelBands; b++)
        {
            var w = new double[Frame / 2];
            for (int k = 0; k < w.Length; k++)
            {
                // Bins lie 48000 / 2048 = 23.4 Hz apart; those outside the band keep weight 0,
                // which Cepstrum skips.
                double f = (double)k * Rate / Frame;
                if (f > edges[b] && f < edges[b + 2])
                {
                    w[k] = f <= edges[b + 1] ? (f - edges[b]) / (edges[b + 1] - edges[b]) : (edges[b + 2] - f) / (edges[b + 2] - edges[b + 1]);
                }
            }

            bank[b] = w;
        }

        return bank;
    }
}

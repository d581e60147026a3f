using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.sounds;

/// <summary>Measurements on mono float samples at a known rate: level, DC, pitch, loop seam.</summary>
internal static class SoundMeasure
{
    public static double Mean(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x)
        {
            s += v;
        }

        return x.Length == 0 ? 0 : s / x.Length;
    }

    /// <summary>Seconds before the first sample that reaches -60 dB of the peak: the silence a player waits through.</summary>
    public static double LeadInSeconds(float[] x, int rate)
    {
        double floor = Signals.Peak(x) * 1e-3;
        int i = 0;
        while (i < x.Length && Math.Abs(x[i]) < floor)
        {
            i++;
        }

        return i / (double)rate;
    }

    /// <summary>RMS of the first half second in dBFS.</summary>
    public static double OnsetRmsDb(float[] x, int rate) => RmsDb(x, rate, 0, 0.5);

    /// <summary>RMS in dBFS of the stretch from <paramref name="from"/> to <paramref name="to"/> seconds (cut at the sound's end).</summary>
    public static double RmsDb(float[] x, int rate, double from, double to)
    {
        int a = Math.Min(x.Length, (int)(from * rate));
        int b = Math.Min(x.Length, (int)(to * rate));
        return Signals.Db(Signals.Rms(x.AsSpan(a, Math.Max(0, b - a)), channels: 1));
    }

    /// <summary>
    /// Frequency of the strongest spectral peak within ±60 cents of the expected note, measured on a
    /// Hann-windowed stretch from 0.1 s to 0.5 s: a coarse scan of the windowed spectrum, then a
    /// golden-section search on its magnitude.
    /// </summary>
    public static double PitchNear(float[] x, int rate, double expectedHz, double from = 0.1, double to = 0.5)
    {
        int a = (int)(from * rate);
        int b = Math.Min(x.Length, (int)(to * rate));
        int n = b - a;
        double[] w = new double[n];
        for (int i = 0; i < n; i++)
        {
            w[i] = x[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        }

        double lo = expectedHz * Math.Pow(2, -60 / 1200.0);
        double hi = expectedHz * Math.Pow(2, 60 / 1200.0);
        double step = Math.Min(expectedHz * (Math.Pow(2, 4 / 1200.0) - 1), 0.5);
        double best = lo;
        double bestMag = -1;
        for (double f = lo; f <= hi; f += step)
        {
            double m = Magnitude(w, rate, f);
            if (m > bestMag)
            {
                bestMag = m;
                best = f;
            }
        }

        double l = best - step;
        double r = best + step;
        const double phi = 0.6180339887498949;
        double c = r - phi * (r - l);
        double d = l + phi * (r - l);
        double mc = Magnitude(w, rate, c);
        double md = Magnitude(w, rate, d);
        for (int k = 0; k < 30; k++)
        {
            if (mc > md)
            {
                r = d;
                d = c;
                md = mc;
                c = r - phi * (r - l);
                mc = Magnitude(w, rate, c);
            }
            else
            {
                l = c;
                c = d;
                mc = md;
                d = l + phi * (r - l);
                md = Magnitude(w, rate, d);
            }
        }

        return 0.5 * (l + r);
    }

    public static double Cents(double hz, double reference) => 1200 * Math.Log2(hz / reference);

    /// <summary>
    /// The pitch as heard, in cents from the expected note: the power-weighted mean frequency within 50
    /// cents of the strongest partial near each of the first three harmonics (scanned cent by cent on
    /// the Hann-windowed stretch), so detuned layers and vibrato count at their mean.
    /// </summary>
    public static double HeardCents(float[] x, int rate, double expectedHz, double from = 0.1, double to = 0.9)
    {
        double peak = Cents(PitchNear(x, rate, expectedHz, from, to), expectedHz);
        int a = (int)(from * rate);
        int n = Math.Min(x.Length, (int)(to * rate)) - a;
        double[] w = new double[n];
        for (int i = 0; i < n; i++)
        {
            w[i] = x[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        }

        double weighted = 0;
        double total = 0;
        for (int h = 1; h <= 3 && expectedHz * h < 0.45 * rate; h++)
        {
            for (double c = peak - 50; c <= peak + 50; c += 1)
            {
                double m = Magnitude(w, rate, expectedHz * h * Math.Pow(2, c / 1200));
                weighted += m * m * c;
                total += m * m;
            }
        }

        return total > 0 ? weighted / total : peak;
    }

    private static double Magnitude(double[] w, int rate, double f)
    {
        double cr = Math.Cos(2 * Math.PI * f / rate);
        double ci = -Math.Sin(2 * Math.PI * f / rate);
        double pr = 1;
        double pi = 0;
        double sr = 0;
        double si = 0;
        for (int i = 0; i < w.Length; i++)
        {
            sr += w[i] * pr;
            si += w[i] * pi;
            double nr = pr * cr - pi * ci;
            pi = pr * ci + pi * cr;
            pr = nr;
        }

        return Math.Sqrt(sr * sr + si * si);
    }

    /// <summary>The jump from the last sample to the first when the sound repeats.</summary>
    public static double SeamStep(float[] x) => Math.Abs(x[0] - x[^1]);

    /// <summary>The given quantile of the sample-to-sample steps inside the sound.</summary>
    public static double StepQuantile(float[] x, double q)
    {
        double[] d = new double[x.Length - 1];
        for (int i = 1; i < x.Length; i++)
        {
            d[i - 1] = Math.Abs(x[i] - x[i - 1]);
        }

        Array.Sort(d);
        return d[(int)(q * (d.Length - 1))];
    }

    /// <summary>
    /// Share of the energy (in dB) that lies away from the harmonics of f0 on a Hann-windowed
    /// stretch starting at <paramref name="from"/> seconds: aliasing folds partials back between
    /// the harmonics. Bins within ±25 Hz of a harmonic count as harmonic; only 40 Hz to 12 kHz is
    /// counted, where folded partials are heard (the ones just under Nyquist are not).
    /// </summary>
    public static double InharmonicDb(float[] x, int rate, double f0, double from = 0.1)
    {
        const int n = 8192;
        int a = (int)(from * rate);
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < n && a + i < x.Length; i++)
        {
            re[i] = x[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        }

        Fft(re, im);
        double harmonic = 0;
        double other = 0;
        double binHz = (double)rate / n;
        for (int b = 1; b < n / 2; b++)
        {
            double f = b * binHz;
            if (f is < 40 or > 12000)
            {
                continue;
            }

            double e = re[b] * re[b] + im[b] * im[b];
            double k = Math.Round(f / f0);
            if (k >= 1 && Math.Abs(f - k * f0) <= 25)
            {
                harmonic += e;
            }
            else
            {
                other += e;
            }
        }

        return 10 * Math.Log10(Math.Max(other, 1e-30) / Math.Max(harmonic + other, 1e-30));
    }

    /// <summary>In-place radix-2 complex FFT (length a power of two).</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k);
                    double wi = Math.Sin(ang * k);
                    int u = i + k;
                    int v = u + len / 2;
                    double tr = re[v] * wr - im[v] * wi;
                    double ti = re[v] * wi + im[v] * wr;
                    re[v] = re[u] - tr;
                    im[v] = im[u] - ti;
                    re[u] += tr;
                    im[u] += ti;
                }
            }
        }
    }
}

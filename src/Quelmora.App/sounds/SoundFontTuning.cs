namespace Quelmora.App.sounds;

/// <summary>
/// Measures how far a rendered note is from its pitch, so that font samples recorded or looped a few
/// cents off (and detuned layers) can be pulled onto the note with a pitch bend. The pitch is the
/// strongest spectral peak within <see cref="SearchCents"/> of the note on a Hann-windowed stretch
/// (<see cref="From"/> to <see cref="To"/> seconds): found on an FFT (zero-padded to a power of two), then refined by a
/// golden-section search on the exact windowed spectrum. Pure and deterministic; measures in a
/// <see cref="Workspace"/>'s buffers (a fresh one for each call on arrays).
/// </summary>
internal static class SoundFontTuning
{
    public const double From = 0.1;
    public const double To = 0.9;
    public const double SearchCents = 100;

    /// <summary>
    /// Cents from <paramref name="hz"/> to the strongest peak near it; null when the stretch is too
    /// short or the strongest value sits on the edge of the search range (no peak of its own there).
    /// </summary>
    public static double? CentsOff(double[] x, double hz) => CentsOff(x, hz, From, To);

    /// <summary>As <see cref="CentsOff(double[], double)"/> on the stretch from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public static double? CentsOff(double[] x, double hz, double from, double to)
    {
        var work = new Workspace();
        int n = Window(x, from, to, work);
        return n == 0 ? null : CentsOffWindowed(work.Window(n), n, hz, work);
    }

    /// <summary>
    /// The pitch a listener hears, in cents from <paramref name="hz"/>: the power-weighted centre of the
    /// spectrum within <see cref="CentreCents"/> of each of the first three harmonics (each divided by its
    /// number), over the steady part of the note, the bands centred on the strongest partial near the
    /// note. Detuned layers, a choir's spread and vibrato count at their mean, where the strongest
    /// partial alone would be one layer or one swing of the vibrato. Null when nothing sounds there.
    /// </summary>
    public static double? HeardCents(double[] x, double hz) => HeardCents(x, hz, new Workspace());

    /// <summary><see cref="HeardCents(double[], double)"/> of float samples, measured in <paramref name="work"/>'s buffers.</summary>
    public static double? HeardCents(ReadOnlySpan<float> x, double hz, Workspace work)
    {
        (int a, int n) = Stretch(x.Length, From, To);
        if (n < SoundGenerator.SampleRate / 10)
        {
            return null;
        }

        double[] w = work.Window(n);
        for (int i = 0; i < n; i++)
        {
            w[i] = x[a + i];
        }

        ApplyHann(w, n);
        return HeardCentsWindowed(w, n, hz, work);
    }

    private static double? HeardCents(ReadOnlySpan<double> x, double hz, Workspace work)
    {
        int n = Window(x, From, To, work);
        return n == 0 ? null : HeardCentsWindowed(work.Window(n), n, hz, work);
    }

    /// <summary>Where the stretch from <paramref name="from"/> to <paramref name="to"/> seconds lies in a sound of <paramref name="length"/> samples.</summary>
    private static (int Start, int Length) Stretch(int length, double from, double to)
    {
        int rate = SoundGenerator.SampleRate;
        int a = (int)(from * rate);
        int b = Math.Min(length, (int)(to * rate));
        return (a, b - a);
    }

    /// <summary>
    /// The stretch Hann-windowed into <paramref name="work"/>'s window; its length, or 0 when it is under a tenth of a
    /// second. The measurement's loops index arrays, not spans, so that an unoptimised build renders at a usable speed.
    /// </summary>
    private static int Window(ReadOnlySpan<double> x, double from, double to, Workspace work)
    {
        (int a, int n) = Stretch(x.Length, from, to);
        if (n < SoundGenerator.SampleRate / 10)
        {
            return 0;
        }

        double[] w = work.Window(n);
        x.Slice(a, n).CopyTo(w);
        ApplyHann(w, n);
        return n;
    }

    private static void ApplyHann(double[] w, int n)
    {
        for (int i = 0; i < n; i++)
        {
            w[i] *= 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
        }
    }

    private static int PowerOfTwoFrom(int n)
    {
        int size = 1;
        while (size < n)
        {
            size <<= 1;
        }

        return size;
    }

    private static double? CentsOffWindowed(double[] w, int n, double hz, Workspace work)
    {
        int rate = SoundGenerator.SampleRate;
        double lo = hz * Math.Pow(2, -SearchCents / 1200);
        double hi = hz * Math.Pow(2, SearchCents / 1200);
        int size = PowerOfTwoFrom(n);
        double[] re = work.Spectrum(size, out double[] im);
        Array.Copy(w, re, n);
        Fft(re, im, size);
        double binHz = (double)rate / size;
        int first = Math.Max(1, (int)Math.Ceiling(lo / binHz));
        int last = Math.Min(size / 2 - 1, (int)Math.Floor(hi / binHz));
        if (last <= first)
        {
            return null;
        }

        int best = first;
        double bestPower = -1;
        for (int k = first; k <= last; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            if (p > bestPower)
            {
                bestPower = p;
                best = k;
            }
        }

        if (best == first || best == last)
        {
            return null;
        }

        double f = Refine(w, n, rate, (best - 1) * binHz, (best + 1) * binHz);
        return 1200 * Math.Log2(f / hz);
    }

    private static double? HeardCentsWindowed(double[] w, int n, double hz, Workspace work)
    {
        double around = CentsOffWindowed(w, n, hz, work) ?? 0;
        int rate = SoundGenerator.SampleRate;
        int size = PowerOfTwoFrom(2 * n);
        double[] re = work.Spectrum(size, out double[] im);
        Array.Copy(w, re, n);
        Fft(re, im, size);
        double binHz = (double)rate / size;
        double weighted = 0;
        double total = 0;
        for (int h = 1; h <= 3; h++)
        {
            double centre = hz * h * Math.Pow(2, around / 1200);
            if (centre > 0.45 * rate)
            {
                break;
            }

            int first = Math.Max(1, (int)Math.Ceiling(centre * Math.Pow(2, -CentreCents / 1200) / binHz));
            int last = Math.Min(size / 2 - 1, (int)Math.Floor(centre * Math.Pow(2, CentreCents / 1200) / binHz));
            for (int k = first; k <= last; k++)
            {
                double p = re[k] * re[k] + im[k] * im[k];
                weighted += p * 1200 * Math.Log2(k * binHz / (hz * h));
                total += p;
            }
        }

        return total <= 0 ? null : weighted / total;
    }

    /// <summary>Half-width of the band around each harmonic that <see cref="HeardCents(double[], double)"/> weighs.</summary>
    public const double CentreCents = 50;

    /// <summary>Golden-section search for the maximum of the windowed spectrum's magnitude in [l, r].</summary>
    private static double Refine(double[] w, int n, int rate, double l, double r)
    {
        const double phi = 0.6180339887498949;
        double c = r - phi * (r - l);
        double d = l + phi * (r - l);
        double mc = Magnitude(w, n, rate, c);
        double md = Magnitude(w, n, rate, d);
        for (int k = 0; k < 28; k++)
        {
            if (mc > md)
            {
                r = d;
                d = c;
                md = mc;
                c = r - phi * (r - l);
                mc = Magnitude(w, n, rate, c);
            }
            else
            {
                l = c;
                c = d;
                mc = md;
                d = l + phi * (r - l);
                md = Magnitude(w, n, rate, d);
            }
        }

        return 0.5 * (l + r);
    }

    /// <summary>|DFT| of <paramref name="w"/> at frequency <paramref name="f"/>, by a rotating phasor.</summary>
    private static double Magnitude(double[] w, int n, int rate, double f)
    {
        double cr = Math.Cos(2 * Math.PI * f / rate);
        double ci = -Math.Sin(2 * Math.PI * f / rate);
        double pr = 1;
        double pi = 0;
        double sr = 0;
        double si = 0;
        for (int i = 0; i < n; i++)
        {
            sr += w[i] * pr;
            si += w[i] * pi;
            double nr = pr * cr - pi * ci;
            pi = pr * ci + pi * cr;
            pr = nr;
        }

        return Math.Sqrt(sr * sr + si * si);
    }

    /// <summary>In-place iterative radix-2 complex FFT; the length must be a power of two.</summary>
    internal static void Fft(double[] re, double[] im) => Fft(re, im, re.Length);

    /// <summary>The FFT of the first <paramref name="n"/> (a power of two) values of each array.</summary>
    internal static void Fft(double[] re, double[] im, int n)
    {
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
            double wr = Math.Cos(ang);
            double wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double ur = 1;
                double ui = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int u = i + k;
                    int v = u + len / 2;
                    double tr = re[v] * ur - im[v] * ui;
                    double ti = re[v] * ui + im[v] * ur;
                    re[v] = re[u] - tr;
                    im[v] = im[u] - ti;
                    re[u] += tr;
                    im[u] += ti;
                    double nr = ur * wr - ui * wi;
                    ui = ur * wi + ui * wr;
                    ur = nr;
                }
            }
        }
    }

    /// <summary>
    /// The buffers of a measurement (the windowed stretch and the spectrum), kept for the next
    /// one: a note is measured up to three times and a preset has 61 notes. Grown on demand, never shrunk; one
    /// thread at a time.
    /// </summary>
    internal sealed class Workspace
    {
        private double[] window = [];
        private double[] re = [];
        private double[] im = [];

        /// <summary>Bytes the buffers hold now.</summary>
        public long Bytes => 8L * (window.Length + re.Length + im.Length);

        /// <summary>The window buffer, at least <paramref name="n"/> long.</summary>
        public double[] Window(int n) => Grown(ref window, n);

        /// <summary>
        /// The real half of a spectrum of <paramref name="size"/> bins and, in <paramref name="imaginary"/>, the other; both
        /// at least that long, their first <paramref name="size"/> values zeroed.
        /// </summary>
        public double[] Spectrum(int size, out double[] imaginary)
        {
            double[] r = Grown(ref re, size);
            imaginary = Grown(ref im, size);
            Array.Clear(r, 0, size);
            Array.Clear(imaginary, 0, size);
            return r;
        }

        private static double[] Grown(ref double[] buffer, int n)
        {
            if (buffer.Length < n)
            {
                buffer = new double[n];
            }

            return buffer;
        }
    }
}

namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// Magnitude spectrum of a real signal: <c>bins</c> bins from 0 Hz up to (not including) half the
/// sample rate, from a real FFT of 2 × bins samples computed as a half-size complex FFT. Bin k sits
/// at k × rate / (2 × bins). Magnitudes are amplitude-normalised: a full-scale sine centred on a bin
/// reads about 1 in that bin whatever the window. All tables are built in the constructor;
/// <see cref="Compute"/> allocates nothing. One instance per thread.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    private readonly int size;
    private readonly int half;
    private readonly float[] window;
    private readonly float[] re;
    private readonly float[] im;
    private readonly float[] cosHalf;
    private readonly float[] sinHalf;
    private readonly float[] cosFull;
    private readonly float[] sinFull;
    private readonly int[] bitReverse;
    private readonly float scale;

    public SpectrumAnalyzer(int bins, FftWindow windowKind)
    {
        if (bins < 4 || (bins & (bins - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bins), bins, "The bin count must be a power of two, at least 4.");
        }

        Bins = bins;
        Window = windowKind;
        size = bins * 2;
        half = bins;
        window = new float[size];
        double sum = 0;
        for (int n = 0; n < size; n++)
        {
            window[n] = (float)WindowValue(windowKind, n, size);
            sum += window[n];
        }

        scale = (float)(2.0 / sum);
        re = new float[half];
        im = new float[half];
        cosHalf = new float[half / 2];
        sinHalf = new float[half / 2];
        for (int k = 0; k < half / 2; k++)
        {
            cosHalf[k] = (float)Math.Cos(-2.0 * Math.PI * k / half);
            sinHalf[k] = (float)Math.Sin(-2.0 * Math.PI * k / half);
        }

        cosFull = new float[half];
        sinFull = new float[half];
        for (int k = 0; k < half; k++)
        {
            cosFull[k] = (float)Math.Cos(-2.0 * Math.PI * k / size);
            sinFull[k] = (float)Math.Sin(-2.0 * Math.PI * k / size);
        }

        bitReverse = new int[half];
        int bits = System.Numerics.BitOperations.Log2((uint)half);
        for (int i = 0; i < half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            bitReverse[i] = r;
        }
    }

    public int Bins { get; }

    public FftWindow Window { get; }

    /// <summary>Samples one call consumes.</summary>
    public int Size => size;

    public static double WindowValue(FftWindow kind, int n, int size)
    {
        double x = 2.0 * Math.PI * n / size;
        return kind switch
        {
            FftWindow.Rectangular => 1.0,
            FftWindow.Triangle => 1.0 - Math.Abs((n - size / 2.0) / (size / 2.0)),
            FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
            FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
            FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
            _ => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
        };
    }

    /// <summary>Writes <see cref="Bins"/> magnitudes of the last <see cref="Size"/> samples of <paramref name="samples"/>.</summary>
    public void Compute(ReadOnlySpan<float> samples, Span<float> magnitudes)
    {
        if (samples.Length < size)
        {
            throw new ArgumentException($"Needs {size} samples.", nameof(samples));
        }

        samples = samples[^size..];
        float[] w = window;
        int[] rev = bitReverse;

        // Pack even samples as real parts and odd samples as imaginary parts, in bit-reversed order.
        for (int n = 0; n < half; n++)
        {
            int j = rev[n];
            re[j] = samples[2 * n] * w[2 * n];
            im[j] = samples[2 * n + 1] * w[2 * n + 1];
        }

        Transform();

        int count = Math.Min(magnitudes.Length, half);
        for (int k = 0; k < count; k++)
        {
            int m = k == 0 ? 0 : half - k;
            float zr = re[k], zi = im[k];
            float cr = re[m], ci = -im[m];

            // Even part E = (Z[k] + conj Z[N/2-k]) / 2; odd part O = (Z[k] - conj Z[N/2-k]) / 2i.
            float er = (zr + cr) * 0.5f, ei = (zi + ci) * 0.5f;
            float or = (zi - ci) * 0.5f, oi = -(zr - cr) * 0.5f;
            float tr = cosFull[k], ti = sinFull[k];
            float xr = er + or * tr - oi * ti;
            float xi = ei + or * ti + oi * tr;
            magnitudes[k] = MathF.Sqrt(xr * xr + xi * xi) * scale;
        }
    }

    private void Transform()
    {
        float[] r = re, i = im;
        for (int len = 2; len <= half; len <<= 1)
        {
            int halfLen = len >> 1;
            int stride = half / len;
            for (int start = 0; start < half; start += len)
            {
                for (int k = 0; k < halfLen; k++)
                {
                    float wr = cosHalf[k * stride], wi = sinHalf[k * stride];
                    int a = start + k, b = a + halfLen;
                    float br = r[b] * wr - i[b] * wi;
                    float bi = r[b] * wi + i[b] * wr;
                    r[b] = r[a] - br;
                    i[b] = i[a] - bi;
                    r[a] += br;
                    i[a] += bi;
                }
            }
        }
    }
}

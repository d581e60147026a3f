namespace Quelmora.App.sounds;

/// <summary>
/// Final shaping of every rendered sound: DC removal, click-free edges, loudness and a peak ceiling.
/// Works in place on double buffers (or the first samples of a longer working buffer); converts to float at the end.
/// </summary>
internal static class Mastering
{
    /// <summary>Peak ceiling: -1.2 dBFS, a little under the -1 dBFS target.</summary>
    public static readonly double Ceiling = DetMath.Db(-1.2);

    /// <summary>Loudness of every pitched note: RMS over its first half second, -20 dBFS (leaves 19 dB for attacks).</summary>
    public static readonly double PitchedRms = DetMath.Db(-20);

    public const double RmsWindowSeconds = 0.5;

    /// <summary>
    /// Removes DC: a 12 Hz high-pass run forward then backward (zero phase), then whatever mean is
    /// left (short low hits keep some); the fades that follow bring the ends back to zero.
    /// </summary>
    public static void RemoveDc(Span<double> x)
    {
        var hp = new OnePole(12);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = hp.High(x[i]);
        }

        hp = new OnePole(12);
        for (int i = x.Length - 1; i >= 0; i--)
        {
            x[i] = hp.High(x[i]);
        }

        double mean = 0;
        foreach (double v in x)
        {
            mean += v;
        }

        mean /= Math.Max(1, x.Length);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }
    }

    /// <summary>Raised-cosine fades at both ends.</summary>
    public static void Fade(Span<double> x, double inSeconds, double outSeconds)
    {
        int fi = Math.Min(x.Length, (int)(inSeconds * SoundGenerator.SampleRate));
        for (int i = 0; i < fi; i++)
        {
            x[i] *= 0.5 - 0.5 * DetMath.Cos(DetMath.Pi * i / fi);
        }

        int fo = Math.Min(x.Length, (int)(outSeconds * SoundGenerator.SampleRate));
        for (int i = 0; i < fo; i++)
        {
            x[x.Length - 1 - i] *= 0.5 - 0.5 * DetMath.Cos(DetMath.Pi * i / fo);
        }
    }

    /// <summary>The level, against a sound's peak, below which its first samples count as silence: -60 dB.</summary>
    public static readonly double LeadInFloor = DetMath.Db(-60);

    /// <summary>What is kept before a sound's first audible sample, faded in from zero.</summary>
    public const double LeadInMarginSeconds = 0.00025;

    /// <summary>
    /// Drops the near-silence that some recorded samples start with, which a player hears as a late key: everything
    /// before the first sample that reaches <see cref="LeadInFloor"/> of the peak, but for a
    /// <see cref="LeadInMarginSeconds"/> margin faded in from zero. From that sample on the sound is unchanged; it ends
    /// as much earlier, in silence, so the clip keeps its length. Returns <paramref name="x"/> itself when there is
    /// nothing to drop.
    /// </summary>
    public static float[] TrimLeadIn(float[] x)
    {
        int cut = LeadInCut(x);
        if (cut <= 0)
        {
            return x;
        }

        float[] y = new float[x.Length];
        TrimLeadIn(x, cut, y);
        return y;
    }

    /// <summary>How many samples <see cref="TrimLeadIn(float[])"/> drops from the front of <paramref name="x"/>; 0 or less for none.</summary>
    public static int LeadInCut(ReadOnlySpan<float> x)
    {
        float peak = 0;
        foreach (float v in x)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        float floor = (float)(peak * LeadInFloor);
        int first = 0;
        while (first < x.Length && MathF.Abs(x[first]) < floor)
        {
            first++;
        }

        int margin = (int)(LeadInMarginSeconds * SoundGenerator.SampleRate);
        return peak == 0 ? 0 : first - margin;
    }

    /// <summary>
    /// <paramref name="x"/> without its first <paramref name="cut"/> samples (from <see cref="LeadInCut"/>, above 0), into
    /// <paramref name="y"/> of the same length: the rest ends in silence, the first samples fade in.
    /// </summary>
    public static void TrimLeadIn(ReadOnlySpan<float> x, int cut, Span<float> y)
    {
        int margin = (int)(LeadInMarginSeconds * SoundGenerator.SampleRate);
        x[cut..].CopyTo(y);
        y[(x.Length - cut)..x.Length].Clear();
        for (int i = 0; i < margin; i++)
        {
            y[i] *= (float)(0.5 - 0.5 * DetMath.Cos(DetMath.Pi * i / margin));
        }
    }

    public static double Rms(ReadOnlySpan<double> x)
    {
        double s = 0;
        foreach (double v in x)
        {
            s += v * v;
        }

        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    public static double Peak(ReadOnlySpan<double> x)
    {
        double p = 0;
        foreach (double v in x)
        {
            p = Math.Max(p, Math.Abs(v));
        }

        return p;
    }

    public static void Scale(Span<double> x, double g)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= g;
        }
    }

    /// <summary>
    /// Offline peak limiter: a gain curve that never exceeds what keeps every sample under the ceiling,
    /// ramping down 2 ms ahead of a peak and recovering over 60 ms. Leaves sounds under the ceiling untouched.
    /// </summary>
    public static void Limit(Span<double> x, double ceiling) => Limit(x, ceiling, null);

    /// <summary><see cref="Limit(Span{double}, double)"/> with its gain curve in <paramref name="gains"/> (at least as long as <paramref name="x"/>) when given.</summary>
    public static void Limit(Span<double> x, double ceiling, double[]? gains)
    {
        if (Peak(x) <= ceiling)
        {
            return;
        }

        Span<double> g = (gains ?? new double[x.Length]).AsSpan(0, x.Length);
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            g[i] = a > ceiling ? ceiling / a : 1;
        }

        double up = 1.0 / (0.06 * SoundGenerator.SampleRate);
        double down = 1.0 / (0.002 * SoundGenerator.SampleRate);
        for (int i = 1; i < g.Length; i++)
        {
            g[i] = Math.Min(g[i], g[i - 1] + up);
        }

        for (int i = g.Length - 2; i >= 0; i--)
        {
            g[i] = Math.Min(g[i], g[i + 1] + down);
        }

        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= g[i];
        }
    }

    /// <summary>Finishes a pitched note: DC, fades, loudness to <see cref="PitchedRms"/>, ceiling.</summary>
    public static float[] FinishPitched(double[] x, double fadeOutSeconds)
    {
        ShapePitched(x, fadeOutSeconds, null);
        return ToFloat(x);
    }

    /// <summary><see cref="FinishPitched"/> in place, without the conversion; the limiter works in <paramref name="gains"/> when given.</summary>
    public static void ShapePitched(Span<double> x, double fadeOutSeconds, double[]? gains)
    {
        RemoveDc(x);
        Fade(x, 0.002, fadeOutSeconds);
        int n = Math.Min(x.Length, (int)(RmsWindowSeconds * SoundGenerator.SampleRate));
        double rms = Rms(x[..n]);
        if (rms > 0)
        {
            Scale(x, PitchedRms / rms);
        }

        Limit(x, Ceiling, gains);
    }

    /// <summary>Finishes a one-shot percussion sound: its peak is set to <paramref name="peakDb"/>.</summary>
    public static float[] FinishHit(double[] x, double peakDb, double fadeOutSeconds)
    {
        ShapeHit(x, peakDb, fadeOutSeconds);
        return ToFloat(x);
    }

    /// <summary><see cref="FinishHit"/> in place, without the conversion.</summary>
    public static void ShapeHit(Span<double> x, double peakDb, double fadeOutSeconds)
    {
        RemoveDc(x);
        Fade(x, 0.0005, fadeOutSeconds);
        double p = Peak(x);
        if (p > 0)
        {
            Scale(x, Math.Min(DetMath.Db(peakDb), Ceiling) / p);
        }
    }

    /// <summary>Finishes a loop: mean removed (keeps the wrap seamless), scaled down only if it would pass the ceiling.</summary>
    public static float[] FinishLoop(double[] x)
    {
        double mean = 0;
        foreach (double v in x)
        {
            mean += v;
        }

        mean /= Math.Max(1, x.Length);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }

        double p = Peak(x);
        if (p > Ceiling)
        {
            Scale(x, Ceiling / p);
        }

        return ToFloat(x);
    }

    public static float[] ToFloat(double[] x)
    {
        float[] f = new float[x.Length];
        ToFloat(x, f);
        return f;
    }

    public static void ToFloat(ReadOnlySpan<double> x, Span<float> f)
    {
        for (int i = 0; i < x.Length; i++)
        {
            f[i] = (float)x[i];
        }
    }
}

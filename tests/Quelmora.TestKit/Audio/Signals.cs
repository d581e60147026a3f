namespace Quelmora.TestKit.Audio;

/// <summary>Test signals.</summary>
public static class Signals
{
    /// <summary>Interleaved sine of the given frequency and amplitude, the same on every channel.</summary>
    public static float[] Sine(float frequency, int sampleRate, int frames, int channels = 1, float amplitude = 0.5f)
    {
        float[] data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            float v = amplitude * MathF.Sin(2f * MathF.PI * frequency * f / sampleRate);
            for (int c = 0; c < channels; c++)
            {
                data[f * channels + c] = v;
            }
        }

        return data;
    }

    /// <summary>Root-mean-square level of one channel of interleaved samples.</summary>
    public static double Rms(ReadOnlySpan<float> interleaved, int channels = 2, int channel = 0)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < interleaved.Length; i += channels)
        {
            sum += interleaved[i] * (double)interleaved[i];
            n++;
        }

        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>Largest magnitude; infinite when any sample is not a finite number.</summary>
    public static double Peak(ReadOnlySpan<float> samples)
    {
        double peak = 0;
        foreach (float v in samples)
        {
            if (!float.IsFinite(v))
            {
                return double.PositiveInfinity;
            }

            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    /// <summary>
    /// Level of one frequency in one channel of interleaved samples (Goertzel), as the amplitude of a
    /// sine at that frequency.
    /// </summary>
    public static double ToneLevel(ReadOnlySpan<float> interleaved, int channels, int channel, double frequency, int sampleRate)
    {
        double w = 2 * Math.PI * frequency / sampleRate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        int n = 0;
        for (int i = channel; i < interleaved.Length; i += channels)
        {
            double s0 = interleaved[i] + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
            n++;
        }

        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        return n == 0 ? 0 : 2 * Math.Sqrt(Math.Max(power, 0)) / n;
    }
}

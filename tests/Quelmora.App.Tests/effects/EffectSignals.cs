using System.Numerics;

namespace Quelmora.App.Tests.effects;

/// <summary>Test signals and measurements for the effect processors.</summary>
internal static class EffectSignals
{
    /// <summary>
    /// Gain of a mono process for a sine of <paramref name="cyclesPerSample"/> (0..0.5): RMS out over RMS in,
    /// measured after <paramref name="settle"/> samples so the filter's start-up transient is gone.
    /// </summary>
    public static double SineGain(Func<float, float> process, double cyclesPerSample, int settle = 4000, int measure = 8000)
    {
        double input = 0;
        double output = 0;
        for (int n = 0; n < settle + measure; n++)
        {
            // The phase offset keeps the sine away from exact zeros, which the filter treats as silence.
            float x = (float)(0.5 * Math.Sin((2 * Math.PI * cyclesPerSample * n) + 0.3));
            float y = process(x);
            if (n >= settle)
            {
                input += x * (double)x;
                output += y * (double)y;
            }
        }

        return Math.Sqrt(output / input);
    }

    /// <summary>|H(ω)| of <paramref name="stages"/> cascaded one-pole low-passes y += c(x − y).</summary>
    public static double OnePoleCascade(double c, int stages, double cyclesPerSample)
    {
        var z = Complex.FromPolarCoordinates(1, -2 * Math.PI * cyclesPerSample);
        Complex h = c / (1 - ((1 - c) * z));
        return Complex.Pow(h, stages).Magnitude;
    }

    /// <summary>|1 − H(ω)|: the high-pass made by subtracting the cascade from its input.</summary>
    public static double OnePoleCascadeHighPass(double c, int stages, double cyclesPerSample)
    {
        var z = Complex.FromPolarCoordinates(1, -2 * Math.PI * cyclesPerSample);
        Complex h = c / (1 - ((1 - c) * z));
        return (1 - Complex.Pow(h, stages)).Magnitude;
    }
}

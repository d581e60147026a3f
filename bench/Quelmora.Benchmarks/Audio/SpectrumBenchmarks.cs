/*
 * Setup runs once, filling one block of seeded noise and building both analysers, so the timed
 * methods pay only for window, transform and magnitude. Each returns bin 5, which keeps its result
 * in use.
 */
using BenchmarkDotNet.Attributes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Audio.Dsp;

namespace Quelmora.Benchmarks.Audio;

/// <summary>128 Blackman-Harris magnitude bins from 256 samples: this engine's analyser against FftSharp's window + FFT + magnitude.</summary>
[MemoryDiagnoser]
public class SpectrumBenchmarks
{
    private readonly float[] samples = new float[256];
    private readonly double[] samplesD = new double[256];
    private readonly float[] bins = new float[128];
    private SpectrumAnalyzer analyzer = null!;
    private FftSharp.IWindow window = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() * 2 - 1);
            // Widened from the already rounded float, not from the random double, so both sides
            // transform exactly the same values.
            samplesD[i] = samples[i];
        }

        analyzer = new SpectrumAnalyzer(128, FftWindow.BlackmanHarris);
        // First throws when no window name contains "Harris", so setup fails instead of timing a
        // different window.
        window = FftSharp.Window.GetWindows().First(w => w.Name.Contains("Harris", StringComparison.OrdinalIgnoreCase));
    }

    [Benchmark(Baseline = true, Description = "FftSharp window + FFT + magnitude")]
    public double FftSharpSpectrum()
    {
        double[] windowed = window.Apply(samplesD);
        System.Numerics.Complex[] spectrum = FftSharp.FFT.ForwardReal(windowed);
        return FftSharp.FFT.Magnitude(spectrum)[5];
    }

    [Benchmark(Description = "Quelmora spectrum analyser")]
    public float QuelmoraSpectrum()
    {
        analyzer.Compute(samples, bins);
        return bins[5];
    }
}

/*
 * Checks SpectrumAnalyzer, which turns a block of samples into half as many magnitude bins. Known
 * sines show that a frequency lands in the right bin, a plain windowed transform written out in
 * the test confirms the magnitudes, and a byte count confirms that repeated calls allocate
 * nothing. Each test builds its own analyzer and passes Compute a signal and an array for the
 * bins.
 */
using Quelmora.Platform.Audio;
using Quelmora.Platform.Audio.Dsp;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public class SpectrumAnalyzerTests
{
    /// <summary>
    /// At 48000 Hz, 256 samples give bins 48000 / 256 = 187.5 Hz wide. So 1000 Hz lies at 5.33 and
    /// peaks in bin 5, and 23800 Hz lies at 126.9 and peaks in bin 127, the last.
    /// </summary>
    [Theory]
    [InlineData(1000f, 5)]
    [InlineData(187.5f, 1)]
    [InlineData(12000f, 64)]
    [InlineData(23800f, 127)]
    public void ASinePeaksInItsBin(float frequency, int bin)
    {
        var analyzer = new SpectrumAnalyzer(128, FftWindow.BlackmanHarris);
        float[] tone = Signals.Sine(frequency, 48000, 256, 1, 1f);
        float[] bins = new float[128];

        analyzer.Compute(tone, bins);

        Assert.Equal(bin, Array.IndexOf(bins, bins.Max()));
    }

    [Theory]
    [InlineData(FftWindow.BlackmanHarris)]
    [InlineData(FftWindow.Hanning)]
    [InlineData(FftWindow.Rectangular)]
    [InlineData(FftWindow.Blackman)]
    public void MatchesADirectWindowedTransform(FftWindow window)
    {
        var random = new Random(7);
        float[] signal = Enumerable.Range(0, 512).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
        var analyzer = new SpectrumAnalyzer(256, window);
        float[] bins = new float[256];
        analyzer.Compute(signal, bins);

        // Dividing by the window's sum and doubling makes magnitudes comparable between windows: a
        // unit sine centred on a bin away from both ends reads about 1.
        double sum = Enumerable.Range(0, 512).Sum(n => SpectrumAnalyzer.WindowValue(window, n, 512));
        // Steps of 17 visit 16 bins and include both ends, 0 and 255.
        for (int k = 0; k < 256; k += 17)
        {
            double re = 0, im = 0;
            for (int n = 0; n < 512; n++)
            {
                double w = SpectrumAnalyzer.WindowValue(window, n, 512) * signal[n];
                re += w * Math.Cos(2 * Math.PI * k * n / 512);
                im -= w * Math.Sin(2 * Math.PI * k * n / 512);
            }

            Assert.Equal(Math.Sqrt(re * re + im * im) * 2 / sum, bins[k], 1e-4);
        }
    }

    [Fact]
    public void ComputingAllocatesNothing()
    {
        var analyzer = new SpectrumAnalyzer(128, FftWindow.BlackmanHarris);
        float[] tone = Signals.Sine(1000, 48000, 256);
        float[] bins = new float[128];
        // Warm up past tiered compilation, then measure several windows.
        for (int i = 0; i < 2000; i++)
        {
            analyzer.Compute(tone, bins);
        }

        var windows = new List<long>();
        for (int w = 0; w < 5; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                analyzer.Compute(tone, bins);
            }

            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // An allocation per call shows in every window (1,000 calls); the runtime now and then books a one-off
        // piece of its own work (a tier-up) to this thread, which can land in a single window.
        Assert.True(windows.Count(bytes => bytes == 0) >= windows.Count - 1, string.Join(", ", windows));
    }
}

using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>What makes the plucked and struck instruments sound like themselves, measured on their rendered keys.</summary>
public sealed class PluckedAndStruckTests
{
    private const int Rate = SoundGenerator.SampleRate;

    private static float[] Key(string preset, string key)
    {
        string[] p = preset.Split('/');
        return SoundGenerator.RenderKey(p[0], p[1], key);
    }

    private static double Hz(string key)
    {
        SoundKeys.TryGetMidi(key, out int midi);
        return SoundKeys.FrequencyOf(midi);
    }

    [Theory]
    [InlineData("C3")]
    [InlineData("C4")]
    [InlineData("C5")]
    public void HarpsichordKeepsRingingBright(string key)
    {
        // a quill on a thin wire: a second into the note the harmonics above 2 kHz still carry a good share
        float[] s = Key("Keyboards/Clavecin", key);
        double share = BandShareDb(s, 0.6, 1.1, 2000, 20000);
        Assert.True(share > -22, $"{key}: {share:F1} dB of the ring above 2 kHz");
    }

    [Theory]
    [InlineData("C3")]
    [InlineData("C4")]
    [InlineData("C5")]
    public void OverdrivenGuitarHoldsItsNoteThroughAClosedCabinet(string key)
    {
        float[] s = Key("Electro/Electric guitar", key);
        double fall = SoundMeasure.RmsDb(s, Rate, 1.0, 1.4) - SoundMeasure.RmsDb(s, Rate, 0.05, 0.3);
        double fizz = BandShareDb(s, 0.1, 0.6, 7000, 20000);
        Assert.True(fall > -2, $"{key}: falls {fall:F1} dB by 1.2 s");
        Assert.True(fizz < -42, $"{key}: {fizz:F1} dB above 7 kHz");
    }

    [Theory]
    [InlineData("C3")]
    [InlineData("C4")]
    [InlineData("C5")]
    public void HarpsFingertipPluckKeepsItsUpperHarmonicsLow(string key)
    {
        // a round, soft pluck: little above the fourth harmonic; in the treble the string is plucked
        // near its middle, so the second harmonic is nearly cancelled as well
        float[] s = Key("String/Harp", key);
        double upper = BandShareDb(s, 0.1, 0.6, 4.5 * Hz(key), 20000);
        Assert.True(upper < -20, $"{key}: {upper:F1} dB above the fourth harmonic");
        if (key == "C5")
        {
            double second = PartialDb(s, 2 * Hz(key), 0.1, 0.6) - PartialDb(s, Hz(key), 0.1, 0.6);
            Assert.True(second < -18, $"{key}: second harmonic {second:F1} dB under the first");
        }
    }

    [Fact]
    public void GrandPianosAftersoundFadesUpTheKeyboard()
    {
        // low strings keep a long aftersound; up the keyboard the prompt sound carries nearly all of the note
        double Fall(string key)
        {
            float[] s = Key("Keyboards/Grand piano", key);
            return SoundMeasure.RmsDb(s, Rate, 1.1, 1.4) - SoundMeasure.RmsDb(s, Rate, 0, 0.1);
        }

        double low = Fall("C3");
        double high = Fall("C5");
        Assert.True(low > -20, $"C3 falls {low:F1} dB by 1.25 s");
        Assert.True(high < low - 11, $"C5 falls {high:F1} dB by 1.25 s against {low:F1} dB at C3");
    }

    [Fact]
    public void GlockenspielBarsSoundAboveTheirKeyAndRingShorterUpTheKeyboard()
    {
        double Fall(string key)
        {
            float[] s = Key("Drums/Glockenspiel", key);
            double[] p = Power(s, 0.05, 0.7);
            int strongest = Array.IndexOf(p, p.Max());
            double ratio = strongest * (Rate / 2.0 / p.Length) / Hz(key);
            Assert.True(ratio > 5, $"{key}: strongest partial at {ratio:F2} times the key");
            return SoundMeasure.RmsDb(s, Rate, 0.9, 1.1) - SoundMeasure.RmsDb(s, Rate, 0, 0.1);
        }

        double low = Fall("C3");
        double high = Fall("C5");
        Assert.True(high < low - 10, $"C5 falls {high:F1} dB by 1 s against {low:F1} dB at C3");
    }

    [Fact]
    public void PulsePluckStartsWithoutASeam()
    {
        // a pulse that rolls off steeply leaves nothing up high; a seam where the delay line wraps would
        // leave a bright click ringing in every period
        double[] x = Instruments.Pluck(130.81, new PluckModel(8, 8, 0.01, 12000, 0.2, 1.0, 3, 2), 7);
        float[] s = Array.ConvertAll(x, v => (float)v);
        double high = BandShareDb(s, 0, 0.5, 6000, 20000);
        Assert.True(high < -60, $"{high:F1} dB above 6 kHz");
    }

    /// <summary>Power spectrum (Hann window) of a stretch, zero-padded to 32768 points.</summary>
    private static double[] Power(float[] s, double from, double to)
    {
        const int n = 32768;
        int a = (int)(from * Rate);
        int len = Math.Min(n, Math.Min(s.Length - a, (int)((to - from) * Rate)));
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < len; i++)
        {
            re[i] = s[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (len - 1)));
        }

        SoundMeasure.Fft(re, im);
        double[] p = new double[n / 2];
        for (int k = 0; k < p.Length; k++)
        {
            p[k] = re[k] * re[k] + im[k] * im[k];
        }

        return p;
    }

    /// <summary>Share of a stretch's energy (dB) that lies between two frequencies.</summary>
    private static double BandShareDb(float[] s, double from, double to, double loHz, double hiHz)
    {
        double[] p = Power(s, from, to);
        double binHz = Rate / 2.0 / p.Length;
        double band = 0;
        double all = 0;
        for (int k = 1; k < p.Length; k++)
        {
            all += p[k];
            if (k * binHz >= loHz && k * binHz < hiHz)
            {
                band += p[k];
            }
        }

        return 10 * Math.Log10(band / all + 1e-30);
    }

    /// <summary>Level (dB, arbitrary reference) of the strongest bin within 3 % of a frequency.</summary>
    private static double PartialDb(float[] s, double hz, double from, double to)
    {
        double[] p = Power(s, from, to);
        double binHz = Rate / 2.0 / p.Length;
        double best = 0;
        for (int k = (int)(hz * 0.97 / binHz); k <= (int)(hz * 1.03 / binHz); k++)
        {
            best = Math.Max(best, p[k]);
        }

        return 10 * Math.Log10(best + 1e-30);
    }
}

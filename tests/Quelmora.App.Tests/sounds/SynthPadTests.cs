using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>Synth pads whose character lies in one measurable trait of their sound.</summary>
public sealed class SynthPadTests
{
    private const int Rate = SoundGenerator.SampleRate;

    /// <summary>
    /// The new-age pad's glass partials keep ringing where the filter has closed on the saw's own
    /// harmonics: high up the keyboard they stay within 15 dB of the fundamental and above the third
    /// harmonic of the voice.
    /// </summary>
    [Theory]
    [InlineData("C5", 4)]
    [InlineData("C6", 4)]
    [InlineData("C6", 8)]
    public void NewAgePadRingsGlassPartialsHighUpTheKeyboard(string key, int ratio)
    {
        float[] s = SoundGenerator.RenderKey("Pad", "Empathy", key);
        SoundKeys.TryGetMidi(key, out int midi);
        double f0 = SoundKeys.FrequencyOf(midi);
        double fundamental = PartialDb(s, f0);
        double glass = PartialDb(s, f0 * ratio);
        double third = PartialDb(s, f0 * 3);
        Assert.True(glass - fundamental > -15, $"{key}: partial at {ratio}x the key {glass - fundamental:F1} dB under the fundamental");
        Assert.True(glass > third, $"{key}: partial at {ratio}x the key {glass:F1} dB, third harmonic {third:F1} dB");
    }

    /// <summary>
    /// The choir pad sings "aah" through vowel resonances that stay put while the note moves: on low keys,
    /// where the harmonics lie close together, the second formant's region near 1.4 kHz carries nearly as
    /// much as 500 Hz, where the same voice low-passed alone is 15-20 dB stronger.
    /// </summary>
    [Theory]
    [InlineData("C2")]
    [InlineData("C3")]
    public void ChoirPadSingsThroughAFixedVowel(string key)
    {
        float[] s = SoundGenerator.RenderKey("Pad", "Coutfmur", key);
        double low = ThirdOctaveDb(s, 500);
        double formant = ThirdOctaveDb(s, 1400);
        Assert.True(formant - low > -10, $"{key}: 1.4 kHz {formant - low:F1} dB against 500 Hz");
    }

    private static double ThirdOctaveDb(float[] x, double hz) => BandDb(x, hz * Math.Pow(2, -1 / 6.0), hz * Math.Pow(2, 1 / 6.0));

    /// <summary>Energy in dB within 20 cents of <paramref name="hz"/>.</summary>
    private static double PartialDb(float[] x, double hz) => BandDb(x, hz * Math.Pow(2, -20 / 1200.0), hz * Math.Pow(2, 20 / 1200.0));

    /// <summary>Energy in dB between <paramref name="fromHz"/> and <paramref name="toHz"/> over 0.3-1.0 s of the note (Hann window).</summary>
    private static double BandDb(float[] x, double fromHz, double toHz)
    {
        const int n = 32768;
        int a = (int)(0.3 * Rate);
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < n && a + i < x.Length; i++)
        {
            re[i] = x[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        }

        SoundMeasure.Fft(re, im);
        double binHz = (double)Rate / n;
        int lo = (int)Math.Floor(fromHz / binHz);
        int hi = (int)Math.Ceiling(toHz / binHz);
        double e = 0;
        for (int b = Math.Max(1, lo); b <= Math.Min(n / 2 - 1, hi); b++)
        {
            e += re[b] * re[b] + im[b] * im[b];
        }

        return 10 * Math.Log10(e + 1e-30);
    }
}

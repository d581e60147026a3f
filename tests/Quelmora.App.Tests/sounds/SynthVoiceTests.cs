/*
 * Checks one audible trait per synth voice on rendered notes: the acid lead's high-frequency
 * share, a lead's wavering level, a fifth below the key, a second harmonic that weakens up the
 * keyboard, and a bass that decays gradually. Levels over time come from RMS windows, single
 * partials from PartialDb and the share of a frequency band from Brightness. Nearly all limits are
 * differences in dB within one note, so they do not depend on how loud the preset is rendered.
 */
using Quelmora.App.sounds;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.sounds;

/// <summary>The characters of the synth voices that a player hears at once: sweeps, wavering, partials, decays.</summary>
public sealed class SynthVoiceTests
{
    private const int Rate = SoundGenerator.SampleRate;

    [Theory]
    [InlineData("C3")]
    [InlineData("C4")]
    public void TheAcidLeadKeepsItsSquareBiteWhenHeld(string key)
    {
        // a held square lead still buzzes well above its key, the way a flute-like tone does not
        float[] s = SoundGenerator.RenderKey("Lead", "303 lead", key);
        double held = Brightness(s, 0.6, 0.65);
        // Brightness is an energy ratio, so -30 dB means that at least a thousandth of the energy
        // lies in the band.
        Assert.True(held > -30, $"4-12 kHz {held:F1} dB under the whole");
    }

    [Fact]
    public void TheBufoLeadWaversAsItIsHeld()
    {
        // a pipe on unsteady wind swells and sags by a few decibels; it neither stands still nor chops
        float[] s = SoundGenerator.RenderKey("Lead", "Bufo", "C4");
        // Twenty-four windows of 50 ms lie end to end from 0.3 to 1.5 s, past the onset, so the
        // attack does not count as swing.
        double[] levels = Enumerable.Range(0, 24).Select(k => SoundMeasure.RmsDb(s, Rate, 0.3 + 0.05 * k, 0.35 + 0.05 * k)).ToArray();
        double swing = levels.Max() - levels.Min();
        Assert.InRange(swing, 3, 10);
    }

    [Fact]
    public void TheFifthsLeadCarriesTheFifthAboveTheKeyAnOctaveDown()
    {
        float[] s = SoundGenerator.RenderKey("Lead", "Fleanger", "C4");
        double hz = SoundKeys.FrequencyOf(60);
        double key = PartialDb(s, hz);
        // Seven semitones up and an octave down is a factor of about 0.749: for C4 at 261.6 Hz the
        // partial is looked for near 196 Hz.
        double fifth = PartialDb(s, hz * Math.Pow(2, 7 / 12.0) / 2);
        Assert.True(Math.Abs(fifth - key) < 6, $"the fifth an octave down at {fifth - key:F1} dB against the key");
    }

    [Fact]
    public void SynthKeysBarkOnLowNotesAndRingPureOnHighOnes()
    {
        // Returns the second harmonic relative to the fundamental of the same note, so loudness
        // differences between keys drop out. The key and the MIDI number must name the same note,
        // as nothing checks them against each other.
        double Second(string key, int midi)
        {
            float[] s = SoundGenerator.RenderKey("Electro", "Synth keys", key);
            double hz = SoundKeys.FrequencyOf(midi);
            return PartialDb(s, 2 * hz) - PartialDb(s, hz);
        }

        double low = Second("C3", 48);
        double high = Second("C5", 72);
        Assert.True(low - high > 10, $"second harmonic {low:F1} dB at C3, {high:F1} dB at C5");
    }

    [Theory]
    [InlineData("C3")]
    [InlineData("C5")]
    public void TheElectroBassDiesAwayInsteadOfStoppingShort(string key)
    {
        float[] s = SoundGenerator.RenderKey("Electro", "Electro bass", key);
        double start = SoundMeasure.RmsDb(s, Rate, 0.02, 0.05);
        // The windows start 0.15 s apart. The first must still be within 50 dB of the onset, and
        // each following step may fall by less than 12 dB, which a note cut short would exceed.
        double[] later = [SoundMeasure.RmsDb(s, Rate, 0.95, 0.98), SoundMeasure.RmsDb(s, Rate, 1.1, 1.13), SoundMeasure.RmsDb(s, Rate, 1.25, 1.28)];
        Assert.True(later[0] > start - 50, $"{later[0] - start:F1} dB at 0.95 s");
        for (int k = 1; k < later.Length; k++)
        {
            Assert.True(later[k] - later[k - 1] > -12, $"a drop of {later[k - 1] - later[k]:F1} dB in 0.15 s");
        }

        // The opposite bound: a bass that simply sustained would pass the checks above but fail
        // here.
        Assert.True(later[^1] < start - 10, $"still {later[^1] - start:F1} dB at 1.25 s");
    }

    /// <summary>Level of one partial over 0.1-0.9 s in dB.</summary>
    private static double PartialDb(float[] s, double hz)
    {
        // Starts 0.1 s in to skip the attack; a note that ends before 0.9 s is measured up to its
        // last sample.
        int a = Rate / 10;
        return Signals.Db(Signals.ToneLevel(s.AsSpan(a, Math.Min(s.Length - a, Rate * 8 / 10)), 1, 0, hz, Rate));
    }

    /// <summary>Share of 4-12 kHz in a stretch's energy, in dB.</summary>
    private static double Brightness(float[] s, double from, double to)
    {
        const int n = 2048;
        int a = (int)(from * Rate);
        // The stretch is cut to the frame size if it is longer; if shorter, the rest of the frame
        // stays zero. The Hann window spans len, not n, so it reaches zero at both ends of the
        // samples actually used.
        int len = Math.Min(n, (int)((to - from) * Rate));
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < len; i++)
        {
            re[i] = s[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (len - 1)));
        }

        SoundMeasure.Fft(re, im);
        double high = 0;
        double all = 0;
        for (int b = 1; b < n / 2; b++)
        {
            double e = re[b] * re[b] + im[b] * im[b];
            double f = (double)b * Rate / n;
            all += e;
            if (f is >= 4000 and <= 12000)
            {
                high += e;
            }
        }

        // These are energies, hence 10 and not 20 times the logarithm. A silent stretch gives 0/0,
        // which is NaN, and the caller's comparison then fails the test.
        return 10 * Math.Log10(high / all);
    }
}

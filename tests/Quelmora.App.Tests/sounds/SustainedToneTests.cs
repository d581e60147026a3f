/*
 * Renders organ, trumpet and flute notes and checks how each one changes between its onset and its
 * held part. Each test renders C3, C4 and C5, measures two or more stretches of the same note and
 * compares them in dB or as a frequency ratio, so the note's overall loudness cancels out.
 * Amplitude isolates one partial for the organ, Centroid gives the brightness of the trumpet, and
 * windowed RMS levels follow the flute's swell. The times are seconds from the start of the note,
 * so the tests depend on where each sound's attack ends.
 */
using Quelmora.App.sounds;

namespace Quelmora.App.Tests.sounds;

/// <summary>How the held instruments speak and settle: the organ's percussion, the trumpet's tongued attack, the flute's vibrato.</summary>
public sealed class SustainedToneTests
{
    private const int Rate = SoundGenerator.SampleRate;
    private static readonly string[] Keys = ["C3", "C4", "C5"];

    [Fact]
    public void OrganPercussionSpeaksOnTheFourFootRankAndFadesWhileTheEightFootHolds()
    {
        foreach (string key in Keys)
        {
            float[] s = SoundGenerator.RenderKey("Keyboards", "Organ", key);
            double hz = FrequencyOf(key);
            // The 4' rank sounds an octave above the key, hence twice its frequency. Onset over
            // held amplitude gives a positive figure when the partial fades; the 2.5 dB limit is a
            // ratio of about 1.33.
            double fourFoot = Db(Amplitude(s, 2 * hz, 0.01, 0.06) / Amplitude(s, 2 * hz, 0.8, 1.0));
            double eightFoot = Db(Amplitude(s, hz, 0.01, 0.06) / Amplitude(s, hz, 0.8, 1.0));
            Assert.True(fourFoot > 2.5, $"{key}: the 4' rank is only {fourFoot:F1} dB louder at the key's onset than held");
            Assert.True(Math.Abs(eightFoot) < 1.5, $"{key}: the 8' rank moves {eightFoot:F1} dB between onset and held");
        }
    }

    [Fact]
    public void TrumpetTonguedAttackIsLouderAndBrighterThanItsBrassyHeldTone()
    {
        foreach (string key in Keys)
        {
            float[] s = SoundGenerator.RenderKey("Winds", "Trumpet", key);
            // A difference of two dB levels is a ratio, so 1 to 3.5 dB bounds the accent on both
            // sides: an attack that is too strong fails as well as a missing one.
            double accent = SoundMeasure.RmsDb(s, Rate, 0.02, 0.08) - SoundMeasure.RmsDb(s, Rate, 0.6, 0.9);
            double attack = Centroid(s, 0.02);
            double held = Centroid(s, 0.7);
            Assert.True(accent is > 1 and < 3.5, $"{key}: attack {accent:F1} dB above the held tone");
            Assert.True(attack > held * 1.1, $"{key}: attack centroid {attack:F0} Hz against {held:F0} Hz held");

            // a muffled horn sits near 600 Hz; a trumpet's held tone is centred well above 1 kHz
            Assert.True(held is > 1000 and < 3500, $"{key}: held centroid {held:F0} Hz");
        }
    }

    [Fact]
    public void FluteVibratoSwellsTheLevelAsWellAsThePitch()
    {
        foreach (string key in Keys)
        {
            float[] s = SoundGenerator.RenderKey("Winds", "Wood winds", key);
            double lo = double.MaxValue;
            double hi = double.MinValue;
            // Windows of 20 ms start every 10 ms, so neighbours overlap by half and a short peak
            // or trough is not split between them. The extremes of these levels give the swing.
            for (double t = 1.4; t < 2.0; t += 0.01)
            {
                double db = SoundMeasure.RmsDb(s, Rate, t, t + 0.02);
                lo = Math.Min(lo, db);
                hi = Math.Max(hi, db);
            }

            Assert.True(hi - lo is > 2.5 and < 10, $"{key}: the level swings {hi - lo:F1} dB under the vibrato");
        }
    }

    /// <summary>
    /// A key name that does not parse throws here, so no partial is measured at a wrong frequency.
    /// </summary>
    private static double FrequencyOf(string key) => SoundKeys.TryGetMidi(key, out int midi) ? SoundKeys.FrequencyOf(midi) : throw new ArgumentException(key);

    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>Amplitude of the sinusoid at hz over a stretch (a single-bin Fourier projection).</summary>
    private static double Amplitude(float[] x, double hz, double from, double to)
    {
        int a = (int)(from * Rate);
        int b = (int)(to * Rate);
        double re = 0;
        double im = 0;
        for (int i = a; i < b; i++)
        {
            // The phase counts from the start of the note, not of the stretch; this is harmless
            // because the root of the squares below discards phase.
            double w = 2 * Math.PI * hz * i / Rate;
            re += x[i] * Math.Cos(w);
            im += x[i] * Math.Sin(w);
        }

        // A sine of amplitude A sums to about A/2 per sample, so doubling and dividing by the
        // sample count returns A. This holds best over many periods: 50 ms of C3 (131 Hz) has
        // about 6.5.
        return 2 * Math.Sqrt(re * re + im * im) / (b - a);
    }

    /// <summary>Spectral centroid (magnitude-weighted mean frequency) of a Hann-windowed 2048-sample frame.</summary>
    private static double Centroid(float[] x, double from)
    {
        const int n = 2048;
        int a = (int)(from * Rate);
        double[] re = new double[n];
        double[] im = new double[n];
        for (int i = 0; i < n; i++)
        {
            // The frame must lie wholly inside the note, since there is no bounds check on a + i.
            re[i] = x[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        }

        SoundMeasure.Fft(re, im);
        double sum = 0;
        double weighted = 0;
        // Bin k stands for k * Rate / n Hz. Bin 0 is left out as DC, and the upper half only
        // mirrors the lower for real input.
        for (int k = 1; k < n / 2; k++)
        {
            double m = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            sum += m;
            weighted += m * k * Rate / n;
        }

        return weighted / sum;
    }
}

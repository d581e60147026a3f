/*
 * Runs the Limiter over interleaved stereo sine tones and checks three promises: quiet input comes
 * out unchanged, loud or non-finite input stays finite and at or under the ceiling, and the gain
 * settles without pumping. Tone builds every signal, and each tone gets a limiter of its own, so
 * no gain carries over from one to the next. The first two tests hand Process a whole buffer,
 * which it rewrites in place; the last goes frame by frame through NextSample to read Gain after
 * each.
 */
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

public sealed class LimiterTests
{
    private const int Rate = 48000;

    /// <summary>
    /// The right channel is the left one negated, so both peak together at the same magnitude. A
    /// decayPerSecond of 0 makes the exponential 1 and holds the level.
    /// </summary>
    private static float[] Tone(float amplitude, float hz, float seconds, float decayPerSecond = 0)
    {
        int frames = (int)(seconds * Rate);
        float[] data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float v = amplitude * MathF.Exp(-decayPerSecond * t) * MathF.Sin(2 * MathF.PI * hz * t);
            data[2 * i] = v;
            data[(2 * i) + 1] = -v;
        }

        return data;
    }

    [Theory]
    [InlineData(0.89f, 440f)]
    [InlineData(0.5f, 55f)]
    [InlineData(0.05f, 3000f)]
    public void BelowMinus1DBFSTheSignalPassesBitForBit(float amplitude, float hz)
    {
        // The 0.89 row sits just under -1 dBFS, which is 10^(-1/20), about 0.891.
        float[] input = Tone(amplitude, hz, 0.5f);
        float[] output = (float[])input.Clone();
        new Limiter(Rate).Process(output);
        Assert.Equal(input, output);
    }

    [Theory]
    [InlineData(0.95f, 440f)]
    [InlineData(1f, 100f)]
    [InlineData(3f, 40f)]
    [InlineData(40f, 2000f)]
    public void NoSampleReachesFullScaleHoweverLoudTheInput(float amplitude, float hz)
    {
        float[] output = Tone(amplitude, hz, 0.5f);
        // Odd indices are right-channel samples, here of frames 499, 500 and 501, so the bad
        // values arrive in three consecutive frames.
        output[999] = 1e9f;
        output[1001] = float.PositiveInfinity;
        output[1003] = float.NaN;
        new Limiter(Rate).Process(output);
        Assert.All(output, s => Assert.True(MathF.Abs(s) <= Limiter.Ceiling + 1e-6f && float.IsFinite(s), $"{s}"));
        Assert.True(output.Max() > 0.9f, "the limited signal stays loud");
    }

    [Fact]
    public void ASingleLoudNoteKeepsASteadyGainWithoutPumping()
    {
        // A low note held at twice full scale, and a dying one: the gain only moves slowly and one way.
        foreach (float[] note in new[] { Tone(2f, 82.4f, 1.5f), Tone(2f, 110f, 2f, decayPerSecond: 1.5f) })
        {
            var limiter = new Limiter(Rate);
            var gains = new List<float>();
            for (int i = 0; i < note.Length; i += 2)
            {
                limiter.NextSample(ref note[i], ref note[i + 1]);
                gains.Add(limiter.Gain);
            }

            // After the attack (the first 60 ms), frame to frame the gain changes by a tiny step and never dips back
            // by more than a thousandth of a decibel.
            float steepest = 0;
            int turns = 0;
            // Starts at 2881, so the first comparison is against frame 2880, exactly 60 ms in.
            for (int i = (Rate * 6 / 100) + 1; i < gains.Count; i++)
            {
                steepest = MathF.Max(steepest, MathF.Abs(gains[i] - gains[i - 1]));
                if (gains[i] < gains[i - 1] * (1 - 1e-4f))
                {
                    turns++;
                }
            }

            Assert.True(steepest < 1e-4f, $"gain step {steepest}");
            Assert.True(turns == 0, $"{turns} dips");
        }
    }
}

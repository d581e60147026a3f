/*
 * Checks the Reverb as a chain of eight delay lines: how it is set up, how decay and mix spread to
 * the lines, and what an impulse sounds like after passing through. NewReverb supplies an enabled,
 * tuned reverb and ImpulseResponse feeds it one short click and collects the left output. The
 * lines keep their contents between samples, so each response needs a fresh reverb. Expected
 * delays and tails are counted in frames at the low test rate.
 */
using Quelmora.TestKit.Audio;
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

public sealed class ReverbTests
{
    /// <summary>
    /// One second is 8000 frames, so the delays checked below lie between 1000 and 2000 frames.
    /// </summary>
    private const int Rate = 8000;

    /// <summary>
    /// A new reverb starts disabled and would pass samples through untouched, hence the
    /// initializer.
    /// </summary>
    private static Reverb NewReverb(float decay, float mix)
    {
        var reverb = new Reverb(8, Rate) { effectEnabled = true };
        reverb.SetDecay(decay);
        reverb.SetMixLevel(mix);
        return reverb;
    }

    /// <summary>
    /// The response to an impulse at frame 1. (Frame 0 lands in each line's last slot, which a line never
    /// reads back, so it would leave no tail.)
    /// </summary>
    private static float[] ImpulseResponse(Reverb reverb, int frames, float height = 0.1f)
    {
        float[] output = new float[frames];
        for (int n = 0; n < frames; n++)
        {
            float l = n == 1 ? height : 0.0f;
            float r = l;
            reverb.NextSample(ref l, ref r);
            output[n] = l;
        }

        return output;
    }

    [Fact]
    public void LinesHoldOneSecondEachWithDelaysBetweenAnEighthAndAQuarterSecondTheSameForEveryReverb()
    {
        var first = new Reverb(8, Rate);
        var second = new Reverb(8, Rate);

        int[] delays = first.delayLine.Select(l => l.delaySamples).ToArray();
        Assert.Equal(delays, second.delayLine.Select(l => l.delaySamples).ToArray());
        Assert.Equal(8, first.delayLinesNumber);
        Assert.All(first.delayLine, line =>
        {
            Assert.Equal(Rate, line.bufferSize);
            Assert.InRange(line.delaySamples, Rate / 8, Rate / 4);
            Assert.True(line.effectEnabled);
        });
        // Lines may share a delay, but at least five of the eight must differ.
        Assert.True(delays.Distinct().Count() > 4, string.Join(", ", delays));
        Assert.False(first.effectEnabled);
        Assert.Equal(1.0f, first.amp);
    }

    [Fact]
    public void DecayAndMixReachEveryLineScaledAndTheReverbGainFollowsTheMix()
    {
        Reverb reverb = NewReverb(0.8f, 0.5f);

        Assert.All(reverb.delayLine, line =>
        {
            // At mix 0.5 a line's mix is 0.4 × 0.5 = 0.2 and its gain 1 + 0.2 = 1.2; the reverb's
            // own gain is 1 + 0.8 × 0.5 = 1.4. At mix 1 the same rules give the 1.4 and 1.8 used
            // in the next test.
            Assert.Equal(0.4f, line.feedbackLevel, 6);
            Assert.Equal(0.2f, line.decayLevel, 6);
            Assert.Equal(0.2f, line.mixLevel, 6);
            Assert.Equal(1.2f, line.amp, 6);
        });
        Assert.Equal(1.4f, reverb.amp, 6);
    }

    [Fact]
    public void TheDirectSoundPassesAllEightLinesGainsAndNothingArrivesBeforeTheShortestLine()
    {
        Reverb reverb = NewReverb(1.0f, 1.0f);
        int shortest = reverb.delayLine.Min(l => l.delaySamples);

        float[] output = ImpulseResponse(reverb, Rate);

        // Each line at mix 0.4: (0.6 + 0.4 × 0.5) × 1.4 = 1.12; the reverb adds 1.8.
        Assert.Equal(0.1 * Math.Pow(1.12, 8) * 1.8, output[1], 4);
        // The impulse enters at frame 1, so the first echo is due at 1 + shortest. With a shortest
        // delay of 1000, frames 2 to 1000 must be silent and 1001 must not.
        Assert.All(output.Skip(2).Take(shortest - 1), v => Assert.Equal(0.0f, v));
        Assert.NotEqual(0.0f, output[1 + shortest]);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    public void WithoutDecayThereIsNoTailAtAnyMix(float mix)
    {
        Reverb reverb = NewReverb(0.0f, mix);

        // Even eight delays of the longest 2000 frames add up to 16000, so 24000 frames leave room
        // for an echo through the whole chain to show.
        float[] output = ImpulseResponse(reverb, 3 * Rate);

        Assert.All(output.Skip(2), v => Assert.Equal(0.0f, v));
    }

    [Fact]
    public void TheTailDecaysSteadilyAndFasterAtLowerDecay()
    {
        double[] Energy(float decay)
        {
            float[] output = ImpulseResponse(NewReverb(decay, 1.0f), 8 * Rate, 0.01f);
            return Enumerable.Range(0, 8).Select(s => output.Skip(s * Rate).Take(Rate).Sum(v => (double)v * v)).ToArray();
        }

        double[] full = Energy(1.0f);
        double[] half = Energy(0.5f);

        // Second 0 holds the direct sound, so the first comparison is second 2 against second 1.
        for (int s = 2; s < 8; s++)
        {
            Assert.True(full[s] < full[s - 1], $"second {s}: {full[s]} after {full[s - 1]}");
        }

        // Compare each tail over seconds 2 to 5 against its own second 1.
        double fullDrop = Signals.Db(Math.Sqrt(full[5] / full[1]));
        double halfDrop = Signals.Db(Math.Sqrt(half[5] / half[1]));
        Assert.InRange(fullDrop, -200, -20);
        Assert.True(halfDrop < fullDrop - 10, $"half {halfDrop} dB, full {fullDrop} dB");
    }

    [Fact]
    public void ADisabledReverbLeavesSamplesAloneAndDoesNotAdvanceItsLines()
    {
        Reverb reverb = NewReverb(1.0f, 1.0f);
        reverb.effectEnabled = false;
        float l = 0.4f;
        float r = -1.3f;

        reverb.NextSample(ref l, ref r);

        Assert.Equal((0.4f, -1.3f), (l, r));
        // The writer starts on the last slot, 7999 here; one processed frame would have moved it.
        Assert.All(reverb.delayLine, line => Assert.Equal(line.bufferSize - 1, line.delayWriter));
    }
}

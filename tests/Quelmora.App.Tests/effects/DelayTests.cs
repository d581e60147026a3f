/*
 * Pins down the delay line frame by frame: buffer size, conversion of arguments into frames,
 * feedback and gain, wrapping of the read and write positions, and when echoes are cleared.
 * NewDelay configures an enabled delay at 1 kHz, where an argument of 0.25 is exactly 250 frames,
 * and Impulses turns it into an output array whose index is the frame number. The writer starts on
 * the last slot, so frame 0 lands there and frame n lands in slot n - 1 until the buffer wraps;
 * the expected echo positions follow from that.
 */
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

public sealed class DelayTests
{
    private const int Rate = 1000;

    /// <summary>One second of maximum delay at 1 kHz: a 4,000-frame buffer.</summary>
    private static Delay NewDelay(float delay, float decay, float mix)
    {
        var d = new Delay(1.0f, Rate) { effectEnabled = true };
        d.SetDelay(delay);
        d.SetDecay(decay);
        d.SetMixLevel(mix);
        return d;
    }

    /// <summary>
    /// Feeds a 1 into both channels at the frames listed in at and silence elsewhere, and returns
    /// the left output. Both channels get the same input, so any difference between them fails
    /// here. The delay keeps its state, so a second call on the same instance would go on from
    /// where the first ended.
    /// </summary>
    private static float[] Impulses(Delay delay, int frames, params int[] at)
    {
        float[] output = new float[frames];
        for (int n = 0; n < frames; n++)
        {
            float l = Array.IndexOf(at, n) >= 0 ? 1.0f : 0.0f;
            float r = l;
            delay.NextSample(ref l, ref r);
            Assert.Equal(l, r);
            output[n] = l;
        }

        return output;
    }

    [Fact]
    public void ConstructionSizesTheBufferToFourTimesTheMaximumAndStartsDisabled()
    {
        var delay = new Delay(1.0f, 48000);

        Assert.Equal(192000, delay.bufferSize);
        Assert.Equal(192000, delay.buffer_l.Length);
        Assert.Equal(delay.bufferSize - 1, delay.delayWriter);
        Assert.False(delay.effectEnabled);
        // The gain is 1 plus the mix, hence 1 at a mix of 0.
        Assert.Equal((0, 0f, 0f, 1f), (delay.delaySamples, delay.decayLevel, delay.mixLevel, delay.amp));
    }

    [Theory]
    [InlineData(1.0f, 1000)]
    [InlineData(0.5f, 500)]
    [InlineData(0.25f, 250)]
    [InlineData(0.0f, 0)]
    public void DelayArgumentIsAFractionOfTheMaximumInFrames(float argument, int frames)
    {
        Assert.Equal(frames, NewDelay(argument, 0, 0).delaySamples);
    }

    [Fact]
    public void EchoesArriveDelayFramesLaterOneMoreAcrossTheWrapAndFallByTheFeedback()
    {
        // Delay 250 frames, feedback 0.5, full wet: dry 1 → out (0.5 × 1) × 2 = 1; first echo
        // (0.5 × 0.5 + 0.5 × 0.25 × 1) × 2 = 0.75, each later echo half the one before.
        Delay delay = NewDelay(0.25f, 0.5f, 1.0f);
        float[] output = Impulses(delay, 4000, 600);
        Assert.Equal(1.0f, output[600]);
        Assert.Equal(0.75f, output[850]);
        Assert.Equal(0.375f, output[1100]);
        Assert.Equal(0.1875f, output[1350]);
        Assert.Equal(0.09375f, output[1600]);
        Assert.Equal(0.0f, output[849]);
        Assert.Equal(0.0f, output[851]);
    }

    [Fact]
    public void ReadsWrapOneShortOfTheBufferSoTheyComeAFrameLateAndTheLastSlotIsNeverHeard()
    {
        // Written at slot 3,899, read back after the writer has wrapped: 251 frames later.
        Delay late = NewDelay(0.25f, 0.5f, 1.0f);
        // The reader wraps by adding 3,999, not 4,000. Slot 3,899 is therefore reached when the
        // writer is at 150 (150 - 250 + 3,999), which is frame 4,151.
        float[] output = Impulses(late, 4300, 3900);
        Assert.Equal(0.0f, output[4150]);
        Assert.Equal(0.75f, output[4151]);

        // The very first frame goes to the last slot, which a non-zero delay never reads.
        Delay first = NewDelay(0.25f, 0.5f, 1.0f);
        // A wrapped read position is at most -1 + 3,999 = 3,998, so slot 3,999 stays out of reach,
        // and 8,200 frames take the writer round more than twice to show it.
        float[] never = Impulses(first, 8200, 0);
        Assert.Equal(1.0f, never[0]);
        Assert.All(never.Skip(1), v => Assert.Equal(0.0f, v));
    }

    [Fact]
    public void ANewEnabledDelayPassesItsInputUnchangedWhileFillingItsBuffers()
    {
        var delay = new Delay(1.0f, Rate) { effectEnabled = true };
        // The fixed seed makes each run use the same samples, and 5,000 frames go past the end of
        // the 4,000-frame buffer. Opposite signs on the two channels would reveal a mix-up.
        var random = new Random(3);
        for (int n = 0; n < 5000; n++)
        {
            float x = (float)random.NextDouble() - 0.5f;
            float l = x;
            float r = -x;
            delay.NextSample(ref l, ref r);
            Assert.Equal(x, l);
            Assert.Equal(-x, r);
        }
    }

    [Fact]
    public void FullMixWithoutDecayOnAnEmptyBufferGivesBackTheInput()
    {
        // Full mix halves the dry signal and the gain of 2 restores it. Halving and doubling are
        // exact in floating point, so the comparison needs no tolerance.
        Delay delay = NewDelay(0.5f, 0.0f, 1.0f);
        float l = 0.3f;
        float r = -0.7f;

        delay.NextSample(ref l, ref r);

        Assert.Equal(0.3f, l);
        Assert.Equal(-0.7f, r);
    }

    /// <summary>
    /// The gain is 1 plus the argument as given: 1.5 is held at a mix of 1 but yields 2.5, and -0.2
    /// is held at 0 but yields 0.8.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.0f, 2.5f)]
    [InlineData(-0.2f, 0.0f, 0.8f)]
    [InlineData(0.4f, 0.4f, 1.4f)]
    public void MixLevelIsClampedButTheGainUsesTheRawArgument(float argument, float mix, float amp)
    {
        Delay delay = NewDelay(0, 0, argument);

        Assert.Equal(mix, delay.mixLevel);
        Assert.Equal(amp, delay.amp, 6);
    }

    [Fact]
    public void DecayFeedsBackTheArgumentAndMixesHalfOfIt()
    {
        Delay delay = NewDelay(0, 0.6f, 0);

        Assert.Equal(0.6f, delay.feedbackLevel);
        Assert.Equal(0.3f, delay.decayLevel);
    }

    [Fact]
    public void ReadPositionWrapsByOneShortOfTheBufferLength()
    {
        var delay = new Delay(0.25f, 100) { effectEnabled = true };
        Assert.Equal(100, delay.bufferSize);
        delay.SetDelay(0.4f);
        Assert.Equal(10, delay.delaySamples);
        // Must come after SetDelay, which puts the writer back on the last slot when the number of
        // frames changes.
        delay.delayWriter = 5;
        float l = 0;
        float r = 0;

        delay.NextSample(ref l, ref r);

        // 5 - 10 = -5, and wrapping adds 99, not 100, which gives 94.
        Assert.Equal(94, delay.delayReader);
        Assert.Equal(6, delay.delayWriter);
    }

    [Fact]
    public void WriterWrapsToZeroAfterTheLastSlot()
    {
        var delay = new Delay(0.25f, 100) { effectEnabled = true };
        float l = 0;
        float r = 0;
        delay.NextSample(ref l, ref r);
        Assert.Equal(0, delay.delayWriter);
    }

    [Fact]
    public void SettingTheSameDelayInFramesKeepsTheEchoesAndAnyOtherClearsThem()
    {
        Delay delay = NewDelay(0.5f, 0.5f, 1.0f);
        Impulses(delay, 10, 0);
        Assert.Contains(delay.buffer_l, v => v != 0);

        // 0.5000001 of 1,000 frames still comes to 500, so nothing moves and the echoes stay. The
        // comparison is made in whole frames, not on the argument.
        delay.SetDelay(0.5000001f);
        Assert.Contains(delay.buffer_l, v => v != 0);

        delay.SetDelay(0.6f);
        Assert.Equal(600, delay.delaySamples);
        Assert.DoesNotContain(delay.buffer_l, v => v != 0);
        Assert.DoesNotContain(delay.buffer_r, v => v != 0);
        // Clearing also restarts the writer, so the delay is back in the position of a new one.
        Assert.Equal(delay.bufferSize - 1, delay.delayWriter);
    }

    /// <summary>
    /// At 1 kHz an argument of 4 asks for 4,000 frames, one more than the highest index of the
    /// buffer, and is held at 3,999. Negative values and NaN become 0.
    /// </summary>
    [Theory]
    [InlineData(4.0f, 3999)]
    [InlineData(100.0f, 3999)]
    [InlineData(-1.0f, 0)]
    [InlineData(float.NaN, 0)]
    public void DelaysBeyondTheBufferAreHeldAtItsEndsInsteadOfReadingOutsideIt(float argument, int frames)
    {
        Delay delay = NewDelay(argument, 0.5f, 0.5f);
        Assert.Equal(frames, delay.delaySamples);

        // Covers more than two rounds of the buffer with an impulse in the first and the second; a
        // position outside the array would throw and fail the test.
        float[] output = Impulses(delay, 9000, 0, 4500);

        Assert.All(output, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void ADecayingEchoReachesExactZeroWithoutPassingThroughSubnormalValues()
    {
        // 10-frame loop at feedback 0.5: the echo halves every 10 frames and would spend some 23 halvings
        // as subnormals before underflowing.
        var delay = new Delay(0.25f, 100) { effectEnabled = true };
        delay.SetDelay(0.4f);
        delay.SetDecay(0.5f);
        delay.SetMixLevel(0.5f);
        for (int n = 0; n < 3000; n++)
        {
            float l = n == 0 ? 1.0f : 0.0f;
            float r = l;
            delay.NextSample(ref l, ref r);
            // Arithmetic on subnormal floats is much slower on many processors, so both the
            // internal value and the output are checked at every frame.
            Assert.False(float.IsSubnormal(delay.dataFinal_l), $"frame {n}");
            Assert.False(float.IsSubnormal(l), $"frame {n}");
        }

        Assert.DoesNotContain(delay.buffer_l, v => v != 0);
    }

    [Fact]
    public void ADisabledDelayNeitherChangesSamplesNorAdvances()
    {
        Delay delay = NewDelay(0.5f, 0.5f, 1.0f);
        delay.effectEnabled = false;
        float l = 2.0f;
        float r = -2.0f;

        delay.NextSample(ref l, ref r);

        // Values beyond full scale come back as they went in, so a disabled delay does not clamp
        // either.
        Assert.Equal((2.0f, -2.0f), (l, r));
        Assert.Equal(delay.bufferSize - 1, delay.delayWriter);
    }
}

/*
 * Checks the stereo filter effect for its starting settings, its bypass while disabled and the way
 * it steps two channels. The tests read the wrapped filter directly, so they can tell an untouched
 * state from an unchanged output. A lone filter given the same settings serves as the reference
 * for the enabled effect.
 */
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

public sealed class FilterEffectTests
{
    [Fact]
    public void ANewEffectIsADisabled24DbLowPassAtHalfCutoff()
    {
        var effect = new FilterEffect();

        Assert.False(effect.effectEnabled);
        Assert.Equal(FilterMode.LowPass, effect.filter.mFilterMode);
        Assert.Equal(FilterOrder.Fourth_24db_oct, effect.filter.mFilterOrder);
        Assert.Equal(0.5f, effect.filter.cutoff);
        Assert.Equal(0.0f, effect.filter.feedbackAmount);
    }

    [Fact]
    public void DisabledEffectLeavesBothSamplesBitIdentical()
    {
        var effect = new FilterEffect();
        effect.SetResonance(0.8f);
        float left = 1.7f;
        // The smallest subnormal rounds to zero when halved, so it comes through only if no
        // arithmetic touches the sample.
        float right = -float.Epsilon;

        effect.NextSample(ref left, ref right);

        Assert.Equal(1.7f, left);
        Assert.Equal(-float.Epsilon, right);
        Assert.Equal(0.0f, effect.filter.buf0);
    }

    [Fact]
    public void LeftAndRightRunThroughOneFilterStateAsAnInterleavedStream()
    {
        var effect = new FilterEffect { effectEnabled = true };
        effect.SetCutoff(0.2f);
        effect.SetResonance(0.6f);
        effect.SetFilterOrder(FilterOrder.Second_12db_oct);
        effect.SetFilterMode(FilterMode.HighPass);
        var mono = new Filter();
        mono.SetCutoff(0.2f);
        mono.SetResonance(0.6f);
        mono.SetFilterOrder(FilterOrder.Second_12db_oct);
        mono.SetFilterMode(FilterMode.HighPass);

        var random = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            float l = (float)random.NextDouble() - 0.5f;
            float r = (float)random.NextDouble() - 0.5f;
            // The reference runs first because NextSample overwrites both arguments, and left goes
            // before right because each call advances the one shared state.
            float expectedL = mono.Process(l);
            float expectedR = mono.Process(r);

            effect.NextSample(ref l, ref r);

            Assert.Equal(expectedL, l);
            Assert.Equal(expectedR, r);
        }
    }
}

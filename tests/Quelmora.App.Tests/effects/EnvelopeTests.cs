/*
 * Checks the envelope generator, which multiplies its level by a constant factor per frame so that
 * attack, decay and release follow exponentials. EnterStage picks a stage, and NextSample moves
 * the level and goes on to the next stage once the current one has used up its frames. That switch
 * happens in the call after the last frame of a stage, which is why many tests run a stage's full
 * length and then ask for one more sample. An exponential can neither leave nor reach zero, so
 * minLevel serves as the floor, and the cases around level 0 get tests of their own.
 */
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

public sealed class EnvelopeTests
{
    [Fact]
    public void AttackAt44100Lasts441FramesAndReachesOneThenDecayStartsFromOne()
    {
        var envelope = new Envelope(44100);
        envelope.EnterStage(EnvelopeStage.Attack);
        // The default attack is 0.01 s, so 0.01 × 44,100 = 441 frames.
        Assert.Equal(441, envelope.nextStageSampleIndex);
        Assert.Equal(Envelope.minLevel, envelope.currentLevel);

        float level = 0;
        for (int i = 0; i < 441; i++)
        {
            level = envelope.NextSample();
        }

        Assert.Equal(1.0f, level, 4);
        // The last attack frame has been delivered, but the stage changes only with the next call.
        Assert.Equal(EnvelopeStage.Attack, envelope.GetCurrentStage());

        float firstDecay = envelope.NextSample();
        Assert.Equal(EnvelopeStage.Decay, envelope.GetCurrentStage());
        // With the defaults, decay falls to the sustain level 0.5 in 0.1 s, 4,410 frames. The
        // exact match on the next line shows that decay starts from exactly 1, without the
        // rounding error collected during the attack.
        float decayMultiplier = MathF.Pow(0.5f, 1.0f / 4410);
        Assert.Equal(decayMultiplier, firstDecay);
        Assert.Equal(1, envelope.currentSampleIndex);
    }

    [Fact]
    public void LevelsFollowExactExponentialsThroughDecayIntoSustain()
    {
        var envelope = new Envelope(1000);
        envelope.SetStageValue(EnvelopeStage.Attack, 0.1f);
        envelope.SetStageValue(EnvelopeStage.Decay, 0.2f);
        // For sustain the stage value is a level; for the other stages it is a length in seconds.
        envelope.SetStageValue(EnvelopeStage.Sustain, 0.25f);
        envelope.EnterStage(EnvelopeStage.Attack);

        // 100 frames of attack and 200 of decay leave 100 for sustain.
        float[] levels = new float[400];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = envelope.NextSample();
        }

        // Attack: 0.005 × 200^(n/100) after n frames; decay: 0.25^(n/200).
        Assert.Equal(0.005 * Math.Pow(200, 50 / 100.0), levels[49], 3);
        // Index 199 is the 200th frame, halfway through decay: 0.25^0.5 = 0.5.
        Assert.Equal(Math.Pow(0.25, 100 / 200.0), levels[199], 3);
        Assert.Equal(0.25f, levels[399], 4);
        Assert.Equal(EnvelopeStage.Sustain, envelope.GetCurrentStage());
    }

    [Fact]
    public void SustainLevelZeroDecaysToTheFloorThenHoldsZero()
    {
        var envelope = new Envelope(1000);
        envelope.SetStageValue(EnvelopeStage.Sustain, 0.0f);
        envelope.EnterStage(EnvelopeStage.Decay);

        float level = 0;
        for (int i = 0; i < 100; i++)
        {
            level = envelope.NextSample();
        }

        // Decay aims at the floor here, since no factor above zero would ever bring the level to
        // 0. The jump from the floor to 0 comes with the switch to sustain.
        Assert.Equal(Envelope.minLevel, level, 5);
        Assert.Equal(0.0f, envelope.NextSample());
        Assert.Equal(EnvelopeStage.Sustain, envelope.GetCurrentStage());
    }

    [Fact]
    public void EnteringTheCurrentStageAgainChangesNothing()
    {
        var envelope = new Envelope(44100);
        envelope.EnterStage(EnvelopeStage.Attack);
        for (int i = 0; i < 100; i++)
        {
            envelope.NextSample();
        }

        (float level, float multiplier, long index) = (envelope.currentLevel, envelope.multiplier, envelope.currentSampleIndex);
        // Attack is already running, so its 100 frames of progress must survive. A restart would
        // set the frame index back to 0 and be heard as a jump in level.
        envelope.EnterStage(EnvelopeStage.Attack);

        Assert.Equal((level, multiplier, index), (envelope.currentLevel, envelope.multiplier, envelope.currentSampleIndex));
    }

    [Fact]
    public void ReleaseFromAHeldLevelReachesTheFloorAfterItsLengthThenSwitchesOff()
    {
        var envelope = new Envelope(1000);
        envelope.SetStageValue(EnvelopeStage.Release, 0.05f);
        // Entering sustain directly sets the level to the default of 0.5. Release then covers 0.5
        // to 0.005 in 50 frames, a factor of about 0.912 per frame.
        envelope.EnterStage(EnvelopeStage.Sustain);
        envelope.EnterStage(EnvelopeStage.Release);

        float level = 0;
        for (int i = 0; i < 50; i++)
        {
            level = envelope.NextSample();
        }

        Assert.Equal(Envelope.minLevel, level, 5);
        Assert.Equal(0.0f, envelope.NextSample());
        Assert.Equal(EnvelopeStage.Off, envelope.GetCurrentStage());
    }

    /// <summary>
    /// Two ways to arrive at a level of exactly 0, from which a factor computed as floor divided by
    /// level would be infinite, and 0 times infinity is NaN.
    /// </summary>
    public static TheoryData<string, Action<Envelope>> ReleasesFromNothing => new()
    {
        // A release that has already ended sits at level 0.
        { "after a finished release", e => { e.EnterStage(EnvelopeStage.Release); for (int i = 0; i < 60; i++) { e.NextSample(); } } },
        // A sustain level of 0 is a held level of 0.
        { "from a sustain level of 0", e => { e.SetStageValue(EnvelopeStage.Sustain, 0); e.EnterStage(EnvelopeStage.Sustain); } },
    };

    [Theory]
    [MemberData(nameof(ReleasesFromNothing))]
    public void ReleaseFromLevelZeroStaysFiniteAtZeroAndEndsOff(string why, Action<Envelope> prepare)
    {
        var envelope = new Envelope(1000);
        // Has to be set before prepare runs: its 60 samples finish a release of 50 frames, but not
        // one of the default length of 1,000, and entering Release again would then do nothing.
        envelope.SetStageValue(EnvelopeStage.Release, 0.05f);
        prepare(envelope);
        Assert.Equal(0.0f, envelope.currentLevel);

        envelope.EnterStage(EnvelopeStage.Release);
        Assert.Equal(EnvelopeStage.Release, envelope.GetCurrentStage());
        for (int i = 0; i < 50; i++)
        {
            // The comparison is also false for NaN, so this covers the finite part of the test's
            // name.
            Assert.True(envelope.NextSample() == 0.0f, why);
        }

        envelope.NextSample();
        Assert.Equal(EnvelopeStage.Off, envelope.GetCurrentStage());
        Assert.Equal(0.0f, envelope.currentLevel);
    }

    [Fact]
    public void ReleaseFromAFreshEnvelopeHoldsTheFloorForTheReleaseLength()
    {
        var envelope = new Envelope(1000);
        envelope.EnterStage(EnvelopeStage.Release);

        for (int i = 0; i < 1000; i++)
        {
            // A fresh envelope already sits at the floor, not at 0, so the factor is 1 and the
            // level stays put for the default second, 1,000 frames.
            Assert.Equal(Envelope.minLevel, envelope.NextSample(), 6);
        }

        Assert.Equal(0.0f, envelope.NextSample());
        Assert.Equal(EnvelopeStage.Off, envelope.GetCurrentStage());
    }

    [Fact]
    public void ZeroLengthStagesInARowAreAllPassedInOneFrame()
    {
        var envelope = new Envelope(1000);
        envelope.SetStageValue(EnvelopeStage.Attack, 0);
        envelope.SetStageValue(EnvelopeStage.Decay, 0);
        envelope.SetStageValue(EnvelopeStage.Sustain, 0.7f);
        envelope.EnterStage(EnvelopeStage.Attack);

        // Attack and decay both end at once: the first frame is already at the sustain level. Applying the
        // zero-length decay's multiplier instead would leave the level at 0, stuck in a decay that never ends.
        Assert.Equal(0.7f, envelope.NextSample());
        Assert.Equal(EnvelopeStage.Sustain, envelope.GetCurrentStage());
        // A second sample shows that the level is held and not just passed through.
        Assert.Equal(0.7f, envelope.NextSample());
    }

    [Fact]
    public void ResetReturnsToAFreshStateButKeepsStageValues()
    {
        var envelope = new Envelope(1000);
        envelope.SetStageValue(EnvelopeStage.Sustain, 0.3f);
        envelope.EnterStage(EnvelopeStage.Attack);
        envelope.NextSample();

        envelope.Reset();

        Assert.Equal(EnvelopeStage.Off, envelope.GetCurrentStage());
        // The level goes back to the floor, not to the 0 that a finished release leaves behind.
        Assert.Equal((Envelope.minLevel, 1.0f, 0L, 0L), (envelope.currentLevel, envelope.multiplier, envelope.currentSampleIndex, envelope.nextStageSampleIndex));
        Assert.Equal(0.3f, envelope.stageValue[(int)EnvelopeStage.Sustain]);
    }
}

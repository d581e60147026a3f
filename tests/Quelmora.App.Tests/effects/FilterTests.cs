/*
 * Pins down the sample-by-sample filter by its frequency response and by its public state fields.
 * Response tests feed sines through Process and compare the gain with a cascade of one-pole
 * stages, while state tests read the stage buffers, the last output and the feedback after a few
 * samples. Parameters are set before processing, and Reset separates measurements that reuse a
 * filter. Exact comparisons set two filters side by side where both must compute the same thing.
 */
using Quelmora.TestKit.Audio;
using Quelmora.App.effects;

namespace Quelmora.App.Tests.effects;

public sealed class FilterTests
{
    public static TheoryData<FilterMode, FilterOrder, float, double> SweepCases()
    {
        var data = new TheoryData<FilterMode, FilterOrder, float, double>();
        foreach (FilterOrder order in Enum.GetValues<FilterOrder>())
        {
            // Frequencies are in cycles per sample, so 0.5 would be the Nyquist limit and the
            // sweep stops just below it.
            foreach (double f in new[] { 0.005, 0.02, 0.05, 0.1, 0.2, 0.35, 0.45 })
            {
                data.Add(FilterMode.LowPass, order, 0.3f, f);
                data.Add(FilterMode.HighPass, order, 0.3f, f);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void SineSweepWithoutResonanceMatchesCascadedOnePoleStages(FilterMode mode, FilterOrder order, float cutoff, double cyclesPerSample)
    {
        var filter = new Filter();
        filter.SetFilterMode(mode);
        filter.SetFilterOrder(order);
        filter.SetCutoff(cutoff);

        double measured = EffectSignals.SineGain(filter.Process, cyclesPerSample);

        // The stage count comes from the enum's numeric value, so the orders must count up from
        // zero by slope: the 24 dB order needs the value 3 to give four stages.
        int stages = (int)order + 1;
        double expected = mode == FilterMode.LowPass
            ? EffectSignals.OnePoleCascade(cutoff, stages, cyclesPerSample)
            : EffectSignals.OnePoleCascadeHighPass(cutoff, stages, cyclesPerSample);
        Assert.InRange(Signals.Db(measured) - Signals.Db(expected), -0.1, 0.1);
    }

    /// <summary>
    /// The clamp applies to the sum of cutoff and modulation: 0.9 + 0.3 = 1.2 acts as 0.99, and 0.2
    /// - 0.5 = -0.3 acts as 0.01. Resonance is on because the feedback also depends on the cutoff,
    /// so exact equality requires the clamped value there too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.01f)]
    [InlineData(-0.5f, 0f, 0.01f)]
    [InlineData(1f, 0f, 0.99f)]
    [InlineData(1.5f, 0f, 0.99f)]
    [InlineData(0.9f, 0.3f, 0.99f)]
    [InlineData(0.2f, -0.5f, 0.01f)]
    public void ACutoffBeyondItsRangeFiltersExactlyAsTheNearestEnd(float cutoff, float modulation, float end)
    {
        var beyond = new Filter();
        beyond.SetCutoff(cutoff);
        beyond.SetCutoffMod(modulation);
        beyond.SetResonance(0.5f);
        var atEnd = new Filter();
        atEnd.SetCutoff(end);
        atEnd.SetResonance(0.5f);

        for (int n = 0; n < 2000; n++)
        {
            float x = (0.4f * MathF.Sin(n * 0.05f)) + (0.2f * MathF.Sin(n * 0.7f));
            Assert.Equal(atEnd.Process(x), beyond.Process(x));
        }
    }

    [Theory]
    [InlineData(FilterOrder.Firtst_6db_oct, 6)]
    [InlineData(FilterOrder.Second_12db_oct, 12)]
    [InlineData(FilterOrder.Fourth_24db_oct, 24)]
    public void LowPassSlopeFarAboveCutoffIsSixDbPerStageAndOctave(FilterOrder order, double dbPerOctave)
    {
        var filter = new Filter();
        filter.SetFilterOrder(order);
        // A coefficient of 0.02 puts the corner near 0.02 / 2π, about 0.003 cycles per sample, so
        // 0.05 and 0.1 are an octave apart on the steep part of the curve.
        filter.SetCutoff(0.02f);

        double at1 = EffectSignals.SineGain(filter.Process, 0.05);
        // Reset drops what is left of the first sine but keeps order and cutoff, so the second
        // measurement needs no new setup.
        filter.Reset();
        double at2 = EffectSignals.SineGain(filter.Process, 0.1);

        Assert.InRange(Signals.Db(at1) - Signals.Db(at2), dbPerOctave * 0.8, dbPerOctave * 1.1);
    }

    [Fact]
    public void ResonanceRaisesAPeakAboveUnityNearTheCutoffAndStaysBounded()
    {
        var flat = new Filter();
        flat.SetCutoff(0.2f);
        var resonant = new Filter();
        resonant.SetCutoff(0.2f);
        resonant.SetResonance(0.9f);

        double peakFlat = 0;
        double peakResonant = 0;
        for (double f = 0.005; f < 0.2; f += 0.005)
        {
            flat.Reset();
            resonant.Reset();
            peakFlat = Math.Max(peakFlat, EffectSignals.SineGain(flat.Process, f, 3000, 3000));
            peakResonant = Math.Max(peakResonant, EffectSignals.SineGain(resonant.Process, f, 3000, 3000));
        }

        // Without feedback the stages can only attenuate, hence a ceiling of one plus rounding.
        // The resonant filter has a feedback of 0.9 + 0.9 / 0.8 = 2.025, and the upper bound of 50
        // catches a runaway.
        Assert.InRange(peakFlat, 0.95, 1.0001);
        Assert.InRange(peakResonant, 2.0, 50.0);
    }

    [Fact]
    public void ExactZeroInputReturnsZeroAndFreezesEveryStage()
    {
        var filter = new Filter();
        filter.SetCutoff(0.3f);
        filter.SetResonance(0.5f);
        for (int i = 0; i < 10; i++)
        {
            filter.Process(0.8f);
        }

        // The snapshot includes f_out because a zero input returns zero without storing it there,
        // so f_out still holds the last computed output.
        float[] before = [filter.buf0, filter.buf1, filter.buf2, filter.buf3, filter.f_out];
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(0.0f, filter.Process(0.0f));
        }

        Assert.Equal(before, new[] { filter.buf0, filter.buf1, filter.buf2, filter.buf3, filter.f_out });

        // The next sample continues from the frozen states exactly as if the silence had not happened.
        var twin = new Filter();
        twin.SetCutoff(0.3f);
        twin.SetResonance(0.5f);
        for (int i = 0; i < 10; i++)
        {
            twin.Process(0.8f);
        }

        Assert.Equal(twin.Process(0.25f), filter.Process(0.25f));
    }

    /// <summary>
    /// One stage yields no band, so anything that wants a band-pass needs at least two, as the
    /// equalizer's middle bands have. Noise and resonance are used to show that the zero is exact
    /// and not just small.
    /// </summary>
    [Fact]
    public void FirstOrderBandPassIsAlwaysSilent()
    {
        var filter = new Filter();
        filter.SetFilterMode(FilterMode.BandPass);
        filter.SetFilterOrder(FilterOrder.Firtst_6db_oct);
        filter.SetResonance(0.7f);
        var random = new Random(5);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(0.0f, filter.Process((float)((random.NextDouble() * 2) - 1)));
        }
    }

    [Fact]
    public void TheModeCountIsNotAModeAndOutputsSilenceWhileTheStagesStillRun()
    {
        var filter = new Filter();
        filter.SetFilterMode(FilterMode.NumFilterModes);
        Assert.Equal(0.0f, filter.Process(0.5f));
        // One sample reaches the last buffer within a single call, so each stage feeds the next at
        // once and not a sample later.
        Assert.NotEqual(0.0f, filter.buf3);
    }

    [Theory]
    [InlineData(0.5f, 0.7f, 0.99f)]
    [InlineData(-1.0f, 0.0f, 0.01f)]
    [InlineData(0.3f, 0.0f, 0.3f)]
    [InlineData(0.3f, -0.1f, 0.2f)]
    public void CutoffPlusModulationIsClampedToTheCoefficientRange(float cutoff, float mod, float effective)
    {
        var filter = new Filter();
        filter.SetCutoff(cutoff);
        filter.SetCutoffMod(mod);

        // One sample into a fresh first stage: buf0 = c × input.
        filter.Process(1.0f);

        Assert.Equal(effective, filter.buf0, 6);
    }

    /// <summary>
    /// For example, resonance 0.5 at cutoff 0.9 gives 0.5 + 0.5 / 0.1 = 5.5. The cutoff ceiling of
    /// 0.99 keeps the divisor at 0.01 or more, which limits full resonance to 1 + 1 / 0.01 = 101.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.5f, 0.0f)]
    [InlineData(0.0f, 0.99f, 0.0f)]
    [InlineData(0.5f, 0.5f, 1.5f)]
    [InlineData(0.5f, 0.9f, 5.5f)]
    [InlineData(1.0f, 0.99f, 101.0f)]
    public void FeedbackIsResonancePlusResonanceOverOneMinusCutoff(float resonance, float cutoff, float feedback)
    {
        var filter = new Filter();
        filter.SetCutoff(cutoff);
        filter.SetResonance(resonance);

        Assert.Equal(feedback, filter.feedbackAmount, 3);
    }

    [Fact]
    public void ResetClearsTheStagesButKeepsTheLastOutputAndParameters()
    {
        var filter = new Filter();
        filter.SetCutoff(0.4f);
        filter.SetResonance(0.2f);
        filter.Process(1.0f);
        // Both values are read before Reset, since the test is about what survives it.
        float lastOut = filter.f_out;
        float feedback = filter.feedbackAmount;

        filter.Reset();

        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { filter.buf0, filter.buf1, filter.buf2, filter.buf3 });
        Assert.Equal(lastOut, filter.f_out);
        Assert.Equal(feedback, filter.feedbackAmount);
    }
}

/*
 * Covers the distortion, compressor, equalizer, bass booster, gain booster and stereo enhancer,
 * one test class for each. Most tests build a processor, enable it, set its controls and push
 * frames through NextSample, which replaces both channel samples in place; loops therefore load
 * fresh inputs for each frame. Results are checked on the samples and on public fields such as
 * gains, cutoffs and meters. Some tests assign a field directly to skip the curve that its setter
 * applies.
 */
using Quelmora.App.effects;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.effects;

public sealed class DistortionTests
{
    /// <summary>
    /// At full gain the slope is 0.5 / 0.01 = 50 up to the clip point: 0.005 becomes 0.25, 0.01
    /// just reaches 0.5, and 0.3 stays at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(-0.02f, -0.5f)]
    [InlineData(0.01f, 0.5f)]
    [InlineData(0.005f, 0.25f)]
    [InlineData(0.0f, 0.0f)]
    public void LinearModeAtFullGainClipsBeyondAHundredthToAHalf(float input, float shaped)
    {
        var distortion = new Distortion();
        distortion.SetGain(1.0f);

        Assert.Equal(shaped, distortion.Distort(input), 5);
    }

    /// <summary>
    /// The curve is pinned at -1, 0 and 1 whatever the gain, so gain only changes how far the
    /// values between are lifted; 0.5 may rise but not fall.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void LogarithmicModeMapsPlusAndMinusOneToExactlyThemselves(float gain)
    {
        var distortion = new Distortion();
        distortion.SetDistortionMode(DistortionMode.Logarithmic);
        distortion.SetGain(gain);

        Assert.Equal(1.0f, distortion.Distort(1.0f));
        Assert.Equal(-1.0f, distortion.Distort(-1.0f));
        Assert.Equal(0.0f, distortion.Distort(0.0f));
        float half = distortion.Distort(0.5f);
        Assert.InRange(half, 0.5f, 1.0f);
    }

    [Fact]
    public void AGainAboveTheClipRangeDoesNotThrowAndUnknownModesShapeToSilence()
    {
        var distortion = new Distortion { effectEnabled = true };
        distortion.SetGain(2.0f);
        for (int n = 0; n < 100; n++)
        {
            float l = MathF.Sin(n * 0.3f);
            float r = -l;
            distortion.NextSample(ref l, ref r);
            Assert.True(float.IsFinite(l) && float.IsFinite(r));
        }

        // An enum variable can hold a number that has no named member, so shaping needs a defined
        // result for it, which is zero.
        distortion.SetDistortionMode((DistortionMode)7);
        Assert.Equal(0.0f, distortion.Distort(0.3f));
    }

    [Fact]
    public void OutputIsTheToneFilteredShapeTimesTheLevelCurve()
    {
        var distortion = new Distortion { effectEnabled = true };
        distortion.SetLevel(0.5f);
        distortion.SetTone(0.3f);
        var reference = new Filter();
        reference.SetFilterOrder(FilterOrder.Second_12db_oct);
        reference.SetCutoff(0.3f);

        for (int n = 0; n < 50; n++)
        {
            float x = MathF.Sin(n * 0.2f) * 0.4f;
            float l = x;
            float r = x;
            distortion.NextSample(ref l, ref r);
            // Distort is called a second time here, which relies on shaping keeping no state
            // between samples. The reference filter steps once per frame, so the left channel must
            // have a filter to itself. No factor appears because level 0.5 maps to unity.
            Assert.Equal(reference.Process(distortion.Distort(x)), l, 5);
        }

        // Only the left output was compared, so this confirms that the tone setting reached the
        // right filter as well.
        Assert.Equal(0.3f, distortion.filter_r.cutoff);
    }
}

public sealed class CompressorTests
{
    /// <summary>
    /// Above the threshold the gain settles on threshold + rate × (level - threshold): 0.2 + 0.1 ×
    /// 0.3 = 0.23 for a level of 0.5, which leaves at 0.5 × 0.23 = 0.115. A level of 0.1 is under
    /// the threshold and keeps a gain of one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.1f, 0.23f)]
    [InlineData(1.0f, 0.2f, 0.1f, 0.28f)]
    [InlineData(0.5f, 0.2f, 1.0f, 0.5f)]
    [InlineData(0.1f, 0.2f, 0.1f, 1.0f)]
    public void SteadyGainForAConstantLevelSettlesOnThresholdPlusRateTimesTheExcess(float level, float threshold, float rate, float k)
    {
        // The fields are assigned directly because SetRate stores one minus its argument and
        // SetTreshold rescales its own.
        var compressor = new Compressor { effectEnabled = true, treshold = threshold, rate = rate };
        float l = 0;
        for (int n = 0; n < 20000; n++)
        {
            l = level;
            // Opposite signs make sure the detector works on magnitudes, since a signed mean of
            // the two channels would be zero.
            float r = -level;
            compressor.NextSample(ref l, ref r);
        }

        Assert.Equal(k, compressor.k, 4);
        Assert.Equal(level * k, l, 4);
        Assert.Equal(Math.Clamp(1 - k, 0, 1), compressor.GetCompressionLevel(), 4);
    }

    /// <summary>
    /// The gain moves by 0.001 of its distance to one: 0.4 + 0.001 × 0.6 = 0.4006. The output uses
    /// this updated gain, 0.05 × 0.4006 = 0.02003, where the old one would give 0.02.
    /// </summary>
    [Fact]
    public void BelowTheThresholdTheGainRelaxesTowardsOneByTheReleaseShareEachFrame()
    {
        var compressor = new Compressor { effectEnabled = true, k = 0.4f };
        float l = 0.05f;
        float r = 0.05f;

        compressor.NextSample(ref l, ref r);

        Assert.Equal(0.4f + (0.001f * 0.6f), compressor.k, 6);
        Assert.Equal(0.05f * compressor.k, l, 6);
    }

    /// <summary>
    /// Rate is inverted and floored, so 0.3 is stored as 0.7 and 1.5 as 0; the threshold stops at
    /// 1. Gain is silent at 0, unity at the middle of the control and about 12.4 dB at the top.
    /// </summary>
    [Theory]
    [InlineData(nameof(Compressor.SetTreshold), 1.0f, 0.70710677f)]
    [InlineData(nameof(Compressor.SetTreshold), 2.0f, 1.0f)]
    [InlineData(nameof(Compressor.SetRate), 0.3f, 0.7f)]
    [InlineData(nameof(Compressor.SetRate), 1.5f, 0.0f)]
    [InlineData(nameof(Compressor.SetGain), 0.0f, 0.0f)]
    [InlineData(nameof(Compressor.SetGain), 0.5f, 1.0f)]
    [InlineData(nameof(Compressor.SetGain), 1.0f, 4.1622777f)]
    [InlineData(nameof(Compressor.SetAttack), 0.0f, 0.97997f)]
    [InlineData(nameof(Compressor.SetRelease), 1.0f, 0.99996329f)]
    public void SettersMapTheirControls(string setter, float value, float stored)
    {
        var compressor = new Compressor();
        typeof(Compressor).GetMethod(setter)!.Invoke(compressor, [value]);
        // The last arm takes any name not listed above it, so a row for a further setter needs its
        // own arm or it will be compared with the release.
        float actual = setter switch
        {
            nameof(Compressor.SetTreshold) => compressor.treshold,
            nameof(Compressor.SetRate) => compressor.rate,
            nameof(Compressor.SetGain) => compressor.gain,
            nameof(Compressor.SetAttack) => compressor.attack,
            _ => compressor.release,
        };

        Assert.Equal(stored, actual, 5);
    }
}

public sealed class EqualizerTests
{
    [Fact]
    public void AnUnsupportedBandCountLogsAndThenPassesAudioThrough()
    {
        // The world has to exist before the equalizer is built so that the message is captured.
        using var world = new TestWorld();
        var equalizer = new Equalizer(5) { effectEnabled = true };
        equalizer.SetBandLevel(0, 1.0f);
        float l = 0.3f;
        float r = -0.6f;

        equalizer.NextSample(ref l, ref r);

        Assert.True(world.Logged("Equalizer: 5 channels not supported, 3 or 8 expected"));
        Assert.Equal((0.3f, -0.6f), (l, r));
    }

    /// <summary>
    /// Level 0.5 becomes 0, 1 becomes 1, and -3 is held at -1. Indices 9 and -1 must neither throw
    /// nor disturb a neighbouring band.
    /// </summary>
    [Fact]
    public void BandLevelsMapHalfToFlatAndIgnoreBandsBeyondTheCount()
    {
        var equalizer = new Equalizer(8);
        equalizer.SetBandLevel(2, 0.5f);
        equalizer.SetBandLevel(3, 1.0f);
        equalizer.SetBandLevel(4, -3.0f);
        equalizer.SetBandLevel(9, 1.0f);
        equalizer.SetBandLevel(-1, 1.0f);

        Assert.Equal(new[] { 0f, 0f, 0f, 1f, -1f, 0f, 0f, 0f }, equalizer.band_level);
    }

    [Theory]
    [InlineData(3, 0, FilterMode.LowPass, FilterOrder.Firtst_6db_oct, 0.15f)]
    [InlineData(3, 1, FilterMode.BandPass, FilterOrder.Second_12db_oct, 0.4f)]
    [InlineData(3, 2, FilterMode.HighPass, FilterOrder.Firtst_6db_oct, 0.6f)]
    [InlineData(8, 0, FilterMode.LowPass, FilterOrder.Third_18db_oct, 0.01f)]
    [InlineData(8, 4, FilterMode.BandPass, FilterOrder.Second_12db_oct, 0.1f)]
    [InlineData(8, 7, FilterMode.HighPass, FilterOrder.Fourth_24db_oct, 0.9f)]
    public void BandsAreBuiltFromTheCutoffTables(int bands, int band, FilterMode mode, FilterOrder order, float effectiveCutoff)
    {
        var equalizer = new Equalizer(bands);
        foreach (Filter filter in equalizer.band_filter[band])
        {
            Assert.Equal((mode, order), (filter.mFilterMode, filter.mFilterOrder));
            // The lowest eight-band cutoff, 0.002, sits under the filter's 0.01 floor.
            filter.Process(1.0f);
            Assert.Equal(effectiveCutoff, filter.buf0, 6);
        }
    }

    /// <summary>
    /// A band is added to the dry signal in proportion to its level, so full level doubles a low
    /// sine and zero level cancels it. The tolerance covers the low band's one-pole filter: at
    /// 0.002 its lag of about 0.07 radians leaves some 7 % uncancelled, and at 0.4 it still passes
    /// about 0.085.
    /// </summary>
    [Theory]
    [InlineData(0.002, 1.0f, 2.0)]
    [InlineData(0.002, 0.0f, 0.0)]
    [InlineData(0.4, 1.0f, 1.0)]
    public void ARaisedOrCutLowBandScalesLowSinesAndLeavesHighOnes(double cyclesPerSample, float lowLevel, double gain)
    {
        var equalizer = new Equalizer(3) { effectEnabled = true };
        equalizer.SetBandLevel(0, lowLevel);

        double measured = EffectSignals.SineGain(x =>
        {
            float l = x;
            float r = x;
            equalizer.NextSample(ref l, ref r);
            return l;
        }, cyclesPerSample, 20000, 20000);

        Assert.InRange(measured, gain - 0.12, gain + 0.12);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void BandsWorkSideBySideOnTheDryInputSoTheirChangesAddUp(int count)
    {
        // Each band's change to the signal is the same whether or not the other bands are raised or cut.
        float[] levels = count == 3 ? [1f, 0.1f, 0.8f] : [1f, 0.2f, 0.9f, 0f, 0.7f, 1f, 0.3f, 0.85f];
        var all = new Equalizer(count) { effectEnabled = true };
        var single = new Equalizer[count];
        for (int b = 0; b < count; b++)
        {
            all.SetBandLevel(b, levels[b]);
            single[b] = new Equalizer(count) { effectEnabled = true };
            single[b].SetBandLevel(b, levels[b]);
        }

        for (int n = 0; n < 4000; n++)
        {
            // A slow, a middle and a fast sine give bands across the range something to change.
            float x = (0.3f * MathF.Sin(n * 0.01f)) + (0.2f * MathF.Sin(n * 0.3f)) + (0.1f * MathF.Sin(n * 1.9f));
            float expected = x;
            foreach (Equalizer eq in single)
            {
                float l = x;
                float r = x;
                eq.NextSample(ref l, ref r);
                // Each single equalizer contributes only its difference from the dry input. Bands
                // in series would also multiply each other's changes, and this sum would no longer
                // match.
                expected += l - x;
            }

            float left = x;
            float right = x;
            all.NextSample(ref left, ref right);
            Assert.Equal(expected, left, 4);
            Assert.Equal(expected, right, 4);
        }
    }

    /// <summary>
    /// Untouched bands have level 0, so nothing may be added to the input, not even a rounding
    /// error.
    /// </summary>
    [Fact]
    public void AFlatEqualizerReturnsItsInputExactly()
    {
        var equalizer = new Equalizer(8) { effectEnabled = true };
        for (int n = 0; n < 100; n++)
        {
            float x = MathF.Cos(n) * 0.7f;
            float l = x;
            float r = -x;
            equalizer.NextSample(ref l, ref r);
            Assert.Equal((x, -x), (l, r));
        }
    }
}

public sealed class BassBoosterTests
{
    /// <summary>
    /// Dividing by 40 turns 0.4 into 0.01, while 2 would give 0.05 and is capped. The filters keep
    /// a stored cutoff of 0 as it is, although they filter no lower than 0.01.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0.025f)]
    [InlineData(0.4f, 0.01f)]
    [InlineData(-1.0f, 0.0f)]
    public void FrequencyBecomesACutoffOfAFortiethCappedAt0025(float frequency, float cutoff)
    {
        var booster = new BassBooster();
        booster.SetFrequency(frequency);

        Assert.Equal(cutoff, booster.cutoff, 6);
        Assert.Equal(cutoff, booster.filter_l.cutoff, 6);
        Assert.Equal(cutoff, booster.filter_r.cutoff, 6);
    }

    /// <summary>
    /// At level one the output is (dry + lows) / 1.5: a very low sine counts twice and gives 2 /
    /// 1.5, while a high one passes only as dry and gives 1 / 1.5. The level field is set directly
    /// to avoid the setter's mapping.
    /// </summary>
    [Theory]
    [InlineData(0.0005, 2.0 / 1.5)]
    [InlineData(0.3, 1.0 / 1.5)]
    public void AtLevelOneLowsRiseToFourThirdsAndHighsFallToTwoThirds(double cyclesPerSample, double gain)
    {
        var booster = new BassBooster { effectEnabled = true, level = 1.0f };

        double measured = EffectSignals.SineGain(x =>
        {
            float l = x;
            float r = x;
            booster.NextSample(ref l, ref r);
            return r;
        }, cyclesPerSample, 20000, 40000);

        Assert.InRange(measured, gain * 0.97, gain * 1.03);
    }

    [Fact]
    public void BassMeterFollowsTheFilteredMeanScaledByTheLevel()
    {
        var booster = new BassBooster { effectEnabled = true, bass_level = 0 };
        booster.SetLevel(1.0f);
        for (int n = 0; n < 5000; n++)
        {
            float l = 0.2f;
            float r = 0.2f;
            booster.NextSample(ref l, ref r);
        }

        Assert.Equal(0.2f, booster.bass_level, 4);
        // bass_level itself leaves the level out; GetBassLevel applies it, limited to between 1
        // and 3, together with √2. The level is read back from the booster because SetLevel maps
        // its argument.
        Assert.Equal(Math.Min(1, 0.2 * 1.4142135 * Math.Clamp(booster.level, 1, 3)), booster.GetBassLevel(), 4);
    }
}

public sealed class GainBoosterTests
{
    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.5f, 1.0f)]
    [InlineData(1.0f, 5.472136f)]
    public void GainCurve(float control, float gain)
    {
        var booster = new GainBooster();
        booster.SetGain(control);

        Assert.Equal(gain, booster.gain, 4);
    }

    [Fact]
    public void BoostsBothChannelsAndMetersTheResult()
    {
        var booster = new GainBooster { effectEnabled = true, gain = 3 };
        float l = 0.1f;
        float r = -0.3f;

        booster.NextSample(ref l, ref r);

        Assert.Equal((0.3f, -0.9f), (l, r), new ApproxPair());
        // The meter averages the magnitudes after the boost, (0.3 + 0.9) / 2 = 0.6, and
        // GetVolumeLevel multiplies by √2.
        Assert.Equal(0.6f, booster.volume, 5);
        Assert.Equal(0.8485281f, booster.GetVolumeLevel(), 5);
    }

    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 1e-6 && Math.Abs(a.Item2 - b.Item2) < 1e-6;

        /// <summary>
        /// Values that are nearly equal can't be given matching hashes in general, so one constant
        /// keeps equal pairs on the same hash.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}

public sealed class StereoEnhancerTests
{
    [Fact]
    public void At44100TheRingHolds1102FramesAndCrossesOverAfter551()
    {
        var enhancer = new StereoEnhancer(44100) { effectEnabled = true };
        Assert.Equal(1102, enhancer.N_BUF);
        Assert.Equal((551, 551), (enhancer.phase_l, enhancer.phase_r));

        // 2000 frames run past one full turn of the ring. If an old frame were read again, the
        // impulse would return at 561 + 1102 = 1663 and the count would be two.
        float[] right = new float[2000];
        for (int n = 0; n < right.Length; n++)
        {
            float l = n == 10 ? 1.0f : 0.0f;
            float r = 0.0f;
            enhancer.NextSample(ref l, ref r);
            right[n] = r;
        }

        Assert.Equal(0.5f, right[10 + 551]);
        Assert.Equal(1, right.Count(v => v != 0));
    }

    /// <summary>
    /// Channel 1 sets the delay of the right input on its way to the left output. A phase of 1
    /// gives offset 1102, a full turn that lands on the current frame just like 0. Channel 5 does
    /// not exist and must change nothing.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.0f, 0)]
    [InlineData(0.5f, 551)]
    public void PhaseIsAFractionOfTheRingAndAFullOrZeroPhaseReadsTheFrameJustWritten(float phase, int delay)
    {
        var enhancer = new StereoEnhancer(44100) { effectEnabled = true };
        enhancer.SetPhase(1, phase);
        enhancer.SetPhase(5, 0.9f);
        Assert.Equal(551, enhancer.phase_l);

        float[] left = new float[1500];
        for (int n = 0; n < left.Length; n++)
        {
            float l = 0.0f;
            float r = n == 100 ? 1.0f : 0.0f;
            enhancer.NextSample(ref l, ref r);
            left[n] = l;
        }

        Assert.Equal(0.5f, left[100 + delay]);
    }

    /// <summary>
    /// Level 0.25 keeps 0.75 of the own channel and takes 0.25 of the other: 0.75 - 0.25 = 0.5.
    /// Zero phases make the crossed sample come from the same frame.
    /// </summary>
    [Fact]
    public void LevelBlendsOwnAndCrossedChannel()
    {
        var enhancer = new StereoEnhancer(8000) { effectEnabled = true };
        enhancer.SetLevel(0.25f);
        enhancer.SetPhase(0, 0);
        enhancer.SetPhase(1, 0);
        float l = 1.0f;
        float r = -1.0f;

        enhancer.NextSample(ref l, ref r);

        Assert.Equal((0.5f, -0.5f), (l, r));
    }
}

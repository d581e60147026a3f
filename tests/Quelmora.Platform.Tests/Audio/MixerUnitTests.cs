/*
 * Checks two mixer effects by running each beside a reference on the same signal and keeping the
 * largest difference between their outputs. The chorus is held against a plain implementation
 * written here, the reverb against a second instance that is never allowed to sleep. Both effects
 * work in place and carry state from block to block, so the buffers are refilled before each
 * Process call, and unit and reference must get the same parameter changes at the same block.
 */
using Quelmora.Platform.Audio.Dsp;

namespace Quelmora.Platform.Tests.Audio;

public sealed class MixerUnitTests
{
    private const int Rate = 48000;
    private const int Block = 256;

    /// <summary>A test signal with content across the band: two tones and a little deterministic noise.</summary>
    private static float Signal(int frame, int channel)
    {
        // The product wraps at 32 bits and scrambles the index; its top 24 bits, divided by 2^24,
        // give a value from 0 to 1 that ends up as noise within ±0.025. The result depends on
        // frame and channel alone, so it is the same in every run.
        uint h = (uint)(frame * 2 + channel) * 2654435761u;
        return (0.4f * MathF.Sin(frame * 0.0287f + channel)) + (0.2f * MathF.Sin(frame * 0.31f)) + (0.05f * ((h >> 8) / 16777216f - 0.5f));
    }

    /// <summary>
    /// The chorus as it computed its LFO before: sine and cosine of the phase at every frame, in double.
    /// Everything else is the unit's own arithmetic.
    /// </summary>
    private sealed class SinCosChorus
    {
        private readonly float[] lineL;
        private readonly float[] lineR;
        /// <summary>
        /// Line size minus one. As the size is a power of two, an AND with it wraps any index into
        /// the line, negative ones included.
        /// </summary>
        private readonly int mask;
        /// <summary>
        /// The division is done in float and only then widened, so the phase advances by that
        /// rounded step; dividing in double would shift the phase a little more with every frame.
        /// </summary>
        private readonly double phaseStep = 0.8f / Rate;
        private int write;
        private double phase;
        private Smoothed depth;
        private Smoothed wet;

        public SinCosChorus()
        {
            // Room for 20 ms, about 964 frames at this rate, which rounds up to a line of 1024;
            // the longest delay read is 18 ms, or 864 frames.
            int needed = (int)((12f + 6f + 2f) * 0.001f * Rate) + 4;
            int size = 1;
            while (size < needed)
            {
                size <<= 1;
            }

            (lineL, lineR, mask) = (new float[size], new float[size], size - 1);
            depth.Configure(Rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
            wet.Configure(Rate, SubBlock.Frames, SubBlock.SmoothingSeconds);
        }

        public void Set(int index, float value, bool immediate)
        {
            // The numbering has to agree with the unit's own, as the test sends the same index and
            // value to both.
            if (index == 0)
            {
                depth.Set(value, immediate);
            }
            else
            {
                wet.Set(value, immediate);
            }
        }

        public void Process(Span<float> stereo)
        {
            for (int at = 0; at < stereo.Length; at += SubBlock.Frames * 2)
            {
                Span<float> part = stereo.Slice(at, Math.Min(SubBlock.Frames * 2, stereo.Length - at));
                // Current must be read before Step moves it on: the pair gives the values at the
                // start and the end of this sub-block.
                float w0 = wet.Current, w1 = wet.Step();
                float d0 = depth.Current, d1 = depth.Step();
                int frames = part.Length / 2;
                float inv = 1f / frames;
                for (int f = 0; f < frames; f++)
                {
                    float l = part[2 * f], r = part[2 * f + 1];
                    lineL[write] = l;
                    lineR[write] = r;
                    // Runs from 1/frames up to exactly 1, so the last frame reaches the end value
                    // and the next sub-block goes on from there without a jump.
                    float t = (f + 1) * inv;
                    float w = w0 + (w1 - w0) * t;
                    float d = d0 + (d1 - d0) * t;
                    float lfoL = (float)Math.Sin(2.0 * Math.PI * phase);
                    float lfoR = (float)Math.Cos(2.0 * Math.PI * phase);
                    // At full depth the delay swings between 6 and 18 ms, 288 to 864 frames, with
                    // the two sides a quarter turn apart.
                    float dl = Read(lineL, (12f + 6f * d * lfoL) * 0.001f * Rate);
                    float dr = Read(lineR, (12f + 6f * d * lfoR) * 0.001f * Rate);
                    part[2 * f] = l * (1f - 0.5f * w) + dl * 0.5f * w;
                    part[2 * f + 1] = r * (1f - 0.5f * w) + dr * 0.5f * w;
                    write = (write + 1) & mask;
                    phase += phaseStep;
                    if (phase >= 1.0)
                    {
                        phase -= 1.0;
                    }
                }
            }
        }

        /// <summary>
        /// Reads between two stored frames. Floor, not truncation, is needed because the position
        /// goes negative after the write index wraps: write 10 and delay 288.5 give -278.5, so
        /// index -279 with fraction 0.5, which is halfway between slots 745 and 746.
        /// </summary>
        private float Read(float[] line, float delay)
        {
            float pos = write - delay;
            int i = (int)MathF.Floor(pos);
            float frac = pos - i;
            return line[i & mask] + ((line[(i + 1) & mask] - line[i & mask]) * frac);
        }
    }

    [Fact]
    public void TheChorusFollowsItsPerFrameSineAndCosineWithinFloatNoiseOverTenMinutes()
    {
        // Ten minutes is 28.8 million frames: any drift of the turning LFO against the phase would add up here.
        var unit = new ChorusUnit();
        unit.Configure(Rate, Block);
        var reference = new SinCosChorus();
        unit.SetParameter(0, 1f, immediate: true);
        unit.SetParameter(1, 1f, immediate: true);
        reference.Set(0, 1f, immediate: true);
        reference.Set(1, 1f, immediate: true);
        float[] ours = new float[Block * 2];
        float[] theirs = new float[Block * 2];
        double worst = 0;
        int blocks = 10 * 60 * Rate / Block;
        for (int b = 0; b < blocks; b++)
        {
            // First true at block 1000, then every 2000 blocks of the 112,500: depth and mix go to
            // 0 and 1, then 0.5 and 0.75, then 1 and 0.5.
            if (b % 2000 == 1000)
            {
                // The depth and the mix glide to new values now and then, as when a knob turns.
                float depth = (b / 2000 % 3) / 2f, mix = 1f - (b / 2000 % 4) / 4f;
                unit.SetParameter(0, depth, immediate: false);
                unit.SetParameter(1, mix, immediate: false);
                reference.Set(0, depth, immediate: false);
                reference.Set(1, mix, immediate: false);
            }

            for (int f = 0; f < Block; f++)
            {
                ours[2 * f] = theirs[2 * f] = Signal((b * Block) + f, 0);
                ours[2 * f + 1] = theirs[2 * f + 1] = Signal((b * Block) + f, 1);
            }

            unit.Process(ours);
            reference.Process(theirs);
            for (int i = 0; i < ours.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(ours[i] - theirs[i]));
            }
        }

        Assert.True(worst <= 1e-6, $"largest difference {worst:E2}");
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(2000f, 1f)]
    [InlineData(-1500f, 3f)]
    public void AReverbThatSleepsThroughSilenceSoundsAsOneThatNeverDoes(float levelMb, float decay)
    {
        // The reference never hears true silence (a signal far below any float noise instead), so it never sleeps.
        ReverbUnit sleeper = Reverb(levelMb, decay), reference = Reverb(levelMb, decay);
        float[] ours = new float[Block * 2];
        float[] theirs = new float[Block * 2];
        double worst = 0;
        bool slept = false;
        int blocks = 40 * Rate / Block;
        int burst = Rate / 2 / Block;
        // The first burst ends at block 93 and the second starts at 6562, leaving about 34 s of
        // silence in which to fall asleep.
        int again = 35 * Rate / Block;
        for (int b = 0; b < blocks; b++)
        {
            bool sounding = b < burst || (b >= again && b < again + burst);
            for (int i = 0; i < ours.Length; i++)
            {
                ours[i] = sounding ? Signal((b * Block) + (i / 2), i % 2) : 0f;
                theirs[i] = sounding ? ours[i] : 1e-30f;
            }

            sleeper.Process(ours);
            reference.Process(theirs);
            // Remembers any sleep along the way, since the second burst must wake the unit again.
            slept |= sleeper.Asleep;
            for (int i = 0; i < ours.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(ours[i] - theirs[i]));
            }
        }

        Assert.True(slept, "the reverb never slept through the silence");
        // Only about 4.5 s of silence follow the second burst, and the unit has to be awake still
        // at the end of them.
        Assert.False(sleeper.Asleep);
        Assert.True(worst <= 1e-9, $"largest difference {worst:E2}");
    }

    /// <summary>
    /// Parameters are set at once, not glided, so both instances start from identical settled
    /// values.
    /// </summary>
    private static ReverbUnit Reverb(float levelMb, float decay)
    {
        var unit = new ReverbUnit();
        unit.Configure(Rate, Block);
        unit.SetParameter(0, levelMb, immediate: true);
        unit.SetParameter(1, decay, immediate: true);
        return unit;
    }
}

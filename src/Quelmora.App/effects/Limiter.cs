namespace Quelmora.App.effects;

/// <summary>
/// The master output's peak limiter, the last stage before the rack's clamp. Below <see cref="Threshold"/>
/// (−1 dBFS) it does nothing at all: the gain is exactly 1. Above, the loudest sample of the last
/// <see cref="HoldSeconds"/> (both channels) sets a target gain that bends that peak softly towards
/// <see cref="Ceiling"/>, which no output sample exceeds however loud the input. The gain drops to its target at
/// once and climbs back slowly (<see cref="ReleaseSeconds"/>), so a held note keeps a steady gain and a dying one
/// lets it rise smoothly: nothing pumps. Without look-ahead it adds no latency. Audio thread: allocation-free.
/// </summary>
public sealed class Limiter : SoundEffect
{
    /// <summary>−1 dBFS: peaks up to here pass untouched.</summary>
    public const float Threshold = 0.8912509f;

    /// <summary>About −0.26 dBFS: what the loudest input comes out at.</summary>
    public const float Ceiling = 0.97f;

    /// <summary>Seconds the peak is held: more than one period of the lowest note, so a steady tone's gain does not ripple.</summary>
    public const float HoldSeconds = 0.05f;

    /// <summary>Time constant of the gain's climb back, seconds.</summary>
    public const float ReleaseSeconds = 0.25f;

    /// <summary>Frames per segment of the hold window; the window is a ring of segment peaks.</summary>
    private const int SegmentFrames = 256;

    private readonly float[] segmentPeaks;
    private readonly float releaseCoefficient;
    private int segment;
    private int inSegment;
    private float segmentPeak;
    private float heldPeak;
    private float gain = 1.0f;

    public Limiter(int sampleRate)
    {
        segmentPeaks = new float[Math.Max(1, (int)MathF.Ceiling(HoldSeconds * sampleRate / SegmentFrames))];
        releaseCoefficient = MathF.Exp(-1.0f / (ReleaseSeconds * sampleRate));
        effectEnabled = true;
    }

    /// <summary>The gain applied to the last frame: 1 while the signal stays under the threshold.</summary>
    public float Gain => gain;

    /// <summary>The gain for a peak: 1 up to the threshold, then a soft knee that never passes the ceiling.</summary>
    public static float GainFor(float peak)
    {
        if (peak <= Threshold)
        {
            return 1.0f;
        }

        const float room = Ceiling - Threshold;
        float shaped = Threshold + room * MathF.Tanh((peak - Threshold) / room);
        return MathF.Min(shaped, Ceiling) / peak;
    }

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        // A non-finite sample (an unstable feedback upstream) would stick in the hold; it becomes silence.
        if (!float.IsFinite(sample_l))
        {
            sample_l = 0.0f;
        }

        if (!float.IsFinite(sample_r))
        {
            sample_r = 0.0f;
        }

        float peak = MathF.Max(MathF.Abs(sample_l), MathF.Abs(sample_r));
        if (peak > segmentPeak)
        {
            segmentPeak = peak;
        }

        float window = MathF.Max(heldPeak, segmentPeak);
        if (++inSegment == SegmentFrames)
        {
            PushSegment();
        }

        float target = GainFor(window);
        float g = gain;
        if (target <= g)
        {
            g = target;
        }
        else
        {
            g = target + ((g - target) * releaseCoefficient);
            if (target - g < 1e-7f)
            {
                g = target;
            }
        }

        gain = g;
        if (g != 1.0f)
        {
            sample_l *= g;
            sample_r *= g;
        }
    }

    /// <summary>Ends a segment: its peak joins the ring, the oldest leaves, and the held peak is taken again.</summary>
    private void PushSegment()
    {
        segmentPeaks[segment] = segmentPeak;
        segment = segment + 1 == segmentPeaks.Length ? 0 : segment + 1;
        segmentPeak = 0;
        inSegment = 0;
        float held = 0;
        for (int i = 0; i < segmentPeaks.Length; i++)
        {
            held = MathF.Max(held, segmentPeaks[i]);
        }

        heldPeak = held;
    }
}

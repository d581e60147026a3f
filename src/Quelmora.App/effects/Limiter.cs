namespace Quelmora.App.effects;

/// <summary>
/// The master output's peak limiter, the last stage before the rack's clamp. Below <see cref="Threshold"/>
/// (−1 dBFS) it does nothing at all: the gain is exactly 1. Above, a stereo-linked peak envelope (instant attack,
/// a hold as long as one period of the lowest note, then a slow release) sets a gain that bends the envelope
/// softly towards <see cref="Ceiling"/>, which no output sample reaches, however loud the input. With no look-ahead it adds no
/// latency; a steady note keeps a steady gain, so nothing pumps. Audio thread: allocation-free.
/// </summary>
public sealed class Limiter : SoundEffect
{
    /// <summary>−1 dBFS: peaks up to here pass untouched.</summary>
    public const float Threshold = 0.8912509f;

    /// <summary>About −0.26 dBFS: what the loudest input comes out at.</summary>
    public const float Ceiling = 0.97f;

    /// <summary>Seconds the envelope holds a peak: one period of 20 Hz, so a steady tone's gain does not ripple.</summary>
    public const float HoldSeconds = 0.05f;

    /// <summary>Time constant of the release, seconds.</summary>
    public const float ReleaseSeconds = 0.25f;

    private readonly int holdFrames;
    private readonly float releaseCoefficient;
    private float envelope;
    private int hold;

    public Limiter(int sampleRate)
    {
        holdFrames = Math.Max(1, (int)(HoldSeconds * sampleRate));
        releaseCoefficient = MathF.Exp(-1.0f / (ReleaseSeconds * sampleRate));
        effectEnabled = true;
    }

    /// <summary>The gain applied to the last frame: 1 while the signal stays under the threshold.</summary>
    public float Gain { get; private set; } = 1.0f;

    /// <summary>The gain for a peak envelope: 1 up to the threshold, then a soft knee that never reaches the ceiling.</summary>
    public static float GainFor(float envelope)
    {
        if (envelope <= Threshold)
        {
            return 1.0f;
        }

        const float room = Ceiling - Threshold;
        float shaped = Threshold + room * MathF.Tanh((envelope - Threshold) / room);
        return shaped / envelope;
    }

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        // A non-finite sample (an unstable feedback upstream) would stick in the envelope; it becomes silence.
        if (!float.IsFinite(sample_l))
        {
            sample_l = 0.0f;
        }

        if (!float.IsFinite(sample_r))
        {
            sample_r = 0.0f;
        }

        float peak = MathF.Max(MathF.Abs(sample_l), MathF.Abs(sample_r));
        if (peak >= envelope)
        {
            envelope = peak;
            hold = holdFrames;
        }
        else if (hold > 0)
        {
            hold--;
        }
        else
        {
            envelope = peak + (envelope - peak) * releaseCoefficient;
        }

        if (envelope <= Threshold)
        {
            Gain = 1.0f;
            return;
        }

        float gain = GainFor(envelope);
        Gain = gain;
        sample_l *= gain;
        sample_r *= gain;
    }
}

namespace Quelmora.App.effects;

/// <summary>
/// Widens the image by mixing into each channel the other channel delayed by its phase (12.5 ms by default) on
/// a 25 ms ring per channel. Lengths are frames of the output stream, fixed at construction.
/// </summary>
public sealed class StereoEnhancer : SoundEffect
{
    /// <summary>The ring holds 1 / FACTOR of a second.</summary>
    public const int FACTOR = 40;

    internal float level = 0.5f;
    internal readonly int N_BUF;
    internal int phase_l;
    internal int phase_r;
    internal readonly float[] buffer_l;
    internal readonly float[] buffer_r;
    internal int position;
    internal int out_pos_l;
    internal int out_pos_r;

    /// <summary>An enhancer sized for the engine's output stream.</summary>
    public StereoEnhancer()
        : this(OutputRate.Read())
    {
    }

    /// <summary>An enhancer for a stream at <paramref name="sampleRate"/> frames per second (at least 40).</summary>
    public StereoEnhancer(int sampleRate)
    {
        N_BUF = Math.Max(1, sampleRate / FACTOR);
        phase_l = sampleRate / (FACTOR * 2);
        phase_r = sampleRate / (FACTOR * 2);
        buffer_l = new float[N_BUF];
        buffer_r = new float[N_BUF];
    }

    public void SetLevel(float newLevel) => level = LevelCurve.Clamp01(newLevel);

    /// <summary>Phase as a fraction of the ring: channel 0 sets the left, 1 the right; others are ignored.</summary>
    public void SetPhase(int channel, float phase)
    {
        int frames = (int)(LevelCurve.Clamp01(phase) * N_BUF);
        if (channel == 0)
        {
            phase_l = frames;
        }
        else if (channel == 1)
        {
            phase_r = frames;
        }
    }

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        int size = N_BUF;
        int at = position;
        buffer_l[at] = sample_l;
        buffer_r[at] = sample_r;
        int outL = at - phase_l;
        if (outL < 0)
        {
            outL += size;
        }

        int outR = at - phase_r;
        if (outR < 0)
        {
            outR += size;
        }

        out_pos_l = outL;
        out_pos_r = outR;
        at++;
        position = at == size ? 0 : at;

        float mix = level;
        float left = sample_l;
        sample_l = (1.0f - mix) * left + mix * buffer_r[outR];
        sample_r = (1.0f - mix) * sample_r + mix * buffer_l[outL];
    }
}

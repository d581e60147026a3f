namespace Quelmora.App.effects;

public enum DistortionMode
{
    Linear = 0,
    Logarithmic = 1,
}

/// <summary>
/// Waveshaper followed by a 12 dB/octave low-pass tone filter per channel and an output level. Linear mode is a
/// hard clip normalised so a clipped sample is ±0.5; logarithmic mode maps ±1 to ±1 on a log curve whose bend
/// grows with the gain.
/// </summary>
public sealed class Distortion : SoundEffect
{
    internal DistortionMode mode = DistortionMode.Linear;
    internal float level = 1.0f;
    internal float tone = 0.5f;
    internal float gain = 0.5f;
    internal readonly Filter filter_l = Filter.Configured(FilterMode.LowPass, FilterOrder.Second_12db_oct, 0.5f);
    internal readonly Filter filter_r = Filter.Configured(FilterMode.LowPass, FilterOrder.Second_12db_oct, 0.5f);

    public void SetDistortionMode(DistortionMode newMode) => mode = newMode;

    public void SetLevel(float newLevel) => level = LevelCurve.Map(newLevel);

    public void SetTone(float newTone)
    {
        tone = newTone;
        filter_l.SetCutoff(newTone);
        filter_r.SetCutoff(newTone);
    }

    public void SetGain(float newGain) => gain = newGain;

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        sample_l = level * filter_l.Process(Distort(sample_l));
        sample_r = level * filter_r.Process(Distort(sample_r));
    }

    internal float Distort(float x)
    {
        switch (mode)
        {
            case DistortionMode.Linear:
                float a = 0.51f - 0.5f * gain;
                // Min/Max rather than Math.Clamp, which throws once a gain above 1.02 inverts the bounds.
                return MathF.Min(MathF.Max(x, -a), a) / (2.0f * a);
            case DistortionMode.Logarithmic:
                float b = gain * 100.0f + 1.1f;
                // Explicit sign: MathF.Sign throws on NaN, and this runs on the audio thread.
                float sign = x > 0.0f ? 1.0f : x < 0.0f ? -1.0f : 0.0f;
                return sign * MathF.Log(MathF.Abs(x) + 1.0f, b) / MathF.Log(2.0f, b);
            default:
                return 0.0f;
        }
    }
}

namespace Quelmora.App.effects;

/// <summary>
/// Adds a 24 dB/octave low-passed copy of each channel at <c>level</c> and scales the sum back by
/// 1 + level / 2. <see cref="GetBassLevel"/> is a meter of the low band.
/// </summary>
public sealed class BassBooster : SoundEffect
{
    internal float level = 0.5f;
    internal float cutoff = 0.1f;
    internal readonly Filter filter_l;
    internal readonly Filter filter_r;
    internal float filtered_sample_l;
    internal float filtered_sample_r;
    internal float bass_level;

    public BassBooster()
    {
        filter_l = Filter.Configured(FilterMode.LowPass, FilterOrder.Fourth_24db_oct, cutoff);
        filter_r = Filter.Configured(FilterMode.LowPass, FilterOrder.Fourth_24db_oct, cutoff);
    }

    public void SetLevel(float newLevel) => level = LevelCurve.Map(newLevel);

    /// <summary>Cutoff = <paramref name="freq"/> ÷ 40, at most 0.025 (the filter itself never goes below 0.01).</summary>
    public void SetFrequency(float freq)
    {
        cutoff = Math.Clamp(freq / 40.0f, 0.0f, 0.025f);
        filter_l.SetCutoff(cutoff);
        filter_r.SetCutoff(cutoff);
    }

    public float GetBassLevel() => LevelCurve.Clamp01(bass_level * LevelCurve.Sqrt2 * Math.Clamp(level, 1.0f, 3.0f));

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        float low_l = filter_l.Process(sample_l);
        float low_r = filter_r.Process(sample_r);
        filtered_sample_l = low_l;
        filtered_sample_r = low_r;
        bass_level = (MathF.Abs(low_l) + MathF.Abs(low_r)) / 2.0f;
        float boost = level;
        sample_l = (sample_l + boost * low_l) / (boost * 0.5f + 1.0f);
        sample_r = (sample_r + boost * low_r) / (boost * 0.5f + 1.0f);
    }
}

namespace Quelmora.App.effects;

/// <summary>Plain gain with a level meter of the boosted output.</summary>
public sealed class GainBooster : SoundEffect
{
    internal float gain = 1.0f;
    internal float volume;

    /// <summary>(20^g − 1) ÷ (√20 − 1): 1 at g = 0.5, about 5.47 at g = 1.</summary>
    public void SetGain(float g) => gain = (MathF.Pow(20.0f, g) - 1.0f) / 3.472136f;

    public float GetVolumeLevel() => LevelCurve.Clamp01(volume * LevelCurve.Sqrt2);

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        sample_l *= gain;
        sample_r *= gain;
        volume = (MathF.Abs(sample_l) + MathF.Abs(sample_r)) / 2.0f;
    }
}

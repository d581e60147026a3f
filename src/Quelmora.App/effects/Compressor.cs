namespace Quelmora.App.effects;

/// <summary>
/// Feed-forward compressor on the mean of |left| and |right|. The running gain <c>k</c> moves towards the
/// compressed level by (1 − attack) per frame above the threshold and back towards 1 by (1 − release) below it.
/// </summary>
public sealed class Compressor : SoundEffect
{
    internal float treshold = 0.2f;
    internal float rate = 0.1f;
    internal float gain = 1.0f;
    internal float attack = 0.996f;
    internal float release = 0.999f;
    internal float k = 1.0f;

    public void SetTreshold(float t) => treshold = LevelCurve.Clamp01(t / LevelCurve.Sqrt2);

    public void SetRate(float r) => rate = LevelCurve.Clamp01(1.0f - r);

    public void SetGain(float g) => gain = LevelCurve.Map(g);

    public void SetAttack(float a) => attack = TimeCoefficient(a);

    public void SetRelease(float r) => release = TimeCoefficient(r);

    /// <summary>How far the running gain is pulled down, 0..1 (main thread, for a meter).</summary>
    public float GetCompressionLevel() => LevelCurve.Clamp01(1.0f - k);

    public override void NextSample(ref float sample_l, ref float sample_r)
    {
        if (!effectEnabled)
        {
            return;
        }

        float levelNow = (MathF.Abs(sample_l) + MathF.Abs(sample_r)) / 2.0f;
        if (levelNow > treshold)
        {
            k = attack * k + (1.0f - attack) * (treshold + (levelNow - treshold) * rate);
        }
        else
        {
            k = (1.0f - release) + release * k;
        }

        sample_l *= k * gain;
        sample_r *= k * gain;
    }

    private static float TimeCoefficient(float value) => 0.99997f - 0.02f * MathF.Exp(-8.0f * value);
}

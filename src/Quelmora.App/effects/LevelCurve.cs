namespace Quelmora.App.effects;

/// <summary>Shared control curves of the effect setters (main thread).</summary>
internal static class LevelCurve
{
    /// <summary>√2 to single precision: the peak-to-mean factor of the level meters.</summary>
    internal const float Sqrt2 = 1.4142135f;

    /// <summary>(10^v − 1) ÷ (√10 − 1): 0 at v = 0, 1 at v = 0.5, about 4.16 at v = 1.</summary>
    internal static float Map(float v) => (MathF.Pow(10.0f, v) - 1.0f) / 2.1622777f;

    internal static float Clamp01(float v) => Math.Clamp(v, 0.0f, 1.0f);
}

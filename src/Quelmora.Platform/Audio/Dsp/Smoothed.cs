namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// One-pole smoothing of a control value, advanced once per block or sub-block so that knob moves
/// and gain changes glide instead of stepping. Audio thread only.
/// </summary>
internal struct Smoothed
{
    public float Current;
    public float Target;
    private float coefficient;

    /// <summary>Sets the time constant for steps of <paramref name="stepFrames"/> frames.</summary>
    public void Configure(int sampleRate, int stepFrames, float timeConstantSeconds)
    {
        coefficient = 1f - MathF.Exp(-stepFrames / (timeConstantSeconds * sampleRate));
    }

    public void Set(float value, bool immediate)
    {
        Target = value;
        if (immediate)
        {
            Current = value;
        }
    }

    /// <summary>Moves one step towards the target and returns the new value; snaps when close.</summary>
    public float Step()
    {
        float d = Target - Current;
        Current = MathF.Abs(d) <= 1e-6f * (MathF.Abs(Target) + 1f) ? Target : Current + d * coefficient;
        return Current;
    }

    public readonly bool Settled => Current == Target;
}

internal static class Denormal
{
    /// <summary>Flushes values too small to matter, which would otherwise crawl through feedback paths as slow denormals.</summary>
    public static float Flush(float x) => MathF.Abs(x) < 1e-20f ? 0f : x;
}

namespace Quelmora.Platform.Core;

/// <summary>
/// Frame timing. Game time is real time scaled by <see cref="TimeScale"/>; each frame's real step is
/// capped at <see cref="MaximumDeltaTime"/> so a stall does not fast-forward the game.
/// </summary>
public sealed class Time
{
    private double lastReal;
    private readonly double startReal;
    private double fixedAccumulator;
    private float timeScale = 1f;

    public Time(IClock clock)
    {
        Clock = clock;
        startReal = clock.RealSeconds;
        lastReal = startReal;
    }

    public IClock Clock { get; }

    /// <summary>Game seconds of this frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start (scaled).</summary>
    public float TimeSinceStart => (float)GameTime;

    internal double GameTime { get; private set; }

    /// <summary>Real seconds since start, summed per frame (capped like the frame step).</summary>
    public float UnscaledTime => (float)UnscaledTimeExact;

    internal double UnscaledTimeExact { get; private set; }

    /// <summary>Real seconds since start, read from the clock (never capped).</summary>
    public float RealtimeSinceStartup => (float)RealtimeExact;

    internal double RealtimeExact => Clock.RealSeconds - startReal;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time of the fixed step being run, or of the last one.</summary>
    public float FixedTime { get; private set; }

    internal bool InFixedStep { get; set; }

    internal void BeginFrame()
    {
        double now = Clock.RealSeconds;
        double step = Math.Clamp(now - lastReal, 0, MaximumDeltaTime);
        lastReal = now;
        UnscaledDeltaTime = (float)step;
        UnscaledTimeExact += step;
        FrameDeltaTime = (float)(step * timeScale);
        GameTime += step * timeScale;
        fixedAccumulator += step * timeScale;
        FrameCount++;
    }

    /// <summary>True while another fixed step is due this frame; consumes it.</summary>
    internal bool TakeFixedStep()
    {
        if (FixedDeltaTime <= 0 || fixedAccumulator + 1e-9 < FixedDeltaTime)
        {
            return false;
        }

        fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}

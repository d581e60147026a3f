using System.Diagnostics;

namespace Quelmora.Platform.Core;

/// <summary>The source of real time the frame loop reads once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double RealSeconds { get; }
}

/// <summary>The host's clock: a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    public double RealSeconds => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told to: tests step time exactly.</summary>
public sealed class ManualClock : IClock
{
    public double RealSeconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RealSeconds += seconds;
    }
}

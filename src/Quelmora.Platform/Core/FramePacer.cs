namespace Quelmora.Platform.Core;

/// <summary>
/// When the host runs its next frame. While anything happens (input, a picture that changed, sound playing) frames
/// come at the display's rate; once nothing has happened for <see cref="SettleSeconds"/> they slow to
/// <see cref="IdlePeriod"/>, so an idle window costs next to nothing, and the first input after that brings the next
/// frame at once. Times are the host's real seconds. Main thread.
/// </summary>
public sealed class FramePacer
{
    private double lastFrame = double.NegativeInfinity;
    private double lastActivity = double.NegativeInfinity;
    private bool wake;

    public FramePacer(double displayPeriod, double idlePeriod = 0.1, double settleSeconds = 1.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(displayPeriod);
        DisplayPeriod = displayPeriod;
        IdlePeriod = Math.Max(displayPeriod, idlePeriod);
        SettleSeconds = settleSeconds;
    }

    /// <summary>Seconds between frames while something happens (one display refresh).</summary>
    public double DisplayPeriod { get; set; }

    /// <summary>Seconds between frames while idle.</summary>
    public double IdlePeriod { get; }

    /// <summary>Seconds without activity after which the window counts as idle.</summary>
    public double SettleSeconds { get; }

    /// <summary>Whether, at <paramref name="now"/>, nothing has happened for a while.</summary>
    public bool IsIdle(double now) => now - lastActivity > SettleSeconds;

    /// <summary>When the next frame is due.</summary>
    public double NextFrameAt(double now)
    {
        if (wake)
            return lastFrame;
        return lastFrame + (IsIdle(now) ? IdlePeriod : DisplayPeriod);
    }

    /// <summary>Input arrived: the window is busy, and an idle window runs its next frame at once.</summary>
    public void InputArrived(double now)
    {
        wake |= IsIdle(now);
        lastActivity = now;
    }

    /// <summary>
    /// A frame ran at <paramref name="now"/>; <paramref name="changed"/> says whether its picture differed from the one
    /// before, <paramref name="busy"/> whether something (sound, an animation) keeps going without input.
    /// </summary>
    public void FrameRan(double now, bool changed, bool busy)
    {
        lastFrame = now;
        wake = false;
        if (changed || busy)
            lastActivity = now;
    }
}

using System.Diagnostics;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop;

/// <summary>
/// Start-up timing for the log: how long after the operating system started the process something happened. The
/// phases of a start are logged at debug level (<c>--log-level debug</c>), the first frame and the playable preset
/// always. The preset is playable when both the instrument screen has been drawn and its sounds are ready.
/// </summary>
internal static class StartUp
{
    private static readonly DateTime ProcessStarted = StartTime();
    private static double soundsReady = double.NaN;

    public static double SinceProcessStart() => (DateTime.Now - ProcessStarted).TotalMilliseconds;

    /// <summary>
    /// Logs, at debug level, that a phase of the start ended, with the CPU time the calling thread has used so far (on
    /// a busy machine the wall clock says more about the others than about the start) and the garbage collections so
    /// far with the time they held every thread.
    /// </summary>
    public static void Mark(Logger log, string phase)
    {
        if (log.IsEnabled(LogLevel.Debug))
        {
            log.Debug($"Start-up: {phase} {SinceProcessStart():F0} ms after the process started ({ThreadCpu.Nanoseconds() / 1e6:F0} ms CPU on this thread; {GC.CollectionCount(0)} collections so far, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused)");
        }
    }

    /// <summary>The default preset's sounds are ready (called from the worker that prepared them).</summary>
    public static void SoundsReady() => Volatile.Write(ref soundsReady, SinceProcessStart());

    /// <summary>When the default preset's sounds were ready, or null while they are not.</summary>
    public static double? SoundsReadyAt => Volatile.Read(ref soundsReady) is var at && double.IsNaN(at) ? null : at;

    private static DateTime StartTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}

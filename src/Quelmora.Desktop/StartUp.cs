using System.Diagnostics;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop;

/// <summary>
/// Start-up timing for the log: how long after the operating system started the process something happened. The
/// phases of a start are logged at debug level (<c>--log-level debug</c>), the first frame and the playable preset
/// always.
/// </summary>
internal static class StartUp
{
    private static readonly DateTime ProcessStarted = StartTime();

    public static double SinceProcessStart() => (DateTime.Now - ProcessStarted).TotalMilliseconds;

    /// <summary>Logs, at debug level, that a phase of the start ended.</summary>
    public static void Mark(Logger log, string phase)
    {
        if (log.IsEnabled(LogLevel.Debug))
        {
            log.Debug($"Start-up: {phase} {SinceProcessStart():F0} ms after the process started");
        }
    }

    private static DateTime StartTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}

using System.Diagnostics;

namespace Quelmora.Desktop;

/// <summary>Start-up timing for the log: how long after the operating system started the process something happened.</summary>
internal static class StartUp
{
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}

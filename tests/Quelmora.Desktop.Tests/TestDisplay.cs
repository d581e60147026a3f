using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop.Tests;

/// <summary>
/// Gives tests that open a window inside the test process an X display: the one already set, or a private Xvfb server
/// started once for the run and stopped when the process ends.
/// </summary>
public static partial class TestDisplay
{
    private static readonly Lock Gate = new();
    private static Process? server;
    private static bool ready;

    /// <summary>True when a display is available to this process (starting Xvfb if needed).</summary>
    public static bool Ensure()
    {
        lock (Gate)
        {
            if (ready || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                ready = true;
                return true;
            }

            if (!OperatingSystem.IsLinux() || SystemPrograms.Find("Xvfb") is not { } xvfb)
            {
                return false;
            }

            for (int display = 90; display < 1000; display++)
            {
                if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}"))
                {
                    continue;
                }

                var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (string a in new[] { ":" + display.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
                {
                    start.ArgumentList.Add(a);
                }

                Process p = Process.Start(start)!;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}"))
                {
                    Thread.Sleep(20); // waiting for a server process to come up, not for test timing
                }

                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{display}"))
                {
                    if (!p.HasExited)
                    {
                        p.Kill();
                    }

                    continue;
                }

                server = p;
                string value = ":" + display.ToString(CultureInfo.InvariantCulture);
                Environment.SetEnvironmentVariable("DISPLAY", value);
                _ = setenv("DISPLAY", value, 1); // native code (the window library) reads the C environment
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                ready = true;
                return true;
            }

            return false;
        }
    }

    private static void Stop()
    {
        try
        {
            if (server is { HasExited: false })
            {
                server.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

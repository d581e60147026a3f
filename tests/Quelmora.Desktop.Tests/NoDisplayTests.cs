/*
 * Runs the app with no display to connect to and checks that it gives up cleanly: exit code 2 and
 * one line of advice on its error output. The theory covers two cases, DISPLAY left out of the
 * passed environment and DISPLAY naming a server that does not exist. Both go through the same
 * checks and differ only in the detail the message must hold.
 */
using System.Globalization;

namespace Quelmora.Desktop.Tests;

public sealed class NoDisplayTests
{
    public static TheoryData<string?> Displays()
    {
        // A display number that no server answers on this machine.
        int free = Enumerable.Range(500, 400).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // With 500 unused this yields ":500"; a number counts as free only when neither its socket
        // nor its lock file exists.
        return new TheoryData<string?> { null, ":" + free.ToString(CultureInfo.InvariantCulture) };
    }

    [Theory]
    [MemberData(nameof(Displays))]
    public void WithoutAReachableDisplayTheAppSaysSoAndExitsWithCode2(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the other desktops always have a display
        }

        string dir = Directory.CreateTempSubdirectory("quelmora-nodisplay-").FullName;
        try
        {
            var environment = new Dictionary<string, string>();
            if (display is not null)
            {
                environment["DISPLAY"] = display;
            }

            AppProcess.Result result = AppProcess.Run(["--quit-after", "1", "--data-dir", Path.Combine(dir, "data")], environment, display: false);

            Assert.False(result.TimedOut, result.Output);
            Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}: {result.Output}");
            string line = Assert.Single(result.ErrorOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("quelmora: no display: ", line, StringComparison.Ordinal);
            // The null case must name the missing variable, the other must repeat the display it
            // tried.
            Assert.Contains(display ?? "DISPLAY is not set", line, StringComparison.Ordinal);
            Assert.Contains("desktop session", line, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

using System.Diagnostics;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests;

/// <summary>
/// The real app killed (SIGKILL) while it records and while it saves, a few times in a row, by the crash-run script
/// that drives its window with X pointer events: every take comes back into the recordings list, once, as a valid
/// file, and nothing is left over.
/// </summary>
public sealed class KilledWhileRecordingTests
{
    private static string Script()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "crash_loop.py");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("tools/crash_loop.py is not above the test folder");
    }

    [NeedsFact(Need.XTestScript)]
    public void TakesKilledWhileRecordingOrSavingAreAllRecovered()
    {
        var start = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Script(), "--runs", "3", "--seed", "7", "--app", Path.Combine(AppContext.BaseDirectory, "Quelmora.dll") })
        {
            start.ArgumentList.Add(a);
        }

        using Process script = Process.Start(start)!;
        Task<string> errors = script.StandardError.ReadToEndAsync();
        string output = script.StandardOutput.ReadToEnd();
        Assert.True(script.WaitForExit(TimeSpan.FromMinutes(8)), output);
        output += errors.GetAwaiter().GetResult();
        Assert.True(script.ExitCode == 0, output);
        Assert.Matches(@"runs 3, takes [1-3], index entries \d, valid WAV files \d", output);
    }
}

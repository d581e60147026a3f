using System.Diagnostics;
using Quelmora.App.scenes;
using static Quelmora.Desktop.Tests.Input.Person;

namespace Quelmora.Desktop.Tests.Input;

/// <summary>
/// The built app in its own process, in a window of the person's size on this run's display, on a data folder in the
/// test's folder whose consent question an earlier run answered (so the screen opens straight on the instrument), with
/// its home there too (no save dialog helper reads a real home). Disposing it ends the app.
/// </summary>
internal sealed class RealWindowApp : IDisposable
{
    private RealWindowApp(Process process, XInput input, string dataFolder)
    {
        Process = process;
        Input = input;
        DataFolder = dataFolder;
    }

    public Process Process { get; }

    public XInput Input { get; }

    public string DataFolder { get; }

    public string LogPath => Path.Combine(DataFolder, "logs", "quelmora.log");

    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>Starts the app in <paramref name="dir"/> ("data" below it), silent unless <paramref name="environment"/> says otherwise.</summary>
    public static RealWindowApp Start(string dir, IReadOnlyDictionary<string, string>? environment = null)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"int\":{\"policy_base_accepted\":1},\"float\":{},\"string\":{}}");
        var all = new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "dummy" };
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            all[name] = value;
        }

        Process app = StartApp(dir, data, all);
        if (XInput.ForWindow(Width, Height, TimeSpan.FromSeconds(30), () => app.HasExited) is not { } input)
        {
            End(app);
            throw new InvalidOperationException("the app's window did not appear");
        }

        return new RealWindowApp(app, input, data);
    }

    /// <summary>True once the app's log holds <paramref name="text"/>; false when <paramref name="limit"/> passed first or the app ended.</summary>
    public bool WaitForLog(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !Process.HasExited && !LogText.Contains(text, StringComparison.Ordinal))
        {
            Thread.Sleep(100); // polling another process's log, not timing the test
        }

        return LogText.Contains(text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Waits until the instrument screen has been built (its share panel logs its client's start), the start-up has
    /// reported the default preset playable, and the log has then been quiet for a while, so the start-up work is done
    /// even on a busy machine; then takes away the start window that the run's first marked moment may open.
    /// </summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        long last = -1;
        var quietSince = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90) && !Process.HasExited)
        {
            long size = File.Exists(LogPath) ? new FileInfo(LogPath).Length : 0;
            if (size != last)
            {
                last = size;
                quietSince.Restart();
            }
            else if (quietSince.Elapsed > TimeSpan.FromSeconds(2) && LogText is var text
                && text.Contains("SoundCloud Client Inited", StringComparison.Ordinal) && text.Contains("default preset playable", StringComparison.Ordinal))
            {
                break;
            }

            Thread.Sleep(100); // polling another process's log, not timing the test
        }

        // The first marked moment of a run that finds the interstitials ready opens the start window over the loop
        // panel: its cross shows after the count-down, then the panel's close. Where there is no window, these clicks
        // land on empty panel space.
        Click(Input, TopBarLayout.Loops.Centre);
        Pause(6);
        Click(Input, 386, 276);
        Click(Input, 490, 260);
    }

    public void Dispose()
    {
        Input.Dispose();
        End(Process);
    }

    private static void End(Process app)
    {
        if (!app.HasExited)
        {
            app.Kill(entireProcessTree: true);
        }

        app.WaitForExit();
        app.Dispose();
    }
}

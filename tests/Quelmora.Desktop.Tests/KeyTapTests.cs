/*
 * Starts the real app on a throwaway data folder with SDL's disk audio driver, so everything it
 * plays lands in a file, then taps a key through xdotool and looks for sound in that file. The tap
 * waits until the app has logged that the piano sounds are ready, because an earlier one could
 * stay silent for want of samples. The capture is read only after the app has exited, and the
 * folder is deleted last, whatever the outcome.
 */
using System.Diagnostics;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests;

/// <summary>Keys typed into the real window through the X server, the way a keyboard sends them.</summary>
public sealed class KeyTapTests
{
    [NeedsFact(Need.Display, Need.XDoTool)]
    public void AKeyTappedFasterThanAFrameStillPlaysItsNote()
    {
        Assert.True(TestDisplay.Ensure(), "an X display (or Xvfb) is needed");
        string dir = Directory.CreateTempSubdirectory("quelmora-tap-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // Consent answered, so no window stands in front of the keyboard.
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                "{\"version\":1,\"int\":{\"policy_base_accepted\":1,\"policy_register_accepted\":1},\"float\":{},\"string\":{}}");
            string capture = Path.Combine(dir, "capture.raw");
            using AppProcess.Running app = AppProcess.Start(
                ["--data-dir", data, "--log-level", "debug", "--quit-after", "60"],
                new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture });
            Assert.True(app.WaitForOutput("Sounds ready: Keyboards/Piano/", 120), app.Output);

            // Press and release leave together: both reach the window between the same two frames.
            XDoTool("search", "--name", "^Quelmora$", "windowfocus");
            XDoTool("mousemove", "400", "300");
            XDoTool("key", "--delay", "0", "a");
            // Serves as a two-second pause: the text is not expected in the log, so the wait runs
            // out and the note has time to reach the capture.
            Assert.False(app.WaitForOutput("the note has rung before Escape", 2));

            // Escape walks back through whatever the start opened, then quits.
            for (int i = 0; i < 5 && !app.WaitForOutput("Action Quit", 5); i++)
            {
                // Sent only after five seconds without "Action Quit", and at most five times.
                XDoTool("key", "Escape");
            }

            AppProcess.Result result = app.WaitForExit(60);
            Assert.True(result.ExitCode == 0, result.Output);

            byte[] bytes = File.ReadAllBytes(capture);
            float peak = 0;
            // The samples are 32-bit floats; the bound skips a torn sample at the end.
            for (int i = 0; i + 4 <= bytes.Length; i += 4)
            {
                peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(bytes, i)));
            }

            Assert.True(peak > 0.01f, $"the output stayed silent (peak {peak}) over {bytes.Length / 8} frames");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        // Reading to the end before waiting keeps a full error pipe from blocking xdotool.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
    }
}

using System.Diagnostics;
using Quelmora.Desktop.Tests.Input;
using Quelmora.App.scenes;
using Quelmora.TestKit;
using static Quelmora.Desktop.Tests.Input.Person;

namespace Quelmora.Desktop.Tests.Audio;

/// <summary>
/// A buffer size picked in the real window's settings reaches the device at once: the output opens again with the new
/// buffer, the mixer's block follows it, the stream goes on, and the choice is there at the next start.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class BufferChoiceTests
{
    /// <summary>Whether the back stack's last change, as the log tells it, put a panel on it over the bottom action.</summary>
    private static bool SettingsOpen(string log) =>
        File.ReadAllLines(log).LastOrDefault(l => l.Contains("total actions: ", StringComparison.Ordinal)) is { } last
        && last.Contains("Added, total actions: 2", StringComparison.Ordinal);

    [NeedsFact(Need.Display)]
    public void ABufferSizePickedInTheSettingsReopensTheDeviceAtOnce()
    {
        Assert.True(TestDisplay.Ensure(), "an X display (or Xvfb) is needed");
        string dir = Directory.CreateTempSubdirectory("quelmora-buffer-choice-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"int\":{\"policy_base_accepted\":1,\"policy_register_accepted\":1},\"float\":{},\"string\":{}}");
            string capture = Path.Combine(dir, "capture.raw");
            using Process app = StartApp(dir, data, new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture });
            string log = Path.Combine(data, "logs", "quelmora.log");
            try
            {
                using XInput x = XInput.ForWindow(Width, Height, TimeSpan.FromSeconds(30), () => app.HasExited)
                    ?? throw new InvalidOperationException("the app's window did not appear");
                var settle = Stopwatch.StartNew();
                while (settle.Elapsed < TimeSpan.FromSeconds(90) && !(File.Exists(log) && File.ReadAllText(log).Contains("SoundCloud Client Inited", StringComparison.Ordinal)))
                {
                    Thread.Sleep(100); // polling the app's log
                }

                Pause(3);
                Assert.Contains("Audio: disk at 48000 Hz, 256-frame buffer.", File.ReadAllText(log), StringComparison.Ordinal);

                // Settings in the top bar (again if a window that opened at start took the click), the buffer row's
                // box, and the first size it offers.
                for (int attempt = 0; attempt < 3 && !SettingsOpen(log); attempt++)
                {
                    Click(x, TopBarLayout.Settings.Centre);
                    var opening = Stopwatch.StartNew();
                    while (opening.Elapsed < TimeSpan.FromSeconds(5) && !SettingsOpen(log))
                    {
                        Thread.Sleep(100); // polling the app's log
                    }
                }

                Assert.True(SettingsOpen(log), "the settings did not open: " + File.ReadAllText(log));
                Pause(1);
                Click(x, 108, 219);
                Click(x, 108, 169);

                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(20) && !File.ReadAllText(log).Contains("Audio: disk at 48000 Hz, 128-frame buffer.", StringComparison.Ordinal))
                {
                    Thread.Sleep(100); // polling the app's log
                }

                string text = File.ReadAllText(log);
                Assert.Contains("Audio: reopening the output with a 128-frame buffer on the default device; the mixer renders 128-frame blocks", text, StringComparison.Ordinal);
                Assert.Contains("Audio: disk at 48000 Hz, 128-frame buffer.", text, StringComparison.Ordinal);

                // The new stream runs: the disk driver's file grows again.
                long before = new FileInfo(capture).Length;
                Pause(2);
                Assert.True(new FileInfo(capture).Length > before, "the output did not run after the reopen");
            }
            finally
            {
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                }

                app.WaitForExit();
            }

            Assert.Contains("\"audio_buffer_frames\": 128", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

using System.Diagnostics;
using System.Text.RegularExpressions;
using Quelmora.TestKit.Audio;
using static Quelmora.Desktop.Tests.Input.Person;

namespace Quelmora.Desktop.Tests.Input;

/// <summary>
/// The recorder in the real window, driven with real pointer and key events under Xvfb and heard through SDL's disk
/// driver: record a note, stop, find the saved take in the takes list, play it, delete it.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed partial class RecordingFlowTests
{
    /// <summary>
    /// Waits until the instrument screen has been built (its share panel logs its client's start) and the log has
    /// then been quiet for a while: the screen is up and the start-up work is done.
    /// </summary>
    private static void WaitUntilSettled(string log, Process app)
    {
        var clock = Stopwatch.StartNew();
        long last = -1;
        var quietSince = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90) && !app.HasExited)
        {
            long size = File.Exists(log) ? new FileInfo(log).Length : 0;
            if (size != last)
            {
                last = size;
                quietSince.Restart();
            }
            else if (quietSince.Elapsed > TimeSpan.FromSeconds(2) && File.ReadAllText(log).Contains("SoundCloud Client Inited", StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(100); // polling another process's log, not timing the test
        }
    }

    [GeneratedRegex("Recording saved: (.+\\.wav)")]
    private static partial Regex SavedLine();

    [Fact]
    public void Record_stop_save_find_the_take_in_the_list_play_it_and_delete_it()
    {
        Assert.True(TestDisplay.Ensure(), "an X display (or Xvfb) is needed");
        string dir = Directory.CreateTempSubdirectory("quelmora-takes-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // An earlier run answered the consent question, so the screen opens straight on the instrument.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"int\":{\"policy_base_accepted\":1},\"float\":{},\"string\":{}}");
            string capture = Path.Combine(dir, "capture.raw");
            using Process app = StartApp(dir, data, new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture });
            try
            {
                using XInput x = XInput.ForWindow(Width, Height, TimeSpan.FromSeconds(30), () => app.HasExited)
                    ?? throw new InvalidOperationException("the app's window did not appear");
                string log = Path.Combine(data, "logs", "quelmora.log");
                WaitUntilSettled(log, app);

                // The first marked moment of a run that finds the interstitials ready opens the start window: opening
                // the loops or the takes. Its cross shows after the count-down; where there is no window, the same
                // click lands on the empty top right of the panel underneath.
                Click(x, 300, 347);
                Pause(6);
                Click(x, 386, 276);
                Click(x, 490, 260); // the loop panel's close

                // Record half a second of the computer keyboard's A, then stop.
                Click(x, 539, 251.5f);
                x.Key("a", true);
                Pause(0.6);
                x.Key("a", false);
                Pause(1.5);
                Click(x, 539, 251.5f);
                Pause(2);
                Match saved = SavedLine().Match(File.ReadAllText(log));
                Assert.True(saved.Success, File.ReadAllText(log));
                string take = saved.Groups[1].Value.Trim();
                Assert.True(File.Exists(take), take);

                // The takes list shows it; its play button plays it, its delete button (confirmed) removes it.
                Click(x, 386, 347);
                Pause(6);
                Click(x, 386, 276);
                Pause(1);
                Click(x, -65, 238);
                Pause(3);
                Click(x, 385, 238);
                Click(x, 90, 88);
                Pause(1);
                Assert.False(File.Exists(take), File.ReadAllText(log));
                Assert.Contains("Delete", File.ReadAllText(log), StringComparison.Ordinal);
            }
            finally
            {
                // Done with the window: the capture holds what was heard so far.
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                }

                app.WaitForExit();
            }

            // What the device heard: the live note, a gap, then the take played back from the list.
            byte[] raw = File.ReadAllBytes(capture);
            float[] samples = new float[raw.Length / 4];
            Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
            var loud = new List<bool>();
            for (int at = 0; at + 4800 <= samples.Length; at += 4800)
            {
                loud.Add(Signals.ToneLevel(samples.AsSpan(at, 4800), 2, 0, 261.63, 48000) > 0.01);
            }

            int bursts = 0;
            for (int i = 0; i < loud.Count; i++)
            {
                if (loud[i] && (i == 0 || !loud[i - 1]))
                {
                    bursts++;
                }
            }

            Assert.True(bursts >= 2, $"{bursts} bursts of the note in {loud.Count} tenths of a second: {string.Concat(loud.Select(l => l ? '#' : '.'))}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Tests that act in a real window at a person's pace run alone, so a busy machine does not outrun them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "real window at a person's pace";
}

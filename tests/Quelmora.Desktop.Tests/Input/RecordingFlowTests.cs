using System.Text.RegularExpressions;
using Quelmora.App.scenes;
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
    [GeneratedRegex("Recording saved: (.+\\.wav)")]
    private static partial Regex SavedLine();

    [Fact]
    public void RecordStopSaveFindTheTakeInTheListPlayItAndDeleteIt()
    {
        Assert.True(TestDisplay.Ensure(), "an X display (or Xvfb) is needed");
        string dir = Directory.CreateTempSubdirectory("quelmora-takes-").FullName;
        try
        {
            string capture = Path.Combine(dir, "capture.raw");
            var environment = new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture };

            // Done with the window when the block ends: the capture then holds what was heard so far.
            using (var app = RealWindowApp.Start(dir, environment))
            {
                XInput x = app.Input;
                string log = app.LogPath;
                app.Settle();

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
                Click(x, TopBarLayout.Takes.Centre);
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

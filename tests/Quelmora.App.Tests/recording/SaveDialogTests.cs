/*
 * Checks how saving behaves around an external dialog process. Each test writes a shell script as
 * the helper, records a short take and stops it, which launches the script. Its output, exit code
 * and error text decide whether the take goes to the chosen path, to the recordings folder or
 * nowhere. The take stays on the player in each case.
 */
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.recording;

/// <summary>
/// The save dialog as a helper program (a script standing in for zenity on a search path the test controls), asked
/// from the record button of the instrument screen.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class SaveDialogTests : IDisposable
{
    private readonly string bin = Directory.CreateTempSubdirectory("quelmora-helpers-").FullName;
    private readonly InstrumentFixture f = new();

    public void Dispose()
    {
        // The fixture goes first, so the helper folder outlasts the world that uses it.
        f.Dispose();
        Directory.Delete(bin, recursive: true);
    }

    /// <summary>
    /// Call this before the take is stopped, since it replaces the writer's dialog.
    /// </summary>
    private void Helper(string body)
    {
        string path = Path.Combine(bin, "zenity");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute permission the script could not be started as a program.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The environment lookup reports a display and nothing else, and the search path is this
        // folder alone, so neither a desktop session nor an installed zenity affects the result.
        f.Writer.Dialog = new FileDialog(
            RuntimePlatform.LinuxPlayer,
            new LinuxFileDialog(getEnvironment: name => name == "DISPLAY" ? ":0" : null, searchPath: bin));
    }

    /// <summary>
    /// Ten renders of 800 frames give the take some length before the second tap stops it.
    /// </summary>
    private void RecordAndStop()
    {
        f.Tap(f.Recorder("RecBtn"));
        for (int i = 0; i < 10; i++)
        {
            OfflineAudio.Render(f.Engine, 800);
            f.World.Step();
        }

        f.Tap(f.Recorder("RecBtn"));
    }

    private string RecordingsFolder => Path.Combine(f.World.DataFolder, RecordingFiles.DataRecordingsFolderName);

    [Fact]
    public void WhileTheDialogIsOpenTheFramesGoOnAndTheTakePlaysThenItIsSavedWhereChosen()
    {
        string started = Path.Combine(bin, "started");
        string answer = Path.Combine(bin, "answer");
        string chosen = Path.Combine(f.World.DataFolder, "chosen.wav");

        // Stands open until the test answers for the user (and gives up after 20 s, as a cancel, should it never).
        Helper($"touch '{started}'\nfor i in $(seq 400); do [ -e '{answer}' ] && {{ cat '{answer}'; exit 0; }}; sleep 0.05; done\nexit 1");
        RecordAndStop();
        // The script creates this file as its first act, which proves that the dialog process is
        // running before the test goes on.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(started), TimeSpan.FromSeconds(15)));
        f.Tap(f.Recorder("PlayRecord/Play"));
        OfflineAudio.Render(f.Engine, 800);
        f.World.Step();
        Assert.True(f.PlayerSource.IsPlaying);
        int frame = f.Engine.Time.FrameCount;
        f.World.Step(30);
        Assert.Equal(frame + 30, f.Engine.Time.FrameCount);
        // Thirty frames have passed and the save is still waiting, so the open dialog holds up
        // neither the frames nor the player.
        Assert.Equal(1, f.Writer.Pending);

        // The script prints the contents of this file and exits with 0, as the dialog does when a
        // path is chosen.
        File.WriteAllText(answer, chosen + "\n");
        Assert.True(f.World.StepUntilSavesEnd(f.Writer));
        Assert.Equal(SaveOutcome.Saved, f.Writer.LastOutcome);
        Assert.True(File.Exists(chosen));
        Assert.Equal(chosen, RecordingsIndex.PathOf(f.Engine.Prefs, Assert.Single(RecordingsIndex.Entries(f.Engine.Prefs))));
    }

    /// <summary>
    /// The last two cases both exit with 1; only the error text tells a helper that failed from a
    /// user who cancelled. A failure must not lose the take, so it is saved automatically, while a
    /// cancel writes no file.
    /// </summary>
    public static TheoryData<string, string, SaveOutcome, bool> Helpers => new()
    {
        { "dies", "kill -9 $$", SaveOutcome.Saved, true },
        { "cannot reach the display", "echo 'Gtk-WARNING **: cannot open display: :0' >&2\nexit 1", SaveOutcome.Saved, true },
        { "user cancels", "exit 1", SaveOutcome.Cancelled, false },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void AHelperThatShowsNoDialogLeadsToTheAutomaticSaveAndOnlyTheUserCancels(string label, string body, SaveOutcome outcome, bool inRecordings)
    {
        Helper(body);
        RecordAndStop();
        Assert.True(f.World.StepUntilSavesEnd(f.Writer), label);
        Assert.Equal(outcome, f.Writer.LastOutcome);
        // After a cancel the folder may not exist, and GetFiles would throw on it.
        string[] saved = Directory.Exists(RecordingsFolder) ? Directory.GetFiles(RecordingsFolder, "TrackName_rec_*.wav") : [];
        Assert.Equal(inRecordings ? 1 : 0, saved.Length);
        Assert.NotNull(f.PlayerSource.Clip);
    }
}

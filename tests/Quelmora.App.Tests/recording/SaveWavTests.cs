/*
 * Exercises saving a recorded clip as a WAV file, from the dialog's answer to the bytes on disk,
 * the recordings index, the progress label and the panel. Desktop tests get a world and a wired
 * writer from Make, hand a clip to SaveCurrentTrack, and then step frames until Pending is zero.
 * Only after that do they read LastOutcome, because the call itself merely starts the save. The
 * phone test runs its own engine instead, and the folder test calls SavePlatform with made-up
 * directory checks. Files go under one temporary folder per test instance.
 */
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.Tests.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.recording;

public sealed class SaveWavTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a file count or a " (2)"
    /// suffix in this folder depends only on the saves of that one case.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quelmora-save-").FullName;
    private readonly List<TestWorld> worlds = [];

    /// <summary>
    /// Worlds go first and the folder last, so that the files are removed only after the engines
    /// working on them have been disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (TestWorld w in worlds)
        {
            w.Dispose();
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Wires the writer by hand to a label, a panel and a dialog, then runs one frame before the
    /// test body starts. Without a dialog of its own, a test gets one that chooses a file in the
    /// temporary folder.
    /// </summary>
    private (TestWorld World, SaveWav Writer, UILabel Label, GameObject Panel) Make(ISaveFileChooser? dialog = null)
    {
        var world = new TestWorld();
        worlds.Add(world);
        var camera = new GameObject("Camera");
        SaveWav writer = camera.AddComponent<SaveWav>();
        var panel = new GameObject("SaveTxtPanel");
        UILabel label = new GameObject("SavePath").AddComponent<UILabel>();
        writer.savepath = label.GameObject;
        writer.SaveTxtPanel = panel;
        writer.Dialog = dialog ?? FixedSaveChoice.Into(folder);
        // The fixed clock makes file names predictable. The name uses twelve-hour time, so
        // 13:05:09 becomes 01-05-09.
        writer.Now = () => new DateTime(2026, 12, 18, 13, 5, 9, DateTimeKind.Local);
        world.Step();
        return (world, writer, label, panel);
    }

    /// <summary>
    /// Builds a sawtooth that repeats every 200 values: value 0 is -1.00, value 100 is 0 and value
    /// 199 is 0.99. The array holds two values per frame, left and right interleaved, so 100 frames
    /// need 200 values.
    /// </summary>
    private static AudioClip Stereo(int frames, int rate = 44100)
    {
        var clip = AudioClip.Create("recorded", frames, 2, rate, false);
        float[] data = new float[frames * 2];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = ((i % 200) - 100) / 100f;
        }

        clip.SetData(data, 0);
        return clip;
    }

    [Fact]
    public void DesktopSaveAsksTheDialogWritesTheFileAndAddsARecordingsEntry()
    {
        var dialog = new FixedSaveChoice(name => new SaveFileChoice(SaveChoiceKind.Chosen, Path.Combine(folder, "mine.wav")));
        (TestWorld world, SaveWav writer, _, GameObject panel) = Make(dialog: dialog);
        AudioClip clip = Stereo(44100);

        // Started only says that the save is under way; how it ended is read from LastOutcome once
        // the stepping below has finished.
        Assert.Equal(SaveOutcome.Started, writer.SaveCurrentTrack(clip));
        Assert.True(world.StepUntilSavesEnd(writer));
        Assert.Equal(SaveOutcome.Saved, writer.LastOutcome);
        Assert.Equal(("Save file...", "TrackName_rec_12-18-26_01-05-09.wav", "wav"), Assert.Single(dialog.Asked));

        // The file was streamed by a worker, not written by the thread that runs the frames.
        Assert.NotNull(writer.LastWriterThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, writer.LastWriterThreadId);
        string path = Path.Combine(folder, "mine.wav");
        Assert.Equal(path, writer.path);
        // The expected bytes come from the encoder itself, so this checks that saving alters
        // nothing; the encoding has its own tests.
        Assert.Equal(WavEncoder.Encode(clip), File.ReadAllBytes(path));
        Assert.Equal([1], RecordingsIndex.Entries(world.Engine.Prefs));
        Assert.Equal("mine", RecordingsIndex.NameOf(world.Engine.Prefs, 1));
        Assert.Equal(path, RecordingsIndex.PathOf(world.Engine.Prefs, 1));

        // The panel closes some frames after the save has ended, hence the further stepping with a
        // limit of 20 frames.
        Assert.True(world.StepUntil(() => !panel.ActiveSelf, maxFrames: 20));
    }

    /// <summary>
    /// The clip is ten seconds long and five more frames run after the outcome is known, which
    /// gives a wrongly started progress display the chance to overwrite the label. The text
    /// "before" is there to reveal that.
    /// </summary>
    [Fact]
    public void ACancelledDialogWritesNothingAndStartsNoProgress()
    {
        (TestWorld world, SaveWav writer, UILabel label, GameObject panel) = Make(dialog: new FixedSaveChoice(_ => SaveFileChoice.Cancelled));
        label.Text = "before";
        writer.SaveCurrentTrack(Stereo(441_000));
        Assert.True(world.StepUntilSavesEnd(writer));
        Assert.Equal(SaveOutcome.Cancelled, writer.LastOutcome);
        world.Step(5);
        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(panel.ActiveSelf);
        Assert.Equal("before", label.Text);
        Assert.Empty(RecordingsIndex.Entries(world.Engine.Prefs));
    }

    /// <summary>
    /// All three saves are requested before any frame runs, so they are pending together and must
    /// not settle on the same free name. The clips differ in length, which lets the byte comparison
    /// show which clip went into which file.
    /// </summary>
    [Fact]
    public void SavesInTheSameSecondOrTwelveHoursApartNeverReplaceEachOther()
    {
        (TestWorld world, SaveWav writer, _, _) = Make();
        AudioClip first = Stereo(100);
        AudioClip second = Stereo(200);
        AudioClip third = Stereo(300);
        writer.SaveCurrentTrack(first);
        writer.SaveCurrentTrack(second);
        // 01:05:09 and 13:05:09 give the same twelve-hour name, so the third clip collides with
        // the first two and has to become " (3)".
        writer.Now = () => new DateTime(2026, 12, 18, 1, 5, 9, DateTimeKind.Local);
        writer.SaveCurrentTrack(third);
        Assert.True(world.StepUntilSavesEnd(writer));

        string name = Path.Combine(folder, "TrackName_rec_12-18-26_01-05-09");
        Assert.Equal(WavEncoder.Encode(first), File.ReadAllBytes(name + ".wav"));
        Assert.Equal(WavEncoder.Encode(second), File.ReadAllBytes(name + " (2).wav"));
        Assert.Equal(WavEncoder.Encode(third), File.ReadAllBytes(name + " (3).wav"));
        // Entries are listed newest first, so the last save's number leads.
        Assert.Equal([3, 2, 1], RecordingsIndex.Entries(world.Engine.Prefs));
    }

    [Fact]
    public void AFailedWriteIsShownAndLoggedAndLeavesNoFile()
    {
        // An ordinary file stands where the chosen path needs a folder, so the write fails on
        // every platform without touching permissions.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllBytes(blocker, [0]);
        var dialog = new FixedSaveChoice(_ => new SaveFileChoice(SaveChoiceKind.Chosen, Path.Combine(blocker, "take.wav")));
        (TestWorld world, SaveWav writer, UILabel label, GameObject panel) = Make(dialog: dialog);

        writer.SaveCurrentTrack(Stereo(441_000));
        Assert.True(world.StepUntilSavesEnd(writer));
        Assert.Equal(SaveOutcome.Failed, writer.LastOutcome);
        world.Step(30);
        Assert.StartsWith("Save failed: ", label.Text, StringComparison.Ordinal);
        Assert.True(panel.ActiveSelf); // the failure stays visible until the user closes the panel
        Assert.True(world.Logged("Recording not saved", LogLevel.Error));
        // The blocker is the only thing left in the folder, so the failed save left no partial
        // file behind either.
        Assert.Equal(["not-a-folder"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Empty(RecordingsIndex.Entries(world.Engine.Prefs));
    }

    /// <summary>
    /// The condition passed to the stepping helper doubles as a probe: it runs before each frame
    /// and notes the label's text until the panel closes. Empty texts and repeats are dropped
    /// afterwards, so the assertion fixes the order of the percentages but not how many frames each
    /// one stays.
    /// </summary>
    [Fact]
    public void ProgressLabelRunsAheadOfTheDataAndThePanelClosesAtTheEnd()
    {
        (TestWorld world, SaveWav writer, UILabel label, GameObject panel) = Make();
        writer.SaveCurrentTrack(Stereo(220_500)); // 441 000 samples
        var shown = new List<string>();
        Assert.True(world.StepWithWorkersUntil(writer, () =>
        {
            shown.Add(label.Text);
            return !panel.ActiveSelf;
        }));

        Assert.Equal(["Progress: 30%", "Progress: 44%", "Progress: 56%", "Progress: 70%", "Progress: 82%", "Progress: 96%", "Progress: 100%"], shown.Where(t => t.Length > 0).Distinct());
        Assert.Equal(100f, SaveWav.progress);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void PhonesSaveWithoutADialogIntoTheirOwnFolder(RuntimePlatform platform)
    {
        string data = Path.Combine(folder, "data");
        // The platform is an engine option, so this test builds the engine itself and must make it
        // current before creating objects, and shut it down in the finally block.
        var engine = new Engine(new ManualClock(), new EngineOptions { DataFolder = data, Platform = platform });
        engine.MakeCurrent();
        try
        {
            SaveWav writer = new GameObject("Camera").AddComponent<SaveWav>();
            // The dialog throws if it is asked, so a phone save that consulted it could not pass
            // unnoticed.
            writer.Dialog = new FixedSaveChoice(_ => throw new InvalidOperationException("phones have no dialog"));
            writer.DirectoryExists = _ => false; // no memory card music folder: the app's data folder
            writer.Now = () => new DateTime(2026, 12, 18, 13, 5, 9, DateTimeKind.Local);
            engine.Step();
            writer.SaveCurrentTrack(Stereo(10));
            // Does by hand what the stepping helper does for a TestWorld: let the workers finish
            // their part, then run a frame. The limit of 100 frames turns a stuck save into a
            // failed assertion instead of a hang.
            for (int i = 0; i < 100 && writer.Pending > 0; i++)
            {
                writer.WaitForWorkers(TimeSpan.FromSeconds(15));
                engine.Step();
            }

            Assert.Equal(SaveOutcome.Saved, writer.LastOutcome);
            Assert.Equal(Path.Combine(data, "TrackName_rec_12-18-26_01-05-09.wav"), writer.path);
            Assert.True(File.Exists(writer.path));
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Each predicate plays the part of the file system and names the directories that exist, so
    /// the Android search order can be checked on any machine.
    /// </summary>
    [Fact]
    public void PhoneFolders()
    {
        Assert.Equal("/sdcard/Music/Quelmora/Media/", SavePlatform.SearchRootPathAndroid(p => p == "/sdcard/Music/", "/data"));
        // Both music folders exist here and the external card wins over /sdcard/.
        Assert.Equal("/storage/extSdCard/Music/Quelmora/Media/", SavePlatform.SearchRootPathAndroid(p => p is "/storage/extSdCard/Music/" or "/sdcard/Music/", "/data"));
        // With no music folder found, the fallback passed as the second argument comes back
        // unchanged.
        Assert.Equal("/data", SavePlatform.SearchRootPathAndroid(_ => false, "/data"));
        Assert.Equal("/storage/sdcard0/", SavePlatform.GetAndroidMemoryCardPath(p => p is "/storage/sdcard0/" or "/sdcard/"));
        Assert.Equal("/sdcard/", SavePlatform.LastStorageRoot(p => p is "/storage/sdcard1/" or "/sdcard/"));
        // 262 144 frames of two 16-bit channels are 262 144 × 2 × 2 = 1 048 576 bytes, exactly 1
        // MB with the header left out.
        Assert.Equal(1f, SavePlatform.EstimatedWavSizeMB(262_144, 2));
    }
}

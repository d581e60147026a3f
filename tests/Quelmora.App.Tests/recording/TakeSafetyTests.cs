/*
 * Checks that a take survives Escape, a closing app, an unanswered dialog and a run that was cut
 * short, using the whole instrument screen. Open starts the app on a data folder shared by the
 * whole test, so a second Open plays the next start and finds what the first left on disk.
 * StartTake and RecordAndStop play through the real buttons and keys, while PlantInterruptedTake
 * forges the leftovers of a dead run, which must be in place before Open because the start-up scan
 * picks them up. Results are read from the takes folder, the recordings folder and the index in
 * the preferences.
 */
using System.Buffers.Binary;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.recording;

/// <summary>What the user played is never lost: on the instrument screen as the app builds it.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class TakeSafetyTests : IDisposable
{
    /// <summary>A process id no process has: files named with it belong to a run that has ended.</summary>
    private const string DeadPid = "99999999";

    /// <summary>
    /// Open adds each fixture here so that Dispose can end it even when an assertion fails halfway.
    /// </summary>
    private readonly List<InstrumentFixture> fixtures = [];
    private readonly string data = Directory.CreateTempSubdirectory("quelmora-takes-").FullName;

    /// <summary>
    /// The fixtures work inside the data folder, so they are disposed before it is deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (InstrumentFixture f in fixtures)
        {
            f.Dispose();
        }

        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Returns only when the start-up scan has ended, so a test can look at recovered files and
    /// index entries straight away.
    /// </summary>
    private InstrumentFixture Open()
    {
        var f = new InstrumentFixture(dataFolder: data);
        fixtures.Add(f);
        Assert.True(f.World.StepUntilSavesEnd(f.Writer));
        return f;
    }

    private static string TakesFolder(InstrumentFixture f) => TakeFile.FolderIn(f.World.DataFolder);

    private static string RecordingsFolder(InstrumentFixture f) => Path.Combine(f.World.DataFolder, RecordingFiles.DataRecordingsFolderName);

    private static Preferences Prefs(InstrumentFixture f) => f.Engine.Prefs;

    /// <summary>Presses record and renders <paramref name="steps"/> frames with a key sounding; returns what was rendered.</summary>
    private static List<float> StartTake(InstrumentFixture f, int steps = 20)
    {
        var heard = new List<float>();
        f.ScrollTo("A4");
        f.Tap(f.Recorder("RecBtn"));
        f.World.MouseDown(f.PixelOfKey("A4"));
        for (int i = 0; i < steps; i++)
        {
            heard.AddRange(OfflineAudio.Render(f.Engine, 800));
            f.World.Step();
        }

        f.World.MouseUp(f.PixelOfKey("A4"));
        return heard;
    }

    /// <summary>
    /// The second tap on the same button stops the take, which starts its save; the stepping then
    /// waits until that save has ended.
    /// </summary>
    private static void RecordAndStop(InstrumentFixture f)
    {
        StartTake(f, steps: 5);
        f.Tap(f.Recorder("RecBtn"));
        Assert.True(f.World.StepUntilSavesEnd(f.Writer));
    }

    /// <summary>
    /// The file holds what was heard, sample for sample; the output chain works in whole blocks, so the capture may
    /// run up to one block ahead of the last buffer handed out.
    /// </summary>
    private static void AssertStartsWith(List<float> heard, short[] file)
    {
        // The upper bound is the lower one plus a single block of 1024 values; a shorter file
        // would mean that heard sound was lost.
        Assert.InRange(file.Length, heard.Count, heard.Count + 1024);
        Assert.Equal(heard.Select(WavEncoder.ToPcm16Rounded), file.Take(heard.Count));
    }

    /// <summary>
    /// Skips the 44-byte header and reads to the end of the file whatever sizes the header states,
    /// so it also works on a take that is still growing. An odd last byte is dropped by the integer
    /// division.
    /// </summary>
    private static short[] Pcm(byte[] file) =>
        [.. Enumerable.Range(0, (file.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (2 * i))))];

    /// <summary>A take as an ended run leaves it: a header whose sizes were never written, whole frames and a torn last one.</summary>
    private string PlantInterruptedTake(short[] samples)
    {
        string folder = TakeFile.FolderIn(data);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"take_20261218-130509_{DeadPid}.wav");
        // The three extra bytes are less than one stereo frame of four, like a write that was torn
        // off. For the rest to be whole frames, the caller must pass an even number of samples.
        byte[] bytes = new byte[44 + (samples.Length * 2) + 3];
        // The header is written for zero frames, so its sizes do not cover the samples that
        // follow.
        WavEncoder.WriteHeader(bytes, 2, 44100, 0);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (2 * i)), samples[i]);
        }

        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void WhileRecordingTheTakeGrowsOnDiskAsItIsPlayed()
    {
        InstrumentFixture f = Open();
        List<float> heard = StartTake(f);
        AudioListenerRecorder recorder = GameObject.Find(InstrumentScene.CameraName)!.GetComponent<AudioListenerRecorder>()!;
        TakeFile take = recorder.Take!;
        // The take is written by another thread that may lag behind the rendering, so the test
        // waits until the file has caught up with what was heard.
        Assert.True(SpinWait.SpinUntil(() => take.SamplesWritten >= heard.Count, TimeSpan.FromSeconds(15)));
        Assert.True(recorder.IsRecording);

        // The file holds what was heard so far, written by its own thread, before the take has ended.
        Assert.NotEqual(Environment.CurrentManagedThreadId, take.WriterThreadId);
        byte[] onDisk;
        // The recorder still has the file open for writing, so the reader has to share write
        // access or the open could be refused.
        using (var stream = new FileStream(take.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            onDisk = new byte[stream.Length];
            stream.ReadExactly(onDisk);
        }

        AssertStartsWith(heard, Pcm(onDisk));
        // Guards against a comparison of silence with silence, which would pass without proving
        // anything.
        Assert.Contains(Pcm(onDisk), s => Math.Abs((int)s) > 1000);
    }

    [Fact]
    public void EscapeWhileRecordingStopsAndKeepsTheTakeInsteadOfQuitting()
    {
        InstrumentFixture f = Open();
        f.Writer.Dialog = FixedSaveChoice.Into(RecordingsFolder(f));
        StartTake(f);
        // The first Escape has to be used up by the recording: it stops the take, hands the clip
        // to the player and starts the save, but requests no quit.
        f.World.PressKey(KeyCode.Escape);
        Assert.False(f.Engine.Application.QuitRequested);
        Assert.False(GameObject.Find(InstrumentScene.CameraName)!.GetComponent<AudioListenerRecorder>()!.IsRecording);
        Assert.NotNull(f.PlayerSource.Clip);
        Assert.True(f.World.StepUntilSavesEnd(f.Writer));
        Assert.Single(RecordingsIndex.Entries(Prefs(f)));

        // With the take kept, back means what it meant before: the app quits.
        f.World.StepSeconds(1);
        f.World.PressKey(KeyCode.Escape);
        Assert.True(f.Engine.Application.QuitRequested);
    }

    [Fact]
    public void ClosingTheAppWhileRecordingOrWhileTheDialogIsOpenKeepsTheTake()
    {
        // Recording when the window closes.
        InstrumentFixture f = Open();
        List<float> heard = StartTake(f);
        f.Engine.Shutdown();
        // No frame is stepped after Shutdown, so the take must already be in the recordings folder
        // when that call returns.
        string kept = Assert.Single(Directory.GetFiles(RecordingsFolder(f), "*.wav"));
        AssertStartsWith(heard, Pcm(File.ReadAllBytes(kept)));
        Assert.Empty(Directory.GetFiles(TakesFolder(f)));

        // A dialog nobody answers when the window closes.
        InstrumentFixture g = Open();
        // The second start on the same data lists the kept file exactly once.
        Assert.Equal([kept], RecordingsIndex.Entries(Prefs(g)).Select(n => RecordingsIndex.PathOf(Prefs(g), n)));
        var unanswered = new ManualResetEventSlim();
        // The dialog's answer is held back until the event is set, which happens only after
        // Shutdown. The time limit keeps a failed test from blocking the thread for good.
        g.Writer.Dialog = new FixedSaveChoice(_ =>
        {
            unanswered.Wait(TimeSpan.FromSeconds(30));
            return SaveFileChoice.Cancelled;
        });
        StartTake(g);
        g.Tap(g.Recorder("RecBtn"));
        g.World.Step(5);
        // Makes sure the save really is waiting on the dialog; otherwise the shutdown would not be
        // tested in that state.
        Assert.Equal(1, g.Writer.Pending);
        g.Engine.Shutdown();
        unanswered.Set();
        Assert.Equal(2, Directory.GetFiles(RecordingsFolder(g), "*.wav").Length);
        // Reads the preferences afresh from the file, so the entries are known to have reached the
        // disk and not just the closed engine's memory.
        Assert.Equal(2, RecordingsIndex.Entries(new Preferences(Path.Combine(data, "prefs.json"), g.Engine.Log)).Count);
    }

    [Fact]
    public void SavingTwiceToTheSameFileKeepsOneEntrySoADeleteCannotTakeTheFileFromAnother()
    {
        InstrumentFixture f = Open();
        string chosen = Path.Combine(data, "mine.wav");
        // Ignores the suggested name and returns the same path each time, so the second take
        // replaces the first one's file.
        f.Writer.Dialog = new FixedSaveChoice(_ => new SaveFileChoice(SaveChoiceKind.Chosen, chosen));
        RecordAndStop(f);
        RecordAndStop(f);
        int entry = Assert.Single(RecordingsIndex.Entries(Prefs(f)));
        Assert.Equal(chosen, RecordingsIndex.PathOf(Prefs(f), entry));

        // Opens the recordings screen through its button, to check that the list the user sees
        // also has a single row.
        f.Tap(GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.RecordingsButtonAnchorName + "/RecordingsBtn")!.GameObject);
        f.World.Step(2);
        RecordingsList list = Assert.Single(f.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<RecordingsList>(includeInactive: true)));
        Assert.Single(list.Rows());
    }

    [Fact]
    public void TheNextStartRecoversAnInterruptedTakeAndSaysSo()
    {
        // One second of stereo, 88 200 values, kept below 20 000 so that each fits a short.
        short[] samples = [.. Enumerable.Range(0, 44100 * 2).Select(i => (short)((i * 37) % 20000))];
        string take = PlantInterruptedTake(samples);

        InstrumentFixture f = Open();
        string recovered = Assert.Single(Directory.GetFiles(RecordingsFolder(f), "*.wav"));
        Assert.Matches(@"TrackName_rec_\d\d-\d\d-\d\d_\d\d-\d\d-\d\d\.wav$", recovered);
        byte[] file = File.ReadAllBytes(recovered);
        // Also proves that the torn end was cut off: with the three bytes left in, Pcm would
        // return 88 201 values instead of 88 200.
        Assert.Equal(samples, Pcm(file));
        // The RIFF size leaves out the first 8 bytes: 44 + 176 400 - 8 = 176 436. The data size
        // below is 44 100 frames of 4 bytes, so both fields were filled in during recovery.
        Assert.Equal(WavEncoder.FileSize(44100, 2) - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        // The source has to go once it is recovered, or the following start would recover it
        // again.
        Assert.False(File.Exists(take));

        int entry = Assert.Single(RecordingsIndex.Entries(Prefs(f)));
        Assert.Equal(recovered, RecordingsIndex.PathOf(Prefs(f), entry));
        Assert.True(f.World.Logged("Recovered a take", LogLevel.Warning));
        UILabel notice = f.Writer.savepath!.GetComponent<UILabel>()!;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal("Recovered 1 unsaved take(s) from the last session; see Takes", notice.Text);
    }

    [Fact]
    public void TheNextStartCleansUpAfterASaveThatWasCutShortWithoutListingAnythingTwice()
    {
        string recordings = Path.Combine(data, RecordingFiles.DataRecordingsFolderName);
        Directory.CreateDirectory(recordings);

        // Killed between the rename and the index write: the file is complete, its take and note still there.
        short[] first = [.. Enumerable.Range(0, 2000).Select(i => (short)i)];
        string renamed = Path.Combine(data, "chosen elsewhere.wav");
        string take = PlantInterruptedTake(first);
        // The take is repaired before it is copied, so the renamed file is complete and only the
        // bookkeeping is unfinished. The note ties the take to that file; the start must list the
        // file and drop the take without saving a second copy.
        Assert.True(TakeRecovery.Repair(take));
        File.Copy(take, renamed);
        SaveNote.Write(TakeFile.SaveNoteOf(take), "", renamed);

        // Killed while writing: a temporary file beside the target and in the takes folder.
        string partial = Path.Combine(recordings, $".TrackName_x.wav.{DeadPid}.0123456789abcdef.part");
        // Writing here relies on PlantInterruptedTake having created the takes folder above.
        string partialTake = Path.Combine(TakeFile.FolderIn(data), $".take.wav.{DeadPid}.0123456789abcdef.part");
        File.WriteAllBytes(partial, [1, 2, 3]);
        File.WriteAllBytes(partialTake, [1, 2, 3]);

        // A finished recording the index never heard of.
        string unlisted = Path.Combine(recordings, "TrackName_rec_01-02-26_03-04-05.wav");
        File.WriteAllBytes(unlisted, WavEncoder.Encode(AudioClip.Create("t", 100, 2, 44100, false)));

        InstrumentFixture f = Open();
        Assert.False(File.Exists(partial));
        Assert.False(File.Exists(partialTake));
        Assert.Empty(Directory.GetFiles(TakeFile.FolderIn(data)));
        // Only the unlisted recording is here, so the noted take was not copied into this folder
        // as well.
        Assert.Equal([unlisted], Directory.GetFiles(recordings));
        Assert.Equal(
            new[] { renamed, unlisted }.Order(),
            RecordingsIndex.Entries(Prefs(f)).Select(n => RecordingsIndex.PathOf(Prefs(f), n)).Order());

        // Nothing is added again on a later start.
        f.Dispose();
        fixtures.Remove(f);
        InstrumentFixture g = Open();
        Assert.Equal(2, RecordingsIndex.Entries(Prefs(g)).Count);
    }
}

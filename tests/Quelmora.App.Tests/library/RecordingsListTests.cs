/*
 * Checks the recordings list against an index kept in preferences and WAV files in the world's
 * data folder. Tests write entries first and open the panel afterwards, then read the rows that
 * the list has made. Rows are a moving window over the entries, so a row's place in the list and
 * its entry number are different things. Deletion takes two steps, a request from the row and a
 * confirmation on the list.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.library;

public sealed class RecordingsListTests : IDisposable
{
    private readonly PanelsFixture f = new();

    public void Dispose() => f.Dispose();

    private Preferences Prefs => f.World.Engine.Prefs;

    /// <summary>
    /// Writes a real 10 ms WAV file (480 frames at 48 kHz) and then indexes it, so the entry has a
    /// file behind it unless the test deletes it.
    /// </summary>
    private string Take(string name)
    {
        string path = Path.Combine(f.World.DataFolder, name + ".wav");
        File.WriteAllBytes(path, WavEncoder.Encode(Quelmora.Platform.Audio.AudioClip.Create("t", 480, 2, 48000, false)));
        RecordingsIndex.Add(Prefs, name, path);
        return path;
    }

    private string[] Labels() => f.Parts.Recordings.Rows().Select(r => r.Transform.Find("Label")!.GetComponent<UILabel>()!.Text).ToArray();

    /// <summary>
    /// Two frames run after the panel is switched on, so that the rows exist before a test reads
    /// them.
    /// </summary>
    private void Open()
    {
        f.Parts.RecordingsPanel.SetActive(true);
        f.World.Step(2);
    }

    [Fact]
    public void RowsListTheEntriesNewestFirstAndSayWhenAFileIsGone()
    {
        Take("first");
        string second = Take("second");
        Take("third");
        File.Delete(second);
        Open();
        Assert.Equal(["third", "second (file missing)", "first"], Labels());
        // Numbers follow the order of adding, so newest first means descending. The missing file
        // keeps its number and its row.
        Assert.Equal([3, 2, 1], f.Parts.Recordings.Rows().Select(r => r.Num));
    }

    [Fact]
    public void TenThousandTakesKeepOnlyTheVisibleRowsAliveWhileScrollingToTheOldest()
    {
        const int takes = 10_000;
        for (int n = 1; n <= takes; n++)
        {
            // The keys are written directly and the count once at the end. No files are made,
            // which is why the labels below say that the file is missing.
            Prefs.SetString(RecordingsIndex.NameKey + n, "take " + n);
            Prefs.SetString(RecordingsIndex.PathKey + n, Path.Combine(f.World.DataFolder, $"take {n}.wav"));
        }

        Prefs.SetInt(RecordingsIndex.CountKey, takes);
        Open();
        Transform grid = f.Parts.Recordings.Grid!.Transform;
        Assert.Equal(takes, f.Parts.Recordings.Entries.Count);
        // Five rows fill the window (320 / 64); the range allows up to two more for rows cut by
        // its edges.
        Assert.InRange(grid.ChildCount, 5, 7); // a 320-unit window of 64-unit rows
        Assert.Equal("take 10000 (file missing)", Labels()[0]);

        // the wheel over a row, far past the end: the list stops at its oldest take
        Vector2 over = f.ScreenOf(f.Parts.Recordings.Rows()[1].GameObject);
        // At 40 units a notch this asks for 1,200,000 units, while 10,000 rows of 64 are 640,000
        // high, so the list must clamp at its end.
        f.World.Scroll(over, -30_000);
        f.World.Step();
        Assert.Equal("take 1 (file missing)", Labels()[^1]);
        Assert.InRange(grid.ChildCount, 5, 7);

        // the rows shown sit inside the window; the ones parked outside it are switched off
        f.Root.UpdateLayout();
        foreach (RecElement_Scr row in f.Parts.Recordings.Rows())
        {
            Vector2 at = f.ScreenOf(row.GameObject);
            Assert.InRange(at.Y, 0, f.World.Engine.Screen.Height);
        }

        Vector2 back = f.ScreenOf(f.Parts.Recordings.Rows()[1].GameObject);
        f.World.Scroll(back, 4); // 4 notches up: 160 units, two and a half rows
        f.World.Step();
        // Two and a half rows up hide takes 1 and 2 and leave take 3 half in view, so it becomes
        // the last row.
        Assert.Equal("take 3 (file missing)", Labels()[^1]);
    }

    [Fact]
    public void WithNoTakeTheListSaysHowToRecord()
    {
        Open();
        GameObject empty = f.Parts.Recordings.EmptyState!;
        Assert.True(empty.ActiveInHierarchy);
        Assert.StartsWith("No takes yet. Press the red record button", f.LabelOf(empty));

        // The panel is closed before the take is added, so the second opening has to read the
        // index again.
        f.Parts.RecordingsPanel.SetActive(false);
        Take("first");
        Open();
        Assert.False(empty.ActiveInHierarchy);
        Assert.Single(Labels());
    }

    [Fact]
    public void ARowBoundToAMissingEntryRemovesItself()
    {
        Open();
        RecElement_Scr row = RecordingPanels.MakeRow(f.Parts.Recordings.Grid!.Transform);
        // The index is empty, so 42 matches no entry; the row finds that out by the next frame.
        row.SetNum(42);
        f.World.Step();
        Assert.True(row.IsDestroyed);
    }

    [Fact]
    public void DeleteAsksFirstThenRemovesThatFileAndEntryOnly()
    {
        string keep1 = Take("a");
        string gone = Take("b");
        string keep2 = Take("c");
        Open();
        RecElement_Scr b = f.Parts.Recordings.Rows().Single(r => r.Num == 2);

        // On a row, button 2 asks for deletion and button 1 plays or stops.
        b.OnPressBut(2);
        Assert.True(f.Parts.Recordings.Confirm!.ActiveSelf);
        Assert.Equal("Delete \"b\"?", f.Parts.Recordings.ConfirmText!.Text);
        Assert.True(File.Exists(gone)); // nothing happens before the user confirms

        // Cancelling must also drop the pending request, after which the same row can ask again.
        f.Parts.Recordings.CancelDelete();
        Assert.True(File.Exists(gone));
        b.OnPressBut(2);
        f.Parts.Recordings.ConfirmDelete();
        f.World.Step();

        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(keep1) && File.Exists(keep2));
        // The numbers of the remaining entries do not close up: 3 stays 3 and still leads to its
        // own file.
        Assert.Equal([3, 1], RecordingsIndex.Entries(Prefs));
        Assert.Equal(keep2, RecordingsIndex.PathOf(Prefs, 3));
        Assert.Equal(["c", "a"], Labels());
        Assert.Equal(4, RecordingsIndex.Add(Prefs, "d", Path.Combine(f.World.DataFolder, "d.wav"))); // numbers are never reused
    }

    [Fact]
    public void AnEntryNamingAFileThatIsNoRecordingNeverDeletesThatFile()
    {
        string other = Path.Combine(f.World.DataFolder, "notes.txt");
        File.WriteAllText(other, "keep me");
        // The index accepts a path to a text file, so the check has to happen at deletion: the
        // entry goes and the file stays.
        RecordingsIndex.Add(Prefs, "odd", other);
        Open();
        f.Parts.Recordings.DeleteElement(1);
        f.Parts.Recordings.ConfirmDelete();
        Assert.True(File.Exists(other));
        Assert.Empty(RecordingsIndex.Entries(Prefs));
    }

    [Fact]
    public void PlayLoadsTheFileAndASecondPressStopsIt()
    {
        Take("song");
        Open();
        RecElement_Scr row = f.Parts.Recordings.Rows().Single();
        row.OnPressBut(1);
        AudioSource source = row.GetComponent<Quelmora.Platform.Audio.AudioSource>()!;
        // The file loads on the thread pool, which other tests may keep busy: frames run (without
        // sleeping) until its result arrives on the main thread; the bound only turns a hang into a failure.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!source.IsPlaying && guard.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Yield();
            f.World.Step();
        }

        Assert.True(source.IsPlaying, string.Join("\n", f.World.LogSink.Entries.Select(e => e.ToString())));
        // The frame count shows that the clip came from the file written by Take, not from some
        // other source.
        Assert.Equal(480, source.Clip!.Frames);
        f.World.Step(4); // the texture follows at the next fixed step (every 0.02 s of game time)
        Assert.Equal("player_stop@3x", f.SpriteOf(row.Obj_play_button!));
        row.OnPressBut(1);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Counts the OnPressDrag calls that reach a row, whichever value they carry, so a full press
    /// that counts 1 was reported once.
    /// </summary>
    private sealed class TapCounter : Quelmora.Platform.Core.Behaviour
    {
        public int Taps;

        public void OnPressDrag(bool down) => Taps++;
    }

    [Fact]
    public void ADragScrollsTheListOnceAndAShortStillPressIsATap()
    {
        // Eight rows of 64 units are 512 high, more than the 320-unit window, so there is room to
        // scroll.
        for (int i = 0; i < 8; i++)
        {
            Take("take" + i);
        }

        Open();
        RecElement_Scr top = f.Parts.Recordings.Rows()[0];
        RecDrag_Scr drag = top.GetComponent<RecDrag_Scr>()!;
        TapCounter taps = top.GameObject.AddComponent<TapCounter>();
        Assert.Same(f.Parts.Recordings.GameObject, drag.Obj_spisok_sv);
        Vector2 start = f.ScreenOf(top.GameObject);
        float before = f.Parts.Recordings.Grid!.Transform.Position.Y;
        f.World.MouseDrag(start, start - new System.Numerics.Vector2(0, 60), frames: 6);
        f.World.Step(2);
        float moved = f.Parts.Recordings.Grid!.Transform.Position.Y - before;
        // The 60 pixels dragged are converted to UI units. If both the row and the list handled
        // the same drag, the result would be twice this value.
        Assert.Equal(60 / f.Root.PixelScale, moved, 0.5f); // the list follows the pointer, not twice as fast
        Assert.False(drag.isPressed);
        Assert.Equal(0, taps.Taps);

        RecElement_Scr middle = f.Parts.Recordings.Rows()[3];
        // A second counter on another row keeps this tap apart from the drag, whose row must stay
        // at 0.
        TapCounter middleTaps = middle.GameObject.AddComponent<TapCounter>();
        f.World.Click(f.ScreenOf(middle.GameObject));
        f.World.Step();
        Assert.Equal(1, middleTaps.Taps);
    }
}

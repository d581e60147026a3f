/*
 * Tests the takes list on the full instrument screen, reached through the same buttons a user
 * clicks. Rows show length, date and a waveform picture; the pictures are computed by a worker, so
 * tests call SettleSummaries before reading them. What is learnt about a take is kept in the
 * preferences index, which is itself written to disk off the main thread, so the file is read
 * after WaitForWriter. Renaming works on the row: typed keys go to its name field, Return tries
 * the name and Escape drops it.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.library;

/// <summary>The takes list on the instrument screen: what a row shows of its take, and renaming in place.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class TakesListTests : InstrumentFixture
{
    private TestWorld world => World;

    private Preferences Prefs => world.Engine.Prefs;

    private GameObject Panel => Root.Transform.Find("RecordingsPanel")!.GameObject;

    private RecordingsList List => Panel.GetComponentInChildren<RecordingsList>(includeInactive: true)!;

    /// <summary>
    /// Looks among the rows that exist now, so an entry scrolled out of view makes Single throw.
    /// </summary>
    private RecElement_Scr Row(int n) => List.Rows().Single(r => r.Num == n);

    private static string Text(RecElement_Scr row, string child) => row.Transform.Find(child)!.GetComponent<UILabel>()!.Text;

    /// <summary>A 16-bit stereo take whose first half is silent and second half a tone at <paramref name="level"/>.</summary>
    private string Take(string name, float seconds = 2.5f, float level = 0.5f)
    {
        const int rate = 8000;
        int frames = (int)(seconds * rate);
        float[] samples = new float[frames * 2];
        // Starting at the middle frame leaves the first half at zero, since new arrays are zeroed.
        for (int f = frames / 2; f < frames; f++)
        {
            // The comparison binds more loosely than the product, so the sine supplies the sign
            // alone and the sample is exactly plus or minus level: a square wave, whose peaks are
            // easy to predict.
            samples[2 * f] = samples[(2 * f) + 1] = level * MathF.Sin(f * 0.3f) >= 0 ? level : -level;
        }

        var clip = AudioClip.Create(name, frames, 2, rate, false);
        clip.SetData(samples, 0);
        string path = Path.Combine(world.DataFolder, name + ".wav");
        File.WriteAllBytes(path, WavEncoder.Encode(clip));
        return path;
    }

    /// <summary>An entry as an index written before lengths, dates and pictures were kept: a name and a path.</summary>
    private int OldEntry(string name, string path)
    {
        // One more than the highest number in use, or 1 for an empty index.
        int n = RecordingsIndex.Entries(Prefs).DefaultIfEmpty(0).Max() + 1;
        Prefs.SetString(RecordingsIndex.NameKey + n, name);
        Prefs.SetString(RecordingsIndex.PathKey + n, path);
        return n;
    }

    private Vector2 ScreenOf(GameObject go) => PixelOf(go);

    private void Click(GameObject go) => Tap(go);

    private void OpenList()
    {
        Click(GameObject.Find("TopBar")!.Transform.Find("RecordingsButtonAnchor/RecordingsBtn")!.GameObject);
        world.Step(2);
        Assert.True(Panel.ActiveSelf);
    }

    /// <summary>Lets the waveform worker finish what it was given, then runs a frame so the list takes the results.</summary>
    private void SettleSummaries()
    {
        // Waiting for the worker is not enough: a row gets its picture when the list picks up the
        // results in the frame that follows.
        Assert.True(List.Summaries.WaitUntilIdle(TimeSpan.FromSeconds(30)));
        world.Step();
    }

    private void ClearField(RecElement_Scr row)
    {
        // Backspace removes what is before the caret, so the caret goes to the end first. The
        // length is read once, before the field begins to shrink.
        world.PressKey(KeyCode.End);
        for (int i = row.NameField!.Value.Length; i > 0; i--)
        {
            world.PressKey(KeyCode.Backspace);
        }

        Assert.Equal("", row.NameField.Value);
    }

    [Fact]
    public void ARowShowsLengthDateAndAWaveformPictureThatIsComputedOnceAndKeptInTheIndex()
    {
        string path = Take("first");
        var taken = new DateTime(2026, 3, 4, 5, 6, 0, DateTimeKind.Local);
        // A fixed file time makes the date text predictable, because the entry itself holds no
        // date and the list has to take it from the file.
        File.SetLastWriteTime(path, taken);
        int n = OldEntry("first", path);
        int damaged = OldEntry("second", Take("second", seconds: 65.3f, level: 0.2f));
        // A stored summary that cannot be decoded must count as missing, not break the row or stay
        // as it is.
        Prefs.SetString(RecordingsIndex.WaveKey + damaged, "p1:not a summary");

        OpenList();
        // 2.5 s is cut to 0:02, while the index keeps the exact length, as checked below.
        Assert.Equal("0:02  ·  2026-03-04 05:06", Text(Row(n), "Info"));
        Assert.StartsWith("1:05  ·  ", Text(Row(damaged), "Info"));
        Assert.Equal(2.5f, RecordingsIndex.LengthOf(Prefs, n)!.Value, 3);
        Assert.Equal(taken.ToUniversalTime(), RecordingsIndex.DateOf(Prefs, n));

        SettleSummaries();
        // Two bytes per column, first the peak above zero and then the one below it.
        byte[] peaks = Row(n).Wave!.Peaks!;
        Assert.NotNull(peaks);
        int half = TakeSummary.Columns / 2;
        for (int c = 0; c < TakeSummary.Columns; c++)
        {
            // silent first half, a square wave at half scale after it (one column straddles the step)
            (byte high, byte low) = (peaks[2 * c], peaks[(2 * c) + 1]);
            if (c < half)
            {
                Assert.True(high == 0 && low == 0, $"column {c}: {high}/{low}");
            }
            else
            {
                // Half of the 0..255 byte range is 127.5; the band allows for rounding in the
                // 16-bit file and in the summary.
                Assert.InRange(high, 126, 129);
                Assert.InRange(low, 126, 129);
            }
        }

        Assert.Equal(peaks, TakeSummary.Decode(RecordingsIndex.WaveOf(Prefs, n)));
        // The second byte from the end is the upper peak of the last column: 0.2 * 255 = 51.
        Assert.InRange(TakeSummary.Decode(RecordingsIndex.WaveOf(Prefs, damaged))![^2], 50, 52); // a damaged summary is made again
        // One computation for each of the two takes, the damaged one included.
        Assert.Equal(2, List.Summaries.Started);

        // Closing writes what was learnt; opening again reads it back instead of reading the takes again.
        Click(Panel.Transform.Find("Close")!.GameObject);
        // The writer runs on another thread, so the file may not hold the new keys until it is
        // done.
        Assert.True(Prefs.WaitForWriter());
        Assert.Contains(RecordingsIndex.WaveKey + n, File.ReadAllText(Prefs.FilePath), StringComparison.Ordinal);
        OpenList();
        Assert.Equal(peaks, Row(n).Wave!.Peaks);
        SettleSummaries();
        // The count has not moved since the first opening, which shows that the pictures came from
        // the index.
        Assert.Equal(2, List.Summaries.Started);
    }

    [Fact]
    public void ScrollingPastManyTakesComputesPicturesOnlyForTheRowsThatWereShown()
    {
        const int takes = 120;
        // One short file is encoded and then copied for each entry. The shared file itself gets no
        // entry.
        string file = Take("shared", seconds: 0.1f);
        for (int i = 0; i < takes; i++)
        {
            string path = Path.Combine(world.DataFolder, $"take {i}.wav");
            File.Copy(file, path);
            OldEntry($"take {i}", path);
        }

        OpenList();
        int shownAtTop = List.Rows().Count;
        Assert.InRange(List.Summaries.Waiting, 0, shownAtTop);
        world.Scroll(ScreenOf(List.Rows()[1].GameObject), -3_000); // straight to the oldest
        // Rows scrolled past must leave the queue, otherwise requests for takes out of view would
        // pile up here.
        Assert.InRange(List.Summaries.Waiting, 0, List.Rows().Count);
        SettleSummaries();

        int pictured = RecordingsIndex.Entries(Prefs).Count(n => RecordingsIndex.WaveOf(Prefs, n).Length > 0);
        // At least the rows in view now have pictures. At most those and the rows first shown at
        // the top do, because the worker may have finished some of them before the scroll.
        Assert.InRange(pictured, List.Rows().Count, shownAtTop + List.Rows().Count);
        Assert.All(List.Rows(), r => Assert.NotNull(r.Wave!.Peaks));
    }

    [Fact]
    public void RenameInPlaceRefusesNamesThatExistOrMakeNoFileNameThenRenamesTheFileAndItsEntry()
    {
        // Take "a" exists so that renaming "b" to it collides with both a file and an entry.
        string a = Take("a");
        string b = Take("b");
        RecordingsIndex.Add(Prefs, "a", a);
        int n = RecordingsIndex.Add(Prefs, "b", b);
        // Stores a picture beforehand, so that the end of the test can tell whether a rename keeps
        // the entry's other data.
        RecordingsIndex.SetWave(Prefs, n, TakeSummary.Encode(new byte[TakeSummary.Columns * 2]));
        OpenList();

        RecElement_Scr row = Row(n);
        Assert.Equal("Rename", row.Transform.Find("RenameBtn")!.GetComponent<Quelmora.App.shell.HoverTipSource>()!.Text);
        Click(row.Transform.Find("RenameBtn")!.GameObject);
        Assert.True(row.NameField!.GameObject.ActiveInHierarchy);
        Assert.Equal("b", row.NameField.Value);
        Assert.False(row.Transform.Find("Label")!.GameObject.ActiveSelf);
        Assert.True(Quelmora.App.shell.ModalKeyboard.IsTaken(world.Engine)); // typing does not play the keyboard

        var refused = new (string Name, string Reason)[]
        {
            ("a", "A take named “a” already exists"),
            ("   ", "A name cannot be empty"),
            ("live/take", "A name cannot contain / \\ : * ? \" < > |"),
            ("what?", "A name cannot contain / \\ : * ? \" < > |"),
            ("..", "A name cannot end with a dot or a space"),
            ("take ", "A name cannot end with a dot or a space"),
            ("con", "This name is reserved by the system"),
            ("LPT3.mix", "This name is reserved by the system"),
            (new string('x', 252), "This name is too long"),
        };
        // A refusal must change nothing: the row stays in editing with the reason in its info
        // line, both files are still there and the entry keeps its path. The next name is
        // therefore typed into the same open field.
        foreach ((string name, string reason) in refused)
        {
            ClearField(row);
            world.Type(name);
            world.PressKey(KeyCode.Return);
            Assert.True(row.Renaming, name);
            Assert.Equal(reason, Text(row, "Info"));
            Assert.Equal([a, b], Directory.GetFiles(world.DataFolder, "*.wav").Order(StringComparer.Ordinal));
            Assert.Equal(b, RecordingsIndex.PathOf(Prefs, n));
        }

        // The caret moves: "Morning idea", four to the left, "big " goes in before "idea".
        ClearField(row);
        // This text is not submitted yet; the caret keys and the second piece of text come before
        // Return.
        world.Type("Morning idea");
        Assert.Equal("Enter renames, Escape keeps the name", Text(row, "Info")); // typing again clears the last reason
        for (int i = 0; i < 4; i++)
        {
            world.PressKey(KeyCode.LeftArrow);
        }

        world.Type("big ");

        // The index is written to disk off the main thread, which runs the screen (here, the test's thread).
        var writers = new List<int>();
        Prefs.Written += _ =>
        {
            // The event is raised on the writer's thread while the test's thread may be reading
            // the list, so both sides take the lock.
            lock (writers)
            {
                writers.Add(Environment.CurrentManagedThreadId);
            }
        };
        world.PressKey(KeyCode.Return);

        string renamed = Path.Combine(world.DataFolder, "Morning big idea.wav");
        Assert.False(row.Renaming);
        // The old file must be gone as well as the new one present, so a rename that merely copies
        // would fail here.
        Assert.False(File.Exists(b));
        Assert.True(File.Exists(renamed));
        Assert.True(File.Exists(a));
        Assert.Equal("Morning big idea", RecordingsIndex.NameOf(Prefs, n));
        Assert.Equal(renamed, RecordingsIndex.PathOf(Prefs, n));
        Assert.NotEmpty(RecordingsIndex.WaveOf(Prefs, n)); // the entry keeps what it knew
        Assert.Equal("Morning big idea", Text(row, "Label"));
        Assert.True(row.Transform.Find("Label")!.GameObject.ActiveSelf);
        Assert.False(Quelmora.App.shell.ModalKeyboard.IsTaken(world.Engine));
        // Besides making the file readable, this wait lets the write happen before the recorded
        // thread ids are checked.
        Assert.True(Prefs.WaitForWriter());
        Assert.Contains("\"Morning big idea\"", File.ReadAllText(Prefs.FilePath), StringComparison.Ordinal);
        lock (writers)
        {
            Assert.NotEmpty(writers);
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, writers);
        }
    }

    [Fact]
    public void ADoubleClickEditsTheNameAndEscapeKeepsItWhileTheListStaysOpen()
    {
        string path = Take("keep me");
        int n = RecordingsIndex.Add(Prefs, "keep me", path);
        OpenList();
        RecElement_Scr row = Row(n);
        Vector2 at = ScreenOf(row.Transform.Find("Label")!.GameObject);
        // Two clicks on the same pixel with no extra frames between them count as a double click.
        world.Click(at);
        world.Click(at);
        Assert.True(row.Renaming);

        world.Type("xyz");
        // Escape also closes the panel, so the open field has to use up this key press; the panel
        // must still be there afterwards.
        world.PressKey(KeyCode.Escape);
        Assert.False(row.Renaming);
        Assert.True(Panel.ActiveSelf);
        Assert.Equal("keep me", Text(row, "Label"));
        Assert.True(File.Exists(path));
        Assert.Equal(path, RecordingsIndex.PathOf(Prefs, n));

        world.StepSeconds(0.6); // back repeats no faster than every half second
        world.PressKey(KeyCode.Escape);
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void TheTakeOnThePlayerRenamedStaysPlayableAndDeletingItAfterwardsStillUnloadsIt()
    {
        // The recorded clip stays on the player while its file is renamed, which ties the entry,
        // the file and the loaded clip together.
        AudioClip take = RecordTake();
        string saved = Assert.Single(Directory.GetFiles(world.DataFolder, "TrackName_*.wav"));
        AudioSource player = PlayerSource;

        OpenList();
        RecElement_Scr row = List.Rows().Single();
        Click(row.Transform.Find("RenameBtn")!.GameObject);
        ClearField(row);
        world.Type("Jam");
        world.PressKey(KeyCode.Return);
        Assert.True(File.Exists(Path.Combine(world.DataFolder, "Jam.wav")));
        Assert.False(File.Exists(saved));

        Click(Recorder("PlayRecord/Play"));
        world.Step(3);
        // The same clip object is still loaded, so the rename neither reloaded nor dropped it.
        Assert.Same(take, player.Clip);
        Assert.True(player.IsPlaying);

        Click(row.Transform.Find("DeleteBtn")!.GameObject);
        Click(Panel.Transform.Find("Confirm/Yes")!.GameObject);
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "Jam.wav")));
        // To unload the clip, deletion has to recognise it under the new path; a player still
        // remembering the old name would keep it.
        Assert.Null(player.Clip);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// A null problem means that the name is accepted. Reserved device names are matched whatever
    /// their case and also before a dot, as in aux.final, but not as a mere beginning: CONSOLE and
    /// COM10 pass.
    /// </summary>
    [Theory]
    [InlineData("Take 1", null)]
    [InlineData("Прогон №2 (final)", null)]
    [InlineData("a.b.c", null)]
    [InlineData("CONSOLE", null)]
    [InlineData("COM10", null)]
    [InlineData("", "rename_empty")]
    [InlineData("tab\there", "rename_bad_char")]
    [InlineData("C:drive", "rename_bad_char")]
    [InlineData("back\\slash", "rename_bad_char")]
    [InlineData("pipe|d", "rename_bad_char")]
    [InlineData(".", "rename_bad_end")]
    [InlineData("ends.", "rename_bad_end")]
    [InlineData("NUL", "rename_reserved")]
    [InlineData("aux.final", "rename_reserved")]
    [InlineData("com1", "rename_reserved")]
    [InlineData("COM²", "rename_reserved")]
    [InlineData("CONIN$", "rename_reserved")]
    public void NamesThatMakeAFileNameEverywhereAreTakenAndTheOthersSayWhy(string name, string? problem)
    {
        Assert.Equal(problem, TakeNames.Problem(name, ".wav"));
    }

    /// <summary>
    /// The extension counts too: 251 + 4 = 255 bytes fit and 252 + 4 = 256 do not. 126 two-byte
    /// letters also make 252 bytes, so counting characters would wrongly accept them.
    /// </summary>
    [Fact]
    public void TheNameLimitCountsBytesOfTheWholeFileName()
    {
        Assert.Null(TakeNames.Problem(new string('x', 251), ".wav"));
        Assert.Equal("rename_too_long", TakeNames.Problem(new string('x', 252), ".wav"));
        Assert.Equal("rename_too_long", TakeNames.Problem(new string('я', 126), ".wav")); // two bytes each
    }

    /// <summary>
    /// Seconds are cut, not rounded, and minutes are padded once hours appear: 3723 = 3600 + 2 * 60
    /// + 3 reads 1:02:03.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(65.3f, "1:05")]
    [InlineData(600f, "10:00")]
    [InlineData(3723f, "1:02:03")]
    public void LengthsReadAsMinutesAndSecondsWithHoursFromAnHourOn(float seconds, string text)
    {
        Assert.Equal(text, RecElement_Scr.Duration(seconds));
    }
}

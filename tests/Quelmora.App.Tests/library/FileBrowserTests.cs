/*
 * Drives the sound file browser through a full library scene: listing and sorting folders, moving
 * between them, and loading a chosen file into the loop player. Folders are read on a worker
 * thread, so the helpers step frames until the listing is on screen before a test looks at it.
 * Entries holds the whole listing, while Rows holds only the objects now in view, which matters in
 * long folders. Tests that need a failing or observed read put their own IFolderReader in place
 * before opening the browser.
 */
using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

[Collection(LoopListCollection.Name)]
public sealed class FileBrowserTests : IDisposable
{
    private readonly LibraryFixture f = new();
    private readonly string folder;

    public FileBrowserTests()
    {
        // The fixture is a field initializer, so its world and data folder already exist when this
        // body runs.
        folder = Path.Combine(f.World.DataFolder, "Music");
        Directory.CreateDirectory(folder);
    }

    private UIOpenFileDialog Browser => f.Parts.Browser;

    public void Dispose() => f.Dispose();

    private void Open(string? start = null)
    {
        // The start folder is set before activation because activating the browser is what starts
        // the listing.
        Browser.startFolder = start ?? folder;
        Browser.GameObject.SetActive(true);
        // Settling needs at least one entry, and the "..." row supplies it even when the folder is
        // empty or missing.
        Settle();
    }

    /// <summary>Runs frames until the folder read on the worker is on screen.</summary>
    private void Settle() =>
        Assert.True(f.World.StepUntil(() => !Browser.IsListing && Browser.doAlpha == 0 && Browser.Entries.Count > 0, 200_000));

    private string[] EntryLabels => [.. Browser.Entries.Select(e => e.Label)];

    /// <summary>
    /// Writes a stereo 16-bit tone at 48 kHz; the default 9600 frames last 0.2 seconds.
    /// </summary>
    private string Wav(string name, float frequency = 440, int frames = 9600)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, WavWriter.Encode(Signals.Sine(frequency, 48000, frames, 2), 2, 48000, WavEncoding.Pcm16));
        return path;
    }

    /// <summary>
    /// A row's children are used by position: 0 is the label, 1 the icon and 2 the highlight.
    /// Changing that order in the row breaks these helpers.
    /// </summary>
    private static string Label(GameObject row) => row.Transform.GetChild(0).GameObject.GetComponent<UILabel>()!.Text;

    private static string? Highlight(GameObject row) => row.Transform.GetChild(2).GameObject.GetComponent<UISprite>()!.SpriteName;

    /// <summary>
    /// Searches only the rows in view, and throws if the label has been scrolled out of sight.
    /// </summary>
    private GameObject Row(string label) => Browser.Rows.First(r => Label(r) == label);

    /// <summary>
    /// The frame after the press lets the browser act on it, and settling then waits out the folder
    /// read that a folder row starts. A press that closes the browser must not go through here,
    /// since settling expects a listing.
    /// </summary>
    private void Tap(GameObject row)
    {
        f.Press(row.Transform.GetChild(0).GameObject);
        f.World.Step();
        Settle();
    }

    /// <summary>
    /// On a timeout the last 30 log messages become the failure text, as a failed load is explained
    /// only there.
    /// </summary>
    private void WaitForClip(Func<bool> condition) =>
        Assert.True(f.World.StepUntil(condition, 200_000), string.Join("\n", f.World.LogSink.Entries.Select(e => e.Message).TakeLast(30)));

    [Fact]
    public void AFolderListsDotdotdotThenVisibleSubfoldersThenWavAndMp3FilesUpTo38MB()
    {
        // The leading dot hides folders only: ".cache" is left out below, while the file
        // ".hidden.wav" is listed.
        Directory.CreateDirectory(Path.Combine(folder, ".cache"));
        Directory.CreateDirectory(Path.Combine(folder, "Beats"));
        Wav("a.wav");
        File.WriteAllBytes(Path.Combine(folder, "b.mp3"), [0xFF, 0xFB, 0x90, 0x00]);
        // The extension match is case-sensitive, so this file is missing from the expected rows.
        File.WriteAllBytes(Path.Combine(folder, "C.MP3"), [0xFF, 0xFB, 0x90, 0x00]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
        Wav(".hidden.wav");
        // SetLength gives the file its size without writing any sound. A file of exactly the limit
        // is listed and one byte more is not.
        using (FileStream exact = File.Create(Path.Combine(folder, "exact.wav")))
        {
            exact.SetLength(UIOpenFileDialog.MaxFileBytes);
        }

        using (FileStream big = File.Create(Path.Combine(folder, "big.wav")))
        {
            big.SetLength(UIOpenFileDialog.MaxFileBytes + 1);
        }

        Open();

        IReadOnlyList<GameObject> rows = Browser.Rows;
        Assert.Equal("...", Label(rows[0]));
        // A row's object is named after the path it leads to, and for "..." that is the parent
        // with its trailing separator.
        Assert.Equal(f.World.DataFolder + "/", rows[0].Name);
        Assert.Equal("Beats", Label(rows[1]));
        Assert.Equal(Path.Combine(folder, "Beats"), rows[1].Name);
        Assert.Equal([".hidden.wav", "a.wav", "b.mp3", "exact.wav"], rows.Skip(2).Select(Label).ToArray());
        Assert.All(rows.Skip(2), r => Assert.Equal(UIOpenFileDialog.FileIcon, r.Transform.GetChild(1).GameObject.GetComponent<UISprite>()!.SpriteName));
        // This folder is short enough for each entry to have a row in view, so the two counts
        // agree.
        Assert.Equal(Browser.Entries.Count, rows.Count);
        Assert.Equal(0, Browser.doAlpha);
    }

    [Fact]
    public void FoldersComeFirstThenFilesEachInNaturalCaseInsensitiveOrder()
    {
        foreach (string sub in new[] { "beats 9", "Beats 10", "Alpha", "vocals" })
        {
            Directory.CreateDirectory(Path.Combine(folder, sub));
        }

        foreach (string name in new[] { "Track 10.wav", "track 2.wav", "Take 1.wav", "a.wav" })
        {
            Wav(name);
        }

        Open();
        // "beats 9" precedes "Beats 10" because 9 is less than 10. A plain ordinal sort would put
        // 10 first and separate upper from lower case.
        Assert.Equal(["...", "Alpha", "beats 9", "Beats 10", "vocals", "a.wav", "Take 1.wav", "track 2.wav", "Track 10.wav"], EntryLabels);
    }

    /// <summary>
    /// A name longer than its row, with spaces (where a wrapping label would break it) and without, stays one line at
    /// the list's text size inside the row, cut with an ellipsis; a short name prints whole.
    /// </summary>
    [Fact]
    public void ALongFileNameStaysOnOneLineInsideItsRow()
    {
        // The two long names come to 203 and 204 characters, below the 255 that common file
        // systems allow.
        string spaced = string.Join(' ', Enumerable.Repeat("take of the evening", 10)) + ".wav";
        string solid = new string('w', 200) + ".wav";
        foreach (string name in new[] { spaced, solid, "short.wav" })
        {
            Wav(name);
        }

        Open();
        // Positions and printed sizes are read below, so the layout has to be brought up to date
        // first.
        Browser.GameObject.GetComponentInParent<UIRoot>()!.UpdateLayout();
        foreach (string name in new[] { spaced, solid, "short.wav" })
        {
            GameObject row = Row(name);
            UILabel label = row.Transform.GetChild(0).GameObject.GetComponent<UILabel>()!;
            float lineHeight = label.FontSize * (label.Font ?? Quelmora.Platform.UI.Text.FontLibrary.Default).LineHeight;
            // Equal sizes show that the text was cut and not shrunk to fit.
            Assert.Equal(label.FontSize, label.FinalFontSize);
            // Two lines would be at least twice the line height, so staying under one and a half
            // proves a single line.
            Assert.True(label.PrintedSize.Y < lineHeight * 1.5f, $"{label.PrintedSize.Y} high for a line of {lineHeight}");
            float rowRight = row.GetComponent<UIWidget>()!.WorldCorners[2].X;
            // Corner 0 lies on the left edge and corner 2 on the right, so the left edge plus the
            // printed width is where the text ends.
            float textRight = label.WorldCorners[0].X + label.PrintedSize.X;
            Assert.True(textRight <= rowRight, $"the name ends at {textRight}, the row at {rowRight}");
            if (name == "short.wav")
            {
                Assert.True(label.PrintedSize.X < label.Width / 2);
            }
            else
            {
                Assert.True(label.PrintedSize.X > label.Width * 0.8f, "a cut name fills its box");
            }
        }
    }

    /// <summary>
    /// Digit runs compare as numbers, so "x 007" counts as 7 and comes before "x 8". A name that is
    /// the start of another, as "mix" is of "mix 1", comes first.
    /// </summary>
    [Theory]
    [InlineData("take 2", "take 10")]
    [InlineData("Take 2", "take 10")]
    [InlineData("a", "B")]
    [InlineData("track 9.wav", "track 10.wav")]
    [InlineData("x 007", "x 8")]
    [InlineData("mix", "mix 1")]
    [InlineData("Beat", "beat")] // the same but for case: ordinal order decides, so the order is total
    public void NaturalOrderReadsNumbersByValueAndIgnoresCase(string first, string second)
    {
        Assert.True(NaturalOrder.Instance.Compare(first, second) < 0, $"{first} < {second}");
        // Checking the reverse order as well catches a comparer that gives the same sign both
        // ways, which sorting cannot rely on.
        Assert.True(NaturalOrder.Instance.Compare(second, first) > 0, $"{second} > {first}");
    }

    [Fact]
    public void TheFolderIsReadOnAWorkerAndAgainEveryTimeTheBrowserOpens()
    {
        Wav("a.wav");
        var reader = new ThreadRecordingReader();
        Browser.folderReader = reader;
        Open();
        Assert.Equal(["...", "a.wav"], EntryLabels);

        Browser.Close();
        // Added while the browser is closed, so it can appear only if reopening reads the folder
        // again.
        Wav("b.wav");
        f.World.Step();
        Browser.GameObject.SetActive(true);
        // This frame lets the reopened browser begin its read before Settle checks whether one is
        // under way.
        f.World.Step();
        Settle();
        Assert.Equal(["...", "a.wav", "b.wav"], EntryLabels);
        Assert.NotEmpty(reader.Threads);
        // Frames are stepped on the test's own thread, so its id must not be among those that read
        // the folder.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, reader.Threads);
    }

    [Fact]
    public void PipesAndDevicesNamedLikeSoundsAreNotListedAndSayWhy()
    {
        Wav("real.wav");
        // Where the system cannot create a pipe or a device link, the test ends here without
        // checking anything.
        if (!SpecialFiles.MakeNamedPipe(Path.Combine(folder, "pipe.wav")) || !SpecialFiles.LinkEndlessDevice(Path.Combine(folder, "zero.mp3")))
        {
            return;
        }

        Open();

        Assert.Equal(["...", "real.wav"], EntryLabels);
        Assert.True(f.World.LogSink.Contains($"Not listed: '{Path.Combine(folder, "pipe.wav")}' is a named pipe, not a regular file", LogLevel.Warning));
        Assert.True(f.World.LogSink.Contains($"Not listed: '{Path.Combine(folder, "zero.mp3")}' is a character device, not a regular file", LogLevel.Warning));
    }

    [Fact]
    public void DotdotdotListsTheParentAndAtTheTopFolderClosesTheBrowser()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Beats"));
        Open();
        Tap(Row("Beats"));
        // A folder entered through its row has no trailing separator, while one reached through
        // "..." keeps it, so the expected paths differ below.
        Assert.Equal(Path.Combine(folder, "Beats"), Browser.CurrentFolder);
        Assert.Equal(folder + "/", Browser.Rows[0].Name);

        Tap(Browser.Rows[0]);
        Assert.Equal(folder + "/", Browser.CurrentFolder);
        Assert.Contains(Browser.Rows, r => Label(r) == "Beats");

        string top = Browser.SearchRootPath();
        // The top folder is its own parent, so "..." has nowhere to go there and closes the
        // browser instead.
        Assert.Equal(top, Browser.UpFolder(top));
        Browser.DirLoad(top);
        Settle();
        // Pressed directly and not through Tap, because Tap would wait for a listing that a closed
        // browser does not produce.
        f.Press(Browser.Rows[0].Transform.GetChild(0).GameObject);
        f.World.Step();
        Assert.False(Browser.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A trailing separator is skipped, then the path is cut just after the one before it, whether
    /// slash or backslash: "/storage/emulated/0/" gives "/storage/emulated/". A path with nothing
    /// above it, such as "/", "Music/" or "C:\", comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0/Music", "/storage/emulated/0/")]
    [InlineData("/storage/emulated/0/", "/storage/emulated/")]
    [InlineData("/storage/", "/")]
    [InlineData("/", "/")]
    [InlineData("Music", "Music")]
    [InlineData("Music/", "Music/")]
    [InlineData(@"C:\Users\Ann\Music", @"C:\Users\Ann\")]
    [InlineData(@"C:\", @"C:\")]
    [InlineData(@"D:/mixed\path", @"D:/mixed\")]
    public void UpFolderGivesTheParentWithItsSeparator(string path, string parent) =>
        Assert.Equal(parent, Browser.UpFolder(path));

    /// <summary>
    /// The name is what follows the last separator, so "/music/" has an empty one. The postfix is
    /// simply the last three characters, with no search for a dot: "/music/" gives "ic/", and the
    /// shorter "ab" comes back whole.
    /// </summary>
    [Theory]
    [InlineData("/music/song one.wav", "song one.wav", "wav")]
    [InlineData(@"C:\music\track.mp3", "track.mp3", "mp3")]
    [InlineData("/music/", "", "ic/")]
    [InlineData("ab", "ab", "ab")]
    public void FolderNameAndGetPostfixByPath(string path, string name, string postfix)
    {
        Assert.Equal(name, Browser.FolderName(path, false));
        Assert.Equal(postfix, Browser.GetPostfixByPath(path));
    }

    [Fact]
    public void ChoosingAWavFilePlaysItOnTheLoopPlayerAndMovesTheHighlight()
    {
        // The two files carry different tones so that the rendered sound, and not just the clip's
        // name, shows which one is playing.
        Wav("first.wav", 440);
        Wav("second.wav", 880);
        var selected = new List<string>();
        Browser.onFileSelected.Add(() => selected.Add(Browser.filePath));
        Open();

        Tap(Row("first.wav"));
        WaitForClip(() => f.LoopSource.Clip?.Name == "first.wav");
        Assert.Equal(UIOpenFileDialog.SelectedSprite, Highlight(Row("first.wav")));
        Assert.True(f.LoopSource.IsPlaying);
        Assert.Equal(play_loop.PauseSprite, f.Parts.Play.GetComponent<UISprite>()!.SpriteName);
        // 4800 frames are a tenth of a second at 48 kHz. The chosen file's tone has to be over ten
        // times as strong as the other's.
        float[] heard = OfflineAudio.Render(f.World.Engine, 4800);
        Assert.True(Signals.ToneLevel(heard, 2, 0, 440, 48000) > Signals.ToneLevel(heard, 2, 0, 880, 48000) * 10);

        Tap(Row("second.wav"));
        WaitForClip(() => f.LoopSource.Clip?.Name == "second.wav");
        // A single space is the sprite name of a row without a highlight.
        Assert.Equal(" ", Highlight(Row("first.wav")));
        Assert.Equal(UIOpenFileDialog.SelectedSprite, Highlight(Row("second.wav")));
        Assert.Equal([Path.Combine(folder, "first.wav"), Path.Combine(folder, "second.wav")], selected);
        Assert.True(f.World.Logged("In numerator 2"));
        Assert.True(f.World.Logged("Malformed URL")); // the first spelling, "file: //", is not a URL
    }

    /// <summary>
    /// Files are loaded through a URL, where "#" and "%" have their own meaning and spaces, quotes
    /// and non-ASCII letters need escaping. The clip must still end up with the exact file name.
    /// </summary>
    [Theory]
    [InlineData("song with spaces.wav")]
    [InlineData("#1 hit 100%.wav")]
    [InlineData("it's \"quoted\".wav")]
    [InlineData("Música ёлка 日本.wav")]
    public void FilesWithAwkwardNamesLoad(string name)
    {
        Wav(name);
        Open();
        Tap(Row(name));
        WaitForClip(() => f.LoopSource.Clip?.Name == name);
    }

    [Theory]
    [InlineData("empty.wav", new byte[0])]
    [InlineData("text.mp3", new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', (byte)' ', (byte)'w', (byte)'o', (byte)'r', (byte)'l', (byte)'d' })]
    [InlineData("broken.wav", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'f', (byte)'m', (byte)'t' })]
    public void AFileThatDoesNotDecodeIsLoggedAndTheLoopPlayerKeepsItsClip(string name, byte[] content)
    {
        // A good clip is loaded first so that there is something for the failed load to leave in
        // place.
        Wav("good.wav");
        File.WriteAllBytes(Path.Combine(folder, name), content);
        Open();
        Tap(Row("good.wav"));
        WaitForClip(() => f.LoopSource.Clip?.Name == "good.wav");
        AudioClip? good = f.LoopSource.Clip;

        Tap(Row(name));
        // Messages from the first load remain in the log, so a single match could be an old one;
        // the wait goes on until there are two.
        WaitForClip(() => f.World.Logged("In numerator 1") && f.World.LogSink.Entries.Count(e => e.Message.Contains("In numerator 1", StringComparison.Ordinal)) >= 2);
        // A few more frames give a late clip change the chance to show before the clip is
        // compared.
        f.World.Step(5);
        Assert.Same(good, f.LoopSource.Clip);
        Assert.True(f.World.Logged("Decoding failed", Quelmora.Platform.Core.LogLevel.Error));
        // the browser itself says which file and why, not only the log
        Assert.StartsWith($"“{name}” could not be loaded: ", Browser.StatusText);
        // The highlight leaves the good file although its clip stays loaded, because it follows
        // the choice and not the player.
        Assert.NotEqual(UIOpenFileDialog.SelectedSprite, Highlight(Row("good.wav")));
    }

    [Fact]
    public void ARefusedFolderListsItsParentAndARefusedTopFolderKeepsOnlyDotdotdot()
    {
        string locked = Path.Combine(folder, "locked");
        Directory.CreateDirectory(locked);
        Wav("a.wav");
        var reader = new RefusingReader(locked);
        Browser.folderReader = reader;
        Open();

        Tap(Row("locked"));
        // The refused folder is replaced by its parent, reached as "..." would reach it, hence the
        // trailing separator.
        Assert.Equal(folder + "/", Browser.CurrentFolder);
        Assert.Contains(Browser.Rows, r => Label(r) == "a.wav");
        Assert.True(f.World.Logged("refused " + locked, Quelmora.Platform.Core.LogLevel.Error));
        Assert.Equal($"This folder cannot be opened: {locked}", Browser.StatusText);

        string top = Browser.SearchRootPath();
        // The top folder is its own parent, so falling back cannot help here and just the "..."
        // row is left.
        reader.Refused = top;
        Browser.DirLoad(top);
        Settle();
        Assert.Single(Browser.Rows);
        Assert.Equal("...", Label(Browser.Rows[0]));
    }

    [Fact]
    public void AFolderThatVanishedListsOnlyDotdotdot()
    {
        Open();
        // This folder was never created. Unlike a refused one it does not fall back to the parent,
        // so only "..." remains.
        Browser.DirLoad(Path.Combine(folder, "gone"));
        Settle();
        Assert.Single(Browser.Rows);
        Assert.True(f.World.Logged("gone", Quelmora.Platform.Core.LogLevel.Error));
    }

    [Fact]
    public void AHugeFolderListsEveryFileButOnlyTheRowsInViewAreObjectsWhileScrolling()
    {
        for (int i = 0; i < 20_000; i++)
        {
            // Listing does not decode the files, so empty ones will do. Disposing at once keeps
            // 20,000 handles from being open together.
            File.Create(Path.Combine(folder, $"take {i}.wav")).Dispose();
        }

        Open();
        // The 20,000 files and the "..." entry, which also shifts each file by one: entry 10 is
        // "take 9.wav".
        Assert.Equal(20_001, Browser.Entries.Count);
        Assert.Equal("take 9.wav", Browser.Entries[10].Label); // natural order: 0 … 9, then 10
        // The upper bound is the point of the test: the number of row objects must follow the
        // height of the view, not the size of the folder.
        Assert.InRange(Browser.Rows.Count, 12, 20);
        Assert.InRange(Browser.ui_grid!.Transform.ChildCount, 12, 20);
        Assert.Equal("...", Label(Browser.Rows[0]));

        // Drag the scroll bar to the end: the last rows come into view on the same few objects.
        Browser.scrollView!.VerticalScrollBar!.Value = 1;
        // The rows need frames to move and take on the entries now in view.
        f.World.Step(2);
        Assert.Equal("take 19999.wav", Label(Browser.Rows[^1]));
        Assert.Equal(Path.Combine(folder, "take 19999.wav"), Browser.Rows[^1].Name);
        Assert.InRange(Browser.ui_grid.Transform.ChildCount, 12, 20);
        Assert.Equal(1f, Browser.scrollView.VerticalScrollBar!.Value, 2);

        // a row that came into view still acts on the entry it shows
        Tap(Row("take 19990.wav"));
        Assert.Equal(Path.Combine(folder, "take 19990.wav"), Browser.filePath);
    }

    [Fact]
    public void ArrowKeysMoveACursorEnterOpensAndBackspaceGoesUp()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Beats"));
        // The name includes a subfolder, which has to exist already because the helper creates
        // only the file.
        Wav("Beats/kick.wav");
        Wav("a.wav");
        Open();
        // -1 stands for no cursor. The two Down presses then go to 0, the "..." row, and to 1,
        // "Beats".
        Assert.Equal(-1, Browser.Cursor);

        f.World.PressKey(KeyCode.DownArrow);
        f.World.PressKey(KeyCode.DownArrow);
        Assert.Equal(1, Browser.Cursor);
        Assert.Equal(UIOpenFileDialog.CursorSprite, Highlight(Row("Beats")));
        f.World.PressKey(KeyCode.Return);
        Settle();
        Assert.Equal(Path.Combine(folder, "Beats"), Browser.CurrentFolder);
        Assert.Equal(["...", "kick.wav"], EntryLabels);

        f.World.PressKey(KeyCode.Backspace);
        Settle();
        Assert.Equal(folder + "/", Browser.CurrentFolder);

        f.World.PressKey(KeyCode.UpArrow); // from no cursor, Up starts at the bottom
        Assert.Equal("a.wav", Browser.Entries[Browser.Cursor].Label);
        f.World.PressKey(KeyCode.Return);
        WaitForClip(() => f.LoopSource.Clip?.Name == "a.wav");
    }

    [Fact]
    public void TheBreadcrumbShowsThePathAndAClickOnAFolderOfItListsThatFolder()
    {
        string deep = Path.Combine(folder, "Beats", "Old");
        Directory.CreateDirectory(deep);
        Open(deep);
        // Only the last three parts are compared, since those before them depend on where the data
        // folder lies.
        Assert.Equal(["Music", "Beats", "Old"], Browser.Breadcrumb.TakeLast(3).Select(c => c.Label));
        Assert.Equal("/", Browser.Breadcrumb[0].Label);

        // Each folder in the breadcrumb is an object named with its full path and a trailing
        // separator. Single also fails if the folder appears twice.
        GameObject music = Browser.breadcrumb!.Cast<Transform>().Single(t => t.GameObject.Name == folder + "/").GameObject;
        f.Press(music);
        f.World.Step();
        Settle();
        Assert.Equal(folder + "/", Browser.CurrentFolder);
        Assert.Contains("Beats", EntryLabels);
        // Going up by a click shortens the trail, so the chosen folder is now its last part.
        Assert.Equal("Music", Browser.Breadcrumb[^1].Label);
    }

    private sealed class ThreadRecordingReader : IFolderReader
    {
        /// <summary>
        /// The worker adds to this while the test's thread may read it, so the collection has to be
        /// thread-safe.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<int> Threads { get; } = [];

        public IEnumerable<DirectoryInfo> Folders(string path)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            return FileSystemFolderReader.Instance.Folders(path);
        }

        public IEnumerable<FileInfo> Files(string path)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            return FileSystemFolderReader.Instance.Files(path);
        }
    }

    /// <summary>
    /// Refuses one folder as a system without permission would, and passes other paths to the real
    /// reader. The refused folder can be changed during a test.
    /// </summary>
    private sealed class RefusingReader(string refused) : IFolderReader
    {
        public string Refused { get; set; } = refused;

        public IEnumerable<DirectoryInfo> Folders(string path) => Check(path) ? FileSystemFolderReader.Instance.Folders(path) : [];

        public IEnumerable<FileInfo> Files(string path) => Check(path) ? FileSystemFolderReader.Instance.Files(path) : [];

        /// <summary>
        /// Throws or returns true, never false, and does so as soon as Folders or Files is called,
        /// before anything is enumerated. Trailing slashes are ignored, so refusing "/m/locked"
        /// also refuses "/m/locked/". The root is the exception: trimming would leave it empty, so
        /// it must match exactly.
        /// </summary>
        private bool Check(string path) =>
            path.TrimEnd('/') == Refused.TrimEnd('/') && Refused != "/" || path == Refused
                ? throw new UnauthorizedAccessException("refused " + path)
                : true;
    }
}

using Quelmora.App.library;
using Quelmora.Platform.Core;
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
        folder = Path.Combine(f.World.DataFolder, "Music");
        Directory.CreateDirectory(folder);
    }

    private UIOpenFileDialog Browser => f.Parts.Browser;

    public void Dispose() => f.Dispose();

    private void Open(string? start = null)
    {
        Browser.startFolder = start ?? folder;
        Browser.GameObject.SetActive(true);
        f.World.Step(3);
    }

    private string Wav(string name, float frequency = 440, int frames = 9600)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, WavWriter.Encode(Signals.Sine(frequency, 48000, frames, 2), 2, 48000, WavEncoding.Pcm16));
        return path;
    }

    private static string Label(GameObject row) => row.Transform.GetChild(0).GameObject.GetComponent<UILabel>()!.Text;

    private static string? Highlight(GameObject row) => row.Transform.GetChild(2).GameObject.GetComponent<UISprite>()!.SpriteName;

    private GameObject Row(string label) => Browser.Rows.First(r => Label(r) == label);

    private void Tap(GameObject row)
    {
        f.Press(row.Transform.GetChild(0).GameObject);
        f.World.Step(3);
    }

    private void WaitForClip(Func<bool> condition) =>
        Assert.True(f.World.StepUntil(condition, 200_000), string.Join("\n", f.World.LogSink.Entries.Select(e => e.Message).TakeLast(30)));

    [Fact]
    public void A_folder_lists_dotdotdot_then_visible_subfolders_then_wav_and_mp3_files_up_to_38_MB()
    {
        Directory.CreateDirectory(Path.Combine(folder, ".cache"));
        Directory.CreateDirectory(Path.Combine(folder, "Beats"));
        Wav("a.wav");
        File.WriteAllBytes(Path.Combine(folder, "b.mp3"), [0xFF, 0xFB, 0x90, 0x00]);
        File.WriteAllBytes(Path.Combine(folder, "C.MP3"), [0xFF, 0xFB, 0x90, 0x00]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
        Wav(".hidden.wav");
        using (var exact = File.Create(Path.Combine(folder, "exact.wav")))
        {
            exact.SetLength(UIOpenFileDialog.MaxFileBytes);
        }

        using (var big = File.Create(Path.Combine(folder, "big.wav")))
        {
            big.SetLength(UIOpenFileDialog.MaxFileBytes + 1);
        }

        Open();

        IReadOnlyList<GameObject> rows = Browser.Rows;
        Assert.Equal("...", Label(rows[0]));
        Assert.Equal(f.World.DataFolder + "/", rows[0].Name);
        Assert.Equal("Beats", Label(rows[1]));
        Assert.Equal(Path.Combine(folder, "Beats"), rows[1].Name);
        Assert.Equal([".hidden.wav", "a.wav", "b.mp3", "exact.wav"], rows.Skip(2).Select(Label).Order(StringComparer.Ordinal).ToArray());
        Assert.All(rows.Skip(2), r => Assert.Equal(UIOpenFileDialog.FileIcon, r.Transform.GetChild(1).GameObject.GetComponent<UISprite>()!.SpriteName));
        Assert.Equal(rows.Count, Browser.ui_grid!.Transform.ChildCount);
        Assert.Equal(0, Browser.doAlpha);
    }

    [Fact]
    public void Pipes_and_devices_named_like_sounds_are_not_listed_and_say_why()
    {
        Wav("real.wav");
        if (!SpecialFiles.MakeNamedPipe(Path.Combine(folder, "pipe.wav")) || !SpecialFiles.LinkEndlessDevice(Path.Combine(folder, "zero.mp3")))
        {
            return;
        }

        Open();

        Assert.Equal(["...", "real.wav"], Browser.Rows.Select(Label).ToArray());
        Assert.True(f.World.LogSink.Contains($"Not listed: '{Path.Combine(folder, "pipe.wav")}' is a named pipe, not a regular file", LogLevel.Warning));
        Assert.True(f.World.LogSink.Contains($"Not listed: '{Path.Combine(folder, "zero.mp3")}' is a character device, not a regular file", LogLevel.Warning));
    }

    [Fact]
    public void Dotdotdot_lists_the_parent_and_at_the_top_folder_closes_the_browser()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Beats"));
        Open();
        Tap(Row("Beats"));
        Assert.Equal(Path.Combine(folder, "Beats"), Browser.CurrentFolder);
        Assert.Equal(folder + "/", Browser.Rows[0].Name);

        Tap(Browser.Rows[0]);
        Assert.Equal(folder + "/", Browser.CurrentFolder);
        Assert.Contains(Browser.Rows, r => Label(r) == "Beats");

        string top = Browser.SearchRootPath();
        Assert.Equal(top, Browser.UpFolder(top));
        Browser.DirLoad(top);
        f.World.Step(3);
        Tap(Browser.Rows[0]);
        Assert.False(Browser.GameObject.ActiveSelf);
    }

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
    public void UpFolder_gives_the_parent_with_its_separator(string path, string parent) =>
        Assert.Equal(parent, Browser.UpFolder(path));

    [Theory]
    [InlineData("/music/song one.wav", "song one.wav", "wav")]
    [InlineData(@"C:\music\track.mp3", "track.mp3", "mp3")]
    [InlineData("/music/", "", "ic/")]
    [InlineData("ab", "ab", "ab")]
    public void FolderName_and_GetPostfixByPath(string path, string name, string postfix)
    {
        Assert.Equal(name, Browser.FolderName(path, false));
        Assert.Equal(postfix, Browser.GetPostfixByPath(path));
    }

    [Fact]
    public void Choosing_a_wav_file_plays_it_on_the_loop_player_and_moves_the_highlight()
    {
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
        float[] heard = OfflineAudio.Render(f.World.Engine, 4800);
        Assert.True(Signals.ToneLevel(heard, 2, 0, 440, 48000) > Signals.ToneLevel(heard, 2, 0, 880, 48000) * 10);

        Tap(Row("second.wav"));
        WaitForClip(() => f.LoopSource.Clip?.Name == "second.wav");
        Assert.Equal(" ", Highlight(Row("first.wav")));
        Assert.Equal(UIOpenFileDialog.SelectedSprite, Highlight(Row("second.wav")));
        Assert.Equal([Path.Combine(folder, "first.wav"), Path.Combine(folder, "second.wav")], selected);
        Assert.True(f.World.Logged("In numerator 2"));
        Assert.True(f.World.Logged("Malformed URL")); // the first spelling, "file: //", is not a URL
    }

    [Theory]
    [InlineData("song with spaces.wav")]
    [InlineData("#1 hit 100%.wav")]
    [InlineData("it's \"quoted\".wav")]
    [InlineData("Música ёлка 日本.wav")]
    public void Files_with_awkward_names_load(string name)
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
    public void A_file_that_does_not_decode_is_logged_and_the_loop_player_keeps_its_clip(string name, byte[] content)
    {
        Wav("good.wav");
        File.WriteAllBytes(Path.Combine(folder, name), content);
        Open();
        Tap(Row("good.wav"));
        WaitForClip(() => f.LoopSource.Clip?.Name == "good.wav");
        var good = f.LoopSource.Clip;

        Tap(Row(name));
        WaitForClip(() => f.World.Logged("In numerator 1") && f.World.LogSink.Entries.Count(e => e.Message.Contains("In numerator 1", StringComparison.Ordinal)) >= 2);
        f.World.Step(5);
        Assert.Same(good, f.LoopSource.Clip);
        Assert.True(f.World.Logged("Decoding failed", Quelmora.Platform.Core.LogLevel.Error));
    }

    [Fact]
    public void A_refused_folder_lists_its_parent_and_a_refused_top_folder_keeps_only_dotdotdot()
    {
        string locked = Path.Combine(folder, "locked");
        Directory.CreateDirectory(locked);
        Wav("a.wav");
        var reader = new RefusingReader(locked);
        Browser.folderReader = reader;
        Open();

        Tap(Row("locked"));
        Assert.Equal(folder + "/", Browser.CurrentFolder);
        Assert.Contains(Browser.Rows, r => Label(r) == "a.wav");
        Assert.True(f.World.Logged("refused " + locked, Quelmora.Platform.Core.LogLevel.Error));

        string top = Browser.SearchRootPath();
        reader.Refused = top;
        Browser.DirLoad(top);
        f.World.Step(3);
        Assert.Single(Browser.Rows);
        Assert.Equal("...", Label(Browser.Rows[0]));
    }

    [Fact]
    public void A_folder_that_vanished_lists_only_dotdotdot()
    {
        Open();
        Browser.DirLoad(Path.Combine(folder, "gone"));
        f.World.Step(3);
        Assert.Single(Browser.Rows);
        Assert.True(f.World.Logged("gone", Quelmora.Platform.Core.LogLevel.Error));
    }

    [Fact]
    public void A_huge_folder_lists_every_file_but_keeps_only_the_visible_rows_active_while_scrolling()
    {
        for (int i = 0; i < 10_000; i++)
        {
            File.Create(Path.Combine(folder, $"take {i:D5}.wav")).Dispose();
        }

        Open();
        Assert.Equal(10_001, Browser.Rows.Count);
        int active = Browser.Rows.Count(r => r.ActiveSelf);
        Assert.InRange(active, 12, 20);
        Assert.True(Browser.Rows[0].ActiveSelf);

        // Drag the scroll bar to the end: the last rows come into view.
        Browser.scrollView!.VerticalScrollBar!.Value = 1;
        f.World.Step(2);
        Assert.True(Browser.Rows[^1].ActiveSelf);
        Assert.False(Browser.Rows[0].ActiveSelf);
        Assert.InRange(Browser.Rows.Count(r => r.ActiveSelf), 12, 20);
        Assert.Equal(1f, Browser.scrollView.VerticalScrollBar!.Value, 2);
    }

    private sealed class RefusingReader(string refused) : IFolderReader
    {
        public string Refused { get; set; } = refused;

        public IEnumerable<DirectoryInfo> Folders(string path) => Check(path) ? FileSystemFolderReader.Instance.Folders(path) : [];

        public IEnumerable<FileInfo> Files(string path) => Check(path) ? FileSystemFolderReader.Instance.Files(path) : [];

        private bool Check(string path) =>
            path.TrimEnd('/') == Refused.TrimEnd('/') && Refused != "/" || path == Refused
                ? throw new UnauthorizedAccessException("refused " + path)
                : true;
    }
}

/*
 * Checks what the platform keeps on disk or reaches outside the process: the Preferences store,
 * the ResourceLibrary, and the opening of web addresses and folders. The store tests write with
 * one Preferences instance and read with a second one on the same path, so a passing check means
 * that the value went through the file. Damage is made by writing the store's bytes before the
 * constructor runs, since loading happens there. Tests that need an engine create their own
 * TestWorld, and the others share only the folder, logger and memory sink of their instance.
 */
using System.Text;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class PreferencesAndResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty folder
    /// and an empty sink.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quelmora-prefs-").FullName;
    private readonly Logger log = new();
    private readonly MemoryLogSink sink = new();

    public PreferencesAndResourcesTests() => log.AddSink(sink);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StorePath => Path.Combine(folder, "prefs.json");

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var prefs = new Preferences(StorePath, log);
        prefs.SetInt("reccc", 1);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("SavedSampleName_0", "Track \"one\" — ёж");
        prefs.SetInt("gone", 5);
        // The key is set and deleted before the flush, so the reloaded store must not know it at
        // all.
        prefs.DeleteKey("gone");
        Assert.True(prefs.Flush());

        // A second instance has none of the first one's memory and must take its values from the
        // file.
        var again = new Preferences(StorePath, log);
        Assert.Equal(1, again.GetInt("reccc"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Track \"one\" — ёж", again.GetString("SavedSampleName_0"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(9, again.GetInt("volume", 9)); // a float is not an int
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
    }

    /// <summary>
    /// The file holds text as it was given, escaping only what JSON needs: a "+", markup characters and letters of
    /// other scripts are written plainly, quotes, backslashes and control characters escaped, and all of it (a
    /// character beyond the first plane too, which the writer escapes as a pair) reads back.
    /// </summary>
    [Fact]
    public void TheFileHoldsTextPlainlyAndEscapesOnlyWhatJsonNeeds()
    {
        var prefs = new Preferences(StorePath, log);
        // The samples cover characters that a cautious JSON writer would escape without need, two
        // non-Latin scripts, a character outside the first plane, and those that JSON does require
        // to be escaped.
        string[] texts = ["C+ take <b> & 'x'", "ёж 鍵盤", "🎹 keys", "line\nnext\t\"q\" \\ end"];
        for (int i = 0; i < texts.Length; i++)
        {
            prefs.SetString("text" + i, texts[i]);
        }

        Assert.True(prefs.Flush());
        string file = File.ReadAllText(StorePath);
        Assert.Contains("\"C+ take <b> & 'x'\"", file, StringComparison.Ordinal);
        Assert.Contains("\"ёж 鍵盤\"", file, StringComparison.Ordinal);
        Assert.Contains("\"line\\nnext\\t\\\"q\\\" \\\\ end\"", file, StringComparison.Ordinal);
        // 002B is the code of the plus sign, which must appear as itself.
        Assert.DoesNotContain("\\u002B", file, StringComparison.Ordinal);
        var again = new Preferences(StorePath, log);
        Assert.All(Enumerable.Range(0, texts.Length), i => Assert.Equal(texts[i], again.GetString("text" + i)));
    }

    /// <summary>
    /// A save hands a copy to the writer and returns: the file is written on another thread, and saves made while a
    /// write runs fold into one write of the newest values.
    /// </summary>
    [Fact]
    public void SavesAreWrittenOffTheCallingThreadAndFoldWhileAWriteRuns()
    {
        var prefs = new Preferences(StorePath, log);
        var threads = new List<int>();
        using var held = new ManualResetEventSlim();
        // The handler runs on the writing thread and blocks there, which keeps the write
        // unfinished while the test makes more saves. The lock is needed because the test thread
        // reads the same list.
        prefs.Written += ok =>
        {
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }

            held.Wait(TimeSpan.FromSeconds(30)); // the writer stays busy until the saves below are made
        };

        prefs.SetInt("count", 0);
        prefs.Save();
        // These five saves meet a writer that is held or has not yet begun, so they should
        // collapse into one write holding the last value, 5.
        for (int i = 1; i <= 5; i++)
        {
            prefs.SetInt("count", i);
            prefs.Save();
        }

        held.Set();
        Assert.True(prefs.WaitForWriter());
        Assert.Equal(5, new Preferences(StorePath, log).GetInt("count"));
        lock (threads)
        {
            // The calling thread's id must be missing from the list, which proves that no write
            // ran on it.
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
            // Six saves give two writes if the first began before the loop, or one if the writer
            // started only after newer values were set. Both are correct, so the test accepts a
            // range.
            Assert.InRange(threads.Count, 1, 2);
        }

        // Nothing changed since: saving again writes nothing.
        prefs.Save();
        Assert.True(prefs.WaitForWriter());
        lock (threads)
        {
            Assert.InRange(threads.Count, 1, 2);
        }
    }

    /// <summary>A value saved just before the world ends is in the file once it has ended, though the writer was still busy.</summary>
    [Fact]
    public void ASaveJustBeforeQuittingIsOnDiskWhenTheWorldHasEnded()
    {
        using var world = new TestWorld();
        Preferences prefs = world.Engine.Prefs;
        using var held = new ManualResetEventSlim();
        // The writer is held after its first write, so the value 2 is still pending when Shutdown
        // is called.
        prefs.Written += _ => held.Wait(TimeSpan.FromSeconds(30));
        prefs.SetInt("take", 1);
        prefs.Save();
        prefs.SetInt("take", 2);
        prefs.Save();

        // The writer is let go as quitting begins, so the second save is still to be written when the world ends.
        new GameObject("quitting").AddComponent<ReleaseOnQuit>().Held = held;
        // Shutdown runs OnApplicationQuit, which releases the writer, and must then wait for the
        // pending write before it returns. Otherwise the fresh instance below could read 1.
        world.Engine.Shutdown();
        Assert.Equal(2, new Preferences(prefs.FilePath, log).GetInt("take"));
    }

    /// <summary>
    /// Sets the event from inside the quit callback, so the writer is freed during Shutdown and not
    /// before it.
    /// </summary>
    private sealed class ReleaseOnQuit : Behaviour
    {
        public ManualResetEventSlim? Held;

        public override void OnApplicationQuit() => Held?.Set();
    }

    /// <summary>
    /// Each row is one kind of damage with the keys that can still be trusted to have been read
    /// whole. A number at the very end of a cut file is dropped, since more digits may have
    /// followed: with a, b and c present and the cut after c's digit, only a and b survive. A key
    /// that appears twice, in one section or in two, is ambiguous and is dropped altogether. Values
    /// outside the range of their type, such as 4294967296 for an int or 1e39 for a float, are
    /// dropped one by one, leaving their neighbours.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedStores() => new()
    {
        // name, the file, the keys that survive
        { "cut off", "{\"int\": {\"a\": 1"u8.ToArray(), [] },
        { "cut off after two", "{\"int\": {\"a\": 1, \"b\": 2, \"c\": 3"u8.ToArray(), ["a", "b"] },
        { "zero bytes", "\0\0\0\0\0"u8.ToArray(), [] },
        { "garbage", [0xFF, 0xFE, 0x00, 0x7B, 0x9C], [] },
        { "an array", "[1, 2, 3]"u8.ToArray(), [] },
        { "empty", [], [] },
        { "wrong kind", "{\"int\": {\"a\": \"text\", \"b\": 2}}"u8.ToArray(), ["b"] },
        { "section of the wrong kind", "{\"int\": [1], \"string\": {\"s\": \"x\"}}"u8.ToArray(), ["s"] },
        { "int out of range", "{\"int\": {\"a\": 4294967296, \"b\": 1.5, \"c\": 7}}"u8.ToArray(), ["c"] },
        { "float out of range", "{\"float\": {\"a\": 1e39, \"b\": 0.5}, \"string\": {\"n\": \"NaN\"}}"u8.ToArray(), ["b", "n"] },
        { "non-finite as text", "{\"float\": {\"a\": \"NaN\", \"b\": \"Infinity\"}}"u8.ToArray(), [] },
        { "duplicate key", "{\"int\": {\"a\": 1, \"a\": 2, \"b\": 3}}"u8.ToArray(), ["b"] },
        { "one key in two kinds", "{\"int\": {\"a\": 1}, \"string\": {\"a\": \"x\", \"b\": \"y\"}}"u8.ToArray(), ["b"] },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"int\": {\"a\": 1}}"u8], ["a"] },
        { "text after the end", "{\"int\": {\"a\": 1}} {\"int\": {\"a\": 2}}"u8.ToArray(), ["a"] },
        { "not UTF-8", [.. "{\"string\": {\"s\": \""u8, 0xC3, 0x28, .. "\"}}"u8], [] },
        { "too deep", Encoding.ASCII.GetBytes("{\"int\": {\"a\": 1, \"x\": " + new string('[', 5000)), ["a"] },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void ADamagedStoreIsSetAsideWithOneLineAndItsReadableKeysAreKept(string name, byte[] content, string[] kept)
    {
        File.WriteAllBytes(StorePath, content);
        var prefs = new Preferences(StorePath, log);

        // The count is checked as well as the keys, so a damaged entry that slipped through would
        // be noticed.
        Assert.Equal(kept.Length, prefs.Count);
        Assert.All(kept, key => Assert.True(prefs.HasKey(key), $"{name}: '{key}' was readable"));
        // However many entries are bad, the log gets a single error line for the whole store.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("corrupt", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        // The file set aside must match the damaged one byte for byte, so nothing is lost to the
        // repair.
        Assert.Equal(content, File.ReadAllBytes(Directory.GetFiles(folder, "prefs.json.corrupt-*")[0]));

        // The next save writes a clean store with what was kept.
        prefs.SetInt("new", 2);
        Assert.True(prefs.Flush());
        var again = new Preferences(StorePath, log);
        // The kept keys plus the one just added, for example 2 + 1 = 3 for the store cut off after
        // two.
        Assert.Equal(kept.Length + 1, again.Count);
        Assert.Equal(2, again.GetInt("new"));
        // Still one error in total: loading the rewritten store adds none.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AHugeStoreIsNotReadButSetAside()
    {
        using (var file = new FileStream(StorePath, FileMode.Create))
        {
            file.SetLength(Preferences.MaxFileBytes + 1); // sparse: no disk is spent
        }

        // Reading the file would allocate its contents on this thread, so a small difference in
        // allocated bytes shows that the size was checked before any read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var prefs = new Preferences(StorePath, log);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
        Assert.Equal(0, prefs.Count);
        Assert.True(sink.Contains("more than a store can hold", LogLevel.Error));
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void ANamedPipeInPlaceOfTheStoreIsNeverOpened()
    {
        // Where a named pipe cannot be made there is nothing to test, and the method returns
        // early.
        if (!SpecialFiles.MakeNamedPipe(StorePath))
        {
            return;
        }

        var prefs = new Preferences(StorePath, log); // opening the pipe would wait for a writer for ever
        Assert.Equal(0, prefs.Count);
        Assert.True(sink.Contains("a named pipe", LogLevel.Error));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedSoSavingCannotFail(float value)
    {
        var prefs = new Preferences(StorePath, log);
        prefs.SetFloat("volume", 0.5f);
        // JSON has no number for NaN or the infinities, so the value is refused when set, with the
        // key named in the message. The 0.5 set earlier must remain and still be saved.
        ArgumentException refused = Assert.Throws<ArgumentException>(() => prefs.SetFloat("volume", value));
        Assert.Contains("volume", refused.Message, StringComparison.Ordinal);
        Assert.True(prefs.Flush());
        Assert.Equal(0.5f, new Preferences(StorePath, log).GetFloat("volume"));
    }

    [Fact]
    public void ALoneSurrogateIsStoredAsAReplacementCharacter()
    {
        var prefs = new Preferences(StorePath, log);
        // Half of a surrogate pair has no valid UTF-8 form, so U+FFFD takes its place in the file
        // and the save still succeeds.
        prefs.SetString("name", "a\uD800b");
        Assert.True(prefs.Flush());
        Assert.Equal("a\uFFFDb", new Preferences(StorePath, log).GetString("name"));
    }

    [Fact]
    public void AnInterruptedSaveLeavesThePreviousStore()
    {
        var prefs = new Preferences(StorePath, log);
        prefs.SetInt("a", 1);
        prefs.Flush();
        // A save that died between writing the temporary file and the rename.
        File.WriteAllText(StorePath + ".tmp", "{\"int\": {\"a\": 2");
        // Loading must take the complete store, with a = 1, ignore the half-written temporary file
        // with a = 2, delete it and log a warning.
        var again = new Preferences(StorePath, log);
        Assert.Equal(1, again.GetInt("a"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.True(sink.Contains("unfinished save", LogLevel.Warning));
    }

    [Fact]
    public void AnUnwritableStoreIsLoggedNotFatal()
    {
        // A plain file stands where the store's folder would have to be, so the folder cannot be
        // created and the save fails.
        string blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        var prefs = new Preferences(Path.Combine(blocked, "prefs.json"), log);
        prefs.SetInt("a", 1);
        Assert.False(prefs.Flush());
        Assert.True(sink.Contains("could not be saved", LogLevel.Error));
        // A failed save does not discard the values held in memory.
        Assert.Equal(1, prefs.GetInt("a"));
    }

    [Fact]
    public void ResourcesByPathWithoutExtensionListingAndMisses()
    {
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "Resources", "CustomCode"));
        File.WriteAllText(Path.Combine(content, "Resources", "loc.xml"), "<strings/>");
        File.WriteAllText(Path.Combine(content, "Resources", "CustomCode", "Ads.txt"), "ads");
        File.WriteAllText(Path.Combine(content, "Resources", "CustomCode", "Analytics.txt"), "analytics");
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside");

        using var world = new TestWorld(contentFolder: content);
        ResourceLibrary resources = world.Engine.Resources;
        Assert.Equal("<strings/>", resources.Load<TextAsset>("loc")!.Text);
        Assert.Equal(["Ads", "Analytics"], resources.ListText("CustomCode"));
        Assert.Equal(["ads", "analytics"], resources.LoadAll<TextAsset>("CustomCode").Select(t => t.Text));
        Assert.Null(resources.Load<TextAsset>("sound/preset/Keyboards/Piano/C4"));
        Assert.True(world.Logged("Resource not found: 'sound/preset/Keyboards/Piano/C4'", LogLevel.Warning));
        // From content/Resources, two steps up lead to the test folder, where secret.txt does
        // exist. The null therefore shows that the path is refused and not merely that the file is
        // absent.
        Assert.Null(resources.Load<TextAsset>("../../secret"));
    }

    [Fact]
    public void ProvidersAreTriedInOrderAfterTheFolders()
    {
        using var world = new TestWorld();
        // No folder holds this name, so the lookup falls through to the provider.
        world.Engine.Resources.AddProvider(new FixedProvider("generated", "from provider"));
        Assert.Equal("from provider", world.Engine.Resources.Load<TextAsset>("generated")!.Text);
        Assert.Equal(["generated"], world.Engine.Resources.ListText(""));
    }

    [Fact]
    public void OnlyWebAddressesOpenInTheBrowser()
    {
        using var world = new TestWorld();
        Assert.True(world.Engine.Application.OpenUrl("https://example.org/a b"));
        Assert.False(world.Engine.Application.OpenUrl("file:///etc/passwd"));
        Assert.False(world.Engine.Application.OpenUrl("javascript:alert(1)"));
        Assert.False(world.Engine.Application.OpenUrl(null));
        // Only the accepted address reaches the opener, with its space encoded as %20; the refused
        // ones leave no trace in the list.
        Assert.Equal(["https://example.org/a%20b"], world.OpenedUrls);
        Assert.True(world.Logged("Refused to open 'file:///etc/passwd'", LogLevel.Warning));
    }

    [Fact]
    public void OnlyAnExistingFolderByItsFullPathIsOpenedAndAsOneArgument()
    {
        using var world = new TestWorld();
        string got = Path.Combine(folder, "opened");
        string program = Path.Combine(folder, "opener");
        // The script stands in for the system's folder opener and writes each argument followed by
        // a NUL, so the number of arguments can be read from the output. It writes to a .part file
        // and then renames it, so the test never sees a half-written result.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{got}.part' && mv '{got}.part' '{got}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        world.Engine.Application.OpenerProgram = () => program;
        // The name starts with a dash and contains a space: passed carelessly, it could be taken
        // for an option or split in two.
        string dashed = Directory.CreateDirectory(Path.Combine(folder, "-n dir")).FullName;
        // "." and ".." always exist from wherever the tests run: a relative path is refused for what it is.
        string?[] refused = [null, "", ".", "..", "-n dir", "./-n dir", Path.Combine(folder, "missing"), dashed + "\0--help"];
        foreach (string? path in refused)
        {
            Assert.False(world.Engine.Application.OpenFolder(path), path);
        }

        // The path is absolute but not in its simplest form; the opener must receive it with the
        // ".." resolved.
        Assert.True(world.Engine.Application.OpenFolder(Path.Combine(dashed, "..", "-n dir")));
        // The opener is a separate process, so the test polls for its output, for up to 15
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(got), TimeSpan.FromSeconds(15)));
        Assert.Equal(dashed + "\0", File.ReadAllText(got));
        Assert.True(world.Logged("only absolute paths are opened", LogLevel.Warning));
    }

    /// <summary>
    /// Serves one text asset under one exact path. It answers for TextAsset and for the types a
    /// TextAsset can be assigned to, and lists its path only for the root folder, "".
    /// </summary>
    private sealed class FixedProvider(string path, string text) : IResourceProvider
    {
        public bool TryLoad(string p, Type type, out object? asset)
        {
            asset = p == path && type.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(path, System.Text.Encoding.UTF8.GetBytes(text)) : null;
            return asset is not null;
        }

        public IEnumerable<string> List(string folder, Type type) => folder.Length == 0 ? [path] : [];
    }
}

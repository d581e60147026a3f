using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Core;

public sealed class PreferencesAndResourcesTests : IDisposable
{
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
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var again = new Preferences(StorePath, log);
        Assert.Equal(1, again.GetInt("reccc"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Track \"one\" — ёж", again.GetString("SavedSampleName_0"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(9, again.GetInt("volume", 9)); // a float is not an int
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
    }

    [Theory]
    [InlineData("{\"int\": {\"a\": 1")]
    [InlineData("\0\0\0\0\0")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("")]
    public void ACorruptStoreIsSetAsideAndLogged(string content)
    {
        File.WriteAllText(StorePath, content);
        var prefs = new Preferences(StorePath, log);
        Assert.Equal(0, prefs.Count);
        Assert.True(sink.Contains("corrupt", LogLevel.Error));
        Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        prefs.SetInt("a", 2);
        Assert.True(prefs.Save());
        Assert.Equal(2, new Preferences(StorePath, log).GetInt("a"));
    }

    [Fact]
    public void AnInterruptedSaveLeavesThePreviousStore()
    {
        var prefs = new Preferences(StorePath, log);
        prefs.SetInt("a", 1);
        prefs.Save();
        // A save that died between writing the temporary file and the rename.
        File.WriteAllText(StorePath + ".tmp", "{\"int\": {\"a\": 2");
        var again = new Preferences(StorePath, log);
        Assert.Equal(1, again.GetInt("a"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.True(sink.Contains("unfinished save", LogLevel.Warning));
    }

    [Fact]
    public void AnUnwritableStoreIsLoggedNotFatal()
    {
        string blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        var prefs = new Preferences(Path.Combine(blocked, "prefs.json"), log);
        prefs.SetInt("a", 1);
        Assert.False(prefs.Save());
        Assert.True(sink.Contains("could not be saved", LogLevel.Error));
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
        Assert.Null(resources.Load<TextAsset>("../../secret"));
    }

    [Fact]
    public void ProvidersAreTriedInOrderAfterTheFolders()
    {
        using var world = new TestWorld();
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
        Assert.Equal(["https://example.org/a%20b"], world.OpenedUrls);
        Assert.True(world.Logged("Refused to open 'file:///etc/passwd'", LogLevel.Warning));
    }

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

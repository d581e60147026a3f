/*
 * Sets up and tears down the surroundings that the service tests share. A ServiceWorld clears the
 * SDK's static state, writes packed files into a temporary content folder and starts a TestWorld
 * on it; the test then adds files, loads the app configuration and steps the world. Dispose stops
 * the world, clears the statics again and deletes the folders it owns. Because the state is
 * static, only one such world can be used at a time, which is why its tests join the collection
 * that does not run in parallel.
 */
using Quelmora.App.localisation;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.services;

/// <summary>Tests that touch the SDK's class-wide state run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkStateCollection
{
    /// <summary>
    /// A constant, since attribute arguments must be constants; the definition and the test classes
    /// are matched by this text.
    /// </summary>
    public const string Name = "SDK class-wide state";
}

/// <summary>
/// A test world with its own content folder (packed assets and resources written by the test) and a clean SDK state,
/// restored again on dispose. The data folder can be shared between worlds to play consecutive app runs.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    /// <summary>
    /// Both domains are loopback addresses, so a test that keeps this default sends no
    /// configuration request beyond the machine.
    /// </summary>
    public const string GoodAppConfig = """
        {
          "acs": {
            "main_acs_domain": "http://127.0.0.1:1",
            "reserve_acs_domain": "http://127.0.0.1:2",
            "options": [ { "provider": "offers", "meta": { "config_group_id": "g1" } }, { "provider": "zelkor_behaviour" } ]
          },
          "build_params": { "build_type": "release", "inner_id": "quelmora_test", "available_languages": ["EN", "RU"] }
        }
        """;

    /// <summary>
    /// The version "packed" lets a test tell this fallback from an answer of the service.
    /// </summary>
    public const string PackedDefault = """{"offers":{"version":"packed","config":{"Cycles":[["a"]]}},"zelkor_behaviour":{"version":"packed","config":{"x":1}}}""";

    /// <summary>
    /// True when the folder was made here; a folder passed in belongs to the caller and must
    /// survive for its next run.
    /// </summary>
    private readonly bool ownsData;

    public ServiceWorld(string? dataFolder = null, string appConfig = GoodAppConfig, string? defaultConfig = PackedDefault)
    {
        // Comes first, so that nothing left by an earlier test is seen while the engine starts.
        ResetStatics();
        ContentFolder = Directory.CreateTempSubdirectory("quelmora-content-").FullName;
        ownsData = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quelmora-data-").FullName;
        Directory.CreateDirectory(Path.Combine(ContentFolder, "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(ContentFolder, "Resources"));
        WritePacked("app_config.json", appConfig);
        // Passing null leaves the file out, for an app without a packed default.
        if (defaultConfig is not null)
        {
            WritePacked("default_storage_config.json", defaultConfig);
        }

        World = new TestWorld(dataFolder: DataFolder, contentFolder: ContentFolder);
        // Taken from the new engine, so a test that wants another version has to set it after
        // construction.
        GCCStaticData.version_app = World.Engine.Application.Version;
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public string ContentFolder { get; }

    public string DataFolder { get; }

    /// <summary>
    /// A class with static state that these tests touch needs its reset here, or its values leak
    /// into the next test.
    /// </summary>
    public static void ResetStatics()
    {
        OrvoResourcesManager.ResetForTests();
        ZadParseJsonConfig.ResetForTests();
        ZadAppParamsInside.ResetForTests();
        ZadLogger.ResetForTests();
        ZadLoggerConsole.ResetForTests();
        GCCStaticData.ResetForTests();
        GCCconfigsHandler.ResetForTests();
        AcsInfoManager.ResetForTests();
        DateTimeUTCRequestManager.ResetForTests();
        Localizator.ResetForTests();
        Quelmora.App.bridges.ConsentPrompt.ResetState();
    }

    public void WritePacked(string name, string text) => File.WriteAllText(Path.Combine(ContentFolder, "StreamingAssets", name), text);

    public void DeletePacked(string name) => File.Delete(Path.Combine(ContentFolder, "StreamingAssets", name));

    public void WriteResource(string relativePath, string text)
    {
        string path = Path.Combine(ContentFolder, "Resources", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Reads the packed app configuration as the parser would at start-up.</summary>
    public void LoadAppConfig()
    {
        // Adding the component is enough to parse the file; callers use the values straight away,
        // without a step.
        new GameObject("ZadConfigsParser").AddComponent<ZadParseJsonConfig>();
    }

    /// <summary>
    /// The level must match exactly: asking for Error does not return entries of level Exception.
    /// Null returns all lines.
    /// </summary>
    public string[] Lines(LogLevel? level = null) =>
        [.. World.LogSink.Entries.Where(e => level is null || e.Level == level).Select(e => e.Message)];

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
        TryDelete(ContentFolder);
        if (ownsData)
        {
            TryDelete(DataFolder);
        }
    }

    /// <summary>
    /// A missing or locked folder is ignored, so clean-up cannot fail a test; in the worst case a
    /// temporary folder stays behind.
    /// </summary>
    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

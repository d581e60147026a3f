/*
 * Checks the reading of app_config.json and default_storage_config.json by ZadParseJsonConfig,
 * which puts its results in static members. Most tests write the texts through a ServiceWorld,
 * call LoadAppConfig and then look at the log, the quit request and the statics. A bad file must
 * log its own message, ask the application to quit and, for the app configuration, leave the
 * end-of-parsing callback uncalled. The last test serves both files over HTTP, where the results
 * arrive some frames later.
 */
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Http;

namespace Quelmora.App.Tests.services;

/// <summary>
/// The parser's state is static, so these tests share a collection, whose tests xUnit does not run
/// in parallel.
/// </summary>
[Collection(SdkStateCollection.Name)]
public sealed class AppConfigTests
{
    /// <summary>
    /// Arguments are raw JSON, so a quoted empty string gives a key with an empty value, while an
    /// empty argument removes the key altogether. The fillers "x" and "y" keep the text valid after
    /// a comma: without languages, build_params ends in "y":2.
    /// </summary>
    private static string Config(string mainDomain = "\"http://a\"", string reserve = "\"http://b\"", string buildType = "\"release\"", string innerId = "\"id1\"", string languages = "[\"EN\", \"RU\", 7]") =>
        "{\"acs\":{" + (mainDomain.Length > 0 ? "\"main_acs_domain\":" + mainDomain + "," : "") + (reserve.Length > 0 ? "\"reserve_acs_domain\":" + reserve : "\"x\":1") + "},"
        + "\"build_params\":{" + (buildType.Length > 0 ? "\"build_type\":" + buildType + "," : "") + (innerId.Length > 0 ? "\"inner_id\":" + innerId + "," : "")
        + (languages.Length > 0 ? "\"available_languages\":" + languages : "\"y\":2") + "}}";

    /// <summary>
    /// Pairs a damaged text with the start of the error it must log. A value of the wrong kind,
    /// such as a string for the languages or an object for the domain, is reported as a missing
    /// key. Text that does not parse, or whose root is an array, is reported as a missing file. The
    /// messages must match the logged text to the letter, spacing included.
    /// </summary>
    public static TheoryData<string, string> BrokenConfigs => new()
    {
        { Config(mainDomain: ""), "In file app_config.json, key missing main_acs_domain" },
        { Config(mainDomain: "\"\""), "In file app_config.json, key main_acs_domain empty" },
        { Config(reserve: ""), "In file app_config.json, key missing reserve_acs_domain" },
        { Config(reserve: "\"\""), "In file app_config.json, key reserve_acs_domain empty" },
        { Config(buildType: ""), "In file app_config.json, key missingbuild_type" },
        { Config(buildType: "\"\""), "In file app_config.json, key build_type empty!" },
        { Config(innerId: ""), "In file app_config.json, key missing inner_id" },
        { Config(innerId: "\"\""), "In file app_config.json, key inner_id empty!" },
        { Config(languages: ""), "In file app_config.json, key missing available_languages" },
        { Config(languages: "\"EN\""), "In file app_config.json, key missing available_languages" },
        { Config(mainDomain: "{\"nested\":1}"), "In file app_config.json, key missing main_acs_domain" },
        { "{ not json", "No file app_config.json" },
        { "[1, 2]", "No file app_config.json" },
        { "", "No file app_config.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigs))]
    public void EachCheckLogsItsMessageAndQuits(string text, string message)
    {
        using var sw = new ServiceWorld(appConfig: text);
        bool raised = false;
        // Registered before loading, so a callback raised by mistake would be caught.
        ZadParseJsonConfig.isParseEnd(() => raised = true);
        sw.LoadAppConfig();
        // Only the start is compared, which leaves room for details after the message.
        Assert.Contains(sw.Lines(LogLevel.Error), l => l.StartsWith(message, StringComparison.Ordinal));
        Assert.True(sw.Engine.Application.QuitRequested);
        Assert.True(ZadParseJsonConfig.appInfoError);
        Assert.False(ZadAppParamsInside.loaded);
        Assert.False(raised);
    }

    [Fact]
    public void GoodFilesAreReadWhileTheParserIsCreated()
    {
        using var sw = new ServiceWorld(appConfig: Config());
        // Has to be set before loading, since the lines checked below are written while the files
        // are read.
        ZadParseJsonConfig.DebugMode = true;
        sw.LoadAppConfig();
        int calls = 0;
        // Registered after parsing has ended, so the callback runs at once and the count is
        // already 1 on the next line.
        ZadParseJsonConfig.isParseEnd(() => calls++);
        Assert.Equal(1, calls);
        Assert.True(ZadAppParamsInside.loaded);
        Assert.Equal("http://a", ZadAppParamsInside.main_acs_domain);
        Assert.Equal("http://b", ZadAppParamsInside.reserve_acs_domain);
        Assert.Equal("release", ZadAppParamsInside.build_type);
        Assert.Equal("id1", ZadAppParamsInside.inner_id);
        // The number 7 in the list is accepted and read as text.
        Assert.Equal(["EN", "RU", "7"], ZadAppParamsInside.availableLanguages);
        // Scene messages are filtered out, and the rest must match in full and in order.
        Assert.Equal(["Main ACS Domain: http://a", "Reserve ACS Domain: http://b", "Build Type: release", "InnerID: id1", "Available Languages[0]: EN", "Available Languages[1]: RU", "Available Languages[2]: 7"],
            sw.Lines(LogLevel.Info).Where(l => !l.StartsWith("Scene", StringComparison.Ordinal)));
        Assert.False(sw.Engine.Application.QuitRequested);

        // An instance made after loading shows the same values as the statics.
        var snapshot = new ZadAppParams();
        Assert.Equal("release", snapshot.buildType);
        Assert.Equal("id1", snapshot.innerID);
        Assert.True(snapshot.loaded);
        Assert.Equal(["EN", "RU", "7"], snapshot.availableLanguages);
    }

    /// <summary>
    /// An empty array passes, unlike a missing key or a plain string, which are errors in the table
    /// above.
    /// </summary>
    [Fact]
    public void EmptyLanguageListIsValid()
    {
        using var sw = new ServiceWorld(appConfig: Config(languages: "[]"));
        sw.LoadAppConfig();
        Assert.True(ZadAppParamsInside.loaded);
        Assert.Empty(ZadAppParamsInside.availableLanguages);
        Assert.True(ZadParseJsonConfig.isInit);
    }

    /// <summary>
    /// Null stands for an absent file. Text that is not JSON is reported like a missing key, not
    /// like a missing file.
    /// </summary>
    [Theory]
    [InlineData(null, "Отсутствует файл default_storage_config.json! ")]
    [InlineData("{\"other\": 1}", "In file default_storage_config.json, key missing 'zelkor_behaviour'")]
    [InlineData("{\"zelkor_behaviour\": \"\"}", "In file default_storage_config.json, key 'zelkor_behaviour' empty")]
    [InlineData("garbage", "In file default_storage_config.json, key missing 'zelkor_behaviour'")]
    public void BadDefaultConfigurationQuits(string? text, string message)
    {
        using var sw = new ServiceWorld(defaultConfig: text);
        sw.LoadAppConfig();
        // Searches inside the line because a prefix may come before the message.
        Assert.Contains(sw.Lines(LogLevel.Error), l => l.Contains(message, StringComparison.Ordinal));
        Assert.True(ZadParseJsonConfig.defaultInfoError);
        Assert.True(sw.Engine.Application.QuitRequested);
    }

    [Fact]
    public void MissingAppConfigurationIsLoggedInRussianWithTheReason()
    {
        using var sw = new ServiceWorld();
        sw.DeletePacked("app_config.json");
        sw.LoadAppConfig();
        string line = Assert.Single(sw.Lines(LogLevel.Error), l => l.StartsWith("ZadConfigParser: Отсутствует файл app_config.json! ", StringComparison.Ordinal));
        // Cuts off the fixed prefix and checks that the reason after it names the file as well.
        Assert.Contains("app_config.json", line["ZadConfigParser: Отсутствует файл app_config.json! ".Length..], StringComparison.Ordinal);
        Assert.True(sw.Engine.Application.QuitRequested);
        Assert.False(ZadParseJsonConfig.isInit);
    }

    [Fact]
    public void FilesFetchedByRequestRaiseTheEventOnceAfterTheAppConfiguration()
    {
        // Serves the two files at their StreamingAssets paths and answers 404 to anything else, so
        // a wrong address shows up as a failure.
        using var server = new LocalHttpServer(r => r.Path switch
        {
            "/StreamingAssets/app_config.json" => LocalHttpResponse.Json(Config()),
            "/StreamingAssets/default_storage_config.json" => LocalHttpResponse.Json(ServiceWorld.PackedDefault),
            _ => LocalHttpResponse.Text("missing", 404),
        });
        // This test builds its TestWorld directly, so it clears the static state itself, here and
        // again in the finally block.
        ServiceWorld.ResetStatics();
        using var world = new Quelmora.TestKit.TestWorld(contentFolder: server.BaseUrl);
        try
        {
            int raised = 0;
            ZadParseJsonConfig.isParseEnd(() => raised++);
            new GameObject("ZadConfigsParser").AddComponent<ZadParseJsonConfig>();
            // Both reads are still under way right after the component is added, which is why
            // nothing has been raised yet.
            Assert.True(ZadParseJsonConfig.parsingAppParams);
            Assert.True(ZadParseJsonConfig.parsingDefaultParams);
            Assert.Equal(0, raised);
            Assert.True(world.StepWithRequestsUntil(() => raised > 0));
            // Extra frames give a second, unwanted call the chance to happen before the count is
            // checked.
            world.Step(3);
            Assert.Equal(1, raised);
            Assert.False(world.Engine.Application.QuitRequested);
            // One request per file.
            Assert.Equal(2, server.Requests.Count);
        }
        finally
        {
            ServiceWorld.ResetStatics();
        }
    }
}

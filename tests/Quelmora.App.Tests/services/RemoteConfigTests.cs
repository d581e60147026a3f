/*
 * Checks how the app fetches, stores and reads its remote configuration, against a local HTTP
 * server and with real preference files. Run plays one app start: it builds a ServiceWorld, loads
 * the app configuration, fetches, and copies the results out before the world is disposed. Runs
 * within one test share the data folder, so what one run stores is there for the next, while
 * class-wide state starts clean each time. The tests cover the exact request, the fallback order
 * when the service fails, and the getters that read the stored values.
 */
using System.Text.Json.Nodes;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Http;

namespace Quelmora.App.Tests.services;

[Collection(SdkStateCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly DevServices services = new();
    private readonly LocalHttpServer server;
    /// <summary>
    /// Passed to each world as its data folder, so the world does not delete it; this class does so
    /// in Dispose, after the last run.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("quelmora-runs-").FullName;

    public RemoteConfigTests()
    {
        server = new LocalHttpServer(services.Handle);
        services.Providers["offers"] = JsonNode.Parse("""{"version":"remote","config":{"interval":5,"name":"Привет","rate":0.5,"on":true,"obj":{"a":1},"arr":[1,2]}}""")!;
    }

    public void Dispose()
    {
        server.Dispose();
        ServiceWorld.TryDelete(data);
    }

    /// <summary>
    /// Fills the placeholders by plain text replacement; it is case-sensitive, so the lower-case
    /// keys main_acs_domain and build_type stay untouched. The reserve address is a loopback port
    /// other than the test server's, so a request sent there would not appear in server.Requests.
    /// </summary>
    private static string AppConfig(string domain, string buildType = "release") => """
        { "acs": { "main_acs_domain": "DOMAIN", "reserve_acs_domain": "http://127.0.0.1:1",
                   "options": [ { "provider": "offers", "meta": { "config_group_id": "g1" } }, { "provider": "zelkor_behaviour" } ] },
          "build_params": { "build_type": "BUILD", "inner_id": "q", "available_languages": ["EN"] } }
        """.Replace("DOMAIN", domain, StringComparison.Ordinal).Replace("BUILD", buildType, StringComparison.Ordinal);

    /// <summary>
    /// Gives an address where connecting fails at once, which stands for a device without a
    /// network; a port is asked for at each read.
    /// </summary>
    private string Offline => "http://127.0.0.1:" + LocalHttpServer.ClosedPort();

    private sealed record RunResult(string Stored, string Load, string Balancer, string ErrorAuth, bool Updated, string? Version, string[] Lines, string[] Providers)
    {
        /// <summary>
        /// Lets a test that needs just the stored text write string online = Run(...).
        /// </summary>
        public static implicit operator string(RunResult r) => r.Stored;
    }

    /// <summary>One app run: reads the app configuration, then fetches the remote configuration.</summary>
    private RunResult Run(string domain, string version = "1.0.0", string buildType = "release", Action<ServiceWorld>? before = null)
    {
        using var sw = new ServiceWorld(dataFolder: data, appConfig: AppConfig(domain, buildType));
        // Must follow the world's constructor, which sets version_app from the engine, and precede
        // the fetch, whose treatment of the stored answer depends on the version.
        GCCStaticData.version_app = version;
        // The hook runs once the statics are reset but before anything is parsed or requested, so
        // values set in it apply to this run's request.
        before?.Invoke(sw);
        sw.LoadAppConfig();
        Fetch(sw);
        // Everything is copied while the world is alive, since its Dispose resets these statics.
        // Arguments are evaluated in order, so the stored text and the error are read before
        // UpdateVersionApp is called.
        return new RunResult(
            sw.Engine.Prefs.GetString("default_storage_config"),
            GCCconfigsHandler.default_storage_config_load,
            GCCconfigsHandler.balancer_config,
            GCCStaticData.error_auth,
            GCCStaticData.UpdateVersionApp(),
            Json.StringOf(GCCconfigsHandler.jsonNode?["offers"]?["version"]),
            sw.Lines(),
            [.. GCCStaticData.listProvider]);
    }

    /// <summary>Asks for the configuration and runs frames until it is stored.</summary>
    private static void Fetch(ServiceWorld sw)
    {
        GCCconfigsHandler.GCCConfigs();
        // IsStored also becomes true when a fallback was stored, so passing here does not mean
        // that the service answered.
        Assert.True(sw.World.StepWithRequestsUntil(() => GCCconfigsHandler.IsStored));
    }

    /// <summary>One request through <see cref="GCCconfigsHandler.GetConfigs"/>, run to its answer.</summary>
    private static string Ask(ServiceWorld sw)
    {
        string? answer = null;
        GCCconfigsHandler.GetConfigs(a => answer = a);
        // A failed request calls back with the text "error" rather than not at all, so this wait
        // ends in both cases.
        Assert.True(sw.World.StepWithRequestsUntil(() => answer is not null));
        return answer!;
    }

    [Fact]
    public void OnlineRunStoresTheAnswerAndSendsTheExactRequest()
    {
        RunResult run = Run(server.BaseUrl);
        string stored = run.Stored;
        Assert.Equal(["offers", "zelkor_behaviour"], run.Providers);
        LocalHttpRequest request = Assert.Single(server.Requests);
        Assert.Equal("/api/v1/get-config", request.Path);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Headers["Content%20Type"]);
        string uid = JsonNode.Parse(request.BodyText)!["uid"]!.GetValue<string>();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", uid);
        // Compared character by character, including the spaces after "mode": and before
        // "configs". The options appear without the blanks they have in the app configuration, so
        // they are written anew from the parsed JSON and not copied.
        Assert.Equal("{\"mode\": \"live\",\"uid\": \"" + uid + "\", \"configs\":[{\"provider\":\"offers\",\"meta\":{\"config_group_id\":\"g1\"}},{\"provider\":\"zelkor_behaviour\"}]}", request.BodyText);
        Assert.Contains("\"version\":\"remote\"", stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// The comparison is case-sensitive: "release" gives live, while "Release" falls to test just
    /// as "debug" does.
    /// </summary>
    [Theory]
    [InlineData("release", "live")]
    [InlineData("debug", "test")]
    [InlineData("Release", "test")]
    public void BuildTypeChoosesTheMode(string buildType, string mode)
    {
        Run(server.BaseUrl, buildType: buildType);
        Assert.Equal(mode, JsonNode.Parse(Assert.Single(server.Requests).BodyText)!["mode"]!.GetValue<string>());
    }

    [Fact]
    public void TheSameInstallSendsTheSameUidEveryRun()
    {
        Run(server.BaseUrl);
        Run(server.BaseUrl);
        // The server outlives both runs and keeps their requests, while the uid can only have
        // passed from one run to the next through the shared data folder.
        string[] uids = [.. server.Requests.Select(r => JsonNode.Parse(r.BodyText)!["uid"]!.GetValue<string>())];
        Assert.Equal(2, uids.Length);
        Assert.Equal(uids[0], uids[1]);
    }

    [Fact]
    public void FirstRunOfflineStoresThePackedDefault()
    {
        RunResult run = Run(Offline);
        // With an empty data folder there is no earlier answer to keep, so the packed file is
        // stored word for word.
        Assert.Equal(ServiceWorld.PackedDefault, run.Stored);
        Assert.Equal("error", run.Balancer);
        Assert.StartsWith("Cannot connect", run.ErrorAuth);
        Assert.Equal("packed", run.Version);
    }

    [Fact]
    public void LaterRunOfflineKeepsTheStoredAnswer()
    {
        RunResult online = Run(server.BaseUrl);
        Assert.Equal("remote", online.Version);
        RunResult offline = Run(Offline);
        // The difference from a first offline run is the stored answer: it ranks above the packed
        // default as long as the version is unchanged.
        Assert.Equal(online.Stored, offline.Stored);
        Assert.Equal("remote", offline.Version);
    }

    [Fact]
    public void FirstRunAfterAnUpdateOfflineDropsTheStoredAnswer()
    {
        Assert.True(Run(server.BaseUrl, version: "1.0.0").Updated);
        // The version goes from 1.0.0 to 1.1.0, so the answer stored by the first run is dropped,
        // and with no network the packed default takes its place.
        RunResult updated = Run(Offline, version: "1.1.0");
        Assert.True(updated.Updated);
        Assert.Equal(ServiceWorld.PackedDefault, updated.Stored);
        // The run before has recorded 1.1.0, so the same version no longer counts as an update.
        Assert.False(Run(Offline, version: "1.1.0").Updated);
    }

    /// <summary>
    /// Each entry fails a different check: valid JSON with status 500, JSON cut short, valid JSON
    /// whose root is an array, and a body one byte above the accepted size.
    /// </summary>
    public static TheoryData<string, LocalHttpResponse> BadAnswers => new()
    {
        { "server error", LocalHttpResponse.Text("{\"offers\":{}}", 500) },
        { "broken json", LocalHttpResponse.Json("{\"offers\": {") },
        { "not an object", LocalHttpResponse.Json("[1,2,3]") },
        { "too large", new LocalHttpResponse { Body = new byte[GCCconfigsHandler.MaxAnswerBytes + 1] } },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void BadAnswersFallBackAndNeverReplaceTheStoredConfiguration(string label, LocalHttpResponse bad)
    {
        string online = Run(server.BaseUrl);
        server.SetHandler(_ => bad);
        RunResult run = Run(server.BaseUrl);
        // The label is the failure message, which tells the broken case apart from the others.
        Assert.True(online == run.Stored, label);
        // Load reports how this run's request went, while Stored still holds the earlier good
        // answer; the two differ on purpose after a failure.
        Assert.Equal("error", run.Load);
        Assert.NotEqual("", run.ErrorAuth);
    }

    [Fact]
    public void NoAnswerInTimeLogsTheTimeOutAndFallsBack()
    {
        server.SetHandler(_ => LocalHttpResponse.NeverAnswer());
        RunResult run = Run(server.BaseUrl, before: sw => GCCStaticData.url_timeOut = 0.3f);
        Assert.Equal(ServiceWorld.PackedDefault, run.Stored);
        Assert.Equal("error", run.Load);
        Assert.Contains("timeOut превышен", run.Lines);
    }

    [Fact]
    public void TimeOutLineIsWritten()
    {
        server.SetHandler(_ => LocalHttpResponse.NeverAnswer());
        using var sw = new ServiceWorld(dataFolder: data, appConfig: AppConfig(server.BaseUrl));
        sw.LoadAppConfig();
        GCCStaticData.url_timeOut = 0.3f;
        // Goes through GetConfigs directly, so the time-out is seen as the callback's answer,
        // without the storing step that GCCConfigs adds.
        Assert.Equal("error", Ask(sw));
        Assert.Contains("timeOut превышен", sw.Lines());
    }

    [Fact]
    public void SecondCallInTheSameRunDoesNothingEvenAfterAFallback()
    {
        using var sw = new ServiceWorld(dataFolder: data, appConfig: AppConfig(Offline));
        sw.LoadAppConfig();
        Fetch(sw);
        // Serves as a marker: had the second call fetched or fallen back again, it would have
        // written over this text within the next frames.
        sw.Engine.Prefs.SetString("default_storage_config", "changed");
        GCCconfigsHandler.GCCConfigs();
        sw.World.Step(3);
        Assert.Equal("changed", sw.Engine.Prefs.GetString("default_storage_config"));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void MissingAcsKeysAreLoggedInRussianAndStandAsError()
    {
        using var sw = new ServiceWorld(dataFolder: data);
        sw.LoadAppConfig();
        // The good configuration is already loaded, so this second parse also shows that absent
        // keys replace the earlier values with "error" instead of leaving them.
        sw.WritePacked("app_config.json", "{\"acs\": {}}");
        GCCStaticData.parse_app_config();
        string[] errors = sw.Lines(LogLevel.Error);
        Assert.Contains("Провайдеры не найдены", errors);
        Assert.Contains("reserve_acs_domain не найден", errors);
        Assert.Contains("main_acs_domain не найден", errors);
        Assert.Equal("error", GCCStaticData.options_acs);
        Assert.Equal("error", GCCStaticData.main_acs_domain);
        Assert.Equal("error", GCCStaticData.reserve_acs_domain);

        // The request to "error" + path cannot leave the machine and falls back.
        Assert.Equal("error", Ask(sw));
        Assert.StartsWith("Cannot resolve destination host", GCCStaticData.error_auth);
    }

    [Fact]
    public void GettersReadTheProvidersConfig()
    {
        using var sw = new ServiceWorld(dataFolder: data, appConfig: AppConfig(server.BaseUrl));
        sw.LoadAppConfig();
        Fetch(sw);
        // The getter returns the value's JSON text, so a string keeps its quotation marks.
        Assert.Equal("\"Привет\"", GCCconfigsHandler.GetParamToString("offers", "name"));
        Assert.Equal(5, GCCconfigsHandler.GetParamToInt("offers", "interval"));
        Assert.Equal(0.5f, GCCconfigsHandler.GetParamFloat("offers", "rate"));
        Assert.True(GCCconfigsHandler.GetParamBool("offers", "on"));
        Assert.Equal("{\"a\":1}", Json.Text(GCCconfigsHandler.GetParamObject("offers", "obj")));
        Assert.Equal(2, GCCconfigsHandler.GetParamJSONArray("offers", "arr").Count);
        Assert.Empty(sw.Lines(LogLevel.Error));
    }

    [Fact]
    public void GettersGiveTheirDefaultsAndTheMessageForAbsentValues()
    {
        using var sw = new ServiceWorld(dataFolder: data, appConfig: AppConfig(server.BaseUrl));
        sw.LoadAppConfig();
        Fetch(sw);
        Assert.Equal("error", GCCconfigsHandler.GetParamToString("offers", "p1"));
        Assert.Equal(0, GCCconfigsHandler.GetParamToInt("offers", "p2"));
        Assert.Equal(0f, GCCconfigsHandler.GetParamFloat("nobody", "p3"));
        Assert.False(GCCconfigsHandler.GetParamBool("offers", "p4"));
        // A value of the wrong kind is treated like an absent one: "arr" is an array, so the
        // object getter gives an empty JSON string, and "obj" gives the array getter an empty
        // array.
        Assert.Equal("\"\"", Json.Text(GCCconfigsHandler.GetParamObject("offers", "arr")));
        Assert.Empty(GCCconfigsHandler.GetParamJSONArray("offers", "obj"));
        Assert.Equal(0, GCCconfigsHandler.GetParamToInt("offers", "name"));
        // The whole list is compared, so each failed getter logs one line, in call order. For p3
        // the provider itself is missing, yet the message names the parameter.
        Assert.Equal(
            ["Не найден \"p1\" параметр", "Не найден \"p2\" параметр", "Не найден \"p3\" параметр", "Не найден \"p4\" параметр", "Не найден \"arr\" параметр", "Не найден \"obj\" параметр", "Не найден \"name\" параметр"],
            sw.Lines(LogLevel.Error));
    }

    [Fact]
    public void IntegerGetterRereadsTheStoredText()
    {
        using var sw = new ServiceWorld(dataFolder: data, appConfig: AppConfig(server.BaseUrl));
        sw.LoadAppConfig();
        Fetch(sw);
        sw.Engine.Prefs.SetString("default_storage_config", "{\"offers\":{\"config\":{\"interval\":9}}}");
        Assert.Equal(9, GCCconfigsHandler.GetParamToInt("offers", "interval"));
        // The integer getter took 9 from the changed text, but this one still reads the
        // configuration parsed at fetch time: the new text has no rate at all, and 0.5 comes back.
        Assert.Equal(0.5f, GCCconfigsHandler.GetParamFloat("offers", "rate"));
    }
}

/*
 * Checks the component that asks a world-clock service for the time and offers it to the app as
 * UTC. The constructor points the clock address at a local server, and Create adds the component,
 * whose activation sends the request. Tests then step the world until the answer or a log line
 * arrives. They cover both request paths, the query parameters, and failures, after which the
 * device time taken at creation must remain.
 */
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Http;

namespace Quelmora.App.Tests.services;

[Collection(SdkStateCollection.Name)]
public sealed class ServerTimeTests : IDisposable
{
    private readonly DevServices services = new();
    private readonly LocalHttpServer server;
    private readonly ServiceWorld sw = new();

    public ServerTimeTests()
    {
        server = new LocalHttpServer(services.Handle);
        // Set once the ServiceWorld field has been built, because its constructor resets
        // ZadAppParamsInside.
        ZadAppParamsInside.world_clock_host = server.BaseUrl;
    }

    public void Dispose()
    {
        sw.Dispose();
        server.Dispose();
    }

    private DateTimeUTCRequestManager Create(bool async = false)
    {
        var go = new GameObject("DateTimeUTCRequestManager");
        // The object stays inactive while the component is added, so its start-up code waits until
        // requestThroughAsync is set. On an active object the request would start before the flag
        // could choose its path.
        go.SetActive(false);
        DateTimeUTCRequestManager m = go.AddComponent<DateTimeUTCRequestManager>();
        m.requestThroughAsync = async;
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// The first parameter is joined with a question mark, and one added to an address that already
    /// has a query with an ampersand.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "a", "1", "http://h/p?a=1")]
    [InlineData("http://h/p?a=1", "b", "2", "http://h/p?a=1&b=2")]
    public void ParametersAreAppended(string url, string key, string value, string expected) =>
        Assert.Equal(expected, DateTimeUTCRequestManager.SetRequestParametres(url, key, value));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnswerBecomesUtcAndIsAnnounced(bool async)
    {
        var seen = new List<DateTime>();
        // Subscribed before the component exists, so the announcement cannot be missed.
        DateTimeUTCRequestManager.onSendDate += seen.Add;
        services.Now = new DateTimeOffset(2026, 3, 14, 15, 9, 0, TimeSpan.Zero);
        DateTimeUTCRequestManager m = Create(async);
        Assert.True(sw.World.StepWithRequestsUntil(() => DateTimeUTCRequestManager.IsLoadedConfig));
        var expected = new DateTime(2026, 3, 14, 15, 9, 0, DateTimeKind.Utc);
        Assert.Equal(expected, DateTimeUTCRequestManager.CurrentDateTime);
        Assert.Equal(DateTimeKind.Utc, m.currentDateTime.Kind);
        // The time is announced exactly once per answer.
        Assert.Equal([expected], seen);
        // The raw answer keeps the service's own offset: 10:09 at -05:00 is 15:09 UTC, the value
        // expected above.
        Assert.Equal("2026-03-14T10:09-05:00", m.serverTime!.currentDateTime);
        Assert.Equal("/api/json/est/now", Assert.Single(server.Requests).Target);
        Assert.Contains(sw.Lines(LogLevel.Info), l => l.StartsWith("[Webrequest] successful={", StringComparison.Ordinal));
    }

    [Fact]
    public void ParametersGoOnTheAddress()
    {
        DateTimeUTCRequestManager m = Create();
        m.Request(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        // Create has already sent a request without parameters, and its answer alone can set
        // IsLoadedConfig. The wait therefore also looks for a request that has a query.
        sw.World.StepWithRequestsUntil(() => server.Requests.Any(r => r.Query.Length > 0) && DateTimeUTCRequestManager.IsLoadedConfig);
        Assert.Contains(server.Requests, r => r.Target == "/api/json/est/now?a=1&b=2");
    }

    [Fact]
    public void BadGatewayLogsTheBodyAndKeepsTheDeviceTime()
    {
        server.SetHandler(_ => LocalHttpResponse.Text("upstream down", 502));
        DateTimeUTCRequestManager m = Create();
        // The component holds the device time from the moment it is activated, so there is
        // something to return before any answer.
        DateTime created = m.currentDateTime;
        Assert.True(sw.World.StepWithRequestsUntil(() => server.Requests.Count == 1 && sw.Lines().Any(l => l.StartsWith("[Webrequest]", StringComparison.Ordinal))));
        Assert.Contains("[Webrequest] error upstream down", sw.Lines(LogLevel.Error));
        Assert.False(DateTimeUTCRequestManager.IsLoadedConfig);
        Assert.Equal(created, DateTimeUTCRequestManager.CurrentDateTime);
        // Subtracting DateTime values ignores their Kind, so a local reading at UTC+3 would be
        // three hours off and fail here; the five minutes only allow for a slow run.
        Assert.True((DateTime.UtcNow - created).Duration() < TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void UnreachableServiceLogsTheAddressAndError()
    {
        // Must come before Create, which sends the request as soon as the object is activated.
        ZadAppParamsInside.world_clock_host = "http://127.0.0.1:" + LocalHttpServer.ClosedPort();
        Create();
        Assert.True(sw.World.StepWithRequestsUntil(() => sw.Lines(LogLevel.Error).Any(l => l.StartsWith("[Webrequest]", StringComparison.Ordinal))));
        string line = Assert.Single(sw.Lines(LogLevel.Error), l => l.StartsWith("[Webrequest] error on url=", StringComparison.Ordinal));
        Assert.StartsWith("[Webrequest] error on url=" + ZadAppParamsInside.world_clock_host + "/api/json/est/now; error=Cannot connect", line);
        Assert.False(DateTimeUTCRequestManager.IsLoadedConfig);
    }

    /// <summary>
    /// The answers fail at different points: text that is no date, a number where text is expected,
    /// a body that is not JSON, and an object without the field. Each must end in a logged
    /// exception with the device time untouched.
    /// </summary>
    [Theory]
    [InlineData("{\"currentDateTime\": \"yesterday\"}")]
    [InlineData("{\"currentDateTime\": 5}")]
    [InlineData("<html>")]
    [InlineData("{}")]
    public void UnreadableAnswerIsLoggedAndChangesNothing(string answer)
    {
        server.SetHandler(_ => LocalHttpResponse.Json(answer));
        DateTimeUTCRequestManager m = Create();
        DateTime created = m.currentDateTime;
        sw.World.StepWithRequestsUntil(() => sw.World.LogSink.Entries.Any(e => e.Level == LogLevel.Exception));
        Assert.Contains(sw.World.LogSink.Entries, e => e.Level == LogLevel.Exception);
        Assert.False(DateTimeUTCRequestManager.IsLoadedConfig);
        Assert.Equal(created, m.currentDateTime);
    }

    [Fact]
    public void ReadingTheTimeWithoutTheComponentFails()
    {
        // No component was created in this test, so the getter logs its message and then throws,
        // rather than handing out a made-up time.
        Assert.Throws<NullReferenceException>(() => DateTimeUTCRequestManager.CurrentDateTime);
        Assert.Contains("ОБъект DateTimeUTCRequestManager не создан", sw.Lines(LogLevel.Error));
    }

    [Fact]
    public void SecondComponentRemovesItself()
    {
        DateTimeUTCRequestManager first = Create();
        DateTimeUTCRequestManager second = Create();
        sw.World.StepWithRequestsUntil(() => DateTimeUTCRequestManager.IsLoadedConfig);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, DateTimeUTCRequestManager.instance);
        // The second component must remove itself before sending anything; otherwise the server
        // would have seen two requests.
        Assert.Single(server.Requests);
    }
}

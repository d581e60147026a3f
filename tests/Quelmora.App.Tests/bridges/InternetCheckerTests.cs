/*
 * Tests two ways of finding out whether the network works: the in-app InternetChecker and the
 * desktop reachability plugin behind the Internet service. A local HTTP server plays the check
 * page and takes the status code and body from the requested path, so a test chooses the answer by
 * its address. Checks finish only while the world is stepped, so tests start one, step until a
 * callback or event has arrived, and then compare results and recorded requests.
 */
using System.Globalization;
using Quelmora.App.bridges;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.App.services;
using Quelmora.Platform.Native;
using Quelmora.TestKit.Http;
using Reach = Quelmora.App.bridges.ZadNetworkReachability;

namespace Quelmora.App.Tests.bridges;

[Collection(NativeServicesCollection.Name)]
public sealed class InternetCheckerTests : IDisposable
{
    private readonly ServiceWorld services = new();

    /// <summary>"/{code}" answers that code with an empty body, "/{code}/body" with "ok".</summary>
    private readonly LocalHttpServer server = new(r =>
    {
        // For example "/502/body" splits into "502" and "body" and answers 502 with "ok", while
        // "/200" has one part and answers 200 with nothing in it. The first part must be a number,
        // or parsing throws.
        string[] parts = r.Path.Trim('/').Split('/');
        int code = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return parts.Length > 1 ? LocalHttpResponse.Text("ok", code) : new LocalHttpResponse { Status = code, Reason = LocalHttpResponse.ReasonOf(code) };
    });

    public void Dispose()
    {
        server.Dispose();
        services.Dispose();
        // The address is static and would otherwise carry over into the next test, pointing at a
        // server that is already closed.
        ZadAppParamsInside.internet_check_url = "";
    }

    [Fact]
    public void UnreachableFailsAtOnceWithoutARequest()
    {
        // The static Check asks only the reachability provider, so both results are there without
        // stepping the world and the server sees no request.
        services.Host.ReachabilityProvider = () => NetworkReachability.NotReachable;
        string result = "";
        InternetChecker.Check(() => result = "ok", () => result = "fail");
        Assert.Equal("fail", result);
        services.Host.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetChecker.Check(() => result = "ok", () => result = "fail");
        Assert.Equal("ok", result);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Success needs a body as well as an acceptable status: 200 with an empty body fails. A 404
    /// with a body passes, since some server did answer, whereas 400 and 502 fail even with one.
    /// </summary>
    [Theory]
    [InlineData("200/body", "ok")]
    [InlineData("200", "fail")]
    [InlineData("400/body", "fail")]
    [InlineData("502/body", "fail")]
    [InlineData("404/body", "ok")]
    public void TheCheckPageDecides(string path, string expected)
    {
        InternetChecker checker = InternetChecker.Instance;
        checker.url = server.Url("/" + path);
        string result = "";
        checker.OnSuccess = () => result = "ok";
        checker.OnFail = () => result = "fail";
        checker.CheckInternetConnection();
        Assert.True(services.World.StepWithRequestsUntil(() => result != ""));
        Assert.Equal(expected, result);
        // The routine and the request must both be cleared after a finished check, so nothing is
        // left pointing at a completed one.
        Assert.Null(checker.checkRoutine);
        Assert.Null(checker.CurrentRequest);
    }

    [Fact]
    public void AFailedConnectionCountsAsNoNetwork()
    {
        InternetChecker checker = InternetChecker.Instance;
        // Nothing listens on this port, so the connection itself fails and there is no status to
        // judge.
        checker.url = "http://127.0.0.1:" + LocalHttpServer.ClosedPort().ToString(CultureInfo.InvariantCulture) + "/";
        string result = "";
        checker.OnSuccess = () => result = "ok";
        checker.OnFail = () => result = "fail";
        checker.CheckInternetConnection();
        Assert.True(services.World.StepWithRequestsUntil(() => result != ""));
        Assert.Equal("fail", result);
    }

    [Fact]
    public void ASecondCheckCancelsTheFirst()
    {
        InternetChecker checker = InternetChecker.Instance;
        var results = new List<string>();
        checker.OnSuccess = () => results.Add("ok");
        checker.OnFail = () => results.Add("fail");
        // The first page would report "fail" and the second "ok", so the result tells which check
        // was heard. Both are started before the world is stepped.
        checker.url = server.Url("/502/body");
        checker.CheckInternetConnection();
        checker.url = server.Url("/200/body");
        checker.CheckInternetConnection();
        Assert.True(services.World.StepWithRequestsUntil(() => results.Count > 0));
        // The extra steps give a late answer from the first check the chance to appear; the list
        // must still hold a single "ok".
        services.World.Step(3);
        Assert.Equal(["ok"], results);
    }

    [Fact]
    public void TheCheckPageAddressComesFromTheAppConfiguration()
    {
        ZadAppParamsInside.internet_check_url = "";
        Assert.Equal(InternetChecker.FallbackUrl, InternetChecker.ConfiguredUrl);
        ZadAppParamsInside.internet_check_url = server.Url("/200/body");
        // The instance is first used here after the address was set, and it carries the configured
        // page, not the fallback.
        Assert.Equal(server.Url("/200/body"), InternetChecker.Instance.url);
    }

    /// <summary>
    /// A failure message carries the status as its data, even for 200 with an empty body, where the
    /// missing text is the reason and not the code. Success carries empty data.
    /// </summary>
    [Theory]
    [InlineData("/200/body", "connectionSucceeded", "")]
    [InlineData("/200", "connectionNotEstablished", "HTTP 200")]
    [InlineData("/502/body", "connectionNotEstablished", "HTTP 502")]
    public void TheDesktopPluginChecksTheConfiguredPageAndAnswersWithMessages(string path, string message, string data)
    {
        ZadAppParamsInside.internet_check_url = server.Url(path);
        new Platform.Core.GameObject("ZadNetworkReachability").AddComponent<Internet>();
        var seen = new List<string>();
        Internet.ConnectionSucceeded += () => seen.Add("connectionSucceeded:");
        Internet.ConnectionNotEstablished += d => seen.Add("connectionNotEstablished:" + d);

        Internet.CheckInternetAccess();
        Assert.True(services.World.StepWithRequestsUntil(() => seen.Count > 0));
        Assert.Equal([message + ":" + data], seen);
        // Single also proves that one call makes exactly one request.
        Assert.Equal(path, server.Requests.Single().Path);
        Assert.True(services.World.Logged("ZadNetwork Reachability. MessageName: " + message + "; MessageData: " + data));
        Assert.True(services.World.Logged("ZadNetworkReachability: Call Android. Internet access check"));
    }

    [Fact]
    public void TheDesktopPluginChecksPeriodicallyUntilStopped()
    {
        new Platform.Core.GameObject("ZadNetworkReachability").AddComponent<Internet>();
        int succeeded = 0;
        Internet.ConnectionSucceeded += () => succeeded++;
        string url = server.Url("/200/body");
        // The interval is 2 seconds. The first check runs at once; 1 second later there is still
        // one request, and after a further 1.1 seconds, 2.1 in all, the second is due.
        Internet.StartInternetChecking(url, 2);
        Assert.True(services.World.StepWithRequestsUntil(() => succeeded == 1));
        services.World.StepSeconds(1);
        Assert.Single(server.Requests);
        services.World.StepSeconds(1.1);
        Assert.True(services.World.StepWithRequestsUntil(() => succeeded == 2));

        Internet.StopInternetChecking();
        // Five seconds would cover two more intervals. Waiting for pending requests and stepping
        // once more lets any stray check finish before the count is compared, which must stay at
        // 2.
        services.World.StepSeconds(5);
        TestKit.Http.WebRequestStepping.WaitForPending(services.World.Engine);
        services.World.Step();
        Assert.Equal(2, server.Requests.Count);
        Assert.True(services.World.Logged("Call Android. Start periodic checking Internet access using a specific link: " + url + " at intervals: 2"));
        Assert.True(services.World.Logged("Call Android. Stop periodically checking Internet access"));
        Assert.NotNull(services.Host.Find<DesktopReachabilityPlugin>(Reach.AndroidBridge.PluginClassName));
    }
}

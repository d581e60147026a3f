using System.Net;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.Platform.Native;

namespace Quelmora.App.Tests.bridges;

[Collection(NativeServicesCollection.Name)]
public sealed class InternetCheckerTests : IDisposable
{
    private readonly ServiceWorld services = new();
    private readonly HttpListener server = new();
    private readonly string baseUrl;

    public InternetCheckerTests()
    {
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(baseUrl);
        server.Start();
        _ = Task.Run(Serve);
        CheckPage.Send = (url, timeout) =>
        {
            ICheckPageRequest r = realSend(url, timeout);
            sent.Add(r);
            return r;
        };
    }

    private readonly List<ICheckPageRequest> sent = [];
    private readonly Func<string, int, ICheckPageRequest> realSend = CheckPage.Send;

    /// <summary>Waits (bounded) for every request sent so far to complete, then runs frames so routines see it.</summary>
    private void FinishRequests()
    {
        foreach (ICheckPageRequest r in sent)
        {
            SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(10));
        }

        services.World.Step(3);
    }

    public void Dispose()
    {
        CheckPage.Send = realSend;
        server.Close();
        services.Dispose();
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await server.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            string[] parts = ctx.Request.Url!.AbsolutePath.Trim('/').Split('/');
            ctx.Response.StatusCode = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            byte[] body = parts.Length > 1 ? "ok"u8.ToArray() : [];
            await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            ctx.Response.Close();
        }
    }

    [Fact]
    public void UnreachableFailsAtOnceWithoutARequest()
    {
        services.Host.ReachabilityProvider = () => NetworkReachability.NotReachable;
        string result = "";
        InternetChecker.Check(() => result = "ok", () => result = "fail");
        Assert.Equal("fail", result);
        services.Host.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetChecker.Check(() => result = "ok", () => result = "fail");
        Assert.Equal("ok", result);
    }

    [Theory]
    [InlineData("200/body", "ok")]
    [InlineData("200", "fail")]
    [InlineData("400/body", "fail")]
    [InlineData("502/body", "fail")]
    public void TheCheckPageDecides(string path, string expected)
    {
        InternetChecker checker = InternetChecker.Instance;
        checker.url = baseUrl + path;
        string result = "";
        checker.OnSuccess = () => result = "ok";
        checker.OnFail = () => result = "fail";
        checker.CheckInternetConnection();
        FinishRequests();
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ASecondCheckCancelsTheFirst()
    {
        InternetChecker checker = InternetChecker.Instance;
        var results = new List<string>();
        checker.OnSuccess = () => results.Add("ok");
        checker.OnFail = () => results.Add("fail");
        checker.url = baseUrl + "502/body";
        checker.CheckInternetConnection();
        checker.url = baseUrl + "200/body";
        checker.CheckInternetConnection();
        FinishRequests();
        Assert.Equal(["ok"], results);
    }
}

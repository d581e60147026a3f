/*
 * Runs SyncHttpClient against a LocalHttpServer whose replies come from Answer, chosen by request
 * path. Most tests make blocking calls and compare the returned SyncHttpResponse with what the
 * server sent or saw. Failures are expected in the response's Error text, not as exceptions. The
 * server lives for one test and is stopped by Dispose.
 */
using Quelmora.Platform.Net;
using Quelmora.TestKit.Http;

namespace Quelmora.Platform.Tests.Net;

public sealed class SyncHttpClientTests : IDisposable
{
    private readonly LocalHttpServer server = new(Answer);

    public void Dispose() => server.Dispose();

    private static LocalHttpResponse Answer(LocalHttpRequest r)
    {
        switch (r.Path)
        {
            case "/login":
                var answer = LocalHttpResponse.Text("ok");
                answer.Headers["Set-Cookie"] = "session=abc; Path=/";
                return answer;
            case "/who":
                // Echoes four request headers separated by bars, so one text comparison shows
                // exactly what the client sent.
                return LocalHttpResponse.Text($"{r.Header("User-Agent")}|{r.Header("Cookie")}|{r.Header("Authorization")}|{r.Header("Accept")}");
            case "/moved":
                return LocalHttpResponse.Redirect("/who");
            case "/post":
                return LocalHttpResponse.Text(r.Header("Content-Type") + "|" + r.BodyText, 201);
            case "/hang":
                return LocalHttpResponse.NeverAnswer();
            case "/big":
                return new LocalHttpResponse { Body = new byte[5000] };
            default:
                return LocalHttpResponse.Text("missing", 404);
        }
    }

    [Fact]
    public void SendsUserAgentDefaultHeadersAndCookiesBack()
    {
        using var client = new SyncHttpClient("QuelmoraTest/2.0");
        client.DefaultHeaders["Authorization"] = "OAuth t";
        client.DefaultHeaders["Accept"] = "text/plain";
        Assert.True(client.Get(server.Url("/login")).IsSuccessStatus);

        // The header given with this call replaces the default Accept, while the default
        // Authorization still goes out. Of the cookie set by /login only session=abc comes back,
        // since Path=/ is an instruction to the client and not part of the value.
        SyncHttpResponse who = client.Get(server.Url("/who"), new Dictionary<string, string> { ["Accept"] = "application/json" });
        Assert.Equal("QuelmoraTest/2.0|session=abc|OAuth t|application/json", who.Text);
    }

    [Fact]
    public void RedirectsAreReturnedNotFollowed()
    {
        using var client = new SyncHttpClient("QuelmoraTest/2.0");
        SyncHttpResponse r = client.Get(server.Url("/moved"));
        Assert.Equal(302, r.StatusCode);
        Assert.True(r.IsRedirect);
        // Location is handed over as the server wrote it, still relative and not resolved against
        // the request address.
        Assert.Equal("/who", r.Location);
        // The server's own request list proves that no second request was made, which the response
        // alone could not show.
        Assert.DoesNotContain(server.Requests, q => q.Path == "/who");
    }

    [Fact]
    public void PostCarriesBodyAndType()
    {
        using var client = new SyncHttpClient("QuelmoraTest/2.0");
        SyncHttpResponse r = client.Post(server.Url("/post"), "a=1&b=2");
        Assert.Equal(201, r.StatusCode);
        // No content type was passed to Post, so the form type seen here is the client's default.
        Assert.Equal("application/x-www-form-urlencoded|a=1&b=2", r.Text);
    }

    [Fact]
    public void FailuresAreReportedNotThrown()
    {
        // Both limits are set low so that one client can meet each failure: /hang never answers
        // within 300 ms, and the 5000 bytes of /big exceed 1000.
        using var client = new SyncHttpClient("QuelmoraTest/2.0", TimeSpan.FromMilliseconds(300), maxResponseBytes: 1000);
        Assert.Equal("Request timeout", client.Get(server.Url("/hang")).Error);
        Assert.Contains("exceeds the limit", client.Get(server.Url("/big")).Error);
        Assert.StartsWith("Cannot connect", client.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/").Error);
        Assert.StartsWith("Cannot resolve", client.Get("nonsense").Error);
        SyncHttpResponse missing = client.Get(server.Url("/nope"));
        // A 404 is a complete answer, so Error stays null and only the status tells the caller
        // that the request did not succeed.
        Assert.Null(missing.Error);
        Assert.Equal(404, missing.StatusCode);
        Assert.False(missing.IsSuccessStatus);
    }

    /// <summary>
    /// Zero does not mean unlimited: 0 becomes 10 seconds, 60 is cut to 10, and 3 is kept because
    /// it lies within the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(60, 10)]
    [InlineData(3, 3)]
    public void TimeOutIsAtMostTenSeconds(int requested, int expected)
    {
        using var client = new SyncHttpClient("QuelmoraTest/2.0", TimeSpan.FromSeconds(requested));
        Assert.Equal(TimeSpan.FromSeconds(expected), client.Timeout);
    }
}

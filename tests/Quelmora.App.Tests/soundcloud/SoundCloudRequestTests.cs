/*
 * Covers the text helpers that cut values out of answers, and the HTTP calls beneath the client:
 * plain GET, redirect lookup and password login. The fake server records each request, so tests
 * compare the exact query, headers and body as well as the result. Failures are expected as empty
 * strings or false, in most cases with a warning, and not as exceptions. SoundCloudWorld supplies
 * the server, the log and the static settings, and restores the statics afterwards.
 */
using Quelmora.Platform.Core;
using Quelmora.TestKit.Http;
using SoundCloud;

namespace Quelmora.App.Tests.soundcloud;

[Collection(SoundCloudStatics.Name)]
public sealed class SoundCloudRequestTests
{
    /// <summary>
    /// Both delimiters must be found, or the result is empty. In the last case the text after id":
    /// runs to the first comma, which gives 12.
    /// </summary>
    [Theory]
    [InlineData("a[x]b", "[", "]", "x")]
    [InlineData("a[x", "[", "]", "")]          // a value, but no right delimiter after it
    [InlineData("ax]", "[", "]", "")]
    [InlineData("\"id\":12,\"n\":3", "id\":", ",", "12")]
    public void SubstringFindsTheTextBetweenTheDelimiters(string text, string left, string right, string expected) =>
        Assert.Equal(expected, SoundCloudClient.Substring(text, left, right, 0, StringComparison.Ordinal));

    /// <summary>
    /// The last &lt; has no &gt; after it, so 4 is left out; text without any pair gives an empty
    /// list, not null.
    /// </summary>
    [Fact]
    public void SubstringsCollectsEveryCompletePairAndIgnoresATrailingLeft()
    {
        Assert.Equal(["1", "2", "3"], SoundCloudClient.Substrings("<1>..<2><3> <4", "<", ">", 0, StringComparison.Ordinal));
        Assert.Empty(SoundCloudClient.Substrings("no pairs", "<", ">", 0, StringComparison.Ordinal));
    }

    [Fact]
    public void StartLogsMissingIdentityAndStillCreatesTheRequest()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text("ok"));
        SoundCloudClient bare = new GameObject("bare").AddComponent<SoundCloudClient>();
        bare.ClientId = "";
        bare.ClientSecret = "";
        // The ids are blanked first because Init checks them. It logs an error for each and still
        // runs to its end, as the Info entry shows.
        bare.Init();
        Assert.True(sc.World.Logged("ClientId empty", LogLevel.Error));
        Assert.True(sc.World.Logged("ClientSecret empty", LogLevel.Error));
        Assert.True(sc.World.Logged("SoundCloud Client Inited", LogLevel.Info));
        Assert.NotNull(SoundCloudClient.Request);
    }

    [Fact]
    public void GetKeepsLocationAndCookiesDoesNotFollowRedirectsAndAlwaysAddsTheQuestionMark()
    {
        // Three kinds of answer: a redirect with a cookie, a server error, and plain text for
        // other paths such as /empty.
        using var sc = new SoundCloudWorld(r => r.Path switch
        {
            "/redirect" => new LocalHttpResponse
            {
                Status = 302,
                Body = "moved"u8.ToArray(),
                Headers = { ["Location"] = "http://elsewhere.invalid/target", ["Set-Cookie"] = "session=abc; Path=/" },
            },
            "/fail" => LocalHttpResponse.Text("nope", 500),
            _ => LocalHttpResponse.Text("plain"),
        });
        SoundCloudRequest request = SoundCloudClient.Request;

        // The redirect's own body is returned, and its target is only kept in ResponseLocation.
        Assert.Equal("moved", request.GetRequest(sc.Server.Url("/redirect"), "a=1"));
        Assert.Equal("http://elsewhere.invalid/target", request.ResponseLocation);
        Assert.Equal("session=abc; Path=/", request.ResponseCookies);
        Assert.Single(sc.Server.Requests); // the redirect was not followed

        Assert.Equal("plain", request.GetRequest(sc.Server.Url("/empty"), ""));
        Assert.Equal("/empty?", sc.Server.Requests[^1].Target);
        Assert.Equal(SoundCloudRequest.UserAgent, sc.Server.Requests[^1].Header("User-Agent"));
        // A successful answer without a Location header clears the value left by the redirect
        // before it.
        Assert.Equal("", request.ResponseLocation);

        // Fills the location again, so the next call can show that a failed request leaves it
        // alone. The failed call itself returns an empty string, not the body "nope".
        request.GetRequest(sc.Server.Url("/redirect"), "");
        Assert.Equal("", request.GetRequest(sc.Server.Url("/fail"), ""));
        Assert.Equal("http://elsewhere.invalid/target", request.ResponseLocation); // an error keeps the earlier values
        Assert.True(sc.World.Logged("500", LogLevel.Warning));
    }

    [Fact]
    public void AHangingServerTimesOutToAnEmptyAnswer()
    {
        // The short timeout keeps the test quick, since the server never answers and both calls to
        // it wait for the limit.
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.NeverAnswer(), timeoutMs: 300);
        Assert.Equal("", SoundCloudClient.Request.GetRequest(sc.Server.Url("/slow"), ""));
        Assert.True(sc.World.Logged("timed out", LogLevel.Warning));
        Assert.Equal("", SoundCloudClient.Request.GetStreamUrl(sc.Server.Url("/slow")));
        // An empty address gives an empty result as well.
        Assert.Equal("", SoundCloudClient.Request.GetStreamUrl(""));
    }

    [Fact]
    public void ResolveAndStreamAddressAreTheRedirectLocations()
    {
        // Neither redirect target uses a host that resolves, so the calls must read the Location
        // header without following it.
        using var sc = new SoundCloudWorld(r => r.Path switch
        {
            "/resolve" => LocalHttpResponse.Redirect("http://api.invalid/tracks/42"),
            "/tracks/42/stream" => LocalHttpResponse.Redirect("https://media.invalid/42.mp3"),
            _ => LocalHttpResponse.Text("", 404),
        });
        Assert.Equal("http://api.invalid/tracks/42", sc.Client.Resolve("https://soundcloud.invalid/a b"));
        // The address is percent-encoded as one value: the colon becomes %3A, each slash %2F and
        // the space %20.
        Assert.Equal("url=https%3A%2F%2Fsoundcloud.invalid%2Fa%20b&client_id=client-1", sc.Server.Requests[^1].Query);
        Assert.Equal("https://media.invalid/42.mp3", SoundCloudClient.Request.GetStreamUrl(sc.Server.Url("/tracks/42/stream")));
        Assert.Equal("client_id=client-1", sc.Server.Requests[^1].Query);
    }

    [Fact]
    public void LoginPostsTheFormInOrderAndKeepsTheTokenOutOfTheLog()
    {
        using var sc = new SoundCloudWorld(r => r.Path == "/connect/login"
            ? new LocalHttpResponse
            {
                Status = 302,
                Body = "redirecting"u8.ToArray(),
                Headers = { ["Location"] = "quelmora://soundcloud/callback#access_token=tok-123&scope=non-expiring" },
            }
            : LocalHttpResponse.Text("", 404));

        // The service answers a good login with a redirect whose fragment holds the token. The
        // value ends at the next &, so tok-123 is kept without the scope.
        Assert.True(sc.Client.Login("me@example.org", "p&ss w"));
        Assert.Equal("tok-123", SoundCloudClient.AccessToken);
        LocalHttpRequest post = sc.Server.Requests[^1];
        Assert.Equal("POST", post.Method);
        // The state goes out twice: as it is in the query, and encoded as st%40te1 in the form
        // below.
        Assert.Equal("state=st@te1", post.Query);
        Assert.Equal(
            "client_id=client-1&redirect_uri=quelmora%3A%2F%2Fsoundcloud%2Fcallback&state=st%40te1&response_type=code_and_token&scope=non-expiring&display=popup&username=me%40example.org&password=p%26ss%20w",
            post.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", post.Header("Content-Type"));
        // The referer holds the redirect address unescaped, unlike the form, where it is encoded.
        Assert.StartsWith($"http://127.0.0.1:{sc.Server.Port}/connect?client_id=client-1&redirect_uri=quelmora://soundcloud/callback", post.Header("Referer"), StringComparison.Ordinal);
        // Both the received token and the client secret are looked for in every log entry of the
        // login.
        Assert.DoesNotContain(sc.World.LogSink.Entries, e => e.Message.Contains("tok-123", StringComparison.Ordinal) || e.Message.Contains("secret-1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Status 200 is no proof of a login, because success comes as a redirect with a token. An
    /// empty body is logged as Request Error, other text as it stands.
    /// </summary>
    [Theory]
    [InlineData(200, "", "Request Error")]
    [InlineData(200, "wrong password", "wrong password")]
    public void LoginFailuresAreWarnedAndFalse(int status, string body, string logged)
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text(body, status));
        Assert.False(sc.Client.Login("me", "pw"));
        Assert.Equal("", SoundCloudClient.AccessToken);
        Assert.True(sc.World.Logged(logged, LogLevel.Warning));
    }

    [Fact]
    public void LoginAgainstNothingIsFalseAndSilent()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text("x"));
        // Only the web host changes, to a port where nothing listens; the world's Dispose restores
        // the saved settings.
        SoundCloudClient.Settings = SoundCloudClient.Settings with { WebHost = "127.0.0.1:" + LocalHttpServer.ClosedPort() };
        // Creating the world may log entries of its own, so the check compares counts instead of
        // expecting an empty log.
        int before = sc.World.LogSink.Entries.Count;
        Assert.False(sc.Client.Login("me", "pw"));
        Assert.Equal(before, sc.World.LogSink.Entries.Count);
    }
}

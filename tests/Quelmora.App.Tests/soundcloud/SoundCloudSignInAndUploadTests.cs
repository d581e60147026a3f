/*
 * Covers the two flows around the access token: getting one through the browser with PKCE, and
 * using one to upload a file. In the sign-in tests SoundCloudOAuth listens on a loopback port
 * while the test plays the browser and TokenService plays the service. WaitAndExchange blocks
 * until the redirect has come, so it runs on another thread whenever the test must send one, and
 * returns null on success or a message. The upload tests call Send and take the recorded multipart
 * body apart, or feed it answers that are not a track.
 */
using System.Security.Cryptography;
using System.Text;
using Quelmora.TestKit.Http;
using SoundCloud;

namespace Quelmora.App.Tests.soundcloud;

[Collection(SoundCloudStatics.Name)]
public sealed class SoundCloudSignInAndUploadTests
{
    /// <summary>
    /// Turns a query or form body into a dictionary. An empty text gives no entries, a name without
    /// = gets an empty value, and a repeated name makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Query(string query) =>
        query.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "");

    /// <summary>A fake token endpoint that checks the PKCE verifier against the challenge the browser was sent.</summary>
    private static Func<LocalHttpRequest, LocalHttpResponse> TokenService(Func<string> challenge) => r =>
    {
        if (r.Path != SoundCloudOAuth.TokenPath)
        {
            return LocalHttpResponse.Text("", 404);
        }

        // The challenge comes as a function because this service has to exist before the
        // SoundCloudOAuth object that makes the challenge; it is read when the request arrives.
        Dictionary<string, string> form = Query(r.BodyText);
        // The S256 rule: the challenge is the SHA-256 hash of the ASCII verifier in URL-safe
        // Base64. Hashing the posted verifier must therefore give what the browser was sent.
        string hashed = SoundCloudOAuth.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"])));
        return hashed == challenge() && form["code"] == "code-7" && form["grant_type"] == "authorization_code"
            ? LocalHttpResponse.Json("{\"access_token\":\"tok-pkce\",\"scope\":\"*\"}")
            : LocalHttpResponse.Json("{\"error\":\"invalid_grant\"}", 400);
    };

    /// <summary>
    /// GetStringAsync throws HttpRequestException on an error status, and the refusal test relies
    /// on that.
    /// </summary>
    private static async Task<string> BrowserRedirect(string redirectUri, string query)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(redirectUri + "?" + query).ConfigureAwait(false);
    }

    [Fact]
    public async Task BrowserSignInWithPkceEndsWithTheToken()
    {
        // The order is fixed: the world sets the settings that SoundCloudOAuth reads, and the
        // challenge can be copied only afterwards. The lambda sees the later value because it
        // captures the variable.
        string challenge = "";
        using var sc = new SoundCloudWorld(TokenService(() => challenge));
        using var oauth = new SoundCloudOAuth(SoundCloudClient.Settings);
        challenge = oauth.Challenge;
        Dictionary<string, string> authorize = Query(new Uri(oauth.AuthorizeUrl).Query.TrimStart('?'));
        Assert.Equal("S256", authorize["code_challenge_method"]);
        Assert.Equal("code", authorize["response_type"]);
        Assert.StartsWith("http://127.0.0.1:", authorize["redirect_uri"], StringComparison.Ordinal);

        // WaitAndExchange blocks its thread, so on this one the redirect below could never be
        // sent.
        Task<string?> waiting = Task.Run(() => oauth.WaitAndExchange(TimeSpan.FromSeconds(10)));
        string page = await BrowserRedirect(authorize["redirect_uri"], "code=code-7&state=" + authorize["state"]);
        // Null means success; otherwise this would be the message for the user.
        Assert.Null(await waiting);
        Assert.Contains("Signed in", page, StringComparison.Ordinal);
        Assert.Equal("tok-pkce", SoundCloudClient.AccessToken);
    }

    [Fact]
    public async Task OtherConnectionsGet404AndTheListenerWaitsForItsRedirectWithItsState()
    {
        string challenge = "";
        using var sc = new SoundCloudWorld(TokenService(() => challenge));
        using var oauth = new SoundCloudOAuth(SoundCloudClient.Settings);
        challenge = oauth.Challenge;
        Task<string?> waiting = Task.Run(() => oauth.WaitAndExchange(TimeSpan.FromSeconds(30)));
        string origin = "http://127.0.0.1:" + oauth.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // A connection that says nothing (a browser's speculative one), then requests that are not the redirect.
        using (var silent = new System.Net.Sockets.TcpClient())
        {
            // This connection stays open and silent during the four requests below, so a listener
            // that waited for it to speak would leave them unanswered.
            await silent.ConnectAsync(System.Net.IPAddress.Loopback, oauth.Port);
            using var http = new HttpClient();
            // Each address misses in one way: an unrelated path, a wrong state, no state, and the
            // right state on the wrong path. None of them may end the wait.
            foreach (string other in new[] { "/favicon.ico", "/callback?code=code-7&state=forged", "/callback?code=code-7", "/elsewhere?code=code-7&state=" + oauth.State })
            {
                using HttpResponseMessage answer = await http.GetAsync(origin + other);
                Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);
            }
        }

        Assert.False(waiting.IsCompleted);
        Assert.Empty(sc.Server.Requests); // nothing was exchanged for a forged answer

        // The same listener must still accept the real redirect after all those refusals.
        string page = await BrowserRedirect(oauth.RedirectUri, "code=code-7&state=" + oauth.State);
        Assert.Null(await waiting);
        Assert.Contains("Signed in", page, StringComparison.Ordinal);
        Assert.Equal("tok-pkce", SoundCloudClient.AccessToken);
    }

    [Fact]
    public async Task ARefusalOnTheRedirectEndsTheSignInAndSilenceTimesOut()
    {
        // No hash can equal this text, so an exchange would be refused; the empty request list at
        // the end shows that none was tried.
        using var sc = new SoundCloudWorld(TokenService(() => "never"));
        using (var oauth = new SoundCloudOAuth(SoundCloudClient.Settings))
        {
            Task<string?> waiting = Task.Run(() => oauth.WaitAndExchange(TimeSpan.FromSeconds(10)));
            // The refusal page comes with an error status, which makes the browser helper throw.
            // The reason from the query ends up in the message below.
            await Assert.ThrowsAsync<HttpRequestException>(() => BrowserRedirect(oauth.RedirectUri, "error=access_denied&state=" + oauth.State));
            Assert.Equal("The service refused the sign-in: access_denied", await waiting);
        }

        using (var oauth = new SoundCloudOAuth(SoundCloudClient.Settings))
        {
            // No redirect is sent, so this can run on the test's own thread and returns after the
            // short limit.
            Assert.Equal("The sign-in timed out", oauth.WaitAndExchange(TimeSpan.FromMilliseconds(200)));
        }

        Assert.Equal("", SoundCloudClient.AccessToken);
        Assert.Empty(sc.Server.Requests);
    }

    [Fact]
    public void AnUploadArrivesIntactWithTheTokenAndReportsProgress()
    {
        string file = Path.Combine(Path.GetTempPath(), $"quelmora-upload-{Guid.NewGuid():N}.wav");
        byte[] audio = new byte[300_000];
        new Random(5).NextBytes(audio);
        File.WriteAllBytes(file, audio);
        try
        {
            using var sc = new SoundCloudWorld(r => r.Path == "/tracks"
                ? LocalHttpResponse.Json("{\"id\":77,\"permalink_url\":\"http://sc.invalid/me/take-1\"}", 201)
                : LocalHttpResponse.Text("", 404));
            // Without a token Send fails before any request goes out; the single recorded request
            // checked below belongs to the second call.
            Assert.False(SoundCloudClient.SoundCloudUploader.Send(file, "Take 1").Succeeded); // not signed in
            SoundCloudClient.AccessToken = "tok-up";
            var progress = new List<float>();
            SoundCloudClient.UploadResult result = SoundCloudClient.SoundCloudUploader.Send(file, "Take 1", progress.Add);

            Assert.True(result.Succeeded, result.Error);
            Assert.Equal("http://sc.invalid/me/take-1", result.TrackUrl);
            LocalHttpRequest post = Assert.Single(sc.Server.Requests);
            Assert.Equal("OAuth tok-up", post.Header("Authorization"));
            string contentType = post.Header("Content-Type")!;
            Assert.StartsWith("multipart/form-data", contentType, StringComparison.Ordinal);
            // The boundary may be quoted in the header but is not in the body, so the quotes are
            // removed before searching.
            string boundary = contentType.Split("boundary=")[1].Trim('"');
            (string titleValue, byte[] fileBytes) = Multipart(post.Body, boundary);
            Assert.Equal("Take 1", titleValue);
            Assert.Equal(audio, fileBytes);
            // The last report must be exactly 1, and more than two reports mean that progress also
            // came while the file was being sent.
            Assert.Equal(1f, progress[^1]);
            Assert.True(progress.Count > 2);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Uploads an empty file, signed in, to a service that answers every request with <paramref name="answer"/>.</summary>
    private static SoundCloudClient.UploadResult UploadAnsweredWith(LocalHttpResponse answer)
    {
        // GetTempFileName creates the file with zero bytes, so it can be sent as it is. The result
        // is already complete when the world is disposed and the file deleted.
        string file = Path.GetTempFileName();
        try
        {
            using var sc = new SoundCloudWorld(_ => answer);
            SoundCloudClient.AccessToken = "tok";
            return SoundCloudClient.SoundCloudUploader.Send(file, "x");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The message comes from the JSON error list, while the status is kept apart in StatusCode and
    /// is not added to the text here.
    /// </summary>
    [Fact]
    public void TheServicesRefusalComesBackAsTheError()
    {
        SoundCloudClient.UploadResult result = UploadAnsweredWith(LocalHttpResponse.Json("{\"errors\":[{\"error_message\":\"quota exceeded\"}]}", 422));
        Assert.False(result.Succeeded);
        Assert.Equal(422, result.StatusCode);
        Assert.Equal("quota exceeded", result.Error);
    }

    /// <summary>
    /// Status 200 alone does not count as an upload. Empty values are no better than missing ones,
    /// as with id 0 and an empty address, and an id inside an array is not accepted either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>Welcome to the hotel network</body></html>")]
    [InlineData("{}")]
    [InlineData("{\"id\":0,\"permalink_url\":\"\"}")]
    [InlineData("[{\"id\":77}]")]
    [InlineData("{\"status\":\"ok\"}")]
    public void AnAnswerOf200ThatIsNoTrackIsAFailure(string body)
    {
        // The content type follows the body: a leading < is sent as HTML, the rest as JSON, the
        // empty body included.
        SoundCloudClient.UploadResult result = UploadAnsweredWith(LocalHttpResponse.Text(body, 200, body.StartsWith('<') ? "text/html" : "application/json"));
        Assert.False(result.Succeeded);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("The service's answer is not a track (no id or address)", result.Error);
    }

    /// <summary>Reads the "title" text and the "asset_data" bytes out of a multipart body.</summary>
    private static (string Title, byte[] File) Multipart(byte[] body, string boundary)
    {
        // The closing delimiter starts with the same marker, so it ends the last part and no
        // special case is needed. A body with two parts has three markers, and the loop stops
        // after the third.
        byte[] marker = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<byte[]>();
        int at = IndexOf(body, marker, 0);
        while (at >= 0)
        {
            int start = at + marker.Length;
            // The search starts behind the current marker, or it would find that same one again.
            int next = IndexOf(body, marker, start);
            if (next < 0)
            {
                break;
            }

            parts.Add(body[start..next]);
            at = next;
        }

        string title = "";
        byte[] file = [];
        foreach (byte[] part in parts)
        {
            // A blank line divides headers from content. For a part of 24 bytes made of CRLF,
            // name=title, a blank line, Take 1 and CRLF, split is 12 and the content runs from 16
            // to 22.
            int split = IndexOf(part, "\r\n\r\n"u8.ToArray(), 0);
            string head = Encoding.UTF8.GetString(part, 0, split);
            byte[] content = part[(split + 4)..^2]; // drop the CRLF before the next boundary
            // Matches the name only when it is written without quotes, so a change in how the
            // uploader writes its part headers would leave title and file empty.
            if (head.Contains("name=title", StringComparison.Ordinal))
            {
                title = Encoding.UTF8.GetString(content);
            }
            else if (head.Contains("name=asset_data", StringComparison.Ordinal))
            {
                file = content;
            }
        }

        return (title, file);
    }

    /// <summary>
    /// The span's index counts from the start of the slice, so from is added back: a hit at 3 with
    /// from 10 gives 13. A miss stays -1, unshifted, because callers test for a negative value.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from) =>
        haystack.AsSpan(from).IndexOf(needle) is var i && i >= 0 ? from + i : -1;
}

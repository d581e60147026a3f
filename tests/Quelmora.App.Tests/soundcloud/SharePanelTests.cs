/*
 * Drives the share panel with simulated clicks in a test world whose SoundCloud hosts are a local
 * HTTP server, then checks panel state, controls, opened addresses, recorded requests and the log.
 * OpenPanel creates the world if there is none yet, builds the UI and clicks the panel open, while
 * Service answers its requests and looks in Overrides first. The token and the stored recordings
 * go in before OpenPanel, and Recording needs the world that SignedIn makes. Panel requests run as
 * tasks, so a test calls Settle after a click before it reads results.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.scenes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Http;
using SoundCloud;

namespace Quelmora.App.Tests.soundcloud;

/// <summary>The share panel against a fake service on 127.0.0.1, driven by clicks as a user would.</summary>
[Collection(SoundCloudStatics.Name)]
public sealed class SharePanelTests : IDisposable
{
    /// <summary>
    /// STREAM is a placeholder that Service swaps for the server's address, because the port is
    /// known only once the server runs. Track(5, ...) thus ends up pointing at /stream/5. The title
    /// goes in unescaped, so it must not contain quotes.
    /// </summary>
    private static string Track(int id, string title) =>
        $"{{\"kind\":\"track\",\"id\":{id},\"duration\":1000,\"streamable\":true,\"downloadable\":false,\"genre\":\"House\",\"title\":\"{title}\",\"waveform_url\":\"w\",\"stream_url\":\"STREAM/{id}\",\"download_url\":null,\"monetization_model\":\"x\"}}";

    /// <summary>
    /// Keep track_count above zero: the user parser ignores the tracks answer when the count is 0,
    /// and the track buttons would then be missing.
    /// </summary>
    private const string MeJson =
        "{\"username\":\"Ada\",\"uri\":\"http://api.invalid/users/9\",\"avatar_url\":\"http://img.invalid/ada.jpg\",\"country\":\"NL\",\"description\":\"d\",\"city\":\"Delft\",\"followers_count\":12,\"followings_count\":3,\"track_count\":2,\"playlist_count\":1,\"x\":0}";

    /// <summary>
    /// Read from the test output directory, so the fixture has to be copied there by the build.
    /// xUnit makes a new instance for each test, which reads it again.
    /// </summary>
    private readonly byte[] mp3 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "soundcloud", "Fixtures", "tone440-mono.mp3"));
    /// <summary>
    /// Paths written by Recording; Dispose deletes them.
    /// </summary>
    private readonly List<string> temporary = [];
    /// <summary>
    /// Null until SignedIn or OpenPanel runs. Both use ??=, so the first one creates the world and
    /// the other keeps it.
    /// </summary>
    private SoundCloudWorld? sc;
    private UIRoot? root;

    /// <summary>Replaces an answer of the fake service by path ("POST /tracks" for the upload).</summary>
    private Dictionary<string, Func<LocalHttpRequest, LocalHttpResponse>> Overrides { get; } = [];

    /// <summary>
    /// Throws if used before SignedIn or OpenPanel has created the world. World.World is the engine
    /// side, World.Server the fake service.
    /// </summary>
    private SoundCloudWorld World => sc!;

    /// <summary>
    /// xUnit calls this after each test, failed ones too. The server and world go first, then the
    /// recordings, and File.Delete accepts a file that is already gone.
    /// </summary>
    public void Dispose()
    {
        sc?.Dispose();
        foreach (string file in temporary)
        {
            File.Delete(file);
        }
    }

    private LocalHttpResponse Service(LocalHttpRequest r)
    {
        // Only the upload carries its method in the key. A GET of /tracks keeps the plain path,
        // matches no case below and gets 404.
        string key = r.Method == "POST" && r.Path == "/tracks" ? "POST /tracks" : r.Path;
        // Looked up on each request, so an override replaces the default answer whether it was
        // added before or after the world was created.
        if (Overrides.TryGetValue(key, out Func<LocalHttpRequest, LocalHttpResponse>? answer))
        {
            return answer(r);
        }

        // The field is already set here, because requests arrive only after the world's
        // constructor has returned. The links must carry the port this server was given.
        string stream = "http://127.0.0.1:" + sc!.Server.Port + "/stream";
        // The token is granted only for code-7, the code SignInThroughBrowser sends by default;
        // another code gets 400. The stream address answers with a redirect, so audio takes two
        // requests: /stream/5, then /media/5.mp3.
        return key switch
        {
            SoundCloudOAuth.TokenPath => r.BodyText.Contains("code=code-7", StringComparison.Ordinal)
                ? LocalHttpResponse.Json("{\"access_token\":\"tok-secret-1\"}")
                : LocalHttpResponse.Json("{\"error\":\"invalid_grant\"}", 400),
            "/me" => LocalHttpResponse.Json(MeJson),
            "/me/tracks" => LocalHttpResponse.Json(("[" + Track(5, "Night drive") + "," + Track(6, "Dawn") + "]").Replace("STREAM", stream, StringComparison.Ordinal)),
            "/me/playlists" => LocalHttpResponse.Json("[{\"duration\":1,\"permalink_url\":\"http://sc.invalid/sets/road-trip\",\"tracks\":[" + Track(7, "Away") + "]},\"embeddable_by\":\"all\"}]"),
            "/stream/5" => LocalHttpResponse.Redirect("http://127.0.0.1:" + sc.Server.Port + "/media/5.mp3"),
            "/media/5.mp3" => new LocalHttpResponse { Body = mp3, Headers = { ["Content-Type"] = "audio/mpeg" } },
            "POST /tracks" => LocalHttpResponse.Json("{\"id\":77,\"permalink_url\":\"http://sc.invalid/ada/take-3\"}", 201),
            _ => LocalHttpResponse.Text("", 404),
        };
    }

    /// <summary>Starts the world and the fake service, builds the panel (after <paramref name="before"/>) and opens it with its button.</summary>
    private SharePanel OpenPanel(Action<Transform>? before = null, bool configured = true)
    {
        sc ??= new SoundCloudWorld(Service);
        if (!configured)
        {
            // Blank settings make the panel unconfigured. The world saved the earlier settings
            // when it was constructed, so its Dispose still restores those.
            SoundCloudClient.Settings = new SoundCloudSettings();
        }

        root = UIRoot.Create();
        // Runs ahead of Build so that objects such as the loop player already exist when the panel
        // is made.
        before?.Invoke(root.Transform);
        var panel = SharePanel.Build(root.Transform);
        panel.SignInTimeout = TimeSpan.FromSeconds(10);
        World.World.Step();
        Click(panel.Controls.ShareButton!);
        Assert.True(panel.IsOpen);
        return panel;
    }

    /// <summary>
    /// Clicks the centre of the widget. Corners 0 and 2 are opposite, so their mean is the middle:
    /// (10,10) and (30,20) give (20,15). The layout is updated first, since stale corners would put
    /// the click elsewhere.
    /// </summary>
    private void Click(Component c)
    {
        root!.UpdateLayout();
        Vector2[] corners = c.GameObject.GetComponent<UIWidget>()!.WorldCorners;
        World.World.Click(root.UIToScreen((corners[0] + corners[2]) / 2));
    }

    /// <summary>
    /// Call this after the click, because LastRequest is read at that moment. The step follows the
    /// await so that the panel can show the finished result.
    /// </summary>
    private async Task Settle(SharePanel panel)
    {
        await panel.LastRequest;
        World.World.Step();
    }

    /// <summary>Clicks "Sign in", then plays the browser: the service redirects to the loopback address with a code.</summary>
    private async Task SignInThroughBrowser(SharePanel panel, Func<string, string>? redirectQuery = null)
    {
        // The click returns with the panel already in SigningIn and the address opened; the
        // redirect below is what lets the sign-in go on.
        Click(panel.Controls.SignInButton!);
        Assert.Equal(ShareState.SigningIn, panel.State);
        string authorize = Assert.Single(World.World.OpenedUrls);
        // Splitting at the first = only keeps any later = inside the value. A repeated parameter
        // would make ToDictionary throw.
        var query = new Uri(authorize).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        using var browser = new HttpClient();
        // The state from the authorize address has to come back unchanged, or the listener would
        // not take the request as its redirect. A test can supply its own query, for example an
        // error in place of the code. The page's status is not checked, because a refusal may
        // answer with an error status.
        string answer = redirectQuery?.Invoke(query["state"]) ?? "code=code-7&state=" + query["state"];
        using HttpResponseMessage page = await browser.GetAsync(query["redirect_uri"] + "?" + answer);
        await Settle(panel);
    }

    /// <summary>
    /// The token is set after the world exists, because the world's constructor clears it. Opening
    /// the panel then loads the account without the browser step.
    /// </summary>
    private void SignedIn()
    {
        sc ??= new SoundCloudWorld(Service);
        SoundCloudClient.AccessToken = "tok-secret-1";
    }

    /// <summary>
    /// Besides the hidden sign-in button, this checks that opening the panel neither opens a
    /// browser nor sends a request.
    /// </summary>
    [Fact]
    public void WithoutAnApiHostOrClientIdThePanelSaysItIsNotConfigured()
    {
        SharePanel panel = OpenPanel(configured: false);

        Assert.Equal(ShareState.NotConfigured, panel.State);
        Assert.True(panel.Controls.NotConfigured!.ActiveInHierarchy);
        Assert.False(panel.Controls.SignInButton!.GameObject.ActiveInHierarchy);
        Assert.Empty(World.World.OpenedUrls);
        Assert.Empty(World.Server.Requests);
    }

    [Fact]
    public async Task SigningInThroughTheBrowserShowsTheUserTracksAndPlaylistsAndNeverLogsTheToken()
    {
        SharePanel panel = OpenPanel();
        Assert.Equal(ShareState.SignedOut, panel.State);

        await SignInThroughBrowser(panel);

        Assert.Equal(ShareState.SignedIn, panel.State);
        Assert.True(panel.Controls.Account!.ActiveInHierarchy);
        Assert.Equal("Ada", panel.Controls.UserName!.Text);
        Assert.Contains("http://img.invalid/ada.jpg", panel.Controls.Avatar!.Text, StringComparison.Ordinal);
        Assert.Equal(["Night drive", "Dawn"], panel.Controls.TrackButtons.Select(b => b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!.Text));
        // The title is the last part of the playlist's address with its hyphen turned into a
        // space, and the count comes from the one track in the fake answer.
        Assert.Contains("road trip · 1 tracks", panel.Controls.Playlists!.Text, StringComparison.Ordinal);
        // The order matters: the token exchange comes first because the three account requests
        // carry its token, as the query check below shows for /me.
        Assert.Equal(["/oauth2/token", "/me", "/me/tracks", "/me/playlists"], World.Server.Requests.Select(r => r.Path));
        Assert.Contains("oauth_token=tok-secret-1", World.Server.Requests[1].Query, StringComparison.Ordinal);
        Assert.DoesNotContain(World.World.LogSink.Entries, e => e.Message.Contains("tok-secret-1", StringComparison.Ordinal) || e.Message.Contains("secret-1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first column is a label that the test compares as text, so a renamed label must change
    /// in both places. The second is a part of the expected status.
    /// </summary>
    public static TheoryData<string, string> SignInFailures() => new()
    {
        { "token refused", "The service did not accept the sign-in (HTTP 500)" },
        { "account unreadable", "SoundCloud did not return your account" },
        { "refused in the browser", "The service refused the sign-in: access_denied" },
    };

    [Theory]
    [MemberData(nameof(SignInFailures))]
    public async Task AFailingSignInIsShownAsAnErrorAndLeavesTheUserSignedOut(string failure, string shown)
    {
        if (failure == "token refused")
        {
            Overrides[SoundCloudOAuth.TokenPath] = _ => LocalHttpResponse.Json("{\"error\":\"boom\"}", 500);
        }
        else if (failure == "account unreadable")
        {
            // Here the token exchange succeeds and only the account request after it fails.
            Overrides["/me"] = _ => LocalHttpResponse.Text("", 500);
        }

        SharePanel panel = OpenPanel();
        // Null selects the usual code answer; only the browser refusal sends an error, with the
        // right state so that the listener accepts it.
        await SignInThroughBrowser(panel, failure == "refused in the browser" ? state => "error=access_denied&state=" + state : null);

        Assert.Equal(ShareState.SignedOut, panel.State);
        Assert.True(panel.StatusIsError);
        Assert.Contains(shown, panel.Status, StringComparison.Ordinal);
        Assert.True(panel.Controls.SignInButton!.GameObject.ActiveInHierarchy);
        // In the unreadable account case a token had already been received, so this shows that it
        // is dropped again.
        Assert.Equal("", SoundCloudClient.AccessToken);
    }

    [Fact]
    public async Task CancellingTheBrowserWaitClosesTheListener()
    {
        SharePanel panel = OpenPanel();
        Click(panel.Controls.SignInButton!);
        // Cutting at the next & works because the value is still percent-encoded, which hides any
        // & of its own; unescaping comes last.
        Uri redirect = new(Uri.UnescapeDataString(new Uri(World.World.OpenedUrls[0]).Query.Split("redirect_uri=")[1].Split('&')[0]));
        Click(panel.Controls.CancelButton!);
        await Settle(panel);

        Assert.Equal(ShareState.SignedOut, panel.State);
        Assert.Equal("Sign-in cancelled", panel.Status);
        Assert.False(panel.StatusIsError);
        using var browser = new HttpClient();
        // GetAsync throws only when no response arrives. A listener that was still open and
        // answered 404 would return normally and fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => browser.GetAsync(redirect));
    }

    [Fact]
    public async Task TheChosenRecordingUploadsWithProgressAndTheNewTracksAddress()
    {
        // Holds the service's answer back, so the test can look at the panel when the bytes are
        // sent but no answer has come.
        using var answer = new SemaphoreSlim(0);
        // Asynchronous continuations keep the test from resuming inside TrySetResult on the
        // server's handler, before that handler reaches its wait.
        var arrived = new TaskCompletionSource<LocalHttpRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        Overrides["POST /tracks"] = r =>
        {
            arrived.TrySetResult(r);
            // The limit lets the handler finish even if an assertion fails before Release.
            answer.Wait(TimeSpan.FromSeconds(10));
            return LocalHttpResponse.Json("{\"id\":77,\"permalink_url\":\"http://sc.invalid/ada/take-3\"}", 201);
        };
        SignedIn();
        byte[] audio = new byte[400_000];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(audio);
        string take3 = Recording(3, "Take 3", audio);
        Recording(8, "Take 8", [1, 2, 3]);
        // Number 5 gets a name but no path. It is still listed below, where the numbers run from
        // high to low: 8, 5, 3.
        World.World.Engine.Prefs.SetString(RecordingsIndex.NameKey + "5", "Gone");

        SharePanel panel = OpenPanel();
        await Settle(panel);
        Assert.Equal(ShareState.SignedIn, panel.State);
        Assert.Equal([8, 5, 3], panel.Recordings.Select(r => r.Number));
        // Number 3 is last in the list, so the upload check below would notice a panel that
        // ignored the choice.
        Assert.True(panel.Choose(3));
        Assert.Equal(take3, panel.Chosen!.Path);

        Click(panel.Controls.UploadButton!);
        LocalHttpRequest post = await arrived.Task;
        // The world must be stepped for the bar to move, so this steps it until progress reaches
        // 1, within the limit given.
        Assert.True(World.World.StepUntil(() => panel.UploadProgress >= 1f, 60), "the bar follows the sent bytes");
        Assert.Equal("", panel.Controls.UploadResult!.Text); // the service has not answered yet
        // Must come before Settle, which would otherwise await a request whose answer is still
        // held.
        answer.Release();
        await Settle(panel);

        Assert.Equal("http://sc.invalid/ada/take-3", panel.UploadedTrackUrl);
        Assert.Equal("http://sc.invalid/ada/take-3", panel.Controls.UploadResult.Text);
        Assert.False(panel.StatusIsError);
        Assert.Equal("OAuth tok-secret-1", post.Header("Authorization"));
        Assert.Contains("Take 3", post.BodyText, StringComparison.Ordinal);
        // The multipart body wraps the audio in headers and boundaries, so the test looks for it
        // as one unbroken run inside the body.
        Assert.True(post.Body.AsSpan().IndexOf(audio) >= 0, "the recording's bytes arrive intact");

        Click(panel.Controls.OpenTrackButton!);
        Assert.Equal(["http://sc.invalid/ada/take-3"], World.World.OpenedUrls);
    }

    /// <summary>
    /// The first case takes the message out of the JSON error list and adds the status; the second
    /// has no such list and falls back to the status alone.
    /// </summary>
    [Theory]
    [InlineData(422, "{\"errors\":[{\"error_message\":\"quota exceeded\"}]}", "quota exceeded (HTTP 422)")]
    [InlineData(500, "oops", "HTTP 500")]
    public async Task ARefusedUploadShowsTheServicesError(int status, string body, string shown)
    {
        Overrides["POST /tracks"] = _ => LocalHttpResponse.Text(body, status);
        SignedIn();
        Recording(1, "Take 1", [1, 2, 3, 4]);
        SharePanel panel = OpenPanel();
        await Settle(panel);

        Click(panel.Controls.UploadButton!);
        await Settle(panel);

        Assert.True(panel.StatusIsError);
        Assert.Equal("The upload failed", panel.Status);
        Assert.StartsWith(shown, panel.Controls.UploadResult!.Text, StringComparison.Ordinal);
        Assert.Equal("", panel.UploadedTrackUrl);
        // ActiveSelf tests the button's own flag, so a hidden parent could not make this pass.
        Assert.False(panel.Controls.OpenTrackButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task ATrackOfTheUsersStreamsOntoTheLoopPlayer()
    {
        SignedIn();
        play_loop? player = null;
        SharePanel panel = OpenPanel(r =>
        {
            AudioSystem.For(Engine.Current);
            player = LibraryPanels.Build(r, new GameObject("Camera").Transform).Play;
        });
        // The first Settle ends the account loading that fills TrackButtons; the second, after the
        // click, ends the stream request.
        await Settle(panel);

        Click(panel.Controls.TrackButtons[0]);
        await Settle(panel);

        Assert.False(panel.StatusIsError, panel.Status);
        AudioSource source = player!.GetComponent<AudioSource>()!;
        Assert.Same(source, panel.StreamTarget);
        Assert.Equal("Night drive", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.False(player.clic); // the player shows pause
        // Shows that the redirect from /stream/5 was followed to the audio itself.
        Assert.Contains(World.Server.Requests, r => r.Path == "/media/5.mp3");
    }

    /// <summary>
    /// Stores a recording as the index expects it: a name and a path under keys that end in the
    /// number. It needs the world for its preferences, and the random file name keeps recordings
    /// apart.
    /// </summary>
    private string Recording(int number, string name, byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"quelmora-share-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        temporary.Add(path);
        Preferences prefs = World.World.Engine.Prefs;
        prefs.SetString(RecordingsIndex.NameKey + number, name);
        prefs.SetString(RecordingsIndex.PathKey + number, path);
        return path;
    }
}

using System.Collections;
using Quelmora.Platform.Core;

namespace SoundCloud;

/// <summary>
/// The SoundCloud client on its scene object: starts the shared request object, resolves public addresses, signs in,
/// and reads values out of the service's answers with two text searches. Every request blocks the calling thread
/// for at most the request time-out; run them on a worker when the window must stay responsive.
/// </summary>
public partial class SoundCloudClient : Behaviour
{
    /// <summary>The app's client id at the service.</summary>
    public string ClientId = "";

    /// <summary>The app's client secret; handed to the request object. Never logged.</summary>
    public string ClientSecret = "";

    /// <summary>The user, track and playlist the diagnostic routines fetch.</summary>
    public int TestUserId;
    public int TestTrackId;
    public int TestPlaylistId;

    public static SoundCloudRequest Request = new("", "");

    /// <summary>The signed-in user's token; memory only, never stored or logged.</summary>
    public static string AccessToken = "";

    /// <summary>Endpoints and identity; loaded from the packed settings and the environment at start.</summary>
    public static SoundCloudSettings Settings { get; set; } = new();

    /// <summary>The last client that started; the static operations use its client id.</summary>
    public static SoundCloudClient? Current { get; private set; }

    private static Logger Logger => Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog;

    public override void Awake()
    {
        var loaded = SoundCloudSettings.Load(Engine.Application.StreamingAssetsPath, Log);
        if (loaded.ApiHost.Length > 0 || loaded.ClientId.Length > 0)
        {
            Settings = loaded;
        }

        if (string.IsNullOrEmpty(ClientId))
        {
            ClientId = Settings.ClientId;
        }

        if (string.IsNullOrEmpty(ClientSecret))
        {
            ClientSecret = Settings.ClientSecret;
        }
    }

    public override void Start() => Init();

    /// <summary>The start step: checks the identity, creates the shared request object.</summary>
    public void Init()
    {
        if (string.IsNullOrEmpty(ClientId))
        {
            Logger.Error("ClientId empty");
        }

        if (string.IsNullOrEmpty(ClientSecret))
        {
            Logger.Error("ClientSecret empty");
        }

        SoundCloudRequest.Timeout = TimeSpan.FromMilliseconds(Settings.TimeoutMs);
        Request = new SoundCloudRequest(ClientId, ClientSecret);
        Current = this;
        Logger.Info("SoundCloud Client Inited");
    }

    /// <summary>The API resource address behind a public page address ("" when the request failed before any answer).</summary>
    public string Resolve(string url)
    {
        Request.GetRequest(Settings.ApiPlain("/resolve"), "url=" + Uri.EscapeDataString(url ?? "") + "&client_id=" + ClientId);
        return Request.ResponseLocation;
    }

    /// <summary>Signs in with the web sign-in form; true when a token was obtained.</summary>
    public bool Login(string login, string password)
    {
        string state = Settings.OAuthState;
        string redirect = Settings.RedirectUri;
        string form = string.Join("&",
            Field("client_id", ClientId),
            Field("redirect_uri", redirect),
            Field("state", state),
            Field("response_type", "code_and_token"),
            Field("scope", "non-expiring"),
            Field("display", "popup"),
            Field("username", login ?? ""),
            Field("password", password ?? ""));
        Request.Referer = Settings.Web("/connect") + "?client_id=" + SoundCloudRequest.clientId + "&redirect_uri=" + redirect + "&state=" + state
            + "&response_type=token&scope=non-expiring&display=popup";

        string answer;
        try
        {
            answer = Request.PostRequest(Settings.Web("/connect/login") + "?state=" + state, form, "");
        }
        catch (Exception ex) when (SoundCloudRequest.IsTransportError(ex))
        {
            return false;
        }

        if (string.IsNullOrEmpty(answer))
        {
            Logger.Warning("Request Error");
            return false;
        }

        if (Request.ResponseLocation.Contains("access_token", StringComparison.Ordinal))
        {
            AccessToken = Substring(Request.ResponseLocation, "access_token=", "&");
            return true;
        }

        Logger.Warning(answer);
        return false;
    }

    /// <summary>
    /// The text between the first <paramref name="left"/> at or after <paramref name="startIndex"/> and the first
    /// <paramref name="right"/> after it; "" when either is missing.
    /// </summary>
    public static string Substring(string str, string left, string right, int startIndex = 0, StringComparison comparsion = StringComparison.Ordinal)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(left) || string.IsNullOrEmpty(right) || startIndex < 0 || startIndex > str.Length)
        {
            return "";
        }

        int l = str.IndexOf(left, startIndex, comparsion);
        if (l < 0)
        {
            return "";
        }

        int from = l + left.Length;
        int r = str.IndexOf(right, from, comparsion);
        return r < 0 ? "" : str[from..r];
    }

    /// <summary>Every left…right value in order, each search going on after the last right delimiter.</summary>
    public static string[] Substrings(string str, string left, string right, int startIndex = 0, StringComparison comparsion = StringComparison.Ordinal)
    {
        var values = new List<string>();
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(left) || string.IsNullOrEmpty(right) || startIndex < 0)
        {
            return [];
        }

        int at = startIndex;
        while (at <= str.Length)
        {
            int l = str.IndexOf(left, at, comparsion);
            if (l < 0)
            {
                break;
            }

            int from = l + left.Length;
            int r = str.IndexOf(right, from, comparsion);
            if (r < 0)
            {
                break;
            }

            values.Add(str[from..r]);
            at = r + right.Length;
        }

        return [.. values];
    }

    /// <summary>Signs in with the test account (empty password) and logs the result.</summary>
    public IEnumerator TestAuth()
    {
        yield return null;
        Logger.Info("Auth: " + Login(Settings.TestUser, ""));
    }

    public IEnumerator TestUser()
    {
        yield return null;
        var user = SoundCloudUser.GetUser(TestUserId);
        Logger.Info($"User: {user.FullName}; Country: {user.Country}; City: {user.City}; Description: {user.Description}; Avatar: {user.AvatarUrl}; Profile: {user.ProfileUrl}; Followers: {user.FollowersCount}; Followings: {user.FollowingsCount}; Tracks: {user.Tracks.Length}; Playlists: {user.Playlists.Length}");
    }

    public IEnumerator TestTrack()
    {
        yield return null;
        LogTrack(SoundCloudTrack.GetTrack(TestTrackId));
    }

    public IEnumerator TestPlaylist()
    {
        yield return null;
        var playlist = SoundCloudPlaylist.GetPlaylist(TestPlaylistId);
        Logger.Info($"Playlist: {playlist.Title}; Tracks: {playlist.Length}");
        foreach (SoundCloudTrack track in playlist.Tracks)
        {
            LogTrack(track);
        }
    }

    private static void LogTrack(SoundCloudTrack t) =>
        Logger.Info($"Track: {t.Id}; Name: {t.Name}; Genre: {t.Genre}; Length: {t.Length}; Streamable: {t.IsStreamable}; Downloadable: {t.IsDownloadable}; Download: {t.GetDownloadUrl}; Waveform: {t.GetWaveformUrl}");

    private static string Field(string name, string value) => name + "=" + Uri.EscapeDataString(value ?? "");

    internal static string ClientIdForRequests => Current?.ClientId ?? SoundCloudRequest.clientId;
}

using System.Globalization;
using System.Text.Json;
using Quelmora.Platform.Core;

namespace SoundCloud;

/// <summary>
/// Where the client talks to and as whom: read from "soundcloud.json" in the packed assets, then from environment
/// variables (QUELMORA_SOUNDCLOUD_API_HOST, _WEB_HOST, _REDIRECT_URI, _STATE, _CLIENT_ID, _CLIENT_SECRET, _TEST_USER,
/// _TIMEOUT_MS), which win. The secret is never logged.
/// </summary>
public sealed record SoundCloudSettings
{
    public const string FileName = "soundcloud.json";

    /// <summary>API host name, optionally with a port ("api.example.com", "127.0.0.1:5000").</summary>
    public string ApiHost { get; init; } = "";

    /// <summary>Sign-in web host name, optionally with a port.</summary>
    public string WebHost { get; init; } = "";

    public string RedirectUri { get; init; } = "";

    public string OAuthState { get; init; } = "";

    public string ClientId { get; init; } = "";

    public string ClientSecret { get; init; } = "";

    /// <summary>The account the diagnostic routines sign in with.</summary>
    public string TestUser { get; init; } = "";

    /// <summary>Per-request time-out in milliseconds (at most 10000).</summary>
    public int TimeoutMs { get; init; } = 10000;

    /// <summary>Scheme for requests that carry only the client id; tests may use plain HTTP everywhere.</summary>
    public string PlainScheme { get; init; } = "http";

    /// <summary>Scheme for requests that carry the user's token and for sign-in pages.</summary>
    public string SecureScheme { get; init; } = "https";

    public bool IsConfigured => ApiHost.Length > 0 && ClientId.Length > 0;

    public string ApiPlain(string path) => $"{PlainScheme}://{ApiHost}{path}";

    public string ApiSecure(string path) => $"{SecureScheme}://{ApiHost}{path}";

    public string Web(string path) => $"{SecureScheme}://{WebHost}{path}";

    public static SoundCloudSettings Load(string streamingAssetsPath, Logger log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new SoundCloudSettings();
        string file = Path.Combine(streamingAssetsPath, FileName);
        if (File.Exists(file))
        {
            try
            {
                settings = JsonSerializer.Deserialize<SoundCloudSettings>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? settings;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log.Error($"SoundCloud settings '{file}' cannot be read: {ex.Message}");
            }
        }

        string? Env(string name) => environment("QUELMORA_SOUNDCLOUD_" + name) is { Length: > 0 } v ? v : null;
        int timeout = int.TryParse(Env("TIMEOUT_MS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : settings.TimeoutMs;
        return settings with
        {
            ApiHost = Env("API_HOST") ?? settings.ApiHost,
            WebHost = Env("WEB_HOST") ?? settings.WebHost,
            RedirectUri = Env("REDIRECT_URI") ?? settings.RedirectUri,
            OAuthState = Env("STATE") ?? settings.OAuthState,
            ClientId = Env("CLIENT_ID") ?? settings.ClientId,
            ClientSecret = Env("CLIENT_SECRET") ?? settings.ClientSecret,
            TestUser = Env("TEST_USER") ?? settings.TestUser,
            TimeoutMs = Math.Clamp(timeout, 1, 10000),
        };
    }

    /// <summary>Never prints the secret.</summary>
    public override string ToString() =>
        $"SoundCloudSettings {{ ApiHost = {ApiHost}, WebHost = {WebHost}, RedirectUri = {RedirectUri}, ClientId = {ClientId}, ClientSecret = {(ClientSecret.Length > 0 ? "(set)" : "(empty)")} }}";
}

using System.Net;
using System.Text;
using Quelmora.Platform.Core;

namespace SoundCloud;

/// <summary>
/// Blocking HTTP GET and POST with the client's fixed settings: its own user agent, a time-out, redirects never
/// followed (a redirect answer comes back as it is, and its "Location" is kept), the platform's certificate
/// validation. Keeps the last answer's "Location" and "Set-Cookie" values, so one request at a time.
/// </summary>
public sealed class SoundCloudRequest
{
    public const string UserAgent = "Mozilla/5.0 Firefox/1.0.7";

    private static readonly HttpClient Http = CreateClient();

    public SoundCloudRequest(string clientId, string clientSecret)
    {
        ResponseCookies = "";
        ResponseLocation = "";
        SoundCloudRequest.clientId = clientId ?? "";
        SoundCloudRequest.clientSecret = clientSecret ?? "";
    }

    public static string clientId = "";

    public static string clientSecret = "";

    /// <summary>Per-request time-out; 10 seconds unless the settings say less.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromMilliseconds(10000);

    /// <summary>The "Referer" header the next POST sends.</summary>
    public string Referer { get; set; } = "";

    public string ResponseCookies { get; private set; }

    public string ResponseLocation { get; private set; }

    private static Logger Log => Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog;

    /// <summary>GET of url + "?" + urlParams; the body, or "" on a transport or HTTP error (logged as a warning).</summary>
    public string GetRequest(string url, string urlParams)
    {
        try
        {
            using HttpResponseMessage answer = Send(HttpMethod.Get, url + "?" + urlParams, null, null);
            EnsureNotError(answer);
            ResponseCookies = Header(answer, "Set-Cookie");
            ResponseLocation = answer.Headers.Location?.OriginalString ?? "";
            return ReadText(answer);
        }
        catch (Exception ex) when (IsTransportError(ex))
        {
            Log.Warning(Describe(ex));
            return "";
        }
    }

    /// <summary>POST of a form body with the given cookies; the body of the answer. Errors are raised to the caller.</summary>
    public string PostRequest(string url, string postData, string cookies)
    {
        byte[] body = Encoding.UTF8.GetBytes(postData ?? "");
        using HttpResponseMessage answer = Send(HttpMethod.Post, url, body, cookies ?? "");
        ResponseLocation = answer.Headers.Location?.OriginalString ?? "";
        EnsureNotError(answer);
        return ReadText(answer);
    }

    /// <summary>Where a track's stream really lives: the "Location" of the answer, or "".</summary>
    public string GetStreamUrl(string streamUrl)
    {
        if (string.IsNullOrEmpty(streamUrl))
        {
            return "";
        }

        try
        {
            using HttpResponseMessage answer = Send(HttpMethod.Get, streamUrl + "?client_id=" + clientId, null, null);
            EnsureNotError(answer);
            return answer.Headers.Location?.OriginalString ?? "";
        }
        catch (Exception ex) when (IsTransportError(ex))
        {
            Log.Warning(Describe(ex));
            return "";
        }
    }

    public void Print() => Log.Info("SoundCloud client id: " + clientId);

    internal static bool IsTransportError(Exception ex) =>
        ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or UriFormatException or InvalidOperationException;

    internal static string Describe(Exception ex) => ex switch
    {
        TaskCanceledException or OperationCanceledException => "The operation has timed out.",
        _ => ex.Message,
    };

    private HttpResponseMessage Send(HttpMethod method, string url, byte[]? body, string? cookies)
    {
        var message = new HttpRequestMessage(method, new Uri(url, UriKind.Absolute));
        message.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            message.Content.Headers.ContentLength = body.Length;
            message.Headers.TryAddWithoutValidation("Referer", Referer);
            message.Headers.TryAddWithoutValidation("Cookie", cookies ?? "");
        }

        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            HttpResponseMessage answer = Http.Send(message, HttpCompletionOption.ResponseContentRead, limit.Token);
            return answer;
        }
        finally
        {
            message.Dispose();
        }
    }

    private static void EnsureNotError(HttpResponseMessage answer)
    {
        int code = (int)answer.StatusCode;
        if (code >= 400)
        {
            throw new HttpRequestException($"The remote server returned an error: ({code}) {answer.ReasonPhrase}.", null, answer.StatusCode);
        }
    }

    private static string ReadText(HttpResponseMessage answer)
    {
        using Stream stream = answer.Content.ReadAsStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    private static string Header(HttpResponseMessage answer, string name) =>
        answer.Headers.TryGetValues(name, out IEnumerable<string>? values) ? string.Join(",", values) : "";

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false, // the client carries its own cookies, as the sign-in form expects
            AutomaticDecompression = DecompressionMethods.None,
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}

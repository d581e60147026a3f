using System.Net;
using System.Text;

namespace Quelmora.Platform.Net;

/// <summary>The answer of a <see cref="SyncHttpClient"/> call. <see cref="Error"/> is set only when no usable answer arrived.</summary>
public sealed class SyncHttpResponse
{
    internal SyncHttpResponse(int statusCode, string? error, byte[] bytes, IReadOnlyDictionary<string, string> headers)
    {
        StatusCode = statusCode;
        Error = error;
        Bytes = bytes;
        Headers = headers;
    }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    public string? Error { get; }

    public bool IsSuccessStatus => Error is null && StatusCode is >= 200 and < 300;

    /// <summary>True for 3xx answers, which are returned as they are (redirects are never followed).</summary>
    public bool IsRedirect => Error is null && StatusCode is >= 300 and < 400;

    public byte[] Bytes { get; }

    public string Text => Bytes.Length == 0 ? "" : new UTF8Encoding(false).GetString(Bytes);

    public IReadOnlyDictionary<string, string> Headers { get; }

    public string? Location => Headers.TryGetValue("Location", out string? v) ? v : null;
}

/// <summary>
/// A blocking HTTP client for the few calls that must finish before the caller goes on: its own user agent, default
/// headers, a cookie jar kept across calls, no automatic redirects (a 3xx is returned to the caller), the system's
/// certificate validation, and a time-out of at most <see cref="MaxTimeout"/>. Any thread; one call at a time per client
/// is not required. A refused connection fails at once.
/// </summary>
public sealed class SyncHttpClient : IDisposable
{
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient client;

    public SyncHttpClient(string userAgent, TimeSpan? timeout = null, long maxResponseBytes = WebRequest.DefaultMaxResponseBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userAgent);
        TimeSpan t = timeout ?? MaxTimeout;
        Timeout = t <= TimeSpan.Zero || t > MaxTimeout ? MaxTimeout : t;
        MaxResponseBytes = maxResponseBytes;
        UserAgent = userAgent;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = true,
            CookieContainer = Cookies,
            ConnectTimeout = Timeout,
            AutomaticDecompression = DecompressionMethods.All,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        if (!client.DefaultRequestHeaders.UserAgent.TryParseAdd(userAgent))
        {
            client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", userAgent);
        }
    }

    public string UserAgent { get; }

    /// <summary>The limit of each whole call, at most ten seconds.</summary>
    public TimeSpan Timeout { get; }

    public long MaxResponseBytes { get; }

    /// <summary>Cookies received are stored here and sent back to the same site.</summary>
    public CookieContainer Cookies { get; } = new();

    /// <summary>Headers sent with every call (a per-call header of the same name wins).</summary>
    public Dictionary<string, string> DefaultHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public SyncHttpResponse Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Send("GET", url, null, null, headers);

    public SyncHttpResponse Post(string url, byte[] body, string? contentType, IReadOnlyDictionary<string, string>? headers = null) =>
        Send("POST", url, body, contentType, headers);

    public SyncHttpResponse Post(string url, string body, string contentType = "application/x-www-form-urlencoded", IReadOnlyDictionary<string, string>? headers = null) =>
        Send("POST", url, Encoding.UTF8.GetBytes(body), contentType, headers);

    /// <summary>Blocks until the answer (or a failure) and returns it; never throws for network or HTTP failures.</summary>
    public SyncHttpResponse Send(string method, string url, byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Failed($"Cannot resolve destination host: malformed address '{url}'");
        }

        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            string? type = contentType;
            foreach ((string name, string value) in Merge(headers))
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    type = value;
                }
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    return Failed($"header '{name}' cannot be sent");
                }
            }

            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                if (!string.IsNullOrEmpty(type))
                {
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
            }

            using HttpResponseMessage response = client.Send(message, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            Dictionary<string, string> responseHeaders = WebRequest.CollectHeaders(response);
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
            {
                return new SyncHttpResponse((int)response.StatusCode, $"Response body exceeds the limit of {MaxResponseBytes} bytes", [], responseHeaders);
            }

            // A plain Read does not watch the token; closing the answer on the limit ends a stalled body.
            using CancellationTokenRegistration closeOnLimit = limit.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            using Stream stream = response.Content.ReadAsStream(limit.Token);
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > MaxResponseBytes)
                {
                    return new SyncHttpResponse((int)response.StatusCode, $"Response body exceeds the limit of {MaxResponseBytes} bytes", [], responseHeaders);
                }

                buffer.Write(chunk, 0, n);
            }

            return new SyncHttpResponse((int)response.StatusCode, null, buffer.ToArray(), responseHeaders);
        }
        catch (Exception ex) when (ex is OperationCanceledException || (limit.IsCancellationRequested && ex is IOException or ObjectDisposedException))
        {
            return Failed("Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return Failed(WebRequest.DescribeFailure(ex));
        }
        catch (IOException ex)
        {
            return Failed("Connection lost: " + ex.Message);
        }
    }

    public void Dispose() => client.Dispose();

    private static SyncHttpResponse Failed(string error) => new(0, error, [], new Dictionary<string, string>());

    private IEnumerable<KeyValuePair<string, string>> Merge(IReadOnlyDictionary<string, string>? headers)
    {
        foreach (KeyValuePair<string, string> h in DefaultHeaders)
        {
            if (headers is null || !headers.Keys.Any(k => string.Equals(k, h.Key, StringComparison.OrdinalIgnoreCase)))
            {
                yield return h;
            }
        }

        if (headers is not null)
        {
            foreach (KeyValuePair<string, string> h in headers)
            {
                yield return h;
            }
        }
    }
}

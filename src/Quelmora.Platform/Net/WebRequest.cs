using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Net;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    InProgress,

    /// <summary>An HTTP answer arrived (any status code; see <see cref="WebRequest.IsHttpError"/>).</summary>
    Success,

    /// <summary>No answer: refused, unknown host, time-out, aborted, broken connection.</summary>
    ConnectionError,

    /// <summary>An answer arrived but could not be taken (too large, cut short).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request that a routine can wait on (<c>yield return request</c>) or that code can await.
/// <para>The transfer runs on the thread pool; the result is published on the main thread in the engine's frame start
/// (<see cref="IsDone"/>, <see cref="Completed"/>), so readers never see a half-finished request. <see cref="WaitForCompletion"/>
/// blocks the caller instead, for the few places that must have the answer before they return.</para>
/// <para><see cref="Error"/> reports transport failures only: an HTTP answer with any status code (404, 502...) is a
/// received answer with <see cref="Error"/> null and the code in <see cref="ResponseCode"/>; <see cref="IsHttpError"/> says 400 and above.</para>
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>Default limit of a response body; larger answers fail with a data-processing error.</summary>
    public const long DefaultMaxResponseBytes = 32L << 20;

    private static readonly HttpClient SharedClient = CreateClient();

    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource cancel = new();
    private readonly Lock gate = new();
    private Task? transfer;
    private Engine? engine;
    private volatile bool transferDone;
    private long received;
    private long expected = -1;
    private long pendingCode;
    private string? pendingError;
    private WebRequestResult pendingResult;
    private byte[] pendingBytes = [];
    private Dictionary<string, string> pendingHeaders = new(StringComparer.OrdinalIgnoreCase);
    private bool disposed;
    private Action<WebRequest>? completed;

    public WebRequest(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>The request body (POST, PUT); null sends none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The body's content type; a "Content-Type" request header overrides it.</summary>
    public string? ContentType { get; set; }

    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool IsSent => transfer is not null;

    /// <summary>True once the result has been published on the main thread (or by <see cref="WaitForCompletion"/>).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Download progress 0..1 (0 while the length is unknown); 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp(Interlocked.Read(ref received) / (float)total, 0f, 0.999f) : 0f;
        }
    }

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Transport failure text; null when an answer (of any status) arrived.</summary>
    public string? Error { get; private set; }

    public bool IsHttpError => Result == WebRequestResult.Success && ResponseCode >= 400;

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text ("" before the answer).</summary>
    public string Text => Bytes.Length == 0 ? "" : new UTF8Encoding(false).GetString(Bytes);

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Raised once on the main thread when the request is done; a handler added afterwards runs at once.</summary>
    public event Action<WebRequest> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            completed += value;
        }

        remove => completed -= value;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body, string? contentType = null) =>
        new(url, "POST") { Body = body, ContentType = contentType };

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>Sets a request header; names are sent as given (no validation beyond HTTP token rules).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException("headers cannot change after the request was sent");
        }

        headers[name] = value;
    }

    public string? GetRequestHeader(string name) => headers.TryGetValue(name, out string? v) ? v : null;

    /// <summary>A task that completes (on the main thread, with this request) when the request is done.</summary>
    public Task<WebRequest> AsTask()
    {
        var source = new TaskCompletionSource<WebRequest>();
        Completed += r => source.TrySetResult(r);
        return source.Task;
    }

    /// <summary>Starts the transfer; the result is published in a later frame of the current engine. Returns this request.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException("a request is sent once");
        }

        engine = Engine.TryGetCurrent();
        Uri? uri;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A malformed address fails without touching the network; it is still published in the frame like any result.
            FinishTransfer(WebRequestResult.ConnectionError, 0, $"Cannot resolve destination host: malformed address '{Url}'", [], null);
            transfer = Task.CompletedTask;
        }
        else
        {
            transfer = Task.Run(() => RunAsync(uri));
        }

        if (engine is not null)
        {
            WebRequestPump.For(engine).Add(this);
        }

        return this;
    }

    /// <summary>Blocks until the transfer ends or the real-time limit passes; false (request still running) on the limit.</summary>
    public bool WaitForCompletion(TimeSpan limit)
    {
        if (!IsSent)
        {
            Send();
        }

        bool ended;
        try
        {
            ended = transfer!.Wait(limit);
        }
        catch (AggregateException)
        {
            ended = true;
        }

        if (ended)
        {
            Publish();
        }

        return ended;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!transferDone)
        {
            FinishTransfer(WebRequestResult.ConnectionError, 0, "Request aborted", [], null);
        }

        cancel.Cancel();
    }

    /// <summary>Aborts an unfinished transfer and releases the request.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Abort();
        if (engine is not null)
        {
            WebRequestPump.For(engine).Remove(this);
        }

        if (transfer is null || transfer.IsCompleted)
        {
            cancel.Dispose();
        }
        else
        {
            transfer.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), cancel, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the background transfer without publishing it (tests step a frame afterwards).</summary>
    internal bool WaitTransfer(TimeSpan limit)
    {
        if (transfer is null)
        {
            return false;
        }

        try
        {
            return transfer.Wait(limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>Main thread: publishes a finished transfer; true when the request is (now) done.</summary>
    internal bool Publish()
    {
        if (IsDone)
        {
            return true;
        }

        if (!transferDone)
        {
            return false;
        }

        lock (gate)
        {
            Result = pendingResult;
            ResponseCode = pendingCode;
            Error = pendingError;
            Bytes = pendingBytes;
            ResponseHeaders = pendingHeaders;
        }

        IsDone = true;
        Action<WebRequest>? handlers = completed;
        completed = null;
        if (handlers is not null)
        {
            foreach (Action<WebRequest> handler in handlers.GetInvocationList().Cast<Action<WebRequest>>())
            {
                try
                {
                    handler(this);
                }
                catch (Exception ex)
                {
                    (engine?.Log ?? Engine.FallbackLog).Exception(ex, $"web request completion handler for {Url}");
                }
            }
        }

        return true;
    }

    private async Task RunAsync(Uri uri)
    {
        using CancellationTokenSource timeout = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, timeout.Token);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            ApplyHeaders(message);
            using HttpResponseMessage response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            if (length is long l)
            {
                Interlocked.Exchange(ref expected, l);
                if (l > MaxResponseBytes)
                {
                    FinishTransfer(WebRequestResult.DataProcessingError, (long)response.StatusCode, $"Response body of {l} bytes exceeds the limit of {MaxResponseBytes} bytes", [], CollectHeaders(response));
                    return;
                }
            }

            byte[]? body = await ReadBodyAsync(response, linked.Token).ConfigureAwait(false);
            if (body is null)
            {
                FinishTransfer(WebRequestResult.DataProcessingError, (long)response.StatusCode, $"Response body exceeds the limit of {MaxResponseBytes} bytes", [], CollectHeaders(response));
                return;
            }

            FinishTransfer(WebRequestResult.Success, (long)response.StatusCode, null, body, CollectHeaders(response));
        }
        catch (OperationCanceledException)
        {
            FinishTransfer(WebRequestResult.ConnectionError, 0, cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", [], null);
        }
        catch (HttpRequestException ex)
        {
            FinishTransfer(WebRequestResult.ConnectionError, 0, DescribeFailure(ex), [], null);
        }
        catch (IOException ex)
        {
            FinishTransfer(WebRequestResult.ConnectionError, 0, "Connection lost: " + ex.Message, [], null);
        }
        catch (Exception ex)
        {
            FinishTransfer(WebRequestResult.ConnectionError, 0, ex.GetType().Name + ": " + ex.Message, [], null);
        }
    }

    private void ApplyHeaders(HttpRequestMessage message)
    {
        string? contentType = ContentType;
        foreach ((string name, string value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new HttpRequestException($"header '{name}' cannot be sent");
            }
        }

        if (Body is not null)
        {
            var content = new ByteArrayContent(Body);
            if (!string.IsNullOrEmpty(contentType))
            {
                content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }

            message.Content = content;
        }
    }

    private async Task<byte[]?> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > MaxResponseBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }
    }

    private void FinishTransfer(WebRequestResult result, long code, string? error, byte[] body, Dictionary<string, string>? responseHeaders)
    {
        lock (gate)
        {
            if (transferDone)
            {
                return;
            }

            pendingResult = result;
            pendingCode = code;
            pendingError = error;
            pendingBytes = body;
            pendingHeaders = responseHeaders ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            transferDone = true;
        }
    }

    internal static string DescribeFailure(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "Cannot connect to destination host" + Reason(ex),
        HttpRequestError.NameResolutionError => "Cannot resolve destination host" + Reason(ex),
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection" + Reason(ex),
        HttpRequestError.ResponseEnded => "Connection closed before the answer was complete",
        _ => ex.Message,
    };

    private static string Reason(HttpRequestException ex) => ex.InnerException is { } inner ? " (" + inner.Message + ")" : "";

    internal static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers)
        {
            result[h.Key] = string.Join(", ", h.Value);
        }

        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers)
        {
            result[h.Key] = string.Join(", ", h.Value);
        }

        return result;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quelmora", "1.0"));
        return client;
    }
}

/// <summary>Publishes finished web requests at the start of each frame of one engine (main thread).</summary>
internal sealed class WebRequestPump
{
    private readonly List<WebRequest> pending = [];

    private WebRequestPump(Engine engine) => engine.FrameStart += Poll;

    public int PendingCount => pending.Count;

    public IReadOnlyList<WebRequest> Pending => pending;

    public static WebRequestPump For(Engine engine)
    {
        WebRequestPump? pump = engine.GetService<WebRequestPump>();
        if (pump is null)
        {
            pump = new WebRequestPump(engine);
            engine.SetService(pump);
        }

        return pump;
    }

    public void Add(WebRequest request) => pending.Add(request);

    public void Remove(WebRequest request) => pending.Remove(request);

    private void Poll()
    {
        if (pending.Count == 0)
        {
            return;
        }

        // Completion handlers may send or dispose requests, so the pass runs over a snapshot.
        WebRequest[] snapshot = [.. pending];
        foreach (WebRequest request in snapshot)
        {
            if (request.Publish())
            {
                pending.Remove(request);
            }
        }
    }
}

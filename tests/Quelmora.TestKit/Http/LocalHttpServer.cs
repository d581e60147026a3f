/*
 * Serves canned or computed HTTP answers on the loopback interface so that client code can be
 * tested against real sockets. The constructor starts listening and launches the accept loop,
 * which hands each connection to its own task. That task reads one request, records it, calls the
 * current handler, and writes the response or stalls as the response asks. One cancellation
 * source, triggered by Dispose, ends the accept loop, pending reads, hanging answers and drips.
 * The handler can be swapped while the server runs, and requests are gathered in a concurrent
 * queue because connections overlap.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quelmora.TestKit.Http;

/// <summary>A request as the local server received it.</summary>
public sealed class LocalHttpRequest
{
    public required string Method { get; init; }

    /// <summary>Path and query as sent ("/api/json/est/now?a=1").</summary>
    public required string Target { get; init; }

    public string Path => Target.Split('?', 2)[0];

    /// <summary>
    /// Only the first question mark splits, so "/a?x=1?2" gives "x=1?2".
    /// </summary>
    public string Query => Target.Contains('?', StringComparison.Ordinal) ? Target.Split('?', 2)[1] : "";

    /// <summary>Header names exactly as sent, with their values (last one wins).</summary>
    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    public required byte[] Body { get; init; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Scans without regard to case, since the dictionary keeps names as sent. With no match the
    /// default pair supplies a null value.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>What the local server sends back. <see cref="Hang"/> keeps the connection open without an answer.</summary>
public sealed class LocalHttpResponse
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public byte[] Body { get; init; } = [];

    public Dictionary<string, string> Headers { get; init; } = [];

    /// <summary>Never answer (until the server is disposed): exercises time-outs.</summary>
    public bool Hang { get; init; }

    /// <summary>Send the head at once, then the body one byte per interval: an answer that drips.</summary>
    public TimeSpan? DripInterval { get; init; }

    /// <summary>Announce a Content-Length larger than the body actually sent, then close: a cut-short answer.</summary>
    public long? AnnouncedLength { get; init; }

    public static LocalHttpResponse Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") => new()
    {
        Status = status,
        Reason = ReasonOf(status),
        Body = Encoding.UTF8.GetBytes(text),
        Headers = { ["Content-Type"] = contentType },
    };

    public static LocalHttpResponse Json(string json, int status = 200) => Text(json, status, "application/json; charset=utf-8");

    public static LocalHttpResponse Redirect(string location, int status = 302) => new()
    {
        Status = status,
        Reason = ReasonOf(status),
        Headers = { ["Location"] = location },
    };

    public static LocalHttpResponse NeverAnswer() => new() { Hang = true };

    /// <summary>A 200 whose body of <paramref name="bytes"/> bytes comes one byte per <paramref name="interval"/>.</summary>
    public static LocalHttpResponse Drip(TimeSpan interval, int bytes = 1000) => new()
    {
        Body = Encoding.ASCII.GetBytes(new string(' ', bytes)),
        Headers = { ["Content-Type"] = "application/json" },
        DripInterval = interval,
    };

    /// <summary>
    /// Codes outside the list still get a non-empty phrase: 418 gives "Status".
    /// </summary>
    public static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port, for tests. One request per connection ("Connection: close"),
/// handled on the thread pool by the given handler. Every request is recorded in <see cref="Requests"/>.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// 8 MiB (8388608 bytes), the largest body that is read.
    /// </summary>
    private const int MaxRequestBytes = 8 << 20;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<LocalHttpRequest> requests = new();
    private readonly Task acceptLoop;
    /// <summary>
    /// Replaced by SetHandler while pool threads read it, hence the volatile access on both sides.
    /// </summary>
    private Func<LocalHttpRequest, LocalHttpResponse> handler;

    /// <param name="port">0 picks a free port.</param>
    public LocalHttpServer(Func<LocalHttpRequest, LocalHttpResponse> handler, int port = 0)
    {
        this.handler = handler;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read after Start, because port 0 is turned into a real number only when the socket is
        // bound.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A snapshot in order of arrival; later requests do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<LocalHttpRequest> Requests => [.. requests];

    /// <summary>A port on 127.0.0.1 where nothing listens (connections are refused at once).</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 makes the system choose a free port, which is released again before it
        // is returned.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>
    /// Takes effect for requests whose handler has not been fetched yet; a call already running
    /// finishes with the old one.
    /// </summary>
    public void SetHandler(Func<LocalHttpRequest, LocalHttpResponse> newHandler) => Volatile.Write(ref handler, newHandler);

    public void Dispose()
    {
        // Cancelling comes first, so that the accept loop and waiting connections see the token
        // before the source is disposed. The wait covers the accept loop alone, for at most five
        // seconds; connection tasks are left to end by themselves.
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancellation or a stopped listener is the normal way out, so the loop ends
                // quietly.
                return;
            }

            // Not awaited, so a hanging or dripping answer does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                LocalHttpRequest? request = await ReadRequestAsync(stream).ConfigureAwait(false);
                if (request is null)
                {
                    // An incomplete or malformed request closes the connection with no answer and
                    // no record.
                    return;
                }

                // Recorded before the handler runs, so a test that has its answer will find the
                // request here, even if the handler threw.
                requests.Enqueue(request);
                LocalHttpResponse response;
                try
                {
                    response = Volatile.Read(ref handler)(request);
                }
                catch (Exception ex)
                {
                    // A throwing handler becomes a 500 carrying its message, which lets the client
                    // side of a test show the cause.
                    response = LocalHttpResponse.Text("handler failed: " + ex.Message, 500);
                }

                if (response.Hang)
                {
                    try
                    {
                        // Only the server's cancellation ends this wait; a client that gives up is
                        // not noticed here. Leaving the method then closes the connection.
                        await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                    }

                    return;
                }

                await WriteResponseAsync(stream, response, stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private async Task<LocalHttpRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>(1024);
        byte[] one = new byte[1];
        // Reads one byte at a time so that nothing past the blank line is consumed; the body must
        // still be in the stream afterwards.
        while (!EndsWithBlankLine(head))
        {
            int n = await stream.ReadAsync(one, stop.Token).ConfigureAwait(false);
            // Zero means the client closed before finishing its head. The second test stops a head
            // that grows past 64 KiB without a blank line.
            if (n == 0 || head.Count > 64 * 1024)
            {
                return null;
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] start = lines[0].Split(' ');
        // "GET /a HTTP/1.1" splits into three parts; the method and target are required, and the
        // version is ignored.
        if (start.Length < 2)
        {
            return null;
        }

        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon]] = line[(colon + 1)..].Trim();
            }
        }

        byte[] body = [];
        string? lengthText = headers.FirstOrDefault(h => string.Equals(h.Key, "Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        // A length that is missing, signed, not a number, zero or over the limit leaves the body
        // empty, and the request is still handled.
        if (lengthText is not null && int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out int length) && length is > 0 and <= MaxRequestBytes)
        {
            body = new byte[length];
            // Throws an IOException type if the client closes early, so ServeAsync drops the
            // request before it is recorded.
            await stream.ReadExactlyAsync(body, stop.Token).ConfigureAwait(false);
        }

        return new LocalHttpRequest { Method = start[0], Target = start[1], Headers = headers, Body = body };
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private static async Task WriteResponseAsync(NetworkStream stream, LocalHttpResponse response, CancellationToken stop)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {response.Reason}\r\n");
        foreach ((string name, string value) in response.Headers)
        {
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }

        // Length and Connection are added here, so a response should not repeat them in its own
        // headers. Announcing 100 for a 10-byte body leaves the client waiting for 90 bytes when
        // the connection closes.
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {response.AnnouncedLength ?? response.Body.Length}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
        if (response.DripInterval is { } interval)
        {
            // Pushes the head out before the first body byte, so the client sees a started answer
            // and then waits on the body.
            await stream.FlushAsync().ConfigureAwait(false);
            for (int i = 0; i < response.Body.Length && !stop.IsCancellationRequested; i++)
            {
                await stream.WriteAsync(response.Body.AsMemory(i, 1)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                try
                {
                    // A pause follows each byte, the last included: 1000 bytes at 10 ms take at
                    // least 10 seconds. Cancellation cuts the body short.
                    await Task.Delay(interval, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }

            return;
        }

        await stream.WriteAsync(response.Body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quelmora.Platform.Core;

namespace SoundCloud;

/// <summary>
/// Sign-in as a desktop app should do it: the system browser shows the service's own sign-in page (the app never sees
/// the password), and the service redirects back to a listener on 127.0.0.1. Authorisation code with PKCE (S256) and
/// a random state; the listener answers every other connection (a favicon request, a browser's speculative
/// connection, another local program) with 404 and waits on, until the request on its redirect path with its state
/// arrives or the overall time-out passes. The code is then exchanged for the token, which goes to
/// <see cref="SoundCloudClient.AccessToken"/> (memory only, never logged). Blocking parts run on a worker.
/// </summary>
public sealed class SoundCloudOAuth : IDisposable
{
    public const string AuthorizePath = "/authorize";
    public const string TokenPath = "/oauth2/token";
    public const string CallbackPath = "/callback";

    // How long one connection may take to send its request line before it is dropped.
    private static readonly TimeSpan RequestLineWait = TimeSpan.FromSeconds(2);

    private readonly TcpListener listener;
    private readonly SoundCloudSettings settings;
    private readonly string verifier;

    public SoundCloudOAuth(SoundCloudSettings settings)
    {
        this.settings = settings;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(16);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        Challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        State = Base64Url(RandomNumberGenerator.GetBytes(16));
    }

    public int Port { get; }

    public string RedirectUri => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + CallbackPath;

    public string State { get; }

    public string Challenge { get; }

    /// <summary>The address to open in the system browser.</summary>
    public string AuthorizeUrl =>
        settings.Web(AuthorizePath) + "?client_id=" + Uri.EscapeDataString(settings.ClientId)
        + "&redirect_uri=" + Uri.EscapeDataString(RedirectUri)
        + "&response_type=code&code_challenge=" + Challenge + "&code_challenge_method=S256&state=" + State;

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Waits for the browser's redirect (other requests get 404), checks its answer and exchanges the code. Blocking;
    /// returns null on success, else why it failed. The token lands in <see cref="SoundCloudClient.AccessToken"/>.
    /// </summary>
    public string? WaitAndExchange(TimeSpan waitForBrowser)
    {
        string? code;
        try
        {
            code = ReceiveCode(waitForBrowser, out string? problem);
            if (code is null)
            {
                return problem;
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
        {
            return "The sign-in was interrupted: " + ex.Message;
        }

        return Exchange(code);
    }

    public void Dispose() => listener.Stop();

    private string? ReceiveCode(TimeSpan wait, out string? problem)
    {
        using var limit = new CancellationTokenSource(wait);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Task<Socket> accepting = listener.AcceptSocketAsync(limit.Token).AsTask();
            try
            {
                accepting.Wait(wait);
            }
            catch (AggregateException)
            {
                // The outcome is read below: a cancel is the time-out, any other fault is thrown again.
            }

            Socket socket;
            try
            {
                // Still running here means the limit passed just as the cancel was on its way.
                socket = accepting.IsCompleted ? accepting.Finished() : throw new OperationCanceledException();
            }
            catch (OperationCanceledException)
            {
                problem = "The sign-in timed out";
                return null;
            }

            TimeSpan left = wait - clock.Elapsed;
            if (Answer(socket, left < RequestLineWait ? left : RequestLineWait, out string? code, out problem))
            {
                return code;
            }
        }
    }

    /// <summary>
    /// Answers one connection; true when it was the redirect (its path and state), with the code or the problem it
    /// carried. Anything else gets a 404 (or nothing, when it sends no request line in time) and false.
    /// </summary>
    private bool Answer(Socket socket, TimeSpan readWait, out string? code, out string? problem)
    {
        code = null;
        problem = null;
        using (socket)
        using (var stream = new NetworkStream(socket, ownsSocket: false))
        {
            stream.ReadTimeout = (int)Math.Max(1, readWait.TotalMilliseconds);
            stream.WriteTimeout = 2000;
            try
            {
                string requestLine = ReadRequestLine(stream, readWait);
                string target = requestLine.Split(' ') is [_, var t, ..] ? t : "";
                int mark = target.IndexOf('?', StringComparison.Ordinal);
                string path = mark < 0 ? target : target[..mark];
                Dictionary<string, string> query = ParseQuery(mark < 0 ? "" : target[(mark + 1)..]);
                if (path != CallbackPath || !query.TryGetValue("state", out string? state)
                    || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(State)))
                {
                    Respond(stream, "404 Not Found", "<html><body><h2>Not found</h2></body></html>");
                    return false;
                }

                if (query.TryGetValue("error", out string? error))
                {
                    problem = "The service refused the sign-in: " + error;
                }
                else if (!query.TryGetValue("code", out code) || code.Length == 0)
                {
                    problem = "The sign-in answer carried no code";
                    code = null;
                }

                Respond(stream, problem is null ? "200 OK" : "400 Bad Request", problem is null
                    ? "<html><body><h2>Signed in to SoundCloud</h2><p>You can close this tab and return to Quelmora.</p></body></html>"
                    : "<html><body><h2>Sign-in failed</h2><p>" + WebUtility.HtmlEncode(problem) + "</p></body></html>");
                return true;
            }
            catch (IOException)
            {
                // Silent or gone before it asked for anything (a browser's speculative connection): the wait goes on,
                // unless this was the redirect itself, which then has its code.
                return code is not null || problem is not null;
            }
        }
    }

    private static void Respond(Stream stream, string status, string page)
    {
        byte[] body = Encoding.UTF8.GetBytes(page);
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        stream.Write(head);
        stream.Write(body);
    }

    private string? Exchange(string code)
    {
        string form = string.Join("&",
            "grant_type=authorization_code",
            "client_id=" + Uri.EscapeDataString(settings.ClientId),
            "client_secret=" + Uri.EscapeDataString(settings.ClientSecret),
            "redirect_uri=" + Uri.EscapeDataString(RedirectUri),
            "code_verifier=" + verifier,
            "code=" + Uri.EscapeDataString(code));
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = SoundCloudRequest.Timeout };
            using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var ask = new HttpRequestMessage(HttpMethod.Post, settings.ApiSecure(TokenPath)) { Content = content };
            using HttpResponseMessage answer = http.Send(ask);
            using var reader = new StreamReader(answer.Content.ReadAsStream(), Encoding.UTF8);
            string text = reader.ReadToEnd();
            if (!answer.IsSuccessStatusCode)
            {
                return $"The service did not accept the sign-in (HTTP {(int)answer.StatusCode})";
            }

            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("access_token", out JsonElement token)
                && token.ValueKind == JsonValueKind.String && token.GetString() is { Length: > 0 } value)
            {
                SoundCloudClient.AccessToken = value;
                return null;
            }

            return "The service's answer carried no token";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return "The sign-in could not be completed: " + (ex is TaskCanceledException ? "time-out" : ex.Message);
        }
    }

    /// <summary>The first line of a request, read within <paramref name="limit"/> in all (a peer that drips bytes is cut off).</summary>
    private static string ReadRequestLine(Stream stream, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var line = new StringBuilder();
        byte[] buffer = new byte[1];
        while (line.Length < 8192 && stream.Read(buffer, 0, 1) == 1)
        {
            if (clock.Elapsed > limit)
            {
                throw new IOException("the request line took too long");
            }

            if (buffer[0] == '\n')
            {
                break;
            }

            if (buffer[0] != '\r')
            {
                line.Append((char)buffer[0]);
            }
        }

        return line.ToString();
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            values.TryAdd(key, value);
        }

        return values;
    }
}

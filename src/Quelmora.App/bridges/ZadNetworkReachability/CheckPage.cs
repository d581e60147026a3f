using System.Net.Http;
using Quelmora.Platform.Core;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>A GET of the internet check page in flight: done, then an error text or a response code and body.</summary>
public interface ICheckPageRequest : IAsyncOperation, IDisposable
{
    string? Error { get; }

    long ResponseCode { get; }

    string Text { get; }
}

/// <summary>How check pages are fetched, and what their answer means.</summary>
public static class CheckPage
{
    /// <summary>Starts a GET of <paramref name="url"/> with a time-out in seconds (any thread).</summary>
    public static Func<string, int, ICheckPageRequest> Send { get; set; } = HttpCheckPageRequest.Start;

    /// <summary>
    /// Unusable when the request reports an error, when the page answers 400 or 502, or when its body is empty;
    /// usable otherwise.
    /// </summary>
    public static bool IsUsable(string? error, long responseCode, string body) =>
        string.IsNullOrEmpty(error) && responseCode != 400 && responseCode != 502 && body.Length != 0;

    public static bool IsUsable(ICheckPageRequest request) => IsUsable(request.Error, request.ResponseCode, request.Text);
}

/// <summary>A check-page GET on the shared HTTP client; completes on a pool thread, read from any thread.</summary>
internal sealed class HttpCheckPageRequest : ICheckPageRequest
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;

    private HttpCheckPageRequest()
    {
    }

    public bool IsDone => done;

    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    public string Text { get; private set; } = "";

    public static ICheckPageRequest Start(string url, int timeoutSeconds)
    {
        var request = new HttpCheckPageRequest();
        request.cancel.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        _ = request.RunAsync(url);
        return request;
    }

    public void Dispose()
    {
        if (!done)
        {
            cancel.Cancel();
        }
    }

    private async Task RunAsync(string url)
    {
        try
        {
            using HttpResponseMessage response = await Client.GetAsync(new Uri(url), cancel.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
        }
        catch (Exception ex) when (ex is HttpRequestException or UriFormatException or ArgumentException or InvalidOperationException)
        {
            Error = ex.Message;
        }
        finally
        {
            done = true;
        }
    }
}

using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quelmora.Platform.Core;
using Quelmora.Platform.Net;

namespace Quelmora.App.services;

/// <summary>The world-clock service's answer; only <see cref="currentDateTime"/> is used.</summary>
public sealed class ServerTime
{
    public string? id { get; set; }

    public string? currentDateTime { get; set; }

    public string? utcOffset { get; set; }

    public bool isDayLightSavingsTime { get; set; }

    public string? dayOfTheWeek { get; set; }

    public string? timeZoneName { get; set; }

    public string? currentFileTime { get; set; }

    public int ordinalDate { get; set; }

    public string? serviceResponse { get; set; }
}

/// <summary>Awaiting platform requests: completes (on the main thread) when the request's completed event fires.</summary>
public static class ExtensionAwait
{
    public static TaskAwaiter GetAwaiter(this WebRequest operation)
    {
        var source = new TaskCompletionSource();
        operation.Completed += _ => source.TrySetResult();
        return ((Task)source.Task).GetAwaiter();
    }
}

/// <summary>
/// Asks the world-clock service for the current time once per run and offers it as UTC; until an answer arrives the
/// device's UTC time at creation stands in. One live instance, kept across scenes. Main thread.
/// </summary>
public sealed class DateTimeUTCRequestManager : Behaviour
{
    public const string UrlPath = "/api/json/est/now";

    /// <summary>Longest wait for the answer; neither path holds up a frame meanwhile.</summary>
    public const int RequestTimeoutSeconds = 10;

    public static float ConfigLoadTimeSinceStartup;
    public static bool IsLoadedConfig;
    public static DateTimeUTCRequestManager? instance;

    public bool requestThroughAsync;
    public DateTime currentDateTime = DateTime.UtcNow;
    public ServerTime? serverTime;

    private static Action<DateTime>? sendDate;

    /// <summary>The service address: the build's world-clock host followed by the fixed path.</summary>
    public static string url => ZadAppParamsInside.world_clock_host.TrimEnd('/') + UrlPath;

    public static event Action<DateTime> onSendDate
    {
        add => sendDate += value;
        remove => sendDate -= value;
    }

    /// <summary>The best known UTC time. Without the component: an error line and a null-reference error.</summary>
    public static DateTime CurrentDateTime
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                Debug.LogError("ОБъект DateTimeUTCRequestManager не создан");
                throw new NullReferenceException("DateTimeUTCRequestManager is not created");
            }

            return instance.currentDateTime;
        }
    }

    public static string SetRequestParametres(string tempURL, string key, string value) =>
        tempURL + (tempURL.Contains('?', StringComparison.Ordinal) ? "&" : "?") + key + "=" + value;

    public override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        if (ReferenceEquals(instance, this))
        {
            Request();
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Request() => Request([]);

    /// <summary>Starts one time request with the given query parameters (the awaitable path sends none).</summary>
    public void Request(Dictionary<string, string> parameters)
    {
        if (requestThroughAsync)
        {
            _ = RequestAsync("", GetServerTime);
        }
        else
        {
            StartRoutine(WaitingRequest("", parameters, GetServerTime));
        }
    }

    /// <summary>Takes an answer text: an empty one leaves the device time in use.</summary>
    public void GetServerTime(string? response)
    {
        if (string.IsNullOrEmpty(response))
        {
            return;
        }

        serverTime = JsonSerializer.Deserialize<ServerTime>(response) ?? throw new JsonException("empty answer");
        DateTime utc = DateTimeOffset.Parse(serverTime.currentDateTime ?? throw new FormatException("currentDateTime is missing"), CultureInfo.InvariantCulture).UtcDateTime;
        currentDateTime = utc;
        IsLoadedConfig = true;
        ConfigLoadTimeSinceStartup = Time.RealtimeSinceStartup;
        sendDate?.Invoke(utc);
    }

    internal static void ResetForTests()
    {
        ConfigLoadTimeSinceStartup = 0;
        IsLoadedConfig = false;
        instance = null;
        sendDate = null;
    }

    private IEnumerator WaitingRequest(string suffix, Dictionary<string, string> parameters, Action<string?> callback)
    {
        yield return null;
        WebRequest? request = null;
        try
        {
            string address = url + suffix;
            foreach ((string key, string value) in parameters)
            {
                address = SetRequestParametres(address, key, value);
            }

            request = WebRequest.Get(address);
            request.Timeout = RequestTimeoutSeconds;
            request.Send();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            request?.Dispose();
            yield break;
        }

        // The routine waits frame by frame: the frames, and the configuration request, go on meanwhile.
        using (request)
        {
            yield return request;
            try
            {
                Finish(request, url + suffix, callback);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private async Task RequestAsync(string suffix, Action<string?> callback)
    {
        WebRequest? request = null;
        try
        {
            request = WebRequest.Get(url + suffix);
            request.Timeout = RequestTimeoutSeconds;
            await request.Send();
            if (!IsDestroyed)
            {
                Finish(request, url + suffix, callback);
            }
        }
        catch (Exception ex)
        {
            (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Exception(ex);
        }
        finally
        {
            request?.Dispose();
        }
    }

    private void Finish(WebRequest request, string address, Action<string?> callback)
    {
        if (request.Error is not null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[Webrequest] error on url={0}; error={1}", address, request.Error));
            callback(null);
        }
        else if (request.ResponseCode is 400 or 502)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[Webrequest] error {0}", request.Text));
            callback(null);
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Webrequest] successful={0}", request.Text));
            callback(request.Text);
        }
    }
}

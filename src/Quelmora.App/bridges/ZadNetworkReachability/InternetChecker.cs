using System.Collections;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Native;
using Quelmora.Platform.Net;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>
/// Answers inside the app whether the network can be used: from the platform's reachability state, or by fetching the
/// check page. A single instance (<see cref="GenericSingletonClass{T}"/>), made on first use and kept across scene loads. Each callback runs at most once per
/// setting (it is cleared after it runs). Main thread; the fetch is a routine that waits for the request.
/// </summary>
public sealed class InternetChecker : GenericSingletonClass<InternetChecker>
{
    /// <summary>The check page used when the app configuration names none.</summary>
    public const string FallbackUrl = "https://quelmora.app/admin/files/check_connection.html";

    /// <summary>The check page: the app configuration's address, read when the checker is made.</summary>
    public string url = ConfiguredUrl;

    /// <summary>Time-out of the check page fetch, in seconds.</summary>
    public int maxLoadTime = 10;

    public Action? OnSuccess = static () => { };

    public Action? OnFail = static () => { };

    public Routine? checkRoutine;

    private WebRequest? request;

    /// <summary>True when the platform reports the network reachable (carrier data or local area network).</summary>
    public static bool IsInternetEnabled => NativeHost.Current.InternetReachability is
        NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The app configuration's check page, or <see cref="FallbackUrl"/> when it names none.</summary>
    public static string ConfiguredUrl =>
        string.IsNullOrWhiteSpace(ZadAppParamsInside.internet_check_url) ? FallbackUrl : ZadAppParamsInside.internet_check_url;

    public static void Check(Action? success, Action? fail) => Instance.InternetRequest(success, fail);

    /// <summary>
    /// What a check page answer means: unusable when the request reports an error, when the page answers 400 or 502,
    /// or when its body is empty; usable otherwise.
    /// </summary>
    public static bool IsUsable(string? error, long responseCode, string body) =>
        string.IsNullOrEmpty(error) && responseCode != 400 && responseCode != 502 && body.Length != 0;

    public static bool IsUsable(WebRequest request) => IsUsable(request.Error, request.ResponseCode, request.Text);

    public override void OnDestroy()
    {
        ReleaseRequest();
        base.OnDestroy();
    }

    public void InternetRequest(Action? success, Action? fail)
    {
        OnSuccess = success;
        OnFail = fail;
        if (IsInternetEnabled)
        {
            InternetAvailable();
        }
        else
        {
            InternetIsNotAvailable();
        }
    }

    public void InternetAvailable()
    {
        Action? callback = OnSuccess;
        OnSuccess = null;
        callback?.Invoke();
    }

    public void InternetIsNotAvailable()
    {
        Action? callback = OnFail;
        OnFail = null;
        callback?.Invoke();
    }

    /// <summary>Fetches the check page; a check already running is stopped first and only the new one decides.</summary>
    public void CheckInternetConnection()
    {
        if (checkRoutine is not null)
        {
            StopRoutine(checkRoutine);
            checkRoutine = null;
            ReleaseRequest();
        }

        checkRoutine = StartRoutine(Fetch());
    }

    /// <summary>The check page request in flight, if any.</summary>
    internal WebRequest? CurrentRequest => request;

    private IEnumerator Fetch()
    {
        WebRequest current = new(url) { Timeout = maxLoadTime };
        request = current;
        current.Send();
        yield return current;
        bool usable = IsUsable(current);
        ReleaseRequest();
        checkRoutine = null;
        if (usable)
        {
            InternetAvailable();
        }
        else
        {
            InternetIsNotAvailable();
        }
    }

    private void ReleaseRequest()
    {
        request?.Dispose();
        request = null;
    }
}

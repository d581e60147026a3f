using System.Collections;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>
/// Answers inside the app whether the network can be used: from the platform's reachability state, or by fetching the
/// check page. A single instance (<see cref="GenericSingletonClass{T}"/>), made on first use and kept across scene loads. Each callback runs at most once per
/// setting (it is cleared after it runs). Main thread; the fetch is a routine that waits for the request.
/// </summary>
public sealed class InternetChecker : GenericSingletonClass<InternetChecker>
{
    /// <summary>The check page (a setting of the build; the development server answers it on 127.0.0.1).</summary>
    public static string DefaultUrl = "https://quelmora.app/admin/files/check_connection.html";

    public string url = DefaultUrl;

    /// <summary>Time-out of the check page fetch, in seconds.</summary>
    public int maxLoadTime = 10;

    public Action? OnSuccess = static () => { };

    public Action? OnFail = static () => { };

    public Routine? checkRoutine;

    private ICheckPageRequest? request;

    /// <summary>True when the platform reports the network reachable (carrier data or local area network).</summary>
    public static bool IsInternetEnabled => NativeHost.Current.InternetReachability is
        NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Check(Action? success, Action? fail) => Instance.InternetRequest(success, fail);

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

    private IEnumerator Fetch()
    {
        ICheckPageRequest current;
        try
        {
            current = CheckPage.Send(url, maxLoadTime);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "check page");
            checkRoutine = null;
            InternetIsNotAvailable();
            yield break;
        }

        request = current;
        yield return new WaitUntil(() => current.IsDone);
        bool usable = CheckPage.IsUsable(current);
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

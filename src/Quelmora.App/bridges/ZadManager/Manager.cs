using Quelmora.App.services;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.Platform.Core;

namespace Quelmora.App.bridges.ZadManager;

/// <summary>
/// The ad service: the bottom standard banner, content shown for named events, rewarded-video readiness, the ad status
/// and internal content, fronting the ad plugin. One live instance per run. Operations run on the main thread; the
/// plugin's messages and the events they raise run on the thread the plugin delivers them on (the main thread for the
/// in-process plugins).
/// <para>Banner: idle → requested (<see cref="subscription"/>, waiting for "standardBannerIsReady") → presented
/// (<see cref="presented"/>) → idle on dismiss. Content is shown by logging an analytics event named after it.</para>
/// </summary>
public sealed class Manager : Behaviour
{
    public const string ObjectName = "ZadManager";
    public const string HandlerMethodName = "onManagerHandler";

    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    public static ZadLogger zadLogger = ZadLogger.GetInstance("ZadManager: ");

    public static Manager? Instance;

    public static string currentObjectName = "";

    public static string? eventStandardBanner;

    public static string? bannerParameters;

    public static bool subscription;

    public static bool presented;

    public static event Action<string>? ContentIsReady;

    public static event Action? StandardBannerIsReady;

    public static event Action? StandardBannerCloseButtonClicked;

    public static event Action<string>? FullscreenContentWillAppear;

    public static event Action<string>? FullscreenContentDidDisappear;

    public static event Action<string>? ContentViewIsFailedToShow;

    public static event Action? RewardedVideoIsReady;

    public static event Action? RewardedVideoWillAppear;

    public static event Action<string>? RewardedVideoDidDisappear;

    public static event Action<string>? RewardedVideoIsFailedToShow;

    public override void Awake()
    {
        if (!ServiceStart.TryBecomeInstance(this, ref Instance, ObjectName))
        {
            return;
        }

        currentObjectName = GameObject.Name;
        Activate(currentObjectName, HandlerMethodName);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public static void Activate(string objectName, string handlerMethodName) => NativeBridge.Activate(objectName, handlerMethodName);

    public static void PresentStandardBannerWithParameters(string parameters) => NativeBridge.PresentStandardBannerWithParameters(parameters);

    public static bool IsContentReadyForEventWithName(string eventName, string eventParameters) =>
        NativeBridge.IsContentReadyForEventWithName(eventName, eventParameters);

    public static bool IsRewardedVideoReadyToShow() => NativeBridge.IsRewardedVideoReadyToShow();

    public static void SetAdStatus(string activityValue) => NativeBridge.SetAdStatus(activityValue);

    public static string GetAdStatus() => NativeBridge.GetAdStatus();

    public static void CloseInternalContent() => NativeBridge.CloseInternalContent();

    /// <summary>Asks for the standard banner; a second request while one is pending or shown only logs.</summary>
    public static void ShowStandardBanner(string standardBanner, string parameters)
    {
        eventStandardBanner = standardBanner;
        bannerParameters = parameters;
        if (subscription)
        {
            zadLogger.Log("Standard banner is already displayed");
            return;
        }

        if (IsContentReadyForEventWithName(standardBanner, ""))
        {
            EventManager.LogEvent(standardBanner);
        }
        else
        {
            ContentIsReady += ContentReady;
        }

        StandardBannerIsReady += StandardBannerReady;
        subscription = true;
    }

    /// <summary>Takes the banner down (when it was presented) and drops a pending request.</summary>
    public static void DismissStandardBanner()
    {
        if (presented)
        {
            NativeBridge.DismissStandardBanner();
            presented = false;
        }
        else
        {
            zadLogger.Log("There was no display of the standard banner");
        }

        if (subscription)
        {
            StandardBannerIsReady -= StandardBannerReady;
            ContentIsReady -= ContentReady;
            subscription = false;
        }
    }

    /// <summary>The ad plugin's messages. Unknown names are ignored.</summary>
    public static void onManagerHandler(string eventName, string messageData)
    {
        switch (eventName)
        {
            case "contentIsReady":
                Debug("Content ready to be displayed");
                ContentIsReady?.Invoke(messageData);
                break;
            case "standardBannerIsReady":
                Debug("Standard banner ready to be displayed");
                StandardBannerIsReady?.Invoke();
                break;
            case "standardBannerCloseButtonClicked":
                Debug("Close button pressed on standard banner");
                StandardBannerCloseButtonClicked?.Invoke();
                break;
            case "fullscreenContentWillAppear":
                Debug("Fullscreen content appeared");
                FullscreenContentWillAppear?.Invoke(messageData);
                break;
            case "fullscreenContentDidDisappear":
                Debug("Fullscreen content closed");
                FullscreenContentDidDisappear?.Invoke(messageData);
                break;
            case "contentViewIsFailedToShow":
                Debug("Content view is failed to show");
                ContentViewIsFailedToShow?.Invoke(messageData);
                break;
            case "rewardedVideoIsReady":
                Debug("Rewarded video is ready to show");
                RewardedVideoIsReady?.Invoke();
                break;
            case "rewardedVideoWillAppear":
                Debug("Rewarded video appeared");
                RewardedVideoWillAppear?.Invoke();
                break;
            case "rewardedVideoDidDisappear":
                Debug("Rewarded video closed");
                RewardedVideoDidDisappear?.Invoke(messageData);
                break;
            case "rewardedVideoIsFailedToShow":
                Debug("Rewarded video is failed to show");
                RewardedVideoIsFailedToShow?.Invoke(messageData);
                break;
        }
    }

    /// <summary>Clears the class-wide state and every subscriber (a new run in the same process, e.g. tests).</summary>
    internal static void ResetState()
    {
        Instance = null;
        currentObjectName = "";
        eventStandardBanner = null;
        bannerParameters = null;
        subscription = false;
        presented = false;
        ContentIsReady = null;
        StandardBannerIsReady = null;
        StandardBannerCloseButtonClicked = null;
        FullscreenContentWillAppear = null;
        FullscreenContentDidDisappear = null;
        ContentViewIsFailedToShow = null;
        RewardedVideoIsReady = null;
        RewardedVideoWillAppear = null;
        RewardedVideoDidDisappear = null;
        RewardedVideoIsFailedToShow = null;
    }

    private static void ContentReady(string messageData)
    {
        if (eventStandardBanner is { Length: > 0 } name && messageData.IndexOf(name, StringComparison.Ordinal) > 0)
        {
            EventManager.LogEvent(name);
            ContentIsReady -= ContentReady;
        }
    }

    private static void StandardBannerReady()
    {
        if (subscription)
        {
            PresentStandardBannerWithParameters(bannerParameters ?? "");
            presented = true;
        }
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            zadLogger.Log(line);
        }
    }
}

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
public sealed class Manager() : PluginService<Manager>(ObjectName, HandlerMethodName, Activate)
{
    public const string ObjectName = "ZadManager";
    public const string HandlerMethodName = "onManagerHandler";
    public const string MessageLogPrefix = "ZadManager. MessageName: ";

    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    public static ZadLogger zadLogger = ZadLogger.GetInstance("ZadManager: ");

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

    private static readonly Dictionary<string, PluginMessage> Messages = new(StringComparer.Ordinal)
    {
        ["contentIsReady"] = new("Content ready to be displayed", false, data => ContentIsReady?.Invoke(data)),
        ["standardBannerIsReady"] = new("Standard banner ready to be displayed", false, _ => StandardBannerIsReady?.Invoke()),
        ["standardBannerCloseButtonClicked"] = new("Close button pressed on standard banner", false, _ => StandardBannerCloseButtonClicked?.Invoke()),
        ["fullscreenContentWillAppear"] = new("Fullscreen content appeared", false, data => FullscreenContentWillAppear?.Invoke(data)),
        ["fullscreenContentDidDisappear"] = new("Fullscreen content closed", false, data => FullscreenContentDidDisappear?.Invoke(data)),
        ["contentViewIsFailedToShow"] = new("Content view is failed to show", false, data => ContentViewIsFailedToShow?.Invoke(data)),
        ["rewardedVideoIsReady"] = new("Rewarded video is ready to show", false, _ => RewardedVideoIsReady?.Invoke()),
        ["rewardedVideoWillAppear"] = new("Rewarded video appeared", false, _ => RewardedVideoWillAppear?.Invoke()),
        ["rewardedVideoDidDisappear"] = new("Rewarded video closed", false, data => RewardedVideoDidDisappear?.Invoke(data)),
        ["rewardedVideoIsFailedToShow"] = new("Rewarded video is failed to show", false, data => RewardedVideoIsFailedToShow?.Invoke(data)),
    };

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

    /// <summary>The plugin's messages. Unknown names are ignored.</summary>
    public static void onManagerHandler(string eventName, string messageData) => Deliver(Messages, eventName, messageData, Debug);

    /// <summary>Clears the class-wide state and every subscriber (a new run in the same process, e.g. tests).</summary>
    internal static void ResetState()
    {
        ForgetInstance();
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

    private static void Debug(string line) => zadLogger.LogIf(DebugMode, line);
}

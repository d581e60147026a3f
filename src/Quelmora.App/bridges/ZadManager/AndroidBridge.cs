/*
 * Forwards the ad service's operations to static methods of the ad plugin, found by name, and
 * carries the plugin's messages back. Activate registers the two callback proxies:
 * JavaMessageHandler passes messages to Manager.onManagerHandler, and InternalContentCallback
 * answers the plugin's question about internal content. The remaining operations go through one
 * shared PluginClass and then write a line when DebugMode is on. Manager reaches this bridge
 * through NativeBridge.
 */
using Quelmora.App.services;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges.ZadManager;

/// <summary>Calls the ad plugin's static methods by name; every call is guarded and followed by its debug line. Main thread.</summary>
public sealed class AndroidBridge : INativeBridge
{
    /// <summary>The ad plugin's class and its two callback interfaces (build settings).</summary>
    public static string PluginClassName = "com.quelmora.sdk.ads.AdPlugin";
    public static string MessageHandlerInterface = "com.quelmora.sdk.ads.MessageHandler";
    public static string InternalContentInterface = "com.quelmora.sdk.ads.InternalContentHandler";

    /// <summary>
    /// These values are the names called on the plugin class, so each must match the plugin's
    /// method exactly, including case.
    /// </summary>
    public const string SetDelegateHandler = "setDelegateHandler";
    public const string SetInternalContent = "setInternalContent";
    public const string PresentStandardBannerWithParametersMethod = "presentStandardBannerWithParameters";
    public const string IsContentReadyForEventWithNameMethod = "isContentReadyForEventWithName";
    public const string DismissStandardBannerMethod = "dismissStandardBanner";
    public const string IsRewardedVideoReadyToShowMethod = "isRewardedVideoReadyToShow";
    public const string SetAdStatusMethod = "setAdStatus";
    public const string GetAdStatusMethod = "getAdStatus";
    public const string CloseInternalContentMethod = "closeInternalContent";

    /// <summary>
    /// Copied from the setting once, when the class is initialised. A later assignment to this
    /// field takes effect at the next check, because Debug and the lambda given to
    /// JavaMessageHandler both read it afresh.
    /// </summary>
    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    /// <summary>
    /// The lambda reads PluginClassName when PluginClass invokes it, whereas the logger is taken
    /// once, at construction.
    /// </summary>
    private readonly PluginClass playerActivityContext = new(() => PluginClassName, Manager.zadLogger);

    public JavaClass? enginePlayerClass;

    /// <summary>
    /// Filled by Activate together with enginePlayerClass and then reused; while it is still null,
    /// the next Activate reads the activity again.
    /// </summary>
    public JavaObject? activityObject;

    private static ZadLogger Log => Manager.zadLogger;

    /// <summary>
    /// Both names are only logged here: the message route is fixed by the proxy, not looked up by
    /// object and method name.
    /// </summary>
    public void Activate(string objectName, string handlerMethodName)
    {
        NativeCalls.Run(Log, () =>
        {
            activityObject ??= NativeCalls.ReadCurrentActivity(out enginePlayerClass);
            // The two registrations share one guarded block, so an exception in this one skips the
            // next.
            playerActivityContext.Get().CallStatic(SetDelegateHandler, new JavaMessageHandler(), activityObject);
            playerActivityContext.Get().CallStatic(SetInternalContent, new InternalContentCallback());
        });
        Debug("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);
    }

    public void PresentStandardBannerWithParameters(string bannerParameters)
    {
        playerActivityContext.Call(PresentStandardBannerWithParametersMethod, bannerParameters);
        Debug("To present standard banner with parameters: " + bannerParameters);
    }

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters)
    {
        // The answer steers Manager.ShowStandardBanner: true logs the analytics event at once,
        // false makes it wait for "contentIsReady". The debug line records the question, not the
        // answer.
        bool ready = playerActivityContext.CallBool(IsContentReadyForEventWithNameMethod, eventName, eventParameters);
        Debug("Content ready for event with name: " + eventName + "; parameters: " + eventParameters);
        return ready;
    }

    public void DismissStandardBanner()
    {
        playerActivityContext.Call(DismissStandardBannerMethod);
        Debug("Dismiss standard banner");
    }

    public bool IsRewardedVideoReadyToShow()
    {
        bool ready = playerActivityContext.CallBool(IsRewardedVideoReadyToShowMethod);
        Debug("Rewarded video ready to show: " + NativeCalls.Text(ready));
        return ready;
    }

    public void SetAdStatus(string activityValue)
    {
        playerActivityContext.Call(SetAdStatusMethod, activityValue);
        Debug("Set ad status: " + activityValue);
    }

    public string GetAdStatus()
    {
        string status = playerActivityContext.CallString(GetAdStatusMethod);
        Debug("Get ad status");
        return status;
    }

    public void CloseInternalContent()
    {
        playerActivityContext.Call(CloseInternalContentMethod);
        Debug("Closing internal content");
    }

    private static void Debug(string description) => Log.LogIf(DebugMode, "Call Android. " + description);
}

/// <summary>The ad plugin's message handler: messages go to <see cref="Manager.onManagerHandler"/>.</summary>
public sealed class JavaMessageHandler() : MessageHandlerProxy(
    AndroidBridge.MessageHandlerInterface, Manager.onManagerHandler, static () => AndroidBridge.DebugMode, Manager.zadLogger, Manager.MessageLogPrefix);

/// <summary>The ad plugin asks through this proxy whether internal content may be shown; the answer is always yes.</summary>
public sealed class InternalContentCallback() : JavaProxy(AndroidBridge.InternalContentInterface)
{
    /// <summary>
    /// Neither argument affects the answer, and the line is logged without consulting DebugMode.
    /// </summary>
    public bool shouldShowInternalContentWithID(string contentID, string options)
    {
        Manager.zadLogger.Log("ContentID: " + contentID + "; Options: " + options);
        return true;
    }
}

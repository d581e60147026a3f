namespace Quelmora.App.bridges.ZadManager;

/// <summary>The ad plugin's operations, in the plugin's order. Main thread.</summary>
public interface INativeBridge
{
    void Activate(string objectName, string handlerMethodName);

    void PresentStandardBannerWithParameters(string bannerParameters);

    bool IsContentReadyForEventWithName(string eventName, string eventParameters);

    void DismissStandardBanner();

    bool IsRewardedVideoReadyToShow();

    void SetAdStatus(string activityValue);

    string GetAdStatus();

    void CloseInternalContent();
}

/// <summary>
/// Holds the ad bridge of the build, made when the class is first used: <see cref="AndroidBridge"/> on every platform
/// but iOS. On the desktop its plugin is the in-process desktop ad plugin, which never has content ready, so no banner
/// is ever presented there.
/// </summary>
public static class NativeBridge
{
    public static INativeBridge nativeBridge = Choose();

    public static void Activate(string objectName, string handlerMethodName) => nativeBridge.Activate(objectName, handlerMethodName);

    public static void PresentStandardBannerWithParameters(string bannerParameters) => nativeBridge.PresentStandardBannerWithParameters(bannerParameters);

    public static bool IsContentReadyForEventWithName(string eventName, string eventParameters) =>
        nativeBridge.IsContentReadyForEventWithName(eventName, eventParameters);

    public static void DismissStandardBanner() => nativeBridge.DismissStandardBanner();

    public static bool IsRewardedVideoReadyToShow() => nativeBridge.IsRewardedVideoReadyToShow();

    public static void SetAdStatus(string activityValue) => nativeBridge.SetAdStatus(activityValue);

    public static string GetAdStatus() => nativeBridge.GetAdStatus();

    public static void CloseInternalContent() => nativeBridge.CloseInternalContent();

    internal static INativeBridge Choose() => NativePlatform.IsIos ? new iOSBridge() : new AndroidBridge();
}

using Quelmora.App.services;

namespace Quelmora.App.bridges.ZadManager;

/// <summary>Shared shape of the log-only entry points of the ad plugin (iOS, macOS): every operation writes its line and answers false or "".</summary>
public abstract class LogOnlyBridge : INativeBridge
{
    private protected abstract LogOnlyChannel Channel { get; }

    public void Activate(string objectName, string handlerMethodName) => Channel.Line("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);

    public void PresentStandardBannerWithParameters(string bannerParameters) => Channel.Line("To present standard banner with parameters: " + bannerParameters);

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters)
    {
        Channel.Line("Content ready for event with name: " + eventName + "; parameters: " + eventParameters);
        return false;
    }

    public void DismissStandardBanner() => Channel.Line("Dismiss standard banner");

    public bool IsRewardedVideoReadyToShow()
    {
        Channel.Line("Rewarded video ready to show: False");
        return false;
    }

    public void SetAdStatus(string activityValue) => Channel.Line("Set ad status: " + activityValue);

    public string GetAdStatus()
    {
        Channel.Line("Get ad status");
        return "";
    }

    public virtual void CloseInternalContent() => Channel.Line("Closing internal content");
}

/// <summary>The iOS entry point of the ad plugin in this build: it only logs ("Call iOS. " lines) and answers false or "".</summary>
public sealed class iOSBridge : LogOnlyBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    private static readonly LogOnlyChannel IosChannel = new("iOS", static () => DebugMode, Manager.zadLogger);

    private protected override LogOnlyChannel Channel => IosChannel;

    /// <summary>The plugin's message entry point: dispatch, then the message line with debug on.</summary>
    public static void onMessage(string messageName, string messageData) => IosChannel.Message(Manager.onManagerHandler, "MessageName: ", messageName, messageData);
}

/// <summary>The macOS entry point of the ad plugin: "Call macOS. " lines to the platform log, answers false or "".</summary>
public sealed class MacBridge : LogOnlyBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    private static readonly LogOnlyChannel MacChannel = new("macOS", static () => DebugMode, null);

    private protected override LogOnlyChannel Channel => MacChannel;

    public static void onMessage(string messageName, string messageData) =>
        MacChannel.Message(Manager.onManagerHandler, Manager.MessageLogPrefix, messageName, messageData);

    public override void CloseInternalContent() => MacChannel.Raw("Call Mac. Closing internal content");
}

/// <summary>A bridge with no plugin: it records each operation's name in <see cref="Calls"/> and answers from its settings.</summary>
public sealed class MockBridge : INativeBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    public List<string> Calls { get; } = [];

    public bool ContentReady { get; set; }

    public bool RewardedVideoReady { get; set; }

    public string AdStatus { get; set; } = "";

    public void Activate(string objectName, string handlerMethodName) => Calls.Add("Activate:" + objectName + ":" + handlerMethodName);

    public void PresentStandardBannerWithParameters(string bannerParameters) => Calls.Add("PresentStandardBannerWithParameters:" + bannerParameters);

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters)
    {
        Calls.Add("IsContentReadyForEventWithName:" + eventName);
        return ContentReady;
    }

    public void DismissStandardBanner() => Calls.Add("DismissStandardBanner");

    public bool IsRewardedVideoReadyToShow()
    {
        Calls.Add("IsRewardedVideoReadyToShow");
        return RewardedVideoReady;
    }

    public void SetAdStatus(string activityValue)
    {
        Calls.Add("SetAdStatus:" + activityValue);
        AdStatus = activityValue;
    }

    public string GetAdStatus()
    {
        Calls.Add("GetAdStatus");
        return AdStatus;
    }

    public void CloseInternalContent() => Calls.Add("CloseInternalContent");
}

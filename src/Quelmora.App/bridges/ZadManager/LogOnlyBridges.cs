using Quelmora.App.services;

namespace Quelmora.App.bridges.ZadManager;

/// <summary>The iOS entry point of the ad plugin in this build: it only logs ("Call iOS. " lines) and answers false or "".</summary>
public sealed class iOSBridge : INativeBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    private readonly LogOnlyChannel channel = new("iOS", static () => DebugMode, Manager.zadLogger);

    /// <summary>The plugin's message entry point: dispatch, then the message line with debug on.</summary>
    public static void onMessage(string messageName, string messageData)
    {
        Manager.onManagerHandler(messageName, messageData);
        if (DebugMode)
        {
            Manager.zadLogger.Log("MessageName: " + messageName + "; MessageData: " + messageData);
        }
    }

    public void Activate(string objectName, string handlerMethodName) => channel.Line("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);

    public void PresentStandardBannerWithParameters(string bannerParameters) => channel.Line("To present standard banner with parameters: " + bannerParameters);

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters)
    {
        channel.Line("Content ready for event with name: " + eventName + "; parameters: " + eventParameters);
        return false;
    }

    public void DismissStandardBanner() => channel.Line("Dismiss standard banner");

    public bool IsRewardedVideoReadyToShow()
    {
        channel.Line("Rewarded video ready to show: False");
        return false;
    }

    public void SetAdStatus(string activityValue) => channel.Line("Set ad status: " + activityValue);

    public string GetAdStatus()
    {
        channel.Line("Get ad status");
        return "";
    }

    public void CloseInternalContent() => channel.Line("Closing internal content");
}

/// <summary>The macOS entry point of the ad plugin: "Call macOS. " lines to the platform log, answers false or "".</summary>
public sealed class MacBridge : INativeBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadManagerEnableDebugMode;

    private static readonly LogOnlyChannel Channel = new("macOS", static () => DebugMode, null);

    public static void onMessage(string messageName, string messageData)
    {
        Manager.onManagerHandler(messageName, messageData);
        Channel.Raw("ZadManager. MessageName: " + messageName + "; MessageData: " + messageData);
    }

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

    public void CloseInternalContent() => Channel.Raw("Call Mac. Closing internal content");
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

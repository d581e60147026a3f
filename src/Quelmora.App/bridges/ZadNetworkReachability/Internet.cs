using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>
/// The reachability service: asks the reachability plugin to check internet access once or periodically and turns its
/// answers into events. One live instance per run. Events run on the thread the plugin delivers on (the main thread for
/// the in-process plugin).
/// </summary>
public sealed class Internet() : PluginService<Internet>(ObjectName, HandlerMethodName, Activate)
{
    public const string ObjectName = "ZadNetworkReachability";
    public const string HandlerMethodName = "onInternetHandler";
    public const string MessageLogPrefix = "ZadNetwork Reachability. MessageName: ";

    public static bool DebugMode = OrvoResourcesManager.zadNetworkReachabilityEnableDebugMode;

    public static ZadLogger zadLogger = ZadLogger.GetInstance("ZadNetworkReachability: ");

    public static event Action? ConnectionSucceeded;

    public static event Action<string>? ConnectionNotEstablished;

    public static event Action<string>? ConnectionStateChanged;

    private static readonly Dictionary<string, PluginMessage> Messages = new(StringComparer.Ordinal)
    {
        ["connectionSucceeded"] = new("Ready to connect event successfully processed", false, _ => ConnectionSucceeded?.Invoke()),
        ["connectionNotEstablished"] = new("Not ready to connect event successfully processed: ", true, data => ConnectionNotEstablished?.Invoke(data)),
        ["connectionStateChanged"] = new("The state of the Internet connection has changed to: ", true, data => ConnectionStateChanged?.Invoke(data)),
    };

    public static void Activate(string objectName, string handlerMethodName) => NativeBridge.Activate(objectName, handlerMethodName);

    public static void CheckInternetAccess() => NativeBridge.CheckInternetAccess();

    public static void CheckInternetAccess(string url) => NativeBridge.CheckInternetAccess(url);

    public static void StartInternetChecking(string url, int timeInterval) => NativeBridge.StartInternetChecking(url, timeInterval);

    public static void StopInternetChecking() => NativeBridge.StopInternetChecking();

    /// <summary>The plugin's messages. Unknown names are ignored.</summary>
    public static void onZadNetworkReachabilityHandler(string messageName, string messageData) => Deliver(Messages, messageName, messageData, Debug);

    internal static void ResetState()
    {
        ForgetInstance();
        ConnectionSucceeded = null;
        ConnectionNotEstablished = null;
        ConnectionStateChanged = null;
    }

    private static void Debug(string line) => zadLogger.LogIf(DebugMode, line);
}

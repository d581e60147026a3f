using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>
/// The reachability service: asks the reachability plugin to check internet access once or periodically and turns its
/// answers into events. One live instance per run. Events run on the thread the plugin delivers on (the main thread for
/// the in-process plugin).
/// </summary>
public sealed class Internet : Behaviour
{
    public const string ObjectName = "ZadNetworkReachability";
    public const string HandlerMethodName = "onInternetHandler";
    public const string MessageLogPrefix = "ZadNetwork Reachability. MessageName: ";

    public static bool DebugMode = OrvoResourcesManager.zadNetworkReachabilityEnableDebugMode;

    public static ZadLogger zadLogger = ZadLogger.GetInstance("ZadNetworkReachability: ");

    public static Internet? Instance;

    public static string currentObjectName = "";

    public static event Action? ConnectionSucceeded;

    public static event Action<string>? ConnectionNotEstablished;

    public static event Action<string>? ConnectionStateChanged;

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

    public static void CheckInternetAccess() => NativeBridge.CheckInternetAccess();

    public static void CheckInternetAccess(string url) => NativeBridge.CheckInternetAccess(url);

    public static void StartInternetChecking(string url, int timeInterval) => NativeBridge.StartInternetChecking(url, timeInterval);

    public static void StopInternetChecking() => NativeBridge.StopInternetChecking();

    /// <summary>The plugin's messages. Unknown names are ignored.</summary>
    public static void onZadNetworkReachabilityHandler(string messageName, string messageData)
    {
        switch (messageName)
        {
            case "connectionSucceeded":
                Debug("Ready to connect event successfully processed");
                ConnectionSucceeded?.Invoke();
                break;
            case "connectionNotEstablished":
                Debug("Not ready to connect event successfully processed: " + messageData);
                ConnectionNotEstablished?.Invoke(messageData);
                break;
            case "connectionStateChanged":
                Debug("The state of the Internet connection has changed to: " + messageData);
                ConnectionStateChanged?.Invoke(messageData);
                break;
        }
    }

    internal static void ResetState()
    {
        Instance = null;
        currentObjectName = "";
        ConnectionSucceeded = null;
        ConnectionNotEstablished = null;
        ConnectionStateChanged = null;
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            zadLogger.Log(line);
        }
    }
}

/*
 * Carries requests for internet checks from the Internet service to a platform plugin. Calls enter
 * through the static NativeBridge, which forwards them to the one bridge it holds: AndroidBridge
 * calls plugin methods by name, while iOSBridge only logs. No operation returns a result; answers
 * arrive later as named messages, which the message handler or an onMessage method passes to
 * Internet.onZadNetworkReachabilityHandler, where they become events. On Android, Activate must
 * run for that handler to be registered.
 */
using Quelmora.App.services;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>The reachability plugin's operations, in the plugin's order. Main thread.</summary>
public interface INativeBridge
{
    /// <summary>
    /// The log-only bridges and AndroidBridge just log these two names; neither is used to route
    /// messages.
    /// </summary>
    void Activate(string objectName, string handlerMethodName);

    /// <summary>
    /// Names no page, so the choice is left to the implementation; the overload below passes the
    /// caller's url.
    /// </summary>
    void CheckInternetAccess();

    void CheckInternetAccess(string url);

    void StartInternetChecking(string url, int timeInterval);

    void StopInternetChecking();
}

/// <summary>
/// Holds the reachability bridge of the build, made when the class is first used: <see cref="AndroidBridge"/> on every
/// platform but iOS. On the desktop its plugin is the in-process one, which fetches the page over HTTP for real.
/// </summary>
public static class NativeBridge
{
    /// <summary>
    /// Assigning another bridge, such as a MockBridge, redirects all the static forwards below,
    /// since they read this field on each call.
    /// </summary>
    public static INativeBridge nativeBridge = Choose();

    public static void Activate(string objectName, string handlerMethodName) => nativeBridge.Activate(objectName, handlerMethodName);

    public static void CheckInternetAccess() => nativeBridge.CheckInternetAccess();

    public static void CheckInternetAccess(string url) => nativeBridge.CheckInternetAccess(url);

    public static void StartInternetChecking(string url, int timeInterval) => nativeBridge.StartInternetChecking(url, timeInterval);

    public static void StopInternetChecking() => nativeBridge.StopInternetChecking();

    /// <summary>
    /// Only iOS is singled out, so the desktop, macOS included, gets AndroidBridge and not
    /// MacBridge.
    /// </summary>
    internal static INativeBridge Choose() => NativePlatform.IsIos ? new iOSBridge() : new AndroidBridge();
}

/// <summary>Calls the reachability plugin's static methods by name; guarded, each followed by its debug line.</summary>
public sealed class AndroidBridge : INativeBridge
{
    public static string PluginClassName = "com.quelmora.sdk.reachability.ReachabilityPlugin";
    public static string MessageHandlerInterface = "com.quelmora.sdk.reachability.MessageHandler";

    public const string SetDelegateHandler = "setDelegateHandler";
    /// <summary>
    /// One plugin name serves both CheckInternetAccess overloads; the calls differ only in whether
    /// a url argument is passed.
    /// </summary>
    public const string CheckInternetAccessMethod = "checkInternetAccess";
    public const string StartInternetCheckingMethod = "startInternetChecking";
    public const string StopInternetCheckingMethod = "stopInternetChecking";

    /// <summary>
    /// Read from the setting once, at class initialisation; later changes must be made to this
    /// field, which Debug and the message handler's lambda consult each time.
    /// </summary>
    public static bool DebugMode = OrvoResourcesManager.zadNetworkReachabilityEnableDebugMode;

    private readonly PluginClass playerActivityContext = new(() => PluginClassName, Internet.zadLogger);

    public JavaClass? enginePlayerClass;

    /// <summary>
    /// Cached by the first Activate that obtains an activity; enginePlayerClass is set by that same
    /// read.
    /// </summary>
    public JavaObject? activityObject;

    public void Activate(string objectName, string handlerMethodName)
    {
        NativeCalls.Run(Internet.zadLogger, () =>
        {
            // The activity is read before the handler is registered but is not passed to it,
            // unlike in the ad bridge. An exception in the read would leave the handler
            // unregistered, as both steps are in one guarded block.
            activityObject ??= NativeCalls.ReadCurrentActivity(out enginePlayerClass);
            // Each Activate hands over a new proxy, which takes MessageHandlerInterface at its
            // construction, so a changed interface name must be set before this call.
            playerActivityContext.Get().CallStatic(SetDelegateHandler, new JavaMessageHandler());
        });
        Debug("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);
    }

    public void CheckInternetAccess()
    {
        playerActivityContext.Call(CheckInternetAccessMethod);
        Debug("Internet access check");
    }

    public void CheckInternetAccess(string url)
    {
        playerActivityContext.Call(CheckInternetAccessMethod, url);
        Debug("Internet access check: " + url);
    }

    public void StartInternetChecking(string url, int timeInterval)
    {
        // The url and interval go to the plugin as given, with no range check here, and the
        // argument order must match the plugin's method.
        playerActivityContext.Call(StartInternetCheckingMethod, url, timeInterval);
        Debug("Start periodic checking Internet access using a specific link: " + url + " at intervals: " + timeInterval);
    }

    public void StopInternetChecking()
    {
        playerActivityContext.Call(StopInternetCheckingMethod);
        Debug("Stop periodically checking Internet access");
    }

    /// <summary>
    /// The text is built by the caller before DebugMode is checked, so the flag saves the output
    /// but not the string building.
    /// </summary>
    private static void Debug(string description) => Internet.zadLogger.LogIf(DebugMode, "Call Android. " + description);
}

/// <summary>The reachability plugin's message handler: messages go to <see cref="Internet.onZadNetworkReachabilityHandler"/>.</summary>
public sealed class JavaMessageHandler() : MessageHandlerProxy(
    AndroidBridge.MessageHandlerInterface, Internet.onZadNetworkReachabilityHandler, static () => AndroidBridge.DebugMode, Internet.zadLogger,
    Internet.MessageLogPrefix);

/// <summary>Shared shape of the log-only entry points (iOS, macOS).</summary>
public abstract class LogOnlyBridge : INativeBridge
{
    /// <summary>
    /// Supplied by each subclass from a static field, so all instances of one bridge type write
    /// through the same channel.
    /// </summary>
    private protected abstract LogOnlyChannel Channel { get; }

    public void Activate(string objectName, string handlerMethodName) => Channel.Line("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);

    /// <summary>
    /// Goes through the url overload, so both forms write the same kind of line.
    /// </summary>
    public void CheckInternetAccess() => CheckInternetAccess("");

    public void CheckInternetAccess(string url) => Channel.Line("Internet access check: " + url);

    public void StartInternetChecking(string url, int timeInterval) =>
        Channel.Line("Start periodic checking Internet access using a specific link: " + url + " at intervals: " + timeInterval);

    public void StopInternetChecking() => Channel.Line("Stop periodically checking Internet access");
}

/// <summary>The iOS entry point in this build: "Call iOS. " lines through the service's logger.</summary>
public sealed class iOSBridge : LogOnlyBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadNetworkReachabilityEnableDebugMode;

    /// <summary>
    /// The flag is passed as a lambda so that the channel sees later changes to DebugMode; the
    /// logger is fixed when the class is initialised.
    /// </summary>
    private static readonly LogOnlyChannel IosChannel = new("iOS", static () => DebugMode, Internet.zadLogger);

    private protected override LogOnlyChannel Channel => IosChannel;

    /// <summary>
    /// Static, so a message needs no bridge instance. For example, "connectionNotEstablished" with
    /// data "x" reaches the Internet handler, which raises ConnectionNotEstablished with "x".
    /// </summary>
    public static void onMessage(string messageName, string messageData) => IosChannel.Message(Internet.onZadNetworkReachabilityHandler, Internet.MessageLogPrefix, messageName, messageData);
}

/// <summary>The macOS entry point in this build: "Call macOS. " lines to the platform log.</summary>
public sealed class MacBridge : LogOnlyBridge
{
    public static bool DebugMode = OrvoResourcesManager.zadNetworkReachabilityEnableDebugMode;

    /// <summary>
    /// A null logger is what sends these lines to the platform log instead of the service's logger.
    /// </summary>
    private static readonly LogOnlyChannel MacChannel = new("macOS", static () => DebugMode, null);

    private protected override LogOnlyChannel Channel => MacChannel;

    public static void onMessage(string messageName, string messageData) => MacChannel.Message(Internet.onZadNetworkReachabilityHandler, Internet.MessageLogPrefix, messageName, messageData);
}

/// <summary>A bridge with no plugin: it records each operation in <see cref="Calls"/>.</summary>
public sealed class MockBridge : INativeBridge
{
    /// <summary>
    /// Entries stay in call order and accumulate until the owner of the list clears it; recording
    /// raises no Internet events.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void Activate(string objectName, string handlerMethodName) => Calls.Add("Activate:" + objectName + ":" + handlerMethodName);

    public void CheckInternetAccess() => Calls.Add("CheckInternetAccess");

    /// <summary>
    /// The colon keeps the overloads apart: a url of "u" records "CheckInternetAccess:u", the call
    /// without one just "CheckInternetAccess".
    /// </summary>
    public void CheckInternetAccess(string url) => Calls.Add("CheckInternetAccess:" + url);

    /// <summary>
    /// A url of "u" with an interval of 30 records "StartInternetChecking:u:30". A real url
    /// contains colons too, so split off the interval at the last one.
    /// </summary>
    public void StartInternetChecking(string url, int timeInterval) => Calls.Add("StartInternetChecking:" + url + ":" + timeInterval);

    public void StopInternetChecking() => Calls.Add("StopInternetChecking");
}

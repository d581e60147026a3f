/*
 * Provides the surroundings for the service tests: a test world whose static service state is
 * reset on both sides of a test, and a plugin that writes down what it is asked. Tests register a
 * RecordingPlugin with the Host under a bridge's class name; calls from that bridge then land in
 * Calls and Maps, and Send goes the other way through the stored Handler. Because the services and
 * bridges keep their state in static members, test classes that use ServiceWorld join the
 * collection defined here and do not run in parallel.
 */
using Quelmora.App.analytics;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.services;
using Quelmora.App.bridges.ZadManager;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.Platform.Native;
using Quelmora.TestKit;
using Ads = Quelmora.App.bridges.ZadManager;
using Analytics = Quelmora.App.analytics.AnalyticsManager;
using Consent = Quelmora.App.bridges.GDPRController;
using Reach = Quelmora.App.bridges.ZadNetworkReachability;

namespace Quelmora.App.Tests.bridges;

/// <summary>
/// Two tests running at once would overwrite each other's bridges, debug switches and events, so
/// parallel runs are off for this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeServicesCollection
{
    public const string Name = "native services";
}

/// <summary>A world with its own native host, fresh Android bridges, debug on, and the services' class-wide state reset after.</summary>
public sealed class ServiceWorld : IDisposable
{
    /// <summary>
    /// Reset comes first because it turns the debug switches off and installs new bridges; run
    /// later, it would undo the lines below. World already exists by then, since property
    /// initializers run before the constructor body.
    /// </summary>
    public ServiceWorld()
    {
        Reset();
        Host = NativeHost.For(World.Engine);
        Ads.AndroidBridge.DebugMode = Manager.DebugMode = true;
        Reach.AndroidBridge.DebugMode = Internet.DebugMode = true;
        Consent.AndroidBridge.DebugMode = Policy.DebugMode = true;
        Analytics.AndroidBridge.DebugMode = EventManager.DebugMode = true;
    }

    public TestWorld World { get; } = new();

    public NativeHost Host { get; }

    /// <summary>
    /// The world goes first, so anything its teardown still writes to static members is cleared by
    /// the reset.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        Reset();
    }

    /// <summary>The bridges' class-wide state as a fresh process has it.</summary>
    public static void Reset()
    {
        Manager.ResetState();
        Internet.ResetState();
        Policy.ResetState();
        Notification.ResetState();
        EventManager.Instance = null;
        Analytics.AndroidBridge.eventGenerator = null;
        // Android bridges are installed explicitly, so calls go to the plugins registered with the
        // host whatever system the tests run on.
        Ads.NativeBridge.nativeBridge = new Ads.AndroidBridge();
        Reach.NativeBridge.nativeBridge = new Reach.AndroidBridge();
        Consent.NativeBridge.nativeBridge = new Consent.AndroidBridge();
        Analytics.NativeBridge.nativeBridge = new Analytics.AndroidBridge();
        Ads.AndroidBridge.DebugMode = Manager.DebugMode = false;
        Reach.AndroidBridge.DebugMode = Internet.DebugMode = false;
        Consent.AndroidBridge.DebugMode = Policy.DebugMode = false;
        Analytics.AndroidBridge.DebugMode = EventManager.DebugMode = false;
        AnaliticsBridge.analyticsLogger = new ConsoleAnalytics();
        AnalyticsDictionaryExtensions.Clear();
        OrvoResourcesManager.isInit = false;
        ZadAppParamsInside.ResetForTests();
        Quelmora.App.shell.BackButton.ResetState();
        ConsentPrompt.ResetState();
    }
}

/// <summary>A plugin that records every static call by name and answers from a table; a listed name throws.</summary>
public sealed class RecordingPlugin(string className) : NativePlugin(className)
{
    /// <summary>
    /// Entries are in call order: the method name, then ":" and arguments or "+" and the activity's
    /// class where these are recorded.
    /// </summary>
    public List<string> Calls { get; } = [];

    public JavaProxy? Handler { get; private set; }

    public JavaProxy? InternalContent { get; private set; }

    /// <summary>
    /// Keyed by method name. A value must have exactly the method's return type, as it is cast from
    /// object; a missing key gives false or null.
    /// </summary>
    public Dictionary<string, object> Answers { get; } = [];

    public HashSet<string> Failing { get; } = [];

    /// <summary>
    /// Filled by logEventWithData and setCustomData alike, so an index here counts both kinds of
    /// call.
    /// </summary>
    public List<IReadOnlyList<KeyValuePair<string, string?>>> Maps { get; } = [];

    /// <summary>
    /// Record hands its second argument back, so a handler is stored only if the call is not set to
    /// fail.
    /// </summary>
    public void setDelegateHandler(JavaProxy handler) => Handler = Record("setDelegateHandler", handler);

    public void setDelegateHandler(JavaProxy handler, JavaObject activity) => Handler = Record("setDelegateHandler+" + activity.ClassName, handler);

    public void setInternalContent(JavaProxy callback) => InternalContent = Record("setInternalContent", callback);

    public bool isContentReadyForEventWithName(string name, string parameters) => Answer<bool>("isContentReadyForEventWithName");

    public void presentStandardBannerWithParameters(string parameters) => Record("presentStandardBannerWithParameters:" + parameters, 0);

    public void dismissStandardBanner() => Record("dismissStandardBanner", 0);

    public bool isBasePolicyRequired() => Answer<bool>("isBasePolicyRequired");

    public string getPrivacyUrl() => Answer<string>("getPrivacyUrl");

    public string getTosUrl() => Answer<string>("getTosUrl");

    public void logEvent(string name) => Record("logEvent:" + name, 0);

    public void logEventWithData(string name, JavaObject map) => Map("logEventWithData:" + name, map);

    public void setCustomData(JavaObject map) => Map("setCustomData", map);

    public void addUserProperty(string property, int amount) => Record("addUserProperty:" + property + ":" + amount, 0);

    /// <summary>
    /// Needs a handler, so a service must have started with this plugin; before that the call ends
    /// in a null reference.
    /// </summary>
    public void Send(string name, string data) => Handler!.Invoke("onMessage", name, data);

    private void Map(string call, JavaObject map)
    {
        // Recording first means a failing call leaves its text in Calls but adds no map.
        Record(call, 0);
        Maps.Add(((NativeMap)map.Instance).Entries);
    }

    private T Answer<T>(string method)
    {
        Record(method, 0);
        return Answers.TryGetValue(method, out object? a) ? (T)a : default!;
    }

    private T Record<T>(string call, T value)
    {
        Calls.Add(call);
        // Cutting at ":" or "+" recovers the method name: "addUserProperty:level:3" is looked up
        // as "addUserProperty". The call was added before this check, so failed calls are listed
        // too.
        if (Failing.Contains(call.Split(':', '+')[0]))
        {
            throw new InvalidOperationException("native failure in " + call);
        }

        return value;
    }
}

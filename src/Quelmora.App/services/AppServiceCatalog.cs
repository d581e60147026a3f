using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.bridges.ZadManager;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.Platform.Core;

namespace Quelmora.App.services;

/// <summary>The services this build carries, by service-list name, and the wiring of the bridges to the bootstrap.</summary>
internal static class AppServiceCatalog
{
    /// <summary>Adds the app's services to a fresh registry table (names already present are left as they are).</summary>
    public static void AddDefaults(Dictionary<string, Func<GameObject, Component>> factories)
    {
        factories.TryAdd("Manager", static go => go.AddComponent<Manager>());
        factories.TryAdd("EventManager", static go => go.AddComponent<EventManager>());
        factories.TryAdd("Policy", static go => go.AddComponent<Policy>());
        factories.TryAdd("Internet", static go => go.AddComponent<Internet>());
        factories.TryAdd("ZadLoggerConsole", static go => go.AddComponent<ZadLoggerConsole>());
    }

    /// <summary>Makes the bridges log through the SDK logger (so the console collects their start-up lines) and see the end of start-up.</summary>
    public static void WireBridges()
    {
        SdkLog.Factory = static prefix => ZadLogger.GetInstance(prefix);
        ServiceSwitches.IsInit = static () => OrvoResourcesManager.isInit;
    }
}

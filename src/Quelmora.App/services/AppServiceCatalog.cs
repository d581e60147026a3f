using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.bridges.ZadManager;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.Platform.Core;

namespace Quelmora.App.services;

/// <summary>The services this build carries, by service-list name.</summary>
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
}

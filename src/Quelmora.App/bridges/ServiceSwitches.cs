namespace Quelmora.App.bridges;

/// <summary>
/// The bootstrap's published per-service debug switches, read by each service and bridge class when it is first used.
/// </summary>
internal static class ServiceSwitches
{
    public static bool AdsDebugMode => false;

    public static bool ReachabilityDebugMode => false;

    public static bool ConsentDebugMode => false;

    public static bool AnalyticsDebugMode => false;

    /// <summary>Whether the bootstrap has finished starting the services.</summary>
    public static Func<bool> IsInit { get; set; } = static () => false;
}

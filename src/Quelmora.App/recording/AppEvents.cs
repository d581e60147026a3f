namespace Quelmora.App;

/// <summary>App-wide notifications without arguments. Main thread.</summary>
public static class AppEvents
{
    /// <summary>The app's ad call: a moment at which an interstitial may be requested.</summary>
    public static event Action? onCallADS;

    public static void RaiseCallADS() => onCallADS?.Invoke();
}

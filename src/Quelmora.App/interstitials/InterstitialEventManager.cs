namespace Quelmora.App.interstitials;

/// <summary>The process-wide hub of interstitial requests. Main thread; raising with no subscribers does nothing.</summary>
public static class InterstitialEventManager
{
    /// <summary>Show the next interstitial if the cool-down is over.</summary>
    public static event Action? onShowInterstitial;

    /// <summary>Show the next interstitial without looking at the cool-down.</summary>
    public static event Action? onTestShowInterstitial;

    /// <summary>Return the session's cycle to its first entry.</summary>
    public static event Action? onResetCycle;

    /// <summary>Open (true) or close (false) a window.</summary>
    public static event Action<InterstitialWindow, bool>? onActivateInterstitialWindow;

    public static void ShowInterstitial() => onShowInterstitial?.Invoke();

    public static void ShowTestInterstitial() => onTestShowInterstitial?.Invoke();

    public static void ResetCycle() => onResetCycle?.Invoke();

    public static void ActivateInterstitialWindow(InterstitialWindow window, bool open) => onActivateInterstitialWindow?.Invoke(window, open);

    internal static void ResetForTests()
    {
        onShowInterstitial = null;
        onTestShowInterstitial = null;
        onResetCycle = null;
        onActivateInterstitialWindow = null;
    }
}

namespace Quelmora.App.interstitials;

/// <summary>The interstitial event hub: each operation raises its event; nothing happens without subscribers. Main thread.</summary>
public static class InterstitialEventManager
{
    public static event Action? onShowInterstitial;

    public static event Action? onTestShowInterstitial;

    public static event Action? onResetCycle;

    /// <summary>A window definition was opened (true) or closed (false).</summary>
    public static event Action<InterstitialWindow, bool>? onActivateInterstitialWindow;

    public static void ShowInterstitial() => onShowInterstitial?.Invoke();

    public static void ShowTestInterstitial() => onTestShowInterstitial?.Invoke();

    public static void ResetCycle() => onResetCycle?.Invoke();

    public static void ActivateInterstitialWindow(InterstitialWindow window, bool open) => onActivateInterstitialWindow?.Invoke(window, open);
}

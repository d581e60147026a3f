/*
 * Static requests are raised as events, and the handlers of a live instance turn them into opening
 * or closing the window held in crossPromoInterstitialData. A request made before Awake has
 * subscribed, or after OnDestroy, does not reach that instance. The isShowing flag is shared by
 * the whole class.
 */
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// Opens and closes the cross-promotion window on its two class-wide requests; closing starts the interstitial
/// cool-down with the window's interval. Listens while it exists. Main thread.
/// </summary>
public sealed class CrossPromoManager : Behaviour
{
    public const string NoInterstitialObject = "Нет InterstitialObject";

    public static bool isShowing;

    public InterstitialData? crossPromoInterstitialData;

    public static event Action? onShowInterstitial;

    public static event Action? onHideInterstitial;

    public static void ShowInterstitial() => onShowInterstitial?.Invoke();

    public static void HideInterstitial()
    {
        onHideInterstitial?.Invoke();
        // Cleared after the handlers have run, so they still read true while closing; it is also
        // cleared when nobody listens.
        isShowing = false;
    }

    public override void Awake()
    {
        onShowInterstitial += ShowInterstitialHandler;
        onHideInterstitial += HideInterstitialHandler;
    }

    public override void OnDestroy()
    {
        onShowInterstitial -= ShowInterstitialHandler;
        onHideInterstitial -= HideInterstitialHandler;
    }

    public void ShowInterstitialHandler()
    {
        if (crossPromoInterstitialData?.interstitialWindow is { } window)
        {
            // Set before activation, so code that runs while the window opens already sees the
            // flag; with no window assigned it stays unchanged.
            isShowing = true;
            InterstitialEventManager.ActivateInterstitialWindow(window, true);
        }
    }

    public void HideInterstitialHandler()
    {
        if (crossPromoInterstitialData is null)
        {
            Log.Error(NoInterstitialObject);
            return;
        }

        if (crossPromoInterstitialData.interstitialWindow is { } window)
        {
            InterstitialEventManager.ActivateInterstitialWindow(window, false);
        }

        // The interval is added even when the data has no window, since only missing data returns
        // early.
        InterstitialTimerManager.AddTime(crossPromoInterstitialData.interval);
    }

    internal static void ResetForTests()
    {
        isShowing = false;
        onShowInterstitial = null;
        onHideInterstitial = null;
    }
}

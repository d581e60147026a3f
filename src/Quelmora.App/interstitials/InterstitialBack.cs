using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.shell;
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>
/// Puts an in-app window on the back-action stack while it is shown. Back closes the window and nothing else, as its
/// "not now" button would (starting the interstitial's cool-down); a window with a close cross closes only once the
/// cross shows, and until then back does nothing, neither to the screen under the window nor by quitting. Main thread.
/// </summary>
public sealed class InterstitialBack : Behaviour
{
    public InterstitialWindow? window;

    /// <summary>The interstitial whose cool-down a close starts (none for a popup such as the offer window).</summary>
    public InterstitialData? data;

    /// <summary>The close cross of a cross-promotion window; back waits for it to show.</summary>
    public CrossPromoCrossManager? cross;

    private BackEntry? entry;

    public override void OnEnable()
    {
        entry ??= new BackEntry(OnBack);
        entry.Push();
    }

    public override void OnDisable() => entry?.Pop();

    private void OnBack()
    {
        if (cross is not null)
        {
            if (cross.crossTimer.TimeIsOver)
            {
                CrossPromoManager.HideInterstitial();
            }

            return;
        }

        data?.AddTime();
        if (window is not null)
        {
            InterstitialEventManager.ActivateInterstitialWindow(window, false);
        }
    }
}

using Quelmora.App.bridges.ZadManager;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// A screen's wish for the ad service's bottom banner: when the screen appears the banner is shown or hidden, and
/// when it goes the state from before it returns. The wanted state is class-wide (<see cref="currentActivity"/>).
/// </summary>
public class BottomBannerManager : Behaviour
{
    public static bool currentActivity = true;

    public BottomBannerOnOpen bottomBannerOnOpen = BottomBannerOnOpen.Hide;
    public bool previousActivity = true;
    public string bottomBannerKey = "present_standard_banner";

    public override void OnEnable()
    {
        if (bottomBannerOnOpen == BottomBannerOnOpen.Show)
        {
            ActivateBottomBanner(true);
        }
        else if (bottomBannerOnOpen == BottomBannerOnOpen.Hide)
        {
            ActivateBottomBanner(false);
        }
    }

    public override void OnDisable() => ReturnBottomBanner();

    public void ActivateBottomBanner(bool status)
    {
        previousActivity = currentActivity;
        currentActivity = status;
        BannerVisible();
    }

    public void ReturnBottomBanner() => ActivateBottomBanner(previousActivity);

    public void FinishEnableAd(bool success) => BannerVisible();

    public virtual void BannerVisible()
    {
        if (currentActivity)
        {
            Manager.ShowStandardBanner(bottomBannerKey, "");
        }
        else
        {
            Manager.DismissStandardBanner();
        }
    }

    internal static void ResetForTests() => currentActivity = true;
}

/// <summary>Opens its interstitial's window when the banner's close button is pressed (while enabled).</summary>
public sealed class BannerCrossController : Behaviour
{
    public InterstitialData? interstitialData;

    public override void OnEnable() => Manager.StandardBannerCloseButtonClicked += Open;

    public override void OnDisable() => Manager.StandardBannerCloseButtonClicked -= Open;

    private void Open()
    {
        if (interstitialData?.interstitialWindow is { } window)
        {
            InterstitialEventManager.ActivateInterstitialWindow(window, true);
        }
    }
}

/// <summary>Opens its window when the banner's close button is pressed (from its first frame until destroyed).</summary>
public sealed class CrossClickedOffer : Behaviour
{
    public InterstitialWindow? interstitialWindow;

    private bool subscribed;

    public override void Start()
    {
        Manager.StandardBannerCloseButtonClicked += Open;
        subscribed = true;
    }

    public override void OnDestroy()
    {
        if (subscribed)
        {
            Manager.StandardBannerCloseButtonClicked -= Open;
        }
    }

    private void Open()
    {
        if (interstitialWindow is not null)
        {
            InterstitialEventManager.ActivateInterstitialWindow(interstitialWindow, true);
        }
    }
}

/// <summary>Reacts to the banner's close button from its first frame until destroyed.</summary>
public abstract class AbstractBottomCrossHandler : Behaviour
{
    private bool subscribed;

    public override void Start()
    {
        Manager.StandardBannerCloseButtonClicked += CrossButtonClicked;
        subscribed = true;
    }

    public override void OnDestroy()
    {
        if (subscribed)
        {
            Manager.StandardBannerCloseButtonClicked -= CrossButtonClicked;
        }
    }

    public virtual void CrossButtonClicked()
    {
    }
}

/// <summary>Runs the callbacks set with the scene when the banner's close button is pressed.</summary>
public sealed class CustomBottomCrossHandler : AbstractBottomCrossHandler
{
    public UICallbackList CustomEvent = new();

    public override void CrossButtonClicked() => CustomEvent.Execute(Log);
}

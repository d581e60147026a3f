using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.bridges.ZadNetworkReachability;

/// <summary>
/// A button that warns the user when there is no network: its click raises the no-internet notification then. It
/// listens to the button's click list only (the handler is not the click message's name), so one click checks once.
/// </summary>
public sealed class ButtonInternetCheck : Behaviour
{
    private UIButton? button;

    public override void Awake()
    {
        button = GetComponent<UIButton>();
        button?.Clicked.Add(ButtonClicked);
    }

    public override void OnDestroy() => button?.Clicked.Remove(ButtonClicked);

    private void ButtonClicked()
    {
        if (!InternetChecker.IsInternetEnabled)
        {
            Notification.ShowNotification(NotificationType.NoInternet);
        }
    }
}

/// <summary>Shows and hides the standard banner of the ad service (operations bound in the scene).</summary>
public sealed class AdsController : Behaviour
{
    public const string StandardBannerEvent = "present_standard_banner";

    public void EnableAd() => ZadManager.Manager.ShowStandardBanner(StandardBannerEvent, "");

    public void DisableAd() => ZadManager.Manager.DismissStandardBanner();
}

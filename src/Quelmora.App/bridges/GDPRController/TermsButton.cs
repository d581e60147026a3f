using Quelmora.App.services;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.bridges.GDPRController;

public enum Terms
{
    PrivacyPolicy = 0,
    TermsOfUse = 1,
}

/// <summary>
/// Opens the privacy policy or the terms of use in the system browser, at the address the consent plugin supplies.
/// Before the services have started, or without an address, it shows the no-internet notification instead.
/// </summary>
public sealed class TermsButton : Behaviour
{
    public Terms term;

    private UIButton? button;

    public override void Awake()
    {
        button = GetComponent<UIButton>();
        button?.Clicked.Add(OnButtonClicked);
        if (GetComponent<ButtonInternetCheck>() is null)
        {
            GameObject.AddComponent<ButtonInternetCheck>();
        }
    }

    public override void OnDestroy() => button?.Clicked.Remove(OnButtonClicked);

    public void OnButtonClicked()
    {
        if (OrvoResourcesManager.isInit)
        {
            string address = term switch
            {
                Terms.TermsOfUse => Policy.GetTosUrl(),
                Terms.PrivacyPolicy => Policy.GetPrivacyUrl(),
                _ => "",
            };
            if (!string.IsNullOrWhiteSpace(address))
            {
                Engine.Application.OpenUrl(address);
                return;
            }
        }

        Notification.ShowNotification(NotificationType.NoInternet);
    }
}

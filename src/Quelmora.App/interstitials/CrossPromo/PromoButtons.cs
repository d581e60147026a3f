using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>Opens a fixed https address when clicked (a store page, for example).</summary>
public sealed class PromoLinkButton : Behaviour
{
    public string link = "";

    public void OnClick() => PromoLinks.Open(Engine, link);
}

/// <summary>Opens the link of the banner last shown in the cross-promotion window (for the offer popup).</summary>
public sealed class LastBannerLinkButton : Behaviour
{
    public void OnClick()
    {
        if (CrossPromoWindow.lastShownBanner is { } banner)
        {
            VideoOptions? options = CrossPromoWindow.lastVideoOptions;
            PromoLinks.Open(Engine, options is not null && options.uRLType == URLType.standard ? banner.url : banner.storeURL);
        }
    }
}

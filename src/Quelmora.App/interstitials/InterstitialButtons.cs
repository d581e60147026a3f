using System.Text.Json.Nodes;
using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>Opens or closes a window when clicked (needs a collider on its object).</summary>
public sealed class InterstitialButton : Behaviour
{
    public InterstitialWindow? interstitialWindow;
    public InterstitialAction interstitialAction;

    public void OnClick()
    {
        if (interstitialWindow is not null)
        {
            InterstitialEventManager.ActivateInterstitialWindow(interstitialWindow, interstitialAction == InterstitialAction.Open);
        }
    }
}

/// <summary>
/// Opens the window configured for its place ("offers" → "config" → "InterstitialPlaces" → place id → interstitial
/// id), else the window set with the scene.
/// </summary>
public sealed class InterstitialPlaceButton : Behaviour
{
    public const string InterstitialPlacesKey = "InterstitialPlaces";

    public string interstitialPlaceId = "";
    public InterstitialWindow? interstitialWindow;

    public override void Awake()
    {
        JsonNode? root = Json.TryParse(Prefs.GetString(GCCconfigsHandler.StorageKey, ""));
        string? name = Json.StringOf(AcsParse.Follow(root, [AcsInfoManager.OffersKey, AcsInfoManager.ConfigKey, InterstitialPlacesKey, interstitialPlaceId]));
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (InterstitialContainer.Instance?[name] is { interstitialWindow: { } window })
        {
            interstitialWindow = window;
        }
    }

    public void OnClick()
    {
        if (interstitialWindow is not null)
        {
            InterstitialEventManager.ActivateInterstitialWindow(interstitialWindow, true);
        }
    }
}

/// <summary>Returns the session's cycle to its first entry when clicked.</summary>
public sealed class ResetButton : Behaviour
{
    public void OnClick() => InterstitialEventManager.ResetCycle();
}

/// <summary>Starts its interstitial's cool-down when clicked.</summary>
public sealed class TimeButton : Behaviour
{
    public InterstitialData? interstitialData;

    public void OnClick() => interstitialData?.AddTime();
}

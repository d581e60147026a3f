/*
 * Covers two sides of the bottom banner: which screen decides whether it is visible, and what
 * happens when its close button is pressed. The first test opens and closes two screens and
 * follows the static currentActivity wish, with RecordingBanner noting each request in place of
 * the ad service. The second sends the ad bridge's close event by name and checks which listening
 * components react. Both run in an InterstitialWorld.
 */
using Quelmora.App.bridges.ZadManager;
using Quelmora.App.interstitials;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.Tests.interstitials;

[Collection(SdkStateCollection.Name)]
public sealed class BannerTests
{
    /// <summary>Records what the banner was asked to do instead of asking the ad service.</summary>
    private sealed class RecordingBanner : BottomBannerManager
    {
        /// <summary>
        /// Static, so the screens of a test write to one list in call order; it has to be cleared
        /// before use.
        /// </summary>
        public static List<bool> Calls { get; } = [];

        public override void BannerVisible() => Calls.Add(currentActivity);
    }

    private static GameObject Screen(string name, BottomBannerOnOpen wish)
    {
        var go = new GameObject(name);
        // The object is inactive while the component is added, so the wish is set before enabling
        // acts on it.
        go.SetActive(false);
        go.AddComponent<RecordingBanner>().bottomBannerOnOpen = wish;
        return go;
    }

    [Fact]
    public void AScreenThatHidesTheBannerOverOneThatShowsItRestoresItWhenItCloses()
    {
        using var w = new InterstitialWorld();
        RecordingBanner.Calls.Clear();
        GameObject main = Screen("Main", BottomBannerOnOpen.Show), popup = Screen("Popup", BottomBannerOnOpen.Hide);
        BottomBannerManager.currentActivity = false;

        main.SetActive(true);
        Assert.True(BottomBannerManager.currentActivity);
        popup.SetActive(true);
        Assert.False(BottomBannerManager.currentActivity);
        popup.SetActive(false);
        Assert.True(BottomBannerManager.currentActivity);
        main.SetActive(false);
        Assert.False(BottomBannerManager.currentActivity);
        // One entry per change: main opens, popup opens, popup closes and gives main's wish back,
        // main closes.
        Assert.Equal([true, false, true, false], RecordingBanner.Calls);

        // A failed result still leads to one more banner request, the fifth, even though the
        // screen is closed by now.
        main.GetComponent<RecordingBanner>()!.FinishEnableAd(success: false);
        Assert.Equal(5, RecordingBanner.Calls.Count);
    }

    [Fact]
    public void TheBannerCloseButtonOpensTheWindowsOfTheListeningComponents()
    {
        using var w = new InterstitialWorld();
        w.RecordActivations();
        InterstitialData data = InterstitialWorld.Data("crossed");
        BannerCrossController controller = new GameObject("Controller").AddComponent<BannerCrossController>();
        controller.interstitialData = data;
        CrossClickedOffer offer = new GameObject("Offer").AddComponent<CrossClickedOffer>();
        offer.interstitialWindow = new InterstitialWindow { id = "offer" };
        CustomBottomCrossHandler custom = new GameObject("Custom").AddComponent<CustomBottomCrossHandler>();
        int customCalls = 0;
        custom.CustomEvent.Add(() => customCalls++);
        w.World.Step();

        Manager.onManagerHandler("standardBannerCloseButtonClicked", "");
        // The controller opens the window of its interstitial data and the offer opens its own, in
        // that order.
        Assert.Equal([("crossedWindow", true), ("offer", true)], w.Activations);
        Assert.Equal(1, customCalls);

        // Disabled or destroyed listeners no longer answer.
        controller.Enabled = false;
        GameObject.Destroy(offer.GameObject);
        GameObject.Destroy(custom.GameObject);
        // Destroyed objects go at the end of a frame, so the event is sent again only after a
        // step.
        w.World.Step();
        Manager.onManagerHandler("standardBannerCloseButtonClicked", "");
        Assert.Equal(2, w.Activations.Count);
        Assert.Equal(1, customCalls);
    }
}

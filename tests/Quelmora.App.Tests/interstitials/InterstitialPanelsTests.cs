/*
 * Loads the same scene twice in one headless world and checks that both loads share one catalogue
 * and one manager. The scene's builder adds its result to a list on each load, so the first and
 * second builds can be compared by reference. Order matters: the manager exists only once the
 * services are declared started and frames have run, and the reload must come after that to show
 * it is kept.
 */
using Quelmora.App.interstitials;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.interstitials;

[Collection(SdkStateCollection.Name)]
public sealed class InterstitialPanelsTests
{
    [Fact]
    public void ReloadingTheSceneKeepsOneManagerAndOneSetOfScreensAndWindowsStillOpen()
    {
        using var w = new InterstitialWorld();
        var builds = new List<InterstitialPanels>();
        w.Engine.Scenes.Register(5, "screen", _ => builds.Add(InterstitialPanels.Build(UIRoot.Create().Transform, localConfiguration: true)));
        w.World.LoadScene(5);
        // The services do not count as started yet, so the first build has to leave the manager
        // out.
        Assert.Null(builds[0].Manager);
        Assert.Null(InterstitialManager.Instance);

        // Once the services have started the manager comes up, and a second load of the scene keeps it.
        InterstitialPanels.AssumeServicesStarted(w.Engine);
        w.World.Step(2);
        Assert.NotNull(builds[0].Manager);
        w.World.LoadScene(5);
        w.World.Step();

        Assert.Equal(2, builds.Count);
        Assert.Same(builds[0].Catalogue, builds[1].Catalogue);
        Assert.Same(builds[0].Manager, builds[1].Manager);
        Assert.Equal(1, InterstitialManager.Session);
        Assert.True(InterstitialManager.isInited);

        // The packed configuration's session 1: the start interstitial is the cross-promotion window.
        InterstitialEventManager.ShowInterstitial();
        w.World.Step();
        // Looking under the second build's controller shows that the request reaches the screens
        // of the latest load.
        GameObject? window = builds[1].Controller.Transform.Find(InterstitialPanels.CrossPromoVideoId + "Window")?.GameObject;
        Assert.True(window is { ActiveSelf: true });
        Assert.Equal(90, builds[1].Catalogue.crossPromo!.interval);
        Assert.Same(InterstitialContainer.Instance, builds[1].Controller.GetComponent<InterstitialContainer>());
    }
}

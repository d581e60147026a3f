/*
 * Starts the shipped first scene in a test world and checks that within three frames its services
 * are up and the instrument scene is active. The constructor registers the app's scenes, and the
 * test loads the start scene and reads the results from statics, named objects and the log.
 * Class-wide state is cleared before and after, because the services keep it outside the world.
 */
using Quelmora.App.scenes;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.services;

/// <summary>The shipped first scene with the packed configuration and the shipped service list.</summary>
[Collection(SdkStateCollection.Name)]
public sealed class StartSceneTests : IDisposable
{
    private readonly TestWorld world;

    public StartSceneTests()
    {
        // Runs before the world is built, so values an earlier test left in statics can't satisfy
        // the assertions.
        ServiceWorld.ResetStatics();
        world = new TestWorld(contentFolder: AppContext.BaseDirectory);
        AppScenes.Register(world.Engine.Scenes);
    }

    public void Dispose()
    {
        world.Dispose();
        ServiceWorld.ResetStatics();
    }

    [Fact]
    public void StartSceneStartsTheListedServicesAndOpensTheInstrumentScene()
    {
        world.LoadScene(AppScenes.StartSceneIndex);
        world.Step(3);
        Assert.False(world.Engine.Application.QuitRequested);
        Assert.Equal(AppScenes.InstrumentSceneName, world.Engine.Scenes.ActiveScene.Name);
        Assert.True(OrvoResourcesManager.isInit);
        // Whole messages are compared, so the plugin order and the indents are part of the
        // expectation.
        Assert.Contains(
            "OrvoResourceManager: Starts with plugins:\n    Zad Configs Parser\n    Analytics Manager\n    ZadNetwork Reachability\n    Zad Manager\n    GDPR Controller\n    Zad Logger",
            world.LogSink.Entries.Select(e => e.Message));
        foreach (string name in new[] { "ZadManager", "AnalyticsManager", "GDPRController", "ZadNetworkReachability", "ZadLogger", "ZadConfigsParser", "DateTimeUTCRequestManager" })
        {
            Assert.NotNull(GameObject.Find(name));
        }

        Assert.Equal(["EN", "DE", "ES", "FR", "ZH", "JA", "RU", "KO", "IT", "PT"], ZadAppParamsInside.availableLanguages);
        // The prefix stops before the port, so any port passes.
        Assert.StartsWith("http://127.0.0.1:", ZadAppParamsInside.main_acs_domain);
        Assert.StartsWith("http://127.0.0.1:", ZadAppParamsInside.world_clock_host);
    }
}

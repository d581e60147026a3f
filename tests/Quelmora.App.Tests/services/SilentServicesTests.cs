/*
 * Runs the shipped app from its start scene while its services are slow, to show that frames go on
 * without them. The server's handler blocks on an event, so the first test decides when the
 * answers are released; the second replaces that handler with one that drips its configuration
 * answer. Both step the world and watch the static flags of the configuration, the clock and the
 * interstitials.
 */
using Quelmora.App.interstitials;
using Quelmora.App.scenes;
using Quelmora.App.services;
using Quelmora.App.Tests.instrument;
using Quelmora.TestKit;
using Quelmora.TestKit.Http;

namespace Quelmora.App.Tests.services;

/// <summary>
/// The shipped first scene against configuration and world-clock services that accept the connection and then say
/// nothing (or drip): the frames never wait for them.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class SilentServicesTests : IDisposable
{
    /// <summary>
    /// Starts closed; once set it stays open, so later requests pass straight through.
    /// </summary>
    private readonly ManualResetEventSlim answer = new();
    private readonly DevServices services = new();
    private readonly LocalHttpServer server;
    private readonly ShippedApp app;
    private readonly TestWorld world;

    public SilentServicesTests()
    {
        // Holds every request open until the test lets the service answer.
        server = new LocalHttpServer(request =>
        {
            // Blocks a server thread, not the frames; after a minute the request is answered
            // anyway, so a stuck test cannot hold it for ever.
            answer.Wait(TimeSpan.FromSeconds(60));
            return services.Handle(request);
        });
        app = new ShippedApp(server);
        world = app.World;
    }

    public void Dispose()
    {
        // Released first, so that no handler is still waiting when the server is disposed.
        answer.Set();
        app.Dispose();
        server.Dispose();
    }

    [Fact]
    public void SilentServicesHoldUpNoFrameAndBothAreAskedAtOnceThenTheirAnswersAreTaken()
    {
        world.LoadScene(AppScenes.StartSceneIndex);
        world.Step(5);
        // The app has already left the start scene, although no request has been answered.
        Assert.Equal(AppScenes.InstrumentSceneName, world.Engine.Scenes.ActiveScene.Name);

        // Both requests are out together while neither has an answer, and the frames have gone on without them.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count >= 2, TimeSpan.FromSeconds(15)));
        // Sorted, because the order in which the two requests arrive is not fixed.
        Assert.Equal(["/api/json/est/now", "/api/v1/get-config"], server.Requests.Select(r => r.Path).Order());
        world.Step(30);
        Assert.False(GCCconfigsHandler.IsStored);
        Assert.False(DateTimeUTCRequestManager.IsLoadedConfig);
        // Interstitials are not ready while the configuration is missing; they become so in the
        // frames after it is stored.
        Assert.False(InterstitialManager.isInited);

        answer.Set();
        Assert.True(world.StepWithRequestsUntil(() => GCCconfigsHandler.IsStored && DateTimeUTCRequestManager.IsLoadedConfig));
        Assert.NotEqual("error", GCCconfigsHandler.default_storage_config_load);
        // The answer just loaded is also what was saved, so no fallback was stored in its place.
        Assert.Equal(GCCconfigsHandler.default_storage_config_load, world.Engine.Prefs.GetString(GCCconfigsHandler.StorageKey));
        Assert.True(world.StepUntil(() => InterstitialManager.isInited));
    }

    [Fact]
    public void AServiceThatDripsIsCutOffAtItsTimeOutAndTheFallbackIsStored()
    {
        // Replaces the blocking handler before the scene loads, so the event need not be set here,
        // and the clock is answered normally.
        server.SetHandler(r => r.Path == "/api/v1/get-config" ? LocalHttpResponse.Drip(TimeSpan.FromMilliseconds(200)) : services.Handle(r));
        // Data arrives every 200 milliseconds, so the service is never silent for long; the limit
        // has to end the request even though bytes keep coming.
        GCCStaticData.url_timeOut = 0.5f;
        world.LoadScene(AppScenes.StartSceneIndex);
        Assert.True(world.StepWithRequestsUntil(() => GCCconfigsHandler.IsStored));
        Assert.Equal(AppScenes.InstrumentSceneName, world.Engine.Scenes.ActiveScene.Name);
        Assert.True(world.Logged("timeOut превышен"));
        Assert.Equal("error", GCCconfigsHandler.default_storage_config_load);
        // The load result is "error", yet the preferences hold a usable configuration with the
        // offers provider, taken from the packed default.
        Assert.Contains("offers", world.Engine.Prefs.GetString(GCCconfigsHandler.StorageKey), StringComparison.Ordinal);
    }
}

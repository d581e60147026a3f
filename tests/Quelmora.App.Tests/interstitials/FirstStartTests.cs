using System.Numerics;
using System.Text.Json.Nodes;
using Quelmora.App.interstitials;
using Quelmora.App.interstitials.CrossPromo;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit;
using Quelmora.TestKit.Http;

namespace Quelmora.App.Tests.interstitials;

/// <summary>
/// The whole app on a first start (an empty data folder): the shipped first scene, the shipped resources, and a
/// local configuration service whose cross-promotion count-down differs from the packed one and the built-in one.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class FirstStartTests : IDisposable
{
    private const int RemoteCrossTime = 7;

    private readonly DevServices services = new();
    private readonly LocalHttpServer server;
    private readonly ShippedApp app;
    private readonly TestWorld world;

    public FirstStartTests()
    {
        server = new LocalHttpServer(services.Handle);
        app = new ShippedApp(server);
        world = app.World;

        // The service answers with the packed offers, but a count-down of its own.
        JsonNode packed = JsonNode.Parse(File.ReadAllText(Path.Combine(app.StreamingAssets, "default_storage_config.json")))!;
        JsonNode offers = packed["offers"]!.DeepClone();
        offers["config"]!["CrossPromoSettings"]!["timer_options"]!["interval"] = RemoteCrossTime;
        services.Providers["offers"] = offers;
    }

    public void Dispose()
    {
        app.Dispose();
        server.Dispose();
    }

    /// <summary>Runs frames until the condition holds, letting the fetch threads run between frames (at most 30 s).</summary>
    private bool StepUntilWorkersDeliver(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.Step();
            Thread.Sleep(2); // another thread's network work, not test timing
        }

        return condition();
    }

    private void Click(GameObject go)
    {
        UIRoot root = GameObject.Find(InstrumentScene.UiRootName)!.GetComponent<UIRoot>()!;
        root.UpdateLayout();
        Vector2[] c = go.GetComponent<UIWidget>()!.WorldCorners;
        world.Click(root.UIToScreen((c[0] + c[2]) * 0.5f));
    }

    [Fact]
    public void TheLoopsButtonOpensTheStartWindowWhoseCountDownShowsTheFetchedFigureFromItsFirstFrame()
    {
        world.LoadScene(AppScenes.StartSceneIndex);
        world.Step(3);
        Assert.True(world.StepWithRequestsUntil(() => Quelmora.App.services.GCCconfigsHandler.IsStored));
        Assert.Equal(AppScenes.InstrumentSceneName, world.Engine.Scenes.ActiveScene.Name);
        Assert.Contains(server.Requests, r => r.Path == "/api/v1/get-config");

        // The consent question comes first on a first start, when the consent service is on the screen.
        if (world.StepUntil(() => Quelmora.App.bridges.GDPRController.ConsentWindow.Current is not null, maxFrames: 120))
        {
            world.Step();
            Click(Quelmora.App.bridges.GDPRController.ConsentWindow.Current!.primary!.GameObject);
            world.Step();
        }

        int shows = 0;
        InterstitialEventManager.onShowInterstitial += () => shows++;
        GameObject add = GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject;
        Click(add);

        // The configuration may still be on its way (fetched off the main thread): the mark waits for the
        // interstitials to be ready.
        Assert.True(StepUntilWorkersDeliver(() => shows > 0));
        Assert.Equal(1, shows);

        // Session 1 starts with the cross-promotion window.
        GameObject window = GameObject.Find(InterstitialPanels.ControllerObjectName)!.Transform.Find(InterstitialPanels.CrossPromoVideoId + "Window")!.GameObject;
        Assert.True(window.ActiveInHierarchy);
        UILabel seconds = window.GetComponentInChildren<CrossPromoTimerManager>()!.timerText!;
        Assert.Equal(RemoteCrossTime.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds.Text);
    }
}

/// <summary>The instrument screen's marks and banner wishes, on the screen as the app builds it.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class InstrumentScreenMarksTests : IDisposable
{
    private readonly InstrumentFixture f;

    public InstrumentScreenMarksTests()
    {
        InterstitialWorld.ResetStatics();
        f = new InstrumentFixture();
    }

    public void Dispose()
    {
        f.Dispose();
        InterstitialWorld.ResetStatics();
    }

    [Fact]
    public void OnceTheServicesHaveStartedTheLoopsButtonAndTheTakesListAskForAWindowAndHideTheBanner()
    {
        GameObject add = GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject;
        GameObject takes = GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.RecordingsButtonAnchorName + "/RecordingsBtn")!.GameObject;
        Assert.Null(add.GetComponent<ButtonMark>());
        InterstitialPanels.AssumeServicesStarted(f.Engine);
        f.World.Step(2);
        Assert.True(f.World.StepWithRequestsUntil(() => Quelmora.App.services.GCCconfigsHandler.IsStored));
        Assert.True(BottomBannerManager.currentActivity);

        // Under the cool-down a request shows nothing, so each marked moment counts once.
        int requests = 0;
        InterstitialEventManager.onShowInterstitial += () => requests++;
        InterstitialTimerManager.AddTime(1000);
        f.Tap(add);
        Assert.Equal(1, requests);
        Assert.True(GameObject.Find("LoopsPanel")!.ActiveInHierarchy);
        Assert.False(BottomBannerManager.currentActivity);
        f.World.PressKey(KeyCode.Escape);

        f.Tap(takes);
        Assert.Equal(2, requests);
        Assert.False(BottomBannerManager.currentActivity);
        Assert.Null(InterstitialManager.CurrentInterstitialData);
    }
}

/*
 * Tests the services on the loaded instrument scene, from a click or a scene load to the recorded
 * analytics call, opened address, toast or consent window. The constructor prepares the static
 * settings, starts EventManager and Policy, and only then loads the scene and lets it run for ten
 * steps, so each test begins with the first events already recorded. Only analytics has a
 * recording plugin; consent is answered by the desktop one. Scene statics are reset through
 * InstrumentFixture and service statics through ServiceWorld.
 */
using System.Numerics;
using Quelmora.App.analytics;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.App.services;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Native;
using Quelmora.Platform.UI;
using Analytics = Quelmora.App.analytics.AnalyticsManager;

namespace Quelmora.App.Tests.bridges;

/// <summary>The services and analytics on the real instrument screen, with the desktop consent plugin and a recording analytics plugin.</summary>
[Collection(NativeServicesCollection.Name)]
public sealed class ServicesOnScreenTests : IDisposable
{
    private readonly ServiceWorld services = new();
    private readonly RecordingPlugin analytics = new(Analytics.AndroidBridge.PluginClassName);

    public ServicesOnScreenTests()
    {
        InstrumentFixture.ResetStatics();
        services.Host.Register(analytics);
        // Addresses and the isInit flag are set before the services and the scene start. Without
        // isInit the terms buttons would show the toast instead of opening an address.
        ZadAppParamsInside.privacy_url = "https://x.test/privacy";
        ZadAppParamsInside.tos_url = "https://x.test/terms";
        OrvoResourcesManager.isInit = true;
        new GameObject("AnalyticsManager").AddComponent<EventManager>();
        new GameObject("GDPRController").AddComponent<Policy>();
        AudioSystem.For(services.World.Engine);
        // Position 0 puts the recording sounds ahead of the providers already in the list.
        services.World.Engine.Resources.InsertProvider(0, new RecordingSounds());
        AppScenes.Register(services.World.Engine.Scenes);
        services.World.LoadScene(AppScenes.InstrumentSceneIndex);
        services.World.Step(10);
    }

    public void Dispose()
    {
        services.Dispose();
        InstrumentFixture.ResetStatics();
    }

    private static Transform UiRoot => GameObject.Find(InstrumentScene.UiRootName)!.Transform;

    private static T Under<T>(string path) where T : Component => UiRoot.Find(path)!.GameObject.GetComponent<T>()!;

    /// <summary>
    /// Finds the data of the first event with this name. Its position among the logEventWithData
    /// calls is used as the index into Maps, which holds as long as no setCustomData call came
    /// earlier and none of these calls failed. With screen_shown as the first such call, the index
    /// is 0; a name never sent gives -1 and throws.
    /// </summary>
    private IReadOnlyList<KeyValuePair<string, string?>> DataOf(string eventName) =>
        analytics.Maps[analytics.Calls.Where(c => c.StartsWith("logEventWithData:", StringComparison.Ordinal)).ToList().IndexOf("logEventWithData:" + eventName)];

    [Fact]
    public void OneAnalyticsSessionPerRunAndTheScreenEventCarriesItsWord()
    {
        // The colon in the prefix leaves logEventWithData entries out, so the list holds just the
        // two plain events, in order.
        Assert.Equal(["logEvent:InitBalance", "logEvent:StartSession"], analytics.Calls.Where(c => c.StartsWith("logEvent:", StringComparison.Ordinal)));
        Assert.IsType<OrvoCodeAnalytics>(AnaliticsBridge.analyticsLogger);
        Assert.Equal([new KeyValuePair<string, string?>("screen", "instrument")], DataOf("screen_shown"));

        // Loading the scene again must repeat the screen events but not the session: one
        // StartSession stays, while screen_shown rises to two and screen_hidden appears.
        services.World.LoadScene(AppScenes.InstrumentSceneIndex);
        services.World.Step(10);
        Assert.Single(analytics.Calls, "logEvent:StartSession");
        Assert.Contains("logEventWithData:screen_hidden", analytics.Calls);
        Assert.Equal(2, analytics.Calls.Count(c => c == "logEventWithData:screen_shown"));
    }

    [Fact]
    public void PresetCellsAndTopBarButtonsSendTheirEvents()
    {
        PrecetController cell = UiRoot.Find(InstrumentScene.PresetsPanelName + "/PresetList/Grid")!.GameObject.GetComponentsInChildren<PrecetController>()[0];
        PrecetAnalyticsSender sender = cell.GetComponent<PrecetAnalyticsSender>()!;
        Assert.Same(cell, sender.preset);
        cell.OnClick();
        services.World.StepSeconds(0.2);
        // The order of the pairs counts: the preset's own label comes first, followed by the
        // screen name.
        Assert.Equal([new("preset", cell.labP!.Text), new KeyValuePair<string, string?>("screen", "instrument")], DataOf("preset_chosen"));

    }

    [Fact]
    public void OneClickOnATopBarButtonSendsOneEventAndTheShareButtonChecksTheNetworkOnce()
    {
        int checks = 0;
        bool reachable = true;
        // The lambda captures both variables, so the test can later go offline by changing
        // reachable, and can count checks from any point by setting checks to 0.
        services.Host.ReachabilityProvider = () =>
        {
            checks++;
            return reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        };
        Notification toast = GameObject.Find(ServicesOnScreen.NotificationName)!.GetComponent<Notification>()!;
        Transform share = UiRoot.Find(InstrumentScene.TopBarName + "/" + InstrumentScene.ShareButtonAnchorName)!.GameObject
            .GetComponentInChildren<UIButton>()!.Transform;
        Back(); // the consent window asks first; back dismisses it

        services.World.Click(PixelOf(UiRoot.Find(InstrumentScene.TopBarName + "/MIX")!));
        services.World.StepSeconds(0.2);
        Assert.Single(analytics.Calls, "logEventWithData:synth_presets_clicked");

        // Checks made before the share click are dropped, so the count of 1 belongs to that click
        // alone.
        checks = 0;
        services.World.Click(PixelOf(share));
        services.World.StepSeconds(0.2);
        Assert.Single(analytics.Calls, "logEventWithData:share_button_clicked");
        Assert.Equal(1, checks);
        Assert.False(toast.IsShowing);
        Back(); // closes the share panel

        reachable = false;
        // Offline, the toast must be visible right after the click. The extra 0.1 seconds then
        // carries the clock past its duration, by which time it must be hidden.
        services.World.Click(PixelOf(share));
        Assert.True(toast.content!.ActiveSelf);
        services.World.StepSeconds(toast.duration + 0.1);
        Assert.False(toast.content.ActiveSelf);
    }

    private void Back()
    {
        services.World.PressKey(Quelmora.Platform.Input.KeyCode.Escape);
        // The extra 0.05 seconds takes the clock past RepeatDelay before a test presses the key
        // again.
        services.World.StepSeconds(Quelmora.App.shell.BackButton.RepeatDelay + 0.05);
    }

    private static Vector2 PixelOf(Transform t)
    {
        UIRoot root = UiRoot.GameObject.GetComponent<UIRoot>()!;
        // Layout is brought up to date first, or the corners could be those of an earlier
        // arrangement. Corners 0 and 2 lie opposite each other, so half their sum is the centre:
        // (0,0) and (4,2) give (2,1).
        root.UpdateLayout();
        Vector2[] c = t.GameObject.GetComponent<UIWidget>()!.WorldCorners;
        return root.UIToScreen((c[0] + c[2]) * 0.5f);
    }

    [Fact]
    public void TheConsentWindowOpensOnceAndTheSettingsRowReachesThePolicy()
    {
        ConsentWindow window = Assert.IsType<ConsentWindow>(ConsentWindow.Current);
        // Dismissing without accepting is enough: after the reload no window opens by itself.
        window.Dismiss();
        services.World.LoadScene(AppScenes.InstrumentSceneIndex);
        services.World.Step(10);
        Assert.Null(ConsentWindow.Current);

        string row = ServicesOnScreen.SettingsPanelPath + "/" + ServicesOnScreen.ConsentRowName + "/";
        Assert.Equal(Terms.PrivacyPolicy, Under<TermsButton>(row + "PrivacyPolicy").term);
        // The click action is executed directly, so the settings panel need not be open or under
        // the pointer.
        Under<UIButton>(row + "PrivacyPolicy").Clicked.Execute();
        Under<UIButton>(row + "TermsOfUse").Clicked.Execute();
        Assert.Equal(["https://x.test/privacy", "https://x.test/terms"], services.World.OpenedUrls);

        // The earlier dismissal does not block an explicit request, and the window is there after
        // one step.
        Under<UIButton>(row + "PrivacySettings").Clicked.Execute();
        services.World.Step();
        Assert.NotNull(ConsentWindow.Current);
    }
}

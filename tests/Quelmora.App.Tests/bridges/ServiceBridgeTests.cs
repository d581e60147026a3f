/*
 * Drives the ads, consent and analytics services against recording plugins, in both directions.
 * Outward, a static call on Manager, Policy or EventManager passes through the Android bridge and
 * appears as text in the plugin's Calls. Inward, Send pushes a message through the handler that
 * the service handed over when it started, so the service must be started before Send is used. Log
 * checks work because ServiceWorld turns the debug switches on, and one test removes the consent
 * plugin to reach the desktop one.
 */
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.services;
using Quelmora.App.bridges.ZadManager;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Ads = Quelmora.App.bridges.ZadManager;
using Analytics = Quelmora.App.analytics.AnalyticsManager;
using Consent = Quelmora.App.bridges.GDPRController;

namespace Quelmora.App.Tests.bridges;

[Collection(NativeServicesCollection.Name)]
public sealed class ServiceBridgeTests : IDisposable
{
    /// <summary>
    /// ServiceWorld is built first, so its reset is over before anything is registered. The test
    /// framework makes a new instance of this class for each test, so recorded calls never carry
    /// over.
    /// </summary>
    private readonly ServiceWorld services = new();
    private readonly RecordingPlugin ads = new(Ads.AndroidBridge.PluginClassName);
    private readonly RecordingPlugin consent = new(Consent.AndroidBridge.PluginClassName);
    private readonly RecordingPlugin analytics = new(Analytics.AndroidBridge.PluginClassName);

    public ServiceBridgeTests()
    {
        // The plugins must be registered before a test starts a service, since starting one
        // already calls setDelegateHandler on its plugin.
        services.Host.Register(ads);
        services.Host.Register(consent);
        services.Host.Register(analytics);
    }

    public void Dispose() => services.Dispose();

    private bool Logged(string text, LogLevel? level = null) => services.World.Logged(text, level);

    /// <summary>
    /// Instantiate duplicates an object that already carries the component, so two instances of the
    /// service exist for a moment. The duplicate is what comes back, and the first test shows that
    /// for Manager it removes itself and leaves the first instance in charge.
    /// </summary>
    private static GameObject StartService<T>(string createdName) where T : Component, new()
    {
        var go = new GameObject(createdName);
        go.AddComponent<T>();
        return GameObject.Instantiate(go);
    }

    [Fact]
    public void TheCopyDestroysItselfSoActivateRunsOnceWithProxyActivityAndInternalContent()
    {
        GameObject copy = StartService<Manager>("ZadManager");
        services.World.Step();

        Assert.True(copy.IsDestroyed);
        Assert.False(Manager.Instance!.IsDestroyed);
        // The exact list proves that the duplicate did not activate again, as a second activation
        // would add entries. The part after "+" is the class name of the activity passed with the
        // handler, here the host's player class.
        Assert.Equal(["setDelegateHandler+" + services.Host.PlayerClassName, "setInternalContent"], ads.Calls);
        Assert.Equal("ZadManager", Manager.currentObjectName);
        Assert.True(Logged("ZadManager: Call Android. Activate: ZadManager; Handler Method Name: onManagerHandler"));
        // Calls the proxy the way the native side would, which tests the answer and the log line
        // of the managed callback.
        Assert.True(ads.InternalContent!.Invoke<bool>("shouldShowInternalContentWithID", "c1", "o"));
        Assert.True(Logged("ZadManager: ContentID: c1; Options: o"));
    }

    [Fact]
    public void UnknownMessagesRaiseNothingButTheProxyStillLogsThem()
    {
        StartService<Manager>("ZadManager");
        int raised = 0;
        Manager.StandardBannerIsReady += () => raised++;
        // The message passes through the proxy, which logs it before or without any event. Only a
        // name that Manager knows, such as the one sent next, raises the count.
        ads.Send("somethingElse", "x");
        Assert.Equal(0, raised);
        Assert.True(Logged("ZadManager. MessageName: somethingElse; MessageData: x"));

        ads.Send("standardBannerIsReady", "");
        Assert.Equal(1, raised);
        Assert.True(Logged("ZadManager: Standard banner ready to be displayed"));
    }

    [Fact]
    public void ShowThenDismissBeforeReadyPresentsNothing()
    {
        StartService<Manager>("ZadManager");
        // No ready message has come yet, so the request only waits. Dismissing withdraws it
        // without a plugin call, since nothing is on screen, and the ready message that follows
        // finds nothing to present.
        Manager.ShowStandardBanner("present_standard_banner", "");
        Manager.DismissStandardBanner();
        ads.Send("standardBannerIsReady", "");

        Assert.True(Logged("There was no display of the standard banner"));
        Assert.DoesNotContain("dismissStandardBanner", ads.Calls);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("presentStandardBanner", StringComparison.Ordinal));
        Assert.False(Manager.subscription);
    }

    [Fact]
    public void ShowTwiceOnlyLogsButKeepsTheLatestRequestAndReadyPresentsIt()
    {
        StartService<Manager>("ZadManager");
        Manager.ShowStandardBanner("first", "a");
        // The second call replaces both the stored event name and the parameters, so the ready
        // message presents with "b". Dismissing now does reach the plugin, because this time a
        // banner was presented.
        Manager.ShowStandardBanner("second", "b");
        Assert.True(Logged("ZadManager: Standard banner is already displayed"));
        Assert.Equal(("second", "b"), (Manager.eventStandardBanner, Manager.bannerParameters));

        ads.Send("standardBannerIsReady", "");
        Assert.Contains("presentStandardBannerWithParameters:b", ads.Calls);
        Manager.DismissStandardBanner();
        Assert.Contains("dismissStandardBanner", ads.Calls);
        Assert.False(Manager.presented);
    }

    /// <summary>
    /// The position of the name in the data decides. In "banner" it is at index 0 and no event is
    /// logged; in "ready:banner" it is at index 6 and the event is logged.
    /// </summary>
    [Theory]
    [InlineData("banner", false)]
    [InlineData("ready:banner", true)]
    public void ContentReadyLogsTheEventOnlyWhenTheNameComesAfterTheStart(string data, bool logged)
    {
        StartService<Manager>("ZadManager");
        StartService<EventManager>("AnalyticsManager");
        Manager.ShowStandardBanner("banner", "");
        ads.Send("contentIsReady", data);
        Assert.Equal(logged, analytics.Calls.Contains("logEvent:banner"));
    }

    [Fact]
    public void ContentAlreadyReadyLogsTheEventAtOnce()
    {
        StartService<EventManager>("AnalyticsManager");
        // The answer is set before the call, so the event is logged without any contentIsReady
        // message. Manager is not started at all: the static call reaches the plugin through the
        // bridge alone, and only EventManager is needed to log.
        ads.Answers["isContentReadyForEventWithName"] = true;
        Manager.ShowStandardBanner("banner", "");
        Assert.Contains("logEvent:banner", analytics.Calls);
    }

    [Fact]
    public void PolicyMessagesRaiseTheirEventsAndFailingCallsAnswerFalse()
    {
        StartService<Policy>("Policy");
        // The object was created as "Policy", so the name reported here does not come from the
        // name it was given at creation.
        Assert.Equal("GDPRController", Policy.currentObjectName);
        string? accepted = null;
        Policy.Accepted += d => accepted = d;
        // Empty data still counts as a message. The variable starts as null, so "" proves that the
        // handler ran.
        consent.Send("policyAccepted", "");
        Assert.Equal("", accepted);
        Assert.True(Logged("GDPRController: Policy accepted event handled: "));

        consent.Send("policyWhatever", "d");
        Assert.True(Logged("GDPRController. MessageName: policyWhatever; MessageData: d"));

        consent.Answers["isBasePolicyRequired"] = true;
        // The plugin throws before it looks up its answer, so the prepared true is never returned.
        // The false comes from the bridge, which logs the exception and still writes its usual
        // line.
        consent.Failing.Add("isBasePolicyRequired");
        Assert.False(Policy.IsBasePolicyRequired());
        Assert.True(Logged("native failure in isBasePolicyRequired", LogLevel.Exception));
        Assert.True(Logged("GDPRController: Call Android. Request to show base policy: False"));
    }

    [Fact]
    public void ADesktopHostWithoutThePluginGetsTheDesktopConsentPlugin()
    {
        // With the class name unregistered, starting Policy falls back to the desktop plugin,
        // which takes its address from privacy_url.
        services.Host.Unregister(Consent.AndroidBridge.PluginClassName);
        ZadAppParamsInside.privacy_url = "https://x.test/privacy";
        StartService<Policy>("Policy");
        int ready = 0;
        // Subscribing after the start is early enough, because Ready is raised during the next
        // step. Acceptance below is also checked only after a step.
        Policy.Ready += () => ready++;
        services.World.Step();
        Assert.Equal(1, ready);
        Assert.Equal("https://x.test/privacy", Policy.GetPrivacyUrl());
        Assert.True(Policy.IsBasePolicyRequired());

        string? form = null;
        Policy.Accepted += f => form = f;
        Policy.AcceptBasePolicy();
        services.World.Step();
        Assert.Equal("base", form);
        Assert.True(Policy.IsBasePolicyAccepted());
        // Acceptance is stored in the preferences as 1. The default of 0 makes the check fail if
        // nothing was written.
        Assert.Equal(1, services.World.Engine.Prefs.GetInt(DesktopConsentPlugin.BaseAcceptedKey, 0));
    }

    /// <summary>
    /// The address opens only if isInit is set and the address is not blank. Row one fails the
    /// first condition and row three, with two spaces, the second; both must show the toast
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(false, Terms.PrivacyPolicy, "https://x.test/p", false)]
    [InlineData(true, Terms.PrivacyPolicy, "https://x.test/p", true)]
    [InlineData(true, Terms.TermsOfUse, "  ", false)]
    public void TermsButtonOpensTheAddressOnlyAfterTheBootstrap(bool init, Terms term, string address, bool opens)
    {
        OrvoResourcesManager.isInit = init;
        // Both getters get the same address, so the expected result does not depend on which term
        // the row uses.
        consent.Answers["getPrivacyUrl"] = address;
        consent.Answers["getTosUrl"] = address;
        Notification toast = new GameObject("toast").AddComponent<Notification>();
        var go = new GameObject("terms");
        go.AddComponent<UIButton>();
        go.AddComponent<TermsButton>().term = term;
        // This component was never added here, so it must have come along with TermsButton.
        Assert.NotNull(go.GetComponent<Quelmora.App.bridges.ZadNetworkReachability.ButtonInternetCheck>());

        go.GetComponent<TermsButton>()!.OnButtonClicked();
        Assert.Equal(opens ? [address] : [], services.World.OpenedUrls);
        Assert.Equal(!opens, toast.IsShowing);
    }

    [Fact]
    public void CustomDataKeepsTheLastEightAndNamesTheDroppedKeys()
    {
        StartService<EventManager>("AnalyticsManager");
        // Ten entries are two over the limit of eight, so k0 and k1 are dropped from the front
        // with a warning each, and k2 to k9 arrive in their order.
        var data = Enumerable.Range(0, 10).ToDictionary(i => "k" + i, i => "v" + i);
        EventManager.SetCustomData(data);
        Assert.Equal(Enumerable.Range(2, 8).Select(i => "k" + i), analytics.Maps.Single().Select(e => e.Key));
        Assert.True(Logged("Был удален эвент: k0", LogLevel.Warning));
        Assert.True(Logged("Был удален эвент: k1", LogLevel.Warning));

        // Emptying the log keeps the two earlier warnings out of the "no warning" check below.
        // Exactly eight entries pass whole, and null sends no map, so the plugin has received two
        // in total.
        services.World.LogSink.Clear();
        EventManager.SetCustomData(Enumerable.Range(0, 8).ToDictionary(i => "k" + i, i => "v"));
        EventManager.SetCustomData(null);
        Assert.Equal(2, analytics.Maps.Count);
        Assert.Equal(8, analytics.Maps[1].Count);
        Assert.False(Logged("Был удален", LogLevel.Warning));
        Assert.True(Logged("AnalyticsManager: Call Android. Set Custom Data, Data: {\"k0\":\"v\""));
        // Two maps were sent, yet just one live reference remains, so references to maps do not
        // pile up from call to call.
        Assert.Equal(0, services.Host.LiveReferences - 1);
    }

    [Fact]
    public void EmptyNamesAreRejectedAndUserPropertyLinesAreWritten()
    {
        StartService<EventManager>("AnalyticsManager");
        int raised = 0;
        EventManager.Instance!.LogEventEvent += () => raised++;
        // An empty name is turned away before the event is raised and before the plugin is called;
        // only the error line is written.
        EventManager.LogEvent("");
        Assert.Equal(0, raised);
        Assert.DoesNotContain(analytics.Calls, c => c.StartsWith("logEvent", StringComparison.Ordinal));
        Assert.True(Logged("AnalyticsManager: ERROR! Empty 'logEventName' at Log Event"));

        // Adding a property raises the same LogEventEvent as logging does, which brings the count
        // to 1.
        EventManager.AddUserProperty("level", 3);
        Assert.Equal(1, raised);
        Assert.Contains("addUserProperty:level:3", analytics.Calls);
        Assert.True(Logged("AnalyticsManager: Call Android. Add User Property, Property: level, Amount: 3"));

        // Failing holds the bare method name, so it matches "logEvent:boom". The exception ends in
        // the log and does not reach the caller, and the normal line is written as well.
        analytics.Failing.Add("logEvent");
        EventManager.LogEvent("boom");
        Assert.True(Logged("native failure in logEvent:boom", LogLevel.Exception));
        Assert.True(Logged("Call Android. Log Event, Log Event Name: boom"));
    }
}

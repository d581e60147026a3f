/*
 * Exercises the iOS and macOS bridge classes from both ends. A table of operations is run with the
 * debug switches off and then on, comparing the answers and the lines that reach the log sink. A
 * second test feeds messages to the static onMessage entry points and follows them to the events
 * of Manager, Policy and Internet. Both tests read the log of the world inside ServiceWorld, and
 * both depend on static debug switches that SetDebug turns on and Dispose turns off again.
 */
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.bridges.ZadManager;
using Quelmora.App.bridges.ZadNetworkReachability;
using Ads = Quelmora.App.bridges.ZadManager;
using Analytics = Quelmora.App.analytics.AnalyticsManager;
using Consent = Quelmora.App.bridges.GDPRController;
using Reach = Quelmora.App.bridges.ZadNetworkReachability;

namespace Quelmora.App.Tests.bridges;

/// <summary>The iOS and macOS entry points: they call nothing, answer false or "", and only log with their debug switch on.</summary>
[Collection(NativeServicesCollection.Name)]
public sealed class LogOnlyBridgeTests : IDisposable
{
    private readonly ServiceWorld services = new();

    /// <summary>
    /// The switches go off by hand because ServiceWorld.Reset clears those of the Android bridges
    /// and the service classes but not these. A switch left on would carry over into the next test
    /// and break its check that nothing is logged.
    /// </summary>
    public void Dispose()
    {
        SetDebug(false);
        services.Dispose();
    }

    private static void SetDebug(bool on)
    {
        Ads.iOSBridge.DebugMode = Ads.MacBridge.DebugMode = on;
        Reach.iOSBridge.DebugMode = Reach.MacBridge.DebugMode = on;
        Consent.iOSBridge.DebugMode = Consent.MacBridge.DebugMode = on;
        Analytics.MacBridge.DebugMode = on;
    }

    /// <summary>Operation, the line it writes, and the result it must answer (null for none).</summary>
    public static TheoryData<string, Func<object?>, string, object?> Operations => new()
    {
        { "ads iOS", () => new Ads.iOSBridge().IsRewardedVideoReadyToShow(), "ZadManager: Call iOS. Rewarded video ready to show: False", false },
        { "ads iOS", () => new Ads.iOSBridge().GetAdStatus(), "ZadManager: Call iOS. Get ad status", "" },
        { "ads macOS", () => new Ads.MacBridge().IsContentReadyForEventWithName("e", "p"), "Call macOS. Content ready for event with name: e; parameters: p", false },
        { "ads macOS", () => Run(new Ads.MacBridge().CloseInternalContent), "Call Mac. Closing internal content", null },
        { "reachability iOS", () => Run(new Reach.iOSBridge().CheckInternetAccess), "ZadNetworkReachability: Call iOS. Internet access check: ", null },
        {
            "reachability macOS", () => Run(() => new Reach.MacBridge().StartInternetChecking("http://c", 5)),
            "Call macOS. Start periodic checking Internet access using a specific link: http://c at intervals: 5", null
        },
        { "consent iOS", () => new Consent.iOSBridge().IsBasePolicyRequired(), "GDPRController: Call iOS. Request to show base policy: False", false },
        { "consent macOS", () => new Consent.MacBridge().GetTosUrl(), "Call macOS. Request for TOS url: ", "" },
        { "consent macOS", () => new Consent.MacBridge().IsRegisterPolicyAccepted(), "Call macOS. Registrer policy is ready for display: False", false },
        { "analytics macOS", () => Run(() => new Analytics.MacBridge().AddUserProperty("level", 3)), "Call macOS. Add User Property, Property: level, Amount: 3", null },
        {
            "analytics macOS", () => Run(() => new Analytics.MacBridge().LogEventWithData("e", new Dictionary<string, string> { ["a"] = "b" })),
            "Call macOS. Log Event With Data, Log Event Name: e, Data: {\"a\":\"b\"}", null
        },
        {
            "analytics macOS", () => Run(() => new Analytics.MacBridge().SetCustomData(new Dictionary<string, string> { ["k"] = "v" })),
            "Call macOS. Set Custom Data, Data: {\"k\":\"v\"}", null
        },
        { "analytics macOS", () => Run(new Analytics.MacBridge().ClearUserProperties), "Call macOS. Clear User Properties", null },
    };

    /// <summary>
    /// Adapts an operation without a result to the Func shape of the table. Its null equals the
    /// null in the row's result column, so one Assert.Equal serves both kinds of operation.
    /// </summary>
    private static object? Run(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// The query is lazy, so each use reads the sink as it is at that moment. The "Call " filter
    /// keeps messages from the rest of the world out of the exact comparison.
    /// </summary>
    private IEnumerable<string> CallLines => services.World.LogSink.Entries.Select(e => e.Message).Where(m => m.Contains("Call ", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationWritesItsLineOnlyWithDebugOn(string bridge, Func<object?> operation, string line, object? result)
    {
        // The bridge name only labels the row in the test output, and the discard marks it as
        // used.
        _ = bridge;
        // The silent run has to come first because the sink is not emptied in between. With debug
        // on, the one-element comparison then proves that both runs together wrote a single line.
        Assert.Equal(result, operation());
        Assert.Empty(CallLines);

        SetDebug(true);
        Assert.Equal(result, operation());
        Assert.Equal([line], CallLines);
    }

    [Fact]
    public void MessageEntryPointsDispatchAndLogTheirLine()
    {
        int banners = 0;
        string? accepted = null;
        string? state = null;
        // No component is started and no plugin is registered here: the handlers hang on static
        // events, and onMessage reaches them directly.
        Manager.StandardBannerIsReady += () => banners++;
        Policy.Accepted += d => accepted = d;
        Internet.ConnectionStateChanged += d => state = d;
        SetDebug(true);

        Ads.iOSBridge.onMessage("standardBannerIsReady", "");
        // An unknown name is still logged, but it must raise nothing, which is why the banner
        // count below stays at 1.
        Ads.MacBridge.onMessage("unknown", "x");
        Consent.MacBridge.onMessage("policyAccepted", "base");
        Reach.iOSBridge.onMessage("connectionStateChanged", "wifi");

        Assert.Equal((1, "base", "wifi"), (banners, accepted, state));
        // The messages are read unfiltered because these lines lack the "Call " that CallLines
        // looks for. The punctuation is part of the check: for ads, iOS writes "ZadManager:" and
        // macOS "ZadManager.".
        string[] lines = [.. services.World.LogSink.Entries.Select(e => e.Message)];
        Assert.Contains("ZadManager: MessageName: standardBannerIsReady; MessageData: ", lines);
        Assert.Contains("ZadManager. MessageName: unknown; MessageData: x", lines);
        Assert.Contains("GDPRController. MessageName: policyAccepted; MessageData: base", lines);
        Assert.Contains("ZadNetworkReachability: ZadNetwork Reachability. MessageName: connectionStateChanged; MessageData: wifi", lines);
    }
}

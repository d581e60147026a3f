using Quelmora.App.analytics;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.Tests.bridges;
using Quelmora.Platform.Core;
using Analytics = Quelmora.App.analytics.AnalyticsManager;

namespace Quelmora.App.Tests.analytics;

[Collection(NativeServicesCollection.Name)]
public sealed class SenderTests : IDisposable
{
    private readonly ServiceWorld services = new();
    private readonly RecordingPlugin plugin = new(Analytics.AndroidBridge.PluginClassName);

    public SenderTests()
    {
        services.Host.Register(plugin);
        new GameObject("AnalyticsManager").AddComponent<EventManager>();
    }

    public void Dispose() => services.Dispose();

    private sealed class Sender : CustomAnalyticsSender
    {
    }

    [Fact]
    public void TheBridgeOpensTheSessionThroughTheServiceAndClosesItOnQuit()
    {
        AnaliticsBridge.LogEvent("early");
        Assert.True(services.World.Logged("[<color=green>Analytics</color>]:early"));
        new GameObject("bridge").AddComponent<AnaliticsBridge>();
        Assert.Equal(["logEvent:InitBalance", "logEvent:StartSession"], plugin.Calls.Where(c => c.StartsWith("logEvent", StringComparison.Ordinal)));
        services.World.Engine.Shutdown();
        Assert.Single(plugin.Calls, "logEvent:EndSession");
    }

    [Fact]
    public void BlankWordsAreLeftOutAndUnknownKeysBecomeEmptyWords()
    {
        AnaliticsBridge.analyticsLogger = new OrvoCodeAnalytics();
        AnalyticsDictionaryExtensions.SetAnalyticsWord("screen", "main");
        AnalyticsDictionaryExtensions.SetAnalyticsWord("item", " ");
        Assert.Equal("", AnalyticsDictionaryExtensions.GetAnalyticsWord("unknown"));
        var sender = new GameObject("s").AddComponent<Sender>();
        sender.eventName = "open";
        sender.paramKeys = ["screen", "item", "unknown"];
        sender.delay = 0;
        sender.CustomSend();
        Assert.Equal([new KeyValuePair<string, string?>("screen", "main")], plugin.Maps.Single());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADelayedSendWaitsAndReadsWordsWhenItSends(bool active)
    {
        AnaliticsBridge.analyticsLogger = new OrvoCodeAnalytics();
        var go = new GameObject("s");
        var sender = go.AddComponent<Sender>();
        sender.eventName = "later";
        sender.paramKeys = ["w"];
        go.SetActive(active);
        sender.CustomSend();
        AnalyticsDictionaryExtensions.SetAnalyticsWord("w", "set during the delay");
        services.World.Step();
        Assert.DoesNotContain("logEventWithData:later", plugin.Calls);
        services.World.StepSeconds(0.2);
        Assert.Contains("logEventWithData:later", plugin.Calls);
        Assert.Equal("set during the delay", plugin.Maps.Single().Single().Value);
    }
}

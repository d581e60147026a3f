/*
 * Drives the analytics senders against a recording plugin and checks which calls and parameter
 * maps reach it. xUnit builds a new instance for each test, so the service world and the plugin's
 * recorded calls start empty every time. A typical test sets the bridge's logger, adds a sender
 * component with an event name, keys and a delay, triggers it, and then reads the plugin's lists.
 * The logger and the word table are reached through static members, so tests set the values they
 * rely on themselves.
 */
using Quelmora.App.analytics;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.instrument;
using Quelmora.App.Tests.bridges;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Analytics = Quelmora.App.analytics.AnalyticsManager;

namespace Quelmora.App.Tests.analytics;

[Collection(NativeServicesCollection.Name)]
public sealed class SenderTests : IDisposable
{
    private readonly ServiceWorld services = new();
    private readonly RecordingPlugin plugin = new(Analytics.AndroidBridge.PluginClassName);

    /// <summary>
    /// The plugin is registered before the EventManager component is added, so it can already be
    /// found when that component comes to life.
    /// </summary>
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
        // No bridge component exists yet, so this event only shows up in the log. The exact list
        // asserted below proves that it is not passed on to the plugin later.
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
        // Of the three keys only "screen" may survive: "item" holds a blank word and "unknown" was
        // never set, which reads back as an empty string.
        AnalyticsDictionaryExtensions.SetAnalyticsWord("item", " ");
        Assert.Equal("", AnalyticsDictionaryExtensions.GetAnalyticsWord("unknown"));
        Sender sender = new GameObject("s").AddComponent<Sender>();
        sender.eventName = "open";
        sender.paramKeys = ["screen", "item", "unknown"];
        sender.delay = 0;
        sender.CustomSend();
        Assert.Equal([new KeyValuePair<string, string?>("screen", "main")], plugin.Maps.Single());
    }

    /// <summary>
    /// The word is set after CustomSend but still arrives, so values are looked up when the delay
    /// ends. The false case shows that an inactive object does not hold the send back. The default
    /// delay must outlast one step and end within the further 0.2 seconds.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADelayedSendWaitsAndReadsWordsWhenItSends(bool active)
    {
        AnaliticsBridge.analyticsLogger = new OrvoCodeAnalytics();
        var go = new GameObject("s");
        Sender sender = go.AddComponent<Sender>();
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

    [Fact]
    public void APresetSenderListensToItsCellOnlyWhileEnabledAndStoresTheName()
    {
        AnaliticsBridge.analyticsLogger = new OrvoCodeAnalytics();
        var go = new GameObject("cell");
        go.SetActive(false);
        PrecetController cell = go.AddComponent<Quelmora.App.instrument.PrecetController>();
        PrecetAnalyticsSender sender = go.AddComponent<PrecetAnalyticsSender>();
        sender.eventName = "preset_chosen";
        sender.paramKeys = ["preset"];
        sender.delay = 0;
        // The object is still inactive, so the sender is not subscribed and the click must leave
        // no map.
        cell.OnClick();
        Assert.Empty(plugin.Maps);

        go.SetActive(true);
        // Nobody assigned the preset field; the sender found the cell on its own object when it
        // was enabled.
        Assert.Same(cell, sender.preset);
        cell.precetName = "Strings";
        cell.OnClick();
        Assert.Equal("Strings", AnalyticsDictionaryExtensions.GetAnalyticsWord("preset"));
        Assert.Equal([new KeyValuePair<string, string?>("preset", "Strings")], plugin.Maps.Single());

        go.SetActive(false);
        cell.OnClick();
        // Still the one map from the earlier click, so disabling removed the subscription.
        Assert.Single(plugin.Maps);
    }

    [Fact]
    public void TheManagerHooksEachListedButtonOnceAndStopsAtAMissingOne()
    {
        UIButton first = new GameObject("a").AddComponent<UIButton>();
        UIButton third = new GameObject("c").AddComponent<UIButton>();
        var go = new GameObject("AnaliticsManager");
        // The object stays inactive until its button list is filled, so the manager sees the
        // complete list when it starts.
        go.SetActive(false);
        go.AddComponent<AnaliticsManager>().buttons =
        [
            new AnaliticalObject { name = "a", button = first },
            new AnaliticalObject { name = "b", button = null },
            new AnaliticalObject { name = "c", button = third },
        ];
        go.SetActive(true);
        services.World.Step();

        Assert.Equal(1, first.Clicked.Count);
        // The null button in the second entry ends the walk with a warning, so the valid third
        // button gets no handler.
        Assert.Equal(0, third.Clicked.Count);
        Assert.True(services.World.Logged("KIV TEMPLATE WARNING: Analitics Manager couldn't find buttons obj", LogLevel.Warning));
    }
}

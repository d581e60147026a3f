/*
 * Checks how AcsInfoManager turns the offers block of a JSON configuration into intervals, key
 * flags, interstitial cycles and start interstitials, and how slash-separated paths read the same
 * block. Every test gets fresh data objects and a ServiceWorld holding the Offers text. Parsing is
 * started either by the bootstrap callback or by the first getter call. With local set the manager
 * reads the packed text here; with it cleared the tests supply the text through the stored
 * preference.
 */
using Quelmora.App.interstitials;
using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.Tests.services;

[Collection(SdkStateCollection.Name)]
public sealed class AdConfigTests : IDisposable
{
    /// <summary>
    /// Mixes good entries with gaps on purpose: B has no interval, "nobody" and "ghost" match no
    /// data object, k3 is not mentioned, and the last session asks for cycle 5 when only 0 and 1
    /// exist.
    /// </summary>
    private const string Offers = """
        {"offers":{"version":"7","config":{
          "Interstitial":{"A":{"interval":15},"B":{}},
          "InterstitialKeys":{"k1":false,"k2":true},
          "Cycles":[["A","B"],["B","nobody"]],
          "StartInterstitial":["B","ghost"],
          "InterstitialOnSessions":[{"Cycles":1,"StartInterstitial":0},{"Cycles":0},{"StartInterstitial":1},{"Cycles":5}],
          "InterstitialPlaces":{"p1":"A"},
          "name":"banner"}},
         "zelkor_behaviour":{"config":{"x":1}}}
        """;

    private readonly ServiceWorld sw = new(defaultConfig: Offers);
    /// <summary>
    /// Given no interval, so the tests can see whether the configuration's 15 was applied.
    /// </summary>
    private readonly InterstitialData a = new() { id = "A" };
    private readonly InterstitialData b = new() { id = "B", interval = 30 };
    private readonly InterstitialData fallback = new() { id = "default" };
    private readonly InterstitialData fallbackStart = new() { id = "default-start" };
    /// <summary>
    /// The starting flags are true, false, true. The configuration flips the first two and leaves
    /// k3 alone.
    /// </summary>
    private readonly MarkData marks = new() { InterstitialKeys = [new() { key = "k1", isShowing = true }, new() { key = "k2" }, new() { key = "k3", isShowing = true }] };

    public void Dispose() => sw.Dispose();

    private AcsInfoManager Manager(bool local = true)
    {
        var go = new GameObject("InterstitialManager");
        AcsInfoManager m = go.AddComponent<AcsInfoManager>();
        m.local = local;
        m.interstitialData = [a, b];
        m.defaultInterstitial = fallback;
        m.defaultStartInterstitial = fallbackStart;
        m.markData = marks;
        return m;
    }

    [Fact]
    public void ReadsTheOffersBlockOnceAfterTheBootstrap()
    {
        AcsInfoManager m = Manager();
        // A frame alone must not start the parsing; it waits for the bootstrap.
        sw.World.Step();
        Assert.False(AcsInfoManager.IsInitialized);
        OrvoResourcesManager.isInit = true;
        // With isInit already true the callback runs at once, so the results can be checked on the
        // next line.
        OrvoResourcesManager.isInitPlugin(m.GccParse);
        Assert.True(AcsInfoManager.IsInitialized);
        Assert.Equal("7", AcsInfoManager.OffersVersion);
        Assert.Equal(15, a.interval);
        // B's entry is empty, so the value set in the object stays.
        Assert.Equal(30, b.interval);
        Assert.Equal([false, true, true], marks.InterstitialKeys.Select(k => k.isShowing));
    }

    [Fact]
    public void SessionEntriesPickCycleVariantsInOrder()
    {
        AcsInfoManager m = Manager();
        List<InterstitialCyclesData> cycles = m.GetInterstitialCycles();
        // The sessions name cycles 1, 0 and 5, and 5 is dropped because no such cycle exists. The
        // order is that of the sessions, not of the Cycles array.
        Assert.Equal([1, 0], cycles.Select(c => c.NumberOfVersion));
        // Cycle 1 is ["B","nobody"]; the unknown name is replaced by the default interstitial, so
        // the list keeps its length.
        Assert.Equal([b, fallback], cycles[0].interstitialData);
        Assert.Equal([a, b], cycles[1].interstitialData);

        // The interstitial manager takes entry (Session - 1) modulo the list's length.
        Assert.Equal([1, 0, 1], new[] { 1, 2, 3 }.Select(session => cycles[(session - 1) % cycles.Count].NumberOfVersion));

        List<StartInterstitialData> starts = m.GetStartInterstitialDatas();
        // Entries without a StartInterstitial key are skipped, which leaves 0 and 1 from the first
        // and third sessions.
        Assert.Equal([0, 1], starts.Select(s => s.NumberOfVersion));
        Assert.Same(b, starts[0].interstitialData);
        Assert.Same(fallbackStart, starts[1].interstitialData);
        // The raw numbers keep the 5 that the resolved list above leaves out.
        Assert.Equal([1, 0, 5], m.NumberOfCycle);
        Assert.Equal([0, 1], m.NumberOfStartInterstitial);
    }

    [Fact]
    public void EmptyStoredTextParsesNothingButCountsAsRead()
    {
        AcsInfoManager m = Manager(local: false);
        GCCStaticData.one_call = true;
        sw.Engine.Prefs.SetString("default_storage_config", "");
        Assert.Empty(m.GetInterstitialCycles());
        Assert.Empty(m.GetStartInterstitialDatas());
        // Reading counts as done even though the text held nothing.
        Assert.True(AcsInfoManager.IsInitialized);
        Assert.Equal(60, a.interval);
    }

    /// <summary>
    /// The cases are a number for the block, wrong types for both lists, unusable items inside
    /// well-formed lists, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"offers\": 5}")]
    [InlineData("{\"offers\": {\"config\": {\"Cycles\": \"x\", \"InterstitialOnSessions\": {}}}}")]
    [InlineData("{\"offers\": {\"config\": {\"Cycles\": [[1, null, {\"a\":1}]], \"InterstitialOnSessions\": [{\"Cycles\":\"zero\"}, 3]}}}")]
    [InlineData("not json at all")]
    public void OddBlocksLeaveListsEmptyOrDefaulted(string stored)
    {
        AcsInfoManager m = Manager(local: false);
        GCCStaticData.one_call = true;
        sw.Engine.Prefs.SetString("default_storage_config", stored);
        Assert.Empty(m.GetInterstitialCycles());
        Assert.True(AcsInfoManager.IsInitialized);
        // Passes on an empty sequence too, so it covers the cases where no cycle was built. Where
        // one was, its unusable items must have become the default.
        Assert.All(m.interstitialCyclesData.SelectMany(c => c.interstitialData), d => Assert.Same(fallback, d));
    }

    [Fact]
    public void PathReadersFollowTheOffersConfig()
    {
        sw.LoadAppConfig();
        sw.Engine.Prefs.SetString("default_storage_config", Offers);
        GCCconfigsHandler.default_storage_config_load = "loaded";
        GCCconfigsHandler.jsonNode = Json.TryParse(Offers);
        Assert.Equal("banner", AcsParse.GetElement("name"));
        Assert.Equal("A", AcsParse.GetElement("InterstitialPlaces/p1"));
        // A number in the path indexes an array: Cycles, then item 0, then item 1 gives "B".
        Assert.Equal("B", AcsParse.GetElement("Cycles/0/1"));
        // A path that leads nowhere gives an empty string, not null or an exception.
        Assert.Equal("", AcsParse.GetElement("nothing/here"));
        // The second argument picks another top-level block in place of offers.
        Assert.Equal("1", Json.Text(AcsParse.GetElementData("x", "zelkor_behaviour")));

        CustomDataParser parser = new GameObject("p").AddComponent<CustomDataParser>();
        parser.dataLink = "InterstitialPlaces";
        // An object is returned as compact JSON text, while a plain value, as below, comes back as
        // its bare text.
        Assert.Equal("{\"p1\":\"A\"}", parser.GetElement());
        parser.Parse("Interstitial/A/interval");
        Assert.Equal("15", parser.GetElement());
    }
}

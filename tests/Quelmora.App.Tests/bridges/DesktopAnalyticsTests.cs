/*
 * Checks that analytics calls reach the desktop plugin's file only while the base policy is
 * accepted. The constructor creates the Policy and EventManager components, and the test then logs
 * through the static service methods and reads the file back as JSON. Consent is granted halfway
 * and revoked at the end, so one run covers the states before, during and after it.
 */
using System.Text.Json;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.Platform.Core;
using Analytics = Quelmora.App.analytics.AnalyticsManager;
using Consent = Quelmora.App.bridges.GDPRController;

namespace Quelmora.App.Tests.bridges;

/// <summary>The desktop analytics plugin behind the analytics service: JSON lines in the data folder, only with consent.</summary>
[Collection(NativeServicesCollection.Name)]
public sealed class DesktopAnalyticsTests : IDisposable
{
    private readonly ServiceWorld services = new();

    public DesktopAnalyticsTests()
    {
        new GameObject("GDPRController").AddComponent<Policy>();
        new GameObject("AnalyticsManager").AddComponent<EventManager>();
        services.World.Step();
    }

    public void Dispose() => services.Dispose();

    private string FilePath => services.Host.Find<DesktopAnalyticsPlugin>(Analytics.AndroidBridge.PluginClassName)!.FilePath;

    /// <summary>
    /// A file that does not exist yet counts as no lines. Every line is parsed by itself, so a
    /// record broken over two lines would throw here.
    /// </summary>
    private List<JsonElement> Lines() => File.Exists(FilePath)
        ? [.. File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement)]
        : [];

    [Fact]
    public void NothingIsWrittenBeforeConsentAndEachCallIsOneLineAfterIt()
    {
        Assert.StartsWith(services.World.DataFolder, FilePath, StringComparison.Ordinal);
        EventManager.LogEvent("before");
        Assert.Empty(Lines());

        Policy.AcceptBasePolicy();
        EventManager.LogEvent("opened");
        // The quotes inside the value check that it is escaped on writing and comes back
        // unchanged.
        EventManager.LogEventWithData("chosen", new Dictionary<string, string> { ["preset"] = "Strings \"Warm\"", ["screen"] = "instrument" });
        EventManager.AddUserProperty("level", 3);
        EventManager.ClearUserProperties();

        List<JsonElement> lines = Lines();
        // Four calls after consent give four lines in call order. "before" is missing, so events
        // logged without consent are dropped, not kept for later.
        Assert.Equal(["logEvent", "logEventWithData", "addUserProperty", "clearUserProperties"], lines.Select(l => l.GetProperty("op").GetString()));
        Assert.Equal("opened", lines[0].GetProperty("name").GetString());
        Assert.Equal("Strings \"Warm\"", lines[1].GetProperty("data").GetProperty("preset").GetString());
        // GetInt32 throws on a JSON string, so the number must have been written as a number.
        Assert.Equal(3, lines[2].GetProperty("value").GetInt32());
        Assert.True(DateTime.TryParse(lines[0].GetProperty("time").GetString(), System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out _));

        services.Host.Find<DesktopConsentPlugin>(Consent.AndroidBridge.PluginClassName)!.Revoke(ConsentForm.Base);
        EventManager.LogEvent("after");
        // Still the four earlier lines: revoking stops further writing but does not erase what is
        // there.
        Assert.Equal(4, Lines().Count);
    }
}

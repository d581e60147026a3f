using Quelmora.App.services;
using Quelmora.App.bridges;
using Quelmora.Platform.Core;

namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>A bridge that calls nothing and turns each operation into its "Call {platform}. " line.</summary>
public abstract class LineBridge(string platform) : INativeBridge
{
    public void Activate(string objectName) => Record("Call " + platform + ". Activate: " + objectName);

    public void LogEvent(string logEventName) => Line(CallTexts.LogEvent, CallTexts.EventName(logEventName));

    public void LogEventWithData(string logEventName, Dictionary<string, string>? data) =>
        Line(CallTexts.LogEventWithData, CallTexts.EventWithData(logEventName, CallTexts.Json(data)));

    public void SetCustomData(Dictionary<string, string> data) => Line("Set Custom Data", CallTexts.Data(data));

    public void SetUserProperty(string property, string value) => Line(CallTexts.SetUserProperty, CallTexts.PropertyValue(property, value));

    public void SetOnceUserProperty(string property, string value) => Line(CallTexts.SetOnceUserProperty, CallTexts.PropertyValue(property, value));

    public void UnsetUserProperty(string property) => Line(CallTexts.UnsetUserProperty, CallTexts.Property(property));

    public void AddUserProperty(string property, int amount) => Line(CallTexts.AddUserProperty, CallTexts.PropertyAmount(property, amount));

    public void AppendUserProperty(string property, string value) => Line(CallTexts.AppendUserProperty, CallTexts.PropertyValue(property, value));

    public void PrependUserProperty(string property, string value) => Line(CallTexts.PrependUserProperty, CallTexts.PropertyValue(property, value));

    public void SetUserProperties(string properties) => Line(CallTexts.SetUserProperties, CallTexts.Properties(properties));

    public void ApplyUserProperties() => Record("Call " + platform + ". Apply User Properties");

    public void ClearUserProperties() => Record("Call " + platform + ". Clear User Properties");

    private protected abstract void Record(string line);

    private void Line(string title, string details) => Record(CallTexts.Line(platform, title, details));
}

/// <summary>The macOS entry point of the analytics plugin: it calls nothing and, with debug on, writes its lines to the platform log.</summary>
public sealed class MacBridge() : LineBridge("macOS")
{
    public static bool DebugMode = OrvoResourcesManager.analyticsManagerEnableDebugMode;

    private protected override void Record(string line)
    {
        if (DebugMode)
        {
            (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Info(line);
        }
    }
}

/// <summary>
/// A bridge with no plugin behind it: it keeps every call as its "Call Mock. " line in <see cref="Calls"/> and writes
/// that line through the service's logger with debug on. For builds and tests that must see what would have been sent.
/// </summary>
public sealed class MockBridge() : LineBridge("Mock")
{
    public static bool DebugMode = OrvoResourcesManager.analyticsManagerEnableDebugMode;

    public List<string> Calls { get; } = [];

    private protected override void Record(string line)
    {
        Calls.Add(line);
        if (DebugMode)
        {
            EventManager.zadLogger.Log(line);
        }
    }
}

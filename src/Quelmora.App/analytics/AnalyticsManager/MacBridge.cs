using Quelmora.Platform.Core;

using Quelmora.App.bridges;

namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>The macOS entry point of the analytics plugin: it calls nothing and, with debug on, writes its lines to the platform log.</summary>
public sealed class MacBridge : INativeBridge
{
    public static bool DebugMode = ServiceSwitches.AnalyticsDebugMode;

    public void Activate(string objectName) => Write("Call macOS. Activate: " + objectName);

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

    public void ApplyUserProperties() => Write("Call macOS. Apply User Properties");

    public void ClearUserProperties() => Write("Call macOS. Clear User Properties");

    private static void Line(string title, string details) => Write(CallTexts.Line("macOS", title, details));

    private static void Write(string line)
    {
        if (DebugMode)
        {
            (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Info(line);
        }
    }
}

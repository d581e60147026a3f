using Quelmora.App.bridges;

namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>
/// A bridge with no plugin behind it: it keeps every call as a line in <see cref="Calls"/> (the same text the Android
/// bridge's debug line would carry, with "Call Mock. ") and writes that line through the service's logger with debug on.
/// For builds and tests that must see what would have been sent.
/// </summary>
public sealed class MockBridge : INativeBridge
{
    public static bool DebugMode = ServiceSwitches.AnalyticsDebugMode;

    public List<string> Calls { get; } = [];

    public void Activate(string objectName) => Record("Call Mock. Activate: " + objectName);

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

    public void ApplyUserProperties() => Record("Call Mock. Apply User Properties");

    public void ClearUserProperties() => Record("Call Mock. Clear User Properties");

    private void Line(string title, string details) => Record(CallTexts.Line("Mock", title, details));

    private void Record(string line)
    {
        Calls.Add(line);
        if (DebugMode)
        {
            EventManager.zadLogger.Log(line);
        }
    }
}

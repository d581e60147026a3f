/*
 * Separates the analytics service from what carries out its calls, be it a real plugin or a bridge
 * that only records lines; no operation returns a result.
 */
namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>The analytics plugin's operations, in the plugin's order. Main thread.</summary>
public interface INativeBridge
{
    void Activate(string objectName);

    void LogEvent(string logEventName);

    void LogEventWithData(string logEventName, Dictionary<string, string>? data);

    /// <summary>
    /// Unlike the event data above, this map may not be null; EventManager returns before calling
    /// when it is missing or empty.
    /// </summary>
    void SetCustomData(Dictionary<string, string> data);

    void SetUserProperty(string property, string value);

    void SetOnceUserProperty(string property, string value);

    void UnsetUserProperty(string property);

    void AddUserProperty(string property, int amount);

    void AppendUserProperty(string property, string value);

    void PrependUserProperty(string property, string value);

    void SetUserProperties(string properties);

    void ApplyUserProperties();

    void ClearUserProperties();
}

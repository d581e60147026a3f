namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>
/// Holds the analytics bridge of the build, made when the class is first used. Every platform, desktop included, uses
/// <see cref="AndroidBridge"/>: on the desktop the plugin is the in-process desktop analytics plugin (a local JSON-lines
/// file behind the consent answer). <see cref="MacBridge"/> and <see cref="MockBridge"/> can be set in its place.
/// </summary>
public static class NativeBridge
{
    public static INativeBridge nativeBridge = Choose();

    public static void Activate(string objectName) => nativeBridge.Activate(objectName);

    public static void LogEvent(string logEventName) => nativeBridge.LogEvent(logEventName);

    public static void LogEventWithData(string logEventName, Dictionary<string, string>? data) => nativeBridge.LogEventWithData(logEventName, data);

    public static void SetCustomData(Dictionary<string, string> data) => nativeBridge.SetCustomData(data);

    public static void SetUserProperty(string property, string value) => nativeBridge.SetUserProperty(property, value);

    public static void SetOnceUserProperty(string property, string value) => nativeBridge.SetOnceUserProperty(property, value);

    public static void UnsetUserProperty(string property) => nativeBridge.UnsetUserProperty(property);

    public static void AddUserProperty(string property, int amount) => nativeBridge.AddUserProperty(property, amount);

    public static void AppendUserProperty(string property, string value) => nativeBridge.AppendUserProperty(property, value);

    public static void PrependUserProperty(string property, string value) => nativeBridge.PrependUserProperty(property, value);

    public static void SetUserProperties(string properties) => nativeBridge.SetUserProperties(properties);

    public static void ApplyUserProperties() => nativeBridge.ApplyUserProperties();

    public static void ClearUserProperties() => nativeBridge.ClearUserProperties();

    internal static INativeBridge Choose() => new AndroidBridge();
}

using Quelmora.App.services;
using Quelmora.App.bridges;
using Quelmora.Platform.Core;

namespace Quelmora.App.analytics.AnalyticsManager;

public delegate void EmptyEventHandler();

/// <summary>
/// The analytics service: forwards events, custom data and user properties to the analytics plugin through
/// <see cref="NativeBridge"/>. One live instance per run, kept across scene loads; later copies destroy their own object
/// when created. The plugin sends nothing back. Main thread.
/// </summary>
public sealed class EventManager : Behaviour
{
    public const string ObjectName = "AnalyticsManager";

    /// <summary>Custom data keeps at most this many entries: the latest ones.</summary>
    public const int MaxCustomDataEntries = 8;

    public static bool DebugMode = OrvoResourcesManager.analyticsManagerEnableDebugMode;

    public static EventManager? Instance;

    public static string currentObjectName = "";

    public static ZadLogger zadLogger = ZadLogger.GetInstance("AnalyticsManager: ");

    /// <summary>Raised after every forwarded event or user-property operation.</summary>
    public event EmptyEventHandler? LogEventEvent;

    public override void Awake()
    {
        if (!ServiceStart.TryBecomeInstance(this, ref Instance, ObjectName))
        {
            return;
        }

        currentObjectName = GameObject.Name;
        NativeBridge.Activate(currentObjectName);
    }

    public static void LogEvent(string logEventName)
    {
        if (Rejected(logEventName, "ERROR! Empty 'logEventName' at Log Event"))
        {
            return;
        }

        NativeBridge.LogEvent(logEventName);
        RaiseLogEvent();
    }

    public static void LogEventWithData(string logEventName, Dictionary<string, string>? data)
    {
        if (Rejected(logEventName, "ERROR! Empty 'logEventName' at Log Event"))
        {
            return;
        }

        NativeBridge.LogEventWithData(logEventName, data);
        RaiseLogEvent();
    }

    /// <summary>
    /// Sends custom data: nothing for a missing or empty map; above <see cref="MaxCustomDataEntries"/> entries the
    /// earliest keys are removed from the map (each named in a warning) so the latest ones remain. Raises no event.
    /// </summary>
    public static void SetCustomData(Dictionary<string, string>? data)
    {
        data ??= [];
        if (data.Count == 0)
        {
            return;
        }

        if (data.Count > MaxCustomDataEntries)
        {
            string[] dropped = [.. data.Keys.Take(data.Count - MaxCustomDataEntries)];
            Logger log = Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog;
            foreach (string key in dropped)
            {
                data.Remove(key);
                log.Warning("Был удален эвент: " + key);
            }
        }

        NativeBridge.SetCustomData(data);
    }

    public static void SetUserProperty(string property, string value) =>
        Forward(property, "ERROR! Empty 'property' at Set User Property", () => NativeBridge.SetUserProperty(property, value));

    public static void SetOnceUserProperty(string property, string value) =>
        Forward(property, "ERROR! Empty 'property' at Set Once User Property", () => NativeBridge.SetOnceUserProperty(property, value));

    public static void UnsetUserProperty(string property) =>
        Forward(property, "ERROR! Empty 'property' at Unset User Property", () => NativeBridge.UnsetUserProperty(property));

    public static void AddUserProperty(string property, int amount) =>
        Forward(property, "ERROR! Empty 'property' at Add User Property", () => NativeBridge.AddUserProperty(property, amount));

    public static void AppendUserProperty(string property, string value) =>
        Forward(property, "ERROR! Empty 'property' at Append User Property", () => NativeBridge.AppendUserProperty(property, value));

    public static void PrependUserProperty(string property, string value) =>
        Forward(property, "ERROR! Empty 'property' at Prepend User Property", () => NativeBridge.PrependUserProperty(property, value));

    public static void SetUserProperties(string properties) =>
        Forward(properties, "ERROR! Empty 'properties' at Set User Properties", () => NativeBridge.SetUserProperties(properties));

    public static void ApplyUserProperties()
    {
        NativeBridge.ApplyUserProperties();
        RaiseLogEvent();
    }

    public static void ClearUserProperties()
    {
        NativeBridge.ClearUserProperties();
        RaiseLogEvent();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static void Forward(string checkedArgument, string errorLine, Action call)
    {
        if (Rejected(checkedArgument, errorLine))
        {
            return;
        }

        call();
        RaiseLogEvent();
    }

    private static bool Rejected(string? checkedArgument, string errorLine)
    {
        if (!string.IsNullOrEmpty(checkedArgument))
        {
            return false;
        }

        if (DebugMode)
        {
            zadLogger.LogError(errorLine);
        }

        return true;
    }

    private static void RaiseLogEvent() => Instance?.LogEventEvent?.Invoke();
}

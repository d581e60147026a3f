/*
 * Forwards analytics operations to a Java class by method name and, with debug on, logs a line for
 * each. Activate must come first, as it makes the static class handle that the other operations
 * need. Operations with plain arguments go through Call and those with a dictionary through
 * CallWithMap; both return quietly while the handle is null and otherwise run the Java call inside
 * NativeCalls.Run. The debug line is written after that step whether or not a call was made, so a
 * line in the log does not prove that the plugin received anything.
 */
using Quelmora.App.services;
using Quelmora.App.bridges;
using Quelmora.Platform.Native;

namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>
/// Calls the analytics plugin's static methods by name. The plugin class handle <see cref="eventGenerator"/> is made at
/// activation; before that (or after a failed one) no method is called but the debug lines are still written.
/// Main thread.
/// </summary>
public sealed class AndroidBridge : INativeBridge
{
    /// <summary>The analytics plugin's class (a build setting).</summary>
    public static string PluginClassName = "com.quelmora.sdk.analytics.EventPlugin";

    /// <summary>
    /// These names are resolved at run time, so they must match the Java methods letter for letter;
    /// the compiler cannot notice a mismatch.
    /// </summary>
    public const string LogEventMethod = "logEvent";
    public const string LogEventWithDataMethod = "logEventWithData";
    public const string SetCustomDataMethod = "setCustomData";
    public const string SetUserPropertyMethod = "setUserProperty";
    public const string SetOnceUserPropertyMethod = "setOnceUserProperty";
    public const string UnsetUserPropertyMethod = "unsetUserProperty";
    public const string AddUserPropertyMethod = "addUserProperty";
    public const string AppendUserPropertyMethod = "appendUserProperty";
    public const string PrependUserPropertyMethod = "prependUserProperty";
    public const string SetUserPropertiesMethod = "setUserProperties";
    public const string ApplyUserPropertiesMethod = "applyUserProperties";
    public const string ClearUserPropertiesMethod = "clearUserProperties";

    /// <summary>
    /// JNI form of put(Object, Object) returning Object: generics are erased in Java, so the
    /// signature names Object even though strings are passed.
    /// </summary>
    private const string MapPutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// Copied once when the class is initialised; a later change of the source setting does not
    /// reach it, but the field itself can be set.
    /// </summary>
    public static bool DebugMode = OrvoResourcesManager.analyticsManagerEnableDebugMode;

    /// <summary>
    /// Static, so all instances share one handle; null means not activated, and it is the only
    /// condition Call and CallWithMap test.
    /// </summary>
    public static JavaClass? eventGenerator;

    /// <summary>
    /// Read from the service on each use, so a replaced logger takes effect at the next call.
    /// </summary>
    private static ZadLogger Log => EventManager.zadLogger;

    /// <summary>
    /// The object name only appears in the debug line; it is not passed to the plugin.
    /// </summary>
    public void Activate(string objectName)
    {
        // PluginClassName is read here, so a different class name has to be set before activation.
        NativeCalls.Run(Log, () => eventGenerator = NativeCalls.MakeClass(PluginClassName));
        // Runs apart from the step that makes the handle. The activity is released as soon as it
        // is read, and the finally block releases the player class even when reading or releasing
        // the activity throws.
        NativeCalls.Run(Log, () =>
        {
            JavaClass? player = null;
            try
            {
                NativeCalls.ReadCurrentActivity(out player).Dispose();
            }
            finally
            {
                player?.Dispose();
            }
        });
        if (DebugMode)
        {
            Log.Log("Call Android. Activate: " + objectName);
        }
    }

    public void LogEvent(string logEventName)
    {
        Call(LogEventMethod, logEventName);
        Debug(CallTexts.LogEvent, CallTexts.EventName(logEventName));
    }

    public void LogEventWithData(string logEventName, Dictionary<string, string>? data)
    {
        CallWithMap(LogEventWithDataMethod, data, logEventName);
        // The text is built before Debug checks the flag, so the map is serialised even with debug
        // off. For event "win" with level = 3 the details read: Log Event Name: win, Data: data:
        // {"level":"3"}.
        Debug(CallTexts.LogEventWithData, CallTexts.EventWithData(logEventName, string.Format(System.Globalization.CultureInfo.InvariantCulture, "data: {0}", CallTexts.Json(data))));
    }

    public void SetCustomData(Dictionary<string, string> data)
    {
        CallWithMap(SetCustomDataMethod, data);
        // Checking the flag here avoids serialising the map when no line will be written.
        if (DebugMode)
        {
            Log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Call Android. {0} {1}", "Set Custom Data,", CallTexts.Data(data)));
        }
    }

    public void SetUserProperty(string property, string value)
    {
        Call(SetUserPropertyMethod, property, value);
        Debug(CallTexts.SetUserProperty, CallTexts.PropertyValue(property, value));
    }

    public void SetOnceUserProperty(string property, string value)
    {
        Call(SetOnceUserPropertyMethod, property, value);
        Debug(CallTexts.SetOnceUserProperty, CallTexts.PropertyValue(property, value));
    }

    public void UnsetUserProperty(string property)
    {
        Call(UnsetUserPropertyMethod, property);
        Debug(CallTexts.UnsetUserProperty, CallTexts.Property(property));
    }

    public void AddUserProperty(string property, int amount)
    {
        // The amount stays a boxed int in the argument array and is not turned into text.
        Call(AddUserPropertyMethod, property, amount);
        Debug(CallTexts.AddUserProperty, CallTexts.PropertyAmount(property, amount));
    }

    public void AppendUserProperty(string property, string value)
    {
        Call(AppendUserPropertyMethod, property, value);
        Debug(CallTexts.AppendUserProperty, CallTexts.PropertyValue(property, value));
    }

    public void PrependUserProperty(string property, string value)
    {
        Call(PrependUserPropertyMethod, property, value);
        Debug(CallTexts.PrependUserProperty, CallTexts.PropertyValue(property, value));
    }

    public void SetUserProperties(string properties)
    {
        Call(SetUserPropertiesMethod, properties);
        Debug(CallTexts.SetUserProperties, CallTexts.Properties(properties));
    }

    public void ApplyUserProperties()
    {
        Call(ApplyUserPropertiesMethod);
        DebugFixed("Call Android. Apply User Properties");
    }

    public void ClearUserProperties()
    {
        Call(ClearUserPropertiesMethod);
        DebugFixed("Call Android. Clear User Properties");
    }

    /// <summary>
    /// Builds a native map: the empty HashMap constructor, its "put" looked up by signature, one string object per key
    /// and value released after each put. The map goes last in the call and is released afterwards.
    /// </summary>
    private static void CallWithMap(string method, Dictionary<string, string>? data, params object?[] leading)
    {
        // The handle is copied to a local, so the action below uses the very one that was checked.
        if (eventGenerator is not { } plugin)
        {
            return;
        }

        NativeCalls.Run(Log, () =>
        {
            using var map = new JavaObject(NativeHost.HashMapClassName);
            JavaMethodId put = map.GetMethodId("put", MapPutSignature);
            // Both string objects are released at the end of each pass, so their number does not
            // grow with the map. An empty dictionary still sends an empty map.
            foreach (KeyValuePair<string, string> entry in data!)
            {
                using var key = new JavaObject(NativeHost.StringClassName, entry.Key);
                using var value = new JavaObject(NativeHost.StringClassName, entry.Value);
                map.Call(put, key, value);
            }

            // Leading arguments keep their order before the map: an event with data sends (name,
            // map), custom data sends (map) alone.
            plugin.CallStatic(method, [.. leading, map]);
        });
    }

    /// <summary>
    /// With no extra arguments, as for apply and clear, args is an empty array and the Java method
    /// is called without parameters.
    /// </summary>
    private static void Call(string method, params object?[] args)
    {
        if (eventGenerator is { } plugin)
        {
            NativeCalls.Run(Log, () => plugin.CallStatic(method, args));
        }
    }

    private static void Debug(string title, string details)
    {
        if (DebugMode)
        {
            Log.Log(CallTexts.Line("Android", title, details));
        }
    }

    /// <summary>
    /// For operations without details, whose whole line is already fixed text.
    /// </summary>
    private static void DebugFixed(string line)
    {
        if (DebugMode)
        {
            Log.Log(line);
        }
    }
}

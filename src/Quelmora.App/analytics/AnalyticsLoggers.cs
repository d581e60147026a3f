using System.Globalization;
using System.Text;
using Quelmora.App.analytics.AnalyticsManager;
using Quelmora.Platform.Core;

namespace Quelmora.App.analytics;

/// <summary>Where the app's analytics events go.</summary>
public interface IAnalyticsLogger
{
    void LogEvent(string eventName);

    void LogEventWithData(string eventName, Dictionary<string, string> data);
}

/// <summary>Writes events to the platform log (the logger in use until the first bridge component exists).</summary>
public sealed class ConsoleAnalytics : IAnalyticsLogger
{
    private const string Format = "[<color=green>Analytics</color>]:{0}";

    public void LogEvent(string eventName) => Write(string.Format(CultureInfo.InvariantCulture, Format, eventName));

    public void LogEventWithData(string eventName, Dictionary<string, string> data)
    {
        var lines = new StringBuilder();
        foreach (KeyValuePair<string, string> entry in data)
        {
            lines.Append(entry.Key).Append(" - ").Append(entry.Value).Append('\n');
        }

        Write(string.Format(CultureInfo.InvariantCulture, Format,
            string.Format(CultureInfo.InvariantCulture, "eventName : {0};\ndata : {1};", eventName, lines)));
    }

    private static void Write(string line) => (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Info(line);
}

/// <summary>Hands events to the analytics service.</summary>
public sealed class OrvoCodeAnalytics : IAnalyticsLogger
{
    public void LogEvent(string eventName) => EventManager.LogEvent(eventName);

    public void LogEventWithData(string eventName, Dictionary<string, string> data) => EventManager.LogEventWithData(eventName, data);
}

/// <summary>A logger for a service this build does not carry: the key is not kept and nothing is sent.</summary>
public sealed class OrvoCodeAmplitudeAnalytics : IAnalyticsLogger
{
    public OrvoCodeAmplitudeAnalytics(string apiKey) => _ = apiKey;

    public void LogEvent(string eventName)
    {
    }

    public void LogEventWithData(string eventName, Dictionary<string, string> data)
    {
    }
}

/// <summary>A logger that drops every event.</summary>
public sealed class CustomCodeAnalytics : IAnalyticsLogger
{
    public void LogEvent(string eventName)
    {
    }

    public void LogEventWithData(string eventName, Dictionary<string, string> data)
    {
    }
}

/// <summary>
/// The app's analytics entry: a component on a kept object that switches the logger to the analytics service and
/// opens the session ("InitBalance", "StartSession"), and closes it ("EndSession") when the app quits. Each component
/// checks only its own flag, so every new one switches the logger and opens a session again. Main thread.
/// </summary>
public sealed class AnaliticsBridge : Behaviour
{
    public static IAnalyticsLogger analyticsLogger = new ConsoleAnalytics();

    public bool isInited;

    public static void LogEvent(string eventName) => analyticsLogger.LogEvent(eventName);

    public static void LogEventWithData(string eventName, Dictionary<string, string> data) => analyticsLogger.LogEventWithData(eventName, data);

    public override void Awake()
    {
        if (isInited)
        {
            return;
        }

        isInited = true;
        GameObject.DontDestroyOnLoad(GameObject);
        analyticsLogger = new OrvoCodeAnalytics();
        LogEvent("InitBalance");
        LogEvent("StartSession");
    }

    public override void OnApplicationQuit() => LogEvent("EndSession");
}

/// <summary>The run's table of analytics words: named values attached to later events. Never persisted. Main thread.</summary>
public static class AnalyticsDictionaryExtensions
{
    private static readonly Dictionary<string, string> Words = [];

    public static void SetAnalyticsWord(string key, string word) => Words[key] = word;

    /// <summary>The word under the key; an unknown key is stored with the empty word.</summary>
    public static string GetAnalyticsWord(string key)
    {
        if (!Words.TryGetValue(key, out string? word))
        {
            word = "";
            Words[key] = word;
        }

        return word;
    }

    /// <summary>Adds (key, word) when the key's word is not blank; a key already in <paramref name="dict"/> throws.</summary>
    public static Dictionary<string, string> TryAddWord(this Dictionary<string, string> dict, string key)
    {
        if (Words.TryGetValue(key, out string? word) && !string.IsNullOrWhiteSpace(word))
        {
            dict.Add(key, word);
        }

        return dict;
    }

    public static Dictionary<string, string> TryAddWords(this Dictionary<string, string> dict, IEnumerable<string> keys)
    {
        foreach (string key in keys)
        {
            dict.TryAddWord(key);
        }

        return dict;
    }

    internal static bool Contains(string key) => Words.ContainsKey(key);

    internal static void Clear() => Words.Clear();
}

/// <summary>A (key, word) pair of a <see cref="Parameters"/> asset.</summary>
public sealed class Pair
{
    public string Key = "";

    public string Value = "";
}

/// <summary>A data asset: an ordered list of analytics words.</summary>
public sealed class Parameters
{
    public List<Pair> pairs = [];

    public void SetParameters()
    {
        foreach (Pair pair in pairs)
        {
            AnalyticsDictionaryExtensions.SetAnalyticsWord(pair.Key, pair.Value);
        }
    }

    /// <summary>Adds each pair whose key <paramref name="dict"/> does not hold yet.</summary>
    public Dictionary<string, string> AddParams(Dictionary<string, string> dict)
    {
        foreach (Pair pair in pairs)
        {
            dict.TryAdd(pair.Key, pair.Value);
        }

        return dict;
    }

    public void UnsetParameters()
    {
        foreach (Pair pair in pairs)
        {
            AnalyticsDictionaryExtensions.SetAnalyticsWord(pair.Key, "");
        }
    }
}

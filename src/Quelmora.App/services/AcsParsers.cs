using System.Text.Json.Nodes;
using Quelmora.App.interstitials;

namespace Quelmora.App.services;

/// <summary>Applies the "Interstitial" block: per interstitial id, its "interval" replaces the asset's cool-down.</summary>
public static class AcsInterstitialParser
{
    public const string IntervalKey = "interval";

    public static void InitInterstitials(List<InterstitialData>? list, JsonNode? node)
    {
        if (node is null || list is null)
        {
            return;
        }

        foreach (InterstitialData data in list)
        {
            if (Json.TryParse(Json.Text(Json.Member(node, data.id))) is { } entry)
            {
                InitInterstitial(data, entry);
            }
        }
    }

    public static void InitInterstitial(InterstitialData data, JsonNode? node)
    {
        if (Json.Member(node, IntervalKey) is { } interval && Json.TryInt(interval, out int seconds))
        {
            data.interval = seconds;
        }
    }
}

/// <summary>Applies the "InterstitialKeys" block: each key present switches the asset's key on or off.</summary>
public static class AcsMarkParser
{
    public static void InitMark(MarkData? markData, JsonNode? node)
    {
        if (node is null || markData is null)
        {
            return;
        }

        foreach (InterstitialKey key in markData.InterstitialKeys)
        {
            if (Json.Member(node, key.key) is { } value && Json.TryBool(value, out bool showing))
            {
                key.isShowing = showing;
            }
        }
    }
}

/// <summary>Reads the cycle variants, the start-interstitial variants and the per-session choice of variant.</summary>
public static class AcsCycleParser
{
    public const string CyclesKey = "Cycles";
    public const string StartInterstitialKey = "StartInterstitial";

    /// <summary>The first asset whose id is the name; the default when none is.</summary>
    public static InterstitialData? Interstitial(string name, InterstitialData? defaultInterstitial, List<InterstitialData>? list) =>
        list?.Find(d => d.id == name) ?? defaultInterstitial;

    public static void InitCycles(InterstitialData? defaultInterstitial, List<InterstitialData>? list, JsonNode? node, out List<InterstitialCyclesData> cycles)
    {
        cycles = [];
        if (node is null || Json.TryParse(Json.Text(node)) is not JsonArray outer)
        {
            return;
        }

        for (int i = 0; i < outer.Count; i++)
        {
            var cycle = new InterstitialCyclesData { NumberOfVersion = i };
            if (outer[i] is JsonArray inner)
            {
                foreach (JsonNode? element in inner)
                {
                    if (Interstitial(NameOf(element), defaultInterstitial, list) is { } data)
                    {
                        cycle.interstitialData.Add(data);
                    }
                }
            }

            cycles.Add(cycle);
        }
    }

    public static void InitStartInterstitial(InterstitialData? defaultInterstitial, List<InterstitialData>? list, JsonNode? node, out List<StartInterstitialData> starts)
    {
        starts = [];
        if (node is null || Json.TryParse(Json.Text(node)) is not JsonArray array)
        {
            return;
        }

        for (int i = 0; i < array.Count; i++)
        {
            starts.Add(new StartInterstitialData
            {
                NumberOfVersion = i,
                interstitialData = Interstitial(NameOf(array[i]), defaultInterstitial, list),
            });
        }
    }

    public static void InitCurrentVersionOnSession(JsonNode? node, out List<int> numberOfCycle, out List<int> numberOfStartInterstitial)
    {
        numberOfCycle = [];
        numberOfStartInterstitial = [];
        if (node is not JsonArray entries)
        {
            return;
        }

        foreach (JsonNode? entry in entries)
        {
            if (Json.Member(entry, CyclesKey) is { } c && Json.TryInt(c, out int cycle))
            {
                numberOfCycle.Add(cycle);
            }

            if (Json.Member(entry, StartInterstitialKey) is { } s && Json.TryInt(s, out int start))
            {
                numberOfStartInterstitial.Add(start);
            }
        }
    }

    /// <summary>An entry's text with every double quote removed (a string keeps its letters, anything else its JSON text).</summary>
    private static string NameOf(JsonNode? element) => (Json.StringOf(element) ?? Json.Text(element)).Replace("\"", "", StringComparison.Ordinal);
}

/// <summary>Reads any value of a provider's "config" in the fetched configuration by a slash-separated path. Main thread.</summary>
public static class AcsParse
{
    /// <summary>Fetches the configuration unless this run already has an answer.</summary>
    public static void InitData()
    {
        if (GCCconfigsHandler.default_storage_config_load.Length == 0 || GCCconfigsHandler.default_storage_config_load == "error")
        {
            GCCconfigsHandler.GCCConfigs();
        }
    }

    public static JsonNode? InitJson(string path, string provider)
    {
        InitData();
        return Follow(GCCconfigsHandler.jsonNode, [provider, "config", .. path.Split('/')]);
    }

    public static JsonNode? GetElementData(string path, string provider) => InitJson(path, provider);

    /// <summary>The value's JSON text without surrounding spaces, quotes and backslashes; "" (and an error line) on any failure.</summary>
    public static string GetElement(string path)
    {
        try
        {
            return GetElementData(path, "offers") is { } node ? Json.Text(node).Trim(' ', '\'', '"', '\\') : "";
        }
        catch (Exception ex)
        {
            Quelmora.Platform.Core.Debug.LogError(ex.Message);
            return "";
        }
    }

    /// <summary>Follows the keys from the root, stopping at the first key that gives no node (that null is the result).</summary>
    internal static JsonNode? Follow(JsonNode? root, IEnumerable<string> keys)
    {
        JsonNode? node = root;
        foreach (string key in keys)
        {
            if (node is null)
            {
                break;
            }

            node = node is JsonArray array && int.TryParse(key, out int index)
                ? (index >= 0 && index < array.Count ? array[index] : null)
                : Json.Member(node, key);
        }

        return node;
    }
}

using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Net;

namespace Quelmora.App.services;

/// <summary>
/// The remote configuration client: posts one request per run, stores the answer under "default_storage_config",
/// falls back to the stored answer or the packed default, and reads typed parameters of a provider's "config".
/// Main thread; <see cref="GetConfigs"/> blocks for at most <see cref="GCCStaticData.url_timeOut"/> seconds.
/// </summary>
public static class GCCconfigsHandler
{
    public const string StorageKey = "default_storage_config";

    /// <summary>Largest configuration answer taken.</summary>
    public const long MaxAnswerBytes = 4L << 20;

    public static JsonNode? jsonNode;
    public static string balancer_config = "";
    public static string postRequestResult = "";
    public static string default_storage_config_load = "";

    private static string? modValue;
    private static string? uidValue;

    public static string mod
    {
        get => modValue ??= GCCStaticData.GetMod();
        set => modValue = value;
    }

    public static string UID
    {
        get => uidValue ??= GCCStaticData.GetUniqueID();
        set => uidValue = value;
    }

    /// <summary>
    /// Raised on the main thread each time a configuration has been stored under <see cref="StorageKey"/>, so readers
    /// that ran before it arrived can apply it.
    /// </summary>
    public static event Action? onConfigurationStored;

    /// <summary>Tells the readers that a new configuration is stored.</summary>
    public static void ConfigurationStored() => onConfigurationStored?.Invoke();

    /// <summary>Fetches and stores the configuration once per run (later calls do nothing).</summary>
    public static void GCCConfigs()
    {
        if (GCCStaticData.one_call)
        {
            return;
        }

        Engine engine = Engine.Current;
        var prefs = engine.Prefs;
        if (GCCStaticData.UpdateVersionApp())
        {
            prefs.DeleteKey(StorageKey);
        }

        default_storage_config_load = GetConfigs();
        if (default_storage_config_load == "error")
        {
            balancer_config = "error";
        }

        string chosen;
        if (prefs.HasKey(StorageKey))
        {
            chosen = balancer_config == "error" ? prefs.GetString(StorageKey) : default_storage_config_load;
        }
        else if (balancer_config == "error")
        {
            try
            {
                chosen = ZadParseJsonConfig.ReadPackedAsset(ZadAppParamsInside.default_storage_config_file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without the packed default there is nothing to fall back on: readers see an empty configuration.
                engine.Log.Error("Отсутствует файл default_storage_config.json! " + ex.Message);
                chosen = "";
            }
        }
        else
        {
            chosen = default_storage_config_load;
        }

        prefs.SetString(StorageKey, chosen);
        prefs.Save();
        jsonNode = Json.TryParse(prefs.GetString(StorageKey), out string? reason);
        if (jsonNode is null && chosen.Length > 0)
        {
            engine.Log.Error("default_storage_config: " + reason);
        }

        GCCStaticData.one_call = true;
        ConfigurationStored();
    }

    /// <summary>One configuration request: the answer text, or "error".</summary>
    public static string GetConfigs()
    {
        Engine engine = Engine.Current;
        try
        {
            GCCStaticData.parse_app_config();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Отсутствует файл app_config.json! " + ex.Message);
            return "error";
        }

        // The limit is real time measured here: the engine's clock does not move while the main thread waits.
        var waited = Stopwatch.StartNew();
        TimeSpan limit = TimeSpan.FromSeconds(Math.Max(0f, GCCStaticData.url_timeOut));
        string body = "{\"mode\": \"" + mod + "\",\"uid\": \"" + UID + "\", \"configs\":" + GCCStaticData.options_acs + "}";
        using var request = WebRequest.Post(GCCStaticData.main_acs_domain + GCCStaticData.url_acs, Encoding.ASCII.GetBytes(body));
        request.SetRequestHeader("Content%20Type", "application/json");
        request.MaxResponseBytes = MaxAnswerBytes;
        request.Timeout = (int)Math.Ceiling(GCCStaticData.url_timeOut) + 1;
        if (!request.WaitForCompletion(limit - waited.Elapsed is { } left && left > TimeSpan.Zero ? left : TimeSpan.Zero))
        {
            engine.Log.Info("timeOut превышен");
            return "error";
        }

        postRequestResult = request.Text;
        string? error = request.Error;
        if (error is null && request.IsHttpError)
        {
            // A server failure page is no configuration; storing it would replace a good stored answer.
            error = "HTTP/1.1 " + request.ResponseCode;
        }
        else if (error is null && Json.TryParse(postRequestResult, out string? reason) is not JsonObject)
        {
            error = "answer is no JSON object" + (reason is null ? "" : ": " + reason);
        }

        if (error is null)
        {
            GCCStaticData.error_auth = "";
            return postRequestResult;
        }

        GCCStaticData.error_auth = error;
        GCCStaticData.error_code_auth = error;
        return "error";
    }

    public static string GetParamToString(string provider, string param) =>
        Param(jsonNode, provider, param) is { } node ? Json.Text(node) : NotFound(param, "error");

    public static int GetParamToInt(string provider, string param)
    {
        JsonNode? stored = Json.TryParse(Engine.Current.Prefs.GetString(StorageKey));
        return Json.TryInt(Param(stored, provider, param), out int value) ? value : NotFound(param, 0);
    }

    public static float GetParamFloat(string provider, string param) =>
        Json.TryFloat(Param(jsonNode, provider, param), out float value) ? value : NotFound(param, 0f);

    public static bool GetParamBool(string provider, string param) =>
        Json.TryBool(Param(jsonNode, provider, param), out bool value) ? value : NotFound(param, false);

    /// <summary>The parameter's object (a copy); a node holding the empty string when absent.</summary>
    public static JsonNode GetParamObject(string provider, string param) =>
        Param(jsonNode, provider, param) is JsonObject o ? o.DeepClone() : NotFound<JsonNode>(param, JsonValue.Create(""));

    /// <summary>The parameter's array (a copy); a new empty array when absent.</summary>
    public static JsonArray GetParamJSONArray(string provider, string param) =>
        Param(jsonNode, provider, param) is JsonArray a ? (JsonArray)a.DeepClone() : NotFound(param, new JsonArray());

    internal static void ResetForTests()
    {
        jsonNode = null;
        balancer_config = "";
        postRequestResult = "";
        default_storage_config_load = "";
        modValue = null;
        uidValue = null;
        onConfigurationStored = null;
    }

    private static JsonNode? Param(JsonNode? root, string provider, string param) =>
        Json.Member(Json.Member(Json.Member(root, provider), "config"), param);

    private static T NotFound<T>(string param, T fallback)
    {
        Engine.Current.Log.Error("Не найден \"" + param + "\" параметр");
        return fallback;
    }
}

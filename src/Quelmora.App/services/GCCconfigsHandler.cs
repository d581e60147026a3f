using System.Text;
using System.Text.Json.Nodes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Net;
using Quelmora.Platform.Storage;

namespace Quelmora.App.services;

/// <summary>
/// The remote configuration client: posts one request per run, stores the answer under "default_storage_config",
/// falls back to the stored answer or the packed default, and reads typed parameters of a provider's "config".
/// Main thread; the request itself runs in the background and never holds up a frame.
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

    /// <summary>True once this run's configuration is stored (fetched, or fallen back on).</summary>
    public static bool IsStored => GCCStaticData.one_call;

    /// <summary>
    /// Fetches and stores the configuration once per run; later calls do nothing. The request runs in the
    /// background: the configuration is stored (and <paramref name="stored"/> called, on the main thread) when the
    /// answer arrives, or when it has failed or not come within <see cref="GCCStaticData.url_timeOut"/> seconds.
    /// A callback given after that runs at once.
    /// </summary>
    public static void GCCConfigs(Action? stored = null)
    {
        if (GCCStaticData.one_call)
        {
            stored?.Invoke();
            return;
        }

        if (stored is not null)
        {
            whenStored += stored;
        }

        if (fetching)
        {
            return;
        }

        fetching = true;
        Engine engine = Engine.Current;
        if (GCCStaticData.UpdateVersionApp())
        {
            engine.Prefs.DeleteKey(StorageKey);
        }

        GetConfigs(answer => Store(engine, answer));
    }

    private static Action? whenStored;
    private static bool fetching;

    private static void Store(Engine engine, string answer)
    {
        Preferences prefs = engine.Prefs;
        default_storage_config_load = answer;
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
        fetching = false;
        ConfigurationStored();
        Action? waiting = whenStored;
        whenStored = null;
        if (waiting is not null)
        {
            foreach (Action callback in waiting.GetInvocationList().Cast<Action>())
            {
                try
                {
                    callback();
                }
                catch (Exception ex)
                {
                    engine.Log.Exception(ex, "configuration reader");
                }
            }
        }
    }

    /// <summary>
    /// Sends one configuration request and returns at once; <paramref name="answered"/> gets the answer text, or
    /// "error", on the main thread when the request has ended or <see cref="GCCStaticData.url_timeOut"/> seconds of
    /// real time have passed without an answer. Returns the request (null when none could be made).
    /// </summary>
    public static WebRequest? GetConfigs(Action<string> answered)
    {
        Engine engine = Engine.Current;
        try
        {
            GCCStaticData.parse_app_config();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Отсутствует файл app_config.json! " + ex.Message);
            answered("error");
            return null;
        }

        string body = "{\"mode\": \"" + mod + "\",\"uid\": \"" + UID + "\", \"configs\":" + GCCStaticData.options_acs + "}";
        var request = WebRequest.Post(GCCStaticData.main_acs_domain + GCCStaticData.url_acs, Encoding.ASCII.GetBytes(body));
        request.SetRequestHeader("Content%20Type", "application/json");
        request.MaxResponseBytes = MaxAnswerBytes;

        // The limit is real time from here, kept by a timer: nothing waits for it, and a service that accepts and then
        // never answers (or drips) is cut off when it passes.
        int timedOut = 0;
        var limit = TimeSpan.FromSeconds(Math.Max(0f, GCCStaticData.url_timeOut));
        var deadline = new Timer(
            _ =>
            {
                if (!request.IsDone)
                {
                    Interlocked.Exchange(ref timedOut, 1);
                    request.Abort();
                }
            },
            null,
            limit,
            Timeout.InfiniteTimeSpan);
        request.Completed += done =>
        {
            deadline.Dispose();
            string answer = Answer(engine, done, Volatile.Read(ref timedOut) == 1);
            done.Dispose();
            answered(answer);
        };
        request.Send();
        return request;
    }

    /// <summary>The answer text of a finished request, or "error" (with the reason kept in the error fields).</summary>
    private static string Answer(Engine engine, WebRequest request, bool timedOut)
    {
        if (timedOut && request.Error is not null)
        {
            engine.Log.Info("timeOut превышен");
            GCCStaticData.error_auth = "timeOut";
            GCCStaticData.error_code_auth = "timeOut";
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
        whenStored = null;
        fetching = false;
    }

    private static JsonNode? Param(JsonNode? root, string provider, string param) =>
        Json.Member(Json.Member(Json.Member(root, provider), "config"), param);

    private static T NotFound<T>(string param, T fallback)
    {
        Engine.Current.Log.Error("Не найден \"" + param + "\" параметр");
        return fallback;
    }
}

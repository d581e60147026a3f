/*
 * Holds the static state that GCCconfigsHandler works from when it fetches the remote
 * configuration. Its GCCConfigs calls UpdateVersionApp first and deletes the stored configuration
 * on true; GetConfigs then runs parse_app_config, which has to come before the request is built,
 * because main_acs_domain and options_acs are empty until then. GetMod and GetUniqueID supply the
 * other two values of the request body. The handler writes one_call and the error fields back
 * here. Only the install id and the app version are kept in preferences; the other values last for
 * the run.
 */
using System.Text.Json.Nodes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.App.services;

/// <summary>Settings, install identity and version tracking of the remote configuration client. Main thread.</summary>
public static class GCCStaticData
{
    public const string UniqueIdKey = "uniqueID";
    public const string VersionKey = "vers_app";

    public static float url_timeOut = 10f;
    public static bool one_call;
    public static string update_version = "";
    public static string error_auth = "";
    public static string error_code_auth = "";
    public static string options_acs = "";
    public static string main_acs_domain = "";
    public static string reserve_acs_domain = "";
    public static string url_acs = "/api/v1/get-config";
    /// <summary>
    /// Set when the class is first used, so an engine that becomes current later does not change
    /// it; without one at that moment it stays "".
    /// </summary>
    public static string version_app = CurrentVersion();
    public static List<string> listProvider = [];

    /// <summary>"live" for release builds, else "test".</summary>
    public static string GetMod() => ZadAppParamsInside.build_type == "release" ? "live" : "test";

    /// <summary>The install identifier: made once (36-character lower-case form), stored and saved at once.</summary>
    public static string GetUniqueID()
    {
        Preferences prefs = Engine.Current.Prefs;
        if (prefs.HasKey(UniqueIdKey))
        {
            return prefs.GetString(UniqueIdKey);
        }

        string id = Guid.NewGuid().ToString("D");
        prefs.SetString(UniqueIdKey, id);
        prefs.Save();
        return id;
    }

    /// <summary>Whether the app version changed since the last run; the first answer holds for the whole run.</summary>
    public static bool UpdateVersionApp()
    {
        // Empty means not yet asked. The answer has to be remembered because the branch below
        // overwrites the stored version, so a second comparison in the same run would find no
        // change.
        if (update_version.Length == 0)
        {
            Preferences prefs = Engine.Current.Prefs;
            // A missing key counts as a change, so a first run answers true. With "1.2" stored and
            // "1.3" running, "1.3" is saved and the answer is true; the next run of "1.3" answers
            // false.
            if (!prefs.HasKey(VersionKey) || prefs.GetString(VersionKey) != version_app)
            {
                prefs.SetString(VersionKey, version_app);
                prefs.Save();
                update_version = "true";
            }
            else
            {
                update_version = "false";
            }
        }

        return bool.TryParse(update_version, out bool changed) && changed;
    }

    /// <summary>Reads "acs" of the packed app configuration; missing keys are logged and stand as "error". Throws when the file cannot be read.</summary>
    public static void parse_app_config()
    {
        Logger log = Engine.Current.Log;
        string text = ZadParseJsonConfig.ReadPackedAsset(ZadAppParamsInside.app_config_file);
        JsonNode? root = Json.TryParse(text, out string? reason);
        if (root is null)
        {
            log.Error("app_config.json: " + reason);
        }

        JsonNode? acs = Json.Member(root, ZadAppParamsInside.acs_key);
        JsonNode? options = Json.Member(acs, ZadAppParamsInside.options_key);
        if (options is JsonArray array)
        {
            foreach (JsonNode? option in array)
            {
                // An entry without a string provider is left out of listProvider but still reaches
                // the request, since options_acs takes the whole node.
                if (Json.StringOf(Json.Member(option, ZadAppParamsInside.provider_key)) is { } provider)
                {
                    listProvider.Add(provider);
                }
            }
        }

        if (options is null)
        {
            log.Error("Провайдеры не найдены");
            options_acs = "error";
        }
        else
        {
            options_acs = Json.Text(options);
        }

        reserve_acs_domain = Json.StringOf(Json.Member(acs, ZadAppParamsInside.reserve_acs_domain_key)) ?? Missing(log, "reserve_acs_domain не найден");
        main_acs_domain = Json.StringOf(Json.Member(acs, ZadAppParamsInside.main_acs_domain_key)) ?? Missing(log, "main_acs_domain не найден");
    }

    internal static void ResetForTests()
    {
        url_timeOut = 10f;
        one_call = false;
        update_version = "";
        error_auth = "";
        error_code_auth = "";
        options_acs = "";
        main_acs_domain = "";
        reserve_acs_domain = "";
        url_acs = "/api/v1/get-config";
        version_app = CurrentVersion();
        listProvider = [];
    }

    /// <summary>
    /// Returning the fallback lets the call stand after ??, so the error is logged only when the
    /// lookup gave null.
    /// </summary>
    private static string Missing(Logger log, string message)
    {
        log.Error(message);
        return "error";
    }

    private static string CurrentVersion() => Engine.TryGetCurrent()?.Application.Version ?? "";
}

/*
 * Loads two packed JSON files at startup, checks their required keys and publishes the app values
 * through the static fields of ZadAppParamsInside. Awake starts one OpenFile routine per file;
 * each gets the text by web request or file read, hands it to parseAppParams or
 * parseDefaultParams, and finishes in EndStep. EndStep turns ZadAppParamsInside.loaded, set as the
 * last step of a successful app check, into isInit and the Init event. Failures set a static error
 * flag and ask the app to quit. Code that needs the values should wait through isParseEnd, which
 * works before and after loading.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quelmora.Platform.Core;
using Quelmora.Platform.Net;

namespace Quelmora.App.services;

/// <summary>
/// Reads and checks the packed "app_config.json" and "default_storage_config.json" as the first thing the app does;
/// a missing or incomplete app configuration is logged and quits the app. Raises <see cref="Init"/> once, after the
/// app configuration was read successfully. Main thread.
/// </summary>
public sealed class ZadParseJsonConfig : Behaviour
{
    /// <summary>
    /// Turns on the DebugLine output, which logs each app value as it is accepted.
    /// </summary>
    public static bool DebugMode;
    public static bool appInfoError;
    public static bool defaultInfoError;
    public static bool parsingAppParams;
    public static bool parsingDefaultParams;
    /// <summary>
    /// Set by EndStep just before Init is raised. It covers the app configuration only, so it can
    /// be true while the default configuration is still being read.
    /// </summary>
    public static bool isInit;
    public static ZadParseJsonConfig? Instance;

    private static readonly ZadLogger zadLogger = ZadLogger.GetInstance("ZadConfigParser: ");
    /// <summary>
    /// Backing delegate shared by Init and isParseEnd. Handlers stay in it after the event has run;
    /// the isInit check in EndStep is what keeps them from being called again.
    /// </summary>
    private static Action? init;

    /// <summary>Raised once when the app configuration has been loaded.</summary>
    public static event Action Init
    {
        // A handler added here after loading has finished is stored but not called; isParseEnd
        // covers that case.
        add => init += value;
        remove => init -= value;
    }

    /// <summary>Runs the callback now if the app configuration is loaded, else when it is.</summary>
    public static void isParseEnd(Action callback)
    {
        if (isInit)
        {
            callback();
        }
        else
        {
            init += callback;
        }
    }

    public override void Awake()
    {
        // A second live component removes its own object and starts no routines, so the files are
        // not read twice. The IsDestroyed test lets a new component take over from a destroyed one
        // that is still referenced.
        if (Instance is not null && !Instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        StartRoutine(OpenFile(ZadAppParamsInside.app_config_file, isApp: true));
        StartRoutine(OpenFile(ZadAppParamsInside.default_storage_config_file, isApp: false));
    }

    public override void OnDestroy()
    {
        // A rejected duplicate also gets here when its object is destroyed; the identity check
        // keeps it from clearing the reference to the surviving component.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Checks the app configuration text; stores each value as it passes. False (and the app quits) on a failure.</summary>
    public bool parseAppParams(string text)
    {
        appInfoError = false;
        // A null result means success; any other value is the message to log. Success sets
        // ZadAppParamsInside.loaded but does not raise Init, which is left to EndStep after the
        // routine has parsed the text.
        string? failure = CheckAppParams(text);
        if (failure is null)
        {
            return true;
        }

        Log.Error(failure);
        appInfoError = true;
        Engine.Application.Quit();
        return false;
    }

    /// <summary>Checks that the default configuration holds a non-empty "zelkor_behaviour". False (and the app quits) on a failure.</summary>
    public bool parseDefaultParams(string text)
    {
        defaultInfoError = false;
        JsonNode? root = Json.TryParse(text, out string? reason);
        // The value is only tested here, not stored. Unparsable text also ends up in the
        // missing-key branch, so the parser's reason is logged as a second line below.
        JsonNode? value = Json.Member(root, ZadAppParamsInside.zelkor_behaviour_key);
        string? failure = null;
        if (value is null)
        {
            failure = "In file default_storage_config.json, key missing 'zelkor_behaviour'";
        }
        else if (Json.IsEmptyString(value))
        {
            failure = "In file default_storage_config.json, key 'zelkor_behaviour' empty";
        }

        if (failure is null)
        {
            return true;
        }

        Log.Error(failure);
        if (root is null && reason is not null)
        {
            Log.Error("default_storage_config.json is no JSON object: " + reason);
        }

        defaultInfoError = true;
        Engine.Application.Quit();
        return false;
    }

    /// <summary>
    /// Clears the static state of this class only; the values in ZadAppParamsInside, including
    /// loaded, are left as they are.
    /// </summary>
    internal static void ResetForTests()
    {
        DebugMode = false;
        appInfoError = false;
        defaultInfoError = false;
        parsingAppParams = false;
        parsingDefaultParams = false;
        isInit = false;
        Instance = null;
        init = null;
    }

    /// <summary>How long a packed asset may take to read before the read is given up.</summary>
    private static readonly TimeSpan PackedAssetLimit = TimeSpan.FromSeconds(30);

    /// <summary>Reads a packed asset: by request where the assets sit in an archive (blocking), else as a file (throws on failure).</summary>
    internal static string ReadPackedAsset(string fileName)
    {
        string path = PackedPath(fileName);
        if (!path.Contains("://", StringComparison.Ordinal))
        {
            return File.ReadAllText(path);
        }

        // The using declaration disposes the request on every way out, including the throws below.
        using var request = WebRequest.Get(path);
        if (!request.WaitForCompletion(PackedAssetLimit))
        {
            request.Abort();
            throw new IOException($"Reading {fileName} took longer than {PackedAssetLimit.TotalSeconds:0} s");
        }

        // A transport error and an HTTP error status both count as failure. With no error text the
        // status becomes the message, for example "HTTP 404".
        if (request.Error is not null || request.IsHttpError)
        {
            throw new IOException(request.Error ?? $"HTTP {request.ResponseCode}");
        }

        return request.Text;
    }

    internal static string PackedPath(string fileName)
    {
        string folder = Engine.Current.Application.StreamingAssetsPath;
        return folder.Contains("://", StringComparison.Ordinal) ? folder.TrimEnd('/') + "/" + fileName : Path.Combine(folder, fileName);
    }

    private IEnumerator OpenFile(string fileName, bool isApp)
    {
        if (isApp)
        {
            parsingAppParams = true;
        }
        else
        {
            parsingDefaultParams = true;
        }

        string path = PackedPath(fileName);
        // Stays null when reading fails, which skips parsing below; the failure has by then been
        // reported by FailMissing.
        string? text = null;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            WebRequest request = WebRequest.Get(path).Send();
            // Suspends the routine until the request is done, where ReadPackedAsset would block.
            // The yield stands outside any try block with a catch, since C# does not allow it
            // inside one.
            yield return request;
            if (request.Error is not null || request.IsHttpError)
            {
                // A packed asset that cannot be fetched is as fatal as a missing file.
                FailMissing(fileName, isApp, request.Error ?? $"HTTP {request.ResponseCode}");
            }
            else
            {
                text = request.Text;
            }

            request.Dispose();
        }
        else
        {
            try
            {
                // Expected read failures are turned into FailMissing; other exception types leave
                // the routine, and EndStep is then not reached.
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                FailMissing(fileName, isApp, ex.Message);
            }
        }

        if (text is not null)
        {
            if (isApp)
            {
                parseAppParams(text);
            }
            else
            {
                parseDefaultParams(text);
            }
        }

        // Reached after reported failures too. That is harmless to Init, because EndStep acts on
        // ZadAppParamsInside.loaded and not on the mere end of a routine.
        EndStep();
    }

    private void FailMissing(string fileName, bool isApp, string reason)
    {
        zadLogger.LogError("Отсутствует файл " + fileName + "! " + reason);
        if (isApp)
        {
            appInfoError = true;
        }
        else
        {
            defaultInfoError = true;
        }

        // Requests the quit and returns, so the calling routine still runs to its end.
        Engine.Application.Quit();
    }

    private static void EndStep()
    {
        // Both routines call this, in either order. If the default file finishes first, loaded is
        // normally still false and nothing happens; the app file's call then raises Init. A later
        // call finds isInit set and does nothing.
        if (ZadAppParamsInside.loaded && !isInit)
        {
            // Set before the handlers run, so a handler that calls isParseEnd gets its callback at
            // once instead of adding it to a delegate already being invoked.
            isInit = true;
            init?.Invoke();
        }
    }

    /// <summary>
    /// Returns null on success or the first failure's message. Values are stored one by one, so a
    /// failure at inner_id leaves both domains and build_type already set; only loaded tells that
    /// the whole set passed.
    /// </summary>
    private string? CheckAppParams(string text)
    {
        JsonNode? root = Json.TryParse(text, out string? reason);
        if (root is not JsonObject)
        {
            // Broken text has no keys at all; say so instead of naming the first key it lacks.
            return "No file app_config.json" + (reason is null ? "" : " (" + reason + ")");
        }

        JsonNode? acs = Json.Member(root, ZadAppParamsInside.acs_key);
        JsonNode? build = Json.Member(root, ZadAppParamsInside.build_params_key);

        if (CheckString(acs, ZadAppParamsInside.main_acs_domain_key, "key missing main_acs_domain", "key main_acs_domain empty", out string? main) is { } f1)
        {
            return f1;
        }

        ZadAppParamsInside.main_acs_domain = main!;
        DebugLine("Main ACS Domain: " + main);

        if (CheckString(acs, ZadAppParamsInside.reserve_acs_domain_key, "key missing reserve_acs_domain", "key reserve_acs_domain empty", out string? reserve) is { } f2)
        {
            return f2;
        }

        ZadAppParamsInside.reserve_acs_domain = reserve!;
        DebugLine("Reserve ACS Domain: " + reserve);

        if (CheckString(build, ZadAppParamsInside.build_type_key, "key missingbuild_type", "key build_type empty!", out string? buildType) is { } f3)
        {
            return f3;
        }

        ZadAppParamsInside.build_type = buildType!;
        DebugLine("Build Type: " + buildType);

        if (CheckString(build, ZadAppParamsInside.inner_id_key, "key missing inner_id", "key inner_id empty!", out string? innerId) is { } f4)
        {
            return f4;
        }

        ZadAppParamsInside.inner_id = innerId!;
        DebugLine("InnerID: " + innerId);

        if (build is not JsonObject)
        {
            return "In file app_config.json, key missing build_params";
        }

        if (Json.Member(build, ZadAppParamsInside.available_languages_key) is not JsonArray languages)
        {
            return "In file app_config.json, key missing available_languages";
        }

        // An empty array is accepted and gives an array of length zero. The tokens are published
        // only once all of them have been converted.
        string[] tokens = new string[languages.Count];
        for (int i = 0; i < languages.Count; i++)
        {
            tokens[i] = TokenText(languages[i]);
            DebugLine("Available Languages[" + i.ToString(CultureInfo.InvariantCulture) + "]: " + tokens[i]);
        }

        ZadAppParamsInside.availableLanguages = tokens;
        ReadServiceHosts(root);
        // Must stay last: EndStep treats this flag as permission to raise Init, and the handlers
        // may read any of the values stored above.
        ZadAppParamsInside.loaded = true;
        return null;
    }

    /// <summary>
    /// A null return guarantees a non-empty value, which is why callers may use the null-forgiving
    /// operator. For build_type, an empty string returns "In file app_config.json, key build_type
    /// empty!", while no string at all returns the missing message.
    /// </summary>
    private static string? CheckString(JsonNode? parent, string key, string missing, string empty, out string? value)
    {
        JsonNode? node = Json.Member(parent, key);
        value = Json.StringOf(node);
        if (value is null)
        {
            return "In file app_config.json, " + missing;
        }

        return value.Length == 0 ? "In file app_config.json, " + empty : null;
    }

    /// <summary>
    /// Converts one array element without failing: a JSON null gives an empty string, a string
    /// gives its content without quotes, and anything else gives its Json.Text form.
    /// </summary>
    private static string TokenText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => Json.Text(node),
    };

    /// <summary>
    /// These entries are optional. A missing one becomes an empty string and does not fail the
    /// check, so readers must be ready for empty values.
    /// </summary>
    private static void ReadServiceHosts(JsonNode root)
    {
        JsonNode? services = Json.Member(root, ZadAppParamsInside.services_key);
        ZadAppParamsInside.world_clock_host = Json.StringOf(Json.Member(services, ZadAppParamsInside.world_clock_host_key)) ?? "";
        ZadAppParamsInside.internet_check_url = Json.StringOf(Json.Member(services, ZadAppParamsInside.internet_check_url_key)) ?? "";
        JsonNode? consent = Json.Member(root, ZadAppParamsInside.consent_key);
        ZadAppParamsInside.privacy_url = Json.StringOf(Json.Member(consent, ZadAppParamsInside.privacy_url_key)) ?? "";
        ZadAppParamsInside.eula_url = Json.StringOf(Json.Member(consent, ZadAppParamsInside.eula_url_key)) ?? "";
        ZadAppParamsInside.tos_url = Json.StringOf(Json.Member(consent, ZadAppParamsInside.tos_url_key)) ?? "";
        ZadAppParamsInside.base_policy_text = Json.StringOf(Json.Member(consent, ZadAppParamsInside.base_policy_text_key)) ?? "";
        ZadAppParamsInside.register_policy_text = Json.StringOf(Json.Member(consent, ZadAppParamsInside.register_policy_text_key)) ?? "";
    }

    private void DebugLine(string line)
    {
        if (DebugMode)
        {
            Log.Info(line);
        }
    }
}

namespace Quelmora.App.services;

/// <summary>Class-wide values of the packed app configuration, set once by <see cref="ZadParseJsonConfig"/>. Main thread.</summary>
public static class ZadAppParamsInside
{
    public const string app_config_file = "app_config.json";
    public const string acs_key = "acs";
    public const string main_acs_domain_key = "main_acs_domain";
    public const string reserve_acs_domain_key = "reserve_acs_domain";
    public const string options_key = "options";
    public const string provider_key = "provider";
    public const string meta_key = "meta";
    public const string config_group_id_key = "config_group_id";
    public const string build_params_key = "build_params";
    public const string build_type_key = "build_type";
    public const string inner_id_key = "inner_id";
    public const string available_languages_key = "available_languages";
    public const string default_storage_config_file = "default_storage_config.json";
    public const string zelkor_behaviour_key = "zelkor_behaviour";

    /// <summary>Optional block of other service addresses of this build ("services" -> "world_clock_host", "internet_check_url").</summary>
    public const string services_key = "services";
    public const string world_clock_host_key = "world_clock_host";
    public const string internet_check_url_key = "internet_check_url";

    /// <summary>
    /// Optional block of the desktop consent window ("consent" -> "privacy_url", "eula_url", "tos_url", "base_text",
    /// "register_text"); mobile builds take these from their consent plugin.
    /// </summary>
    public const string consent_key = "consent";
    public const string privacy_url_key = "privacy_url";
    public const string eula_url_key = "eula_url";
    public const string tos_url_key = "tos_url";
    public const string base_policy_text_key = "base_text";
    public const string register_policy_text_key = "register_text";

    public static string main_acs_domain = "";
    public static string reserve_acs_domain = "";
    public static string build_type = "";
    public static string inner_id = "";
    public static string[] availableLanguages = [];
    public static bool loaded;

    /// <summary>Scheme and host of the world-clock service; empty when the build names none.</summary>
    public static string world_clock_host = "";

    /// <summary>Address of the internet check page; empty when the build names none.</summary>
    public static string internet_check_url = "";

    /// <summary>Addresses of the privacy policy, the end-user licence agreement and the terms of service; empty when not configured.</summary>
    public static string privacy_url = "";
    public static string eula_url = "";
    public static string tos_url = "";

    /// <summary>Texts of the consent window's base form (every user) and register form (before signing in).</summary>
    public static string base_policy_text = "";
    public static string register_policy_text = "";

    internal static void ResetForTests()
    {
        main_acs_domain = "";
        reserve_acs_domain = "";
        build_type = "";
        inner_id = "";
        availableLanguages = [];
        loaded = false;
        world_clock_host = "";
        internet_check_url = "";
        privacy_url = "";
        eula_url = "";
        tos_url = "";
        base_policy_text = "";
        register_policy_text = "";
    }
}

/// <summary>A snapshot of the app configuration values.</summary>
public sealed class ZadAppParams
{
    public ZadAppParams()
    {
        buildType = ZadAppParamsInside.build_type;
        innerID = ZadAppParamsInside.inner_id;
        loaded = ZadAppParamsInside.loaded;
        availableLanguages = ZadAppParamsInside.availableLanguages is { } langs ? [.. langs] : [];
    }

    public string buildType { get; }

    public string innerID { get; }

    public bool loaded { get; }

    public string[] availableLanguages { get; }
}

using System.Text.Json.Nodes;
using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// Applies "offers" → "config" → "CrossPromoSettings" of the stored configuration to the cross-promotion option
/// assets, once the bootstrap has finished and again whenever a configuration is stored. Enumeration values must name a member exactly; a value that names none is
/// logged and the options after it keep their values. "apps" entries (id, url, store_url) set the links of the banner
/// with that id. Main thread.
/// </summary>
public sealed class AcsCrossPromoManager : Behaviour
{
    public const string CrossPromoSettingsKey = "CrossPromoSettings";

    public VideoOptions? videoOptions;
    public CrossOptions? crossOptions;
    public TimerOptions? timerOptions;

    /// <summary>The banners whose links the configuration may set.</summary>
    public List<BannerInfo> bannersInfo = [];

    public override void Awake()
    {
        // The stored configuration may be last run's (or none) when the bootstrap ends; the fetched one replaces it
        // as soon as it is stored, so the options follow it in this run.
        GCCconfigsHandler.onConfigurationStored += InitGcc;
        OrvoResourcesManager.isInitPlugin(InitGcc);
    }

    public override void OnDestroy() => GCCconfigsHandler.onConfigurationStored -= InitGcc;

    public void InitGcc()
    {
        if (IsDestroyed)
        {
            return;
        }

        string stored = Prefs.GetString(GCCconfigsHandler.StorageKey, "");
        if (stored.Length == 0)
        {
            return;
        }

        JsonNode? offers = Json.Member(Json.TryParse(stored), AcsInfoManager.OffersKey);
        JsonNode? config = Json.Member(offers, AcsInfoManager.ConfigKey);
        if (Json.Member(config, CrossPromoSettingsKey) is not { } raw || Json.TryParse(Json.Text(raw)) is not { } settings)
        {
            return;
        }

        try
        {
            Apply(settings);
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message);
        }

        ApplyApps(Json.Member(settings, "apps"));
    }

    private void Apply(JsonNode settings)
    {
        if (Json.Member(settings, "video_options") is { } video && videoOptions is not null)
        {
            if (Json.Member(video, "time_next_video") is { } next && Json.TryFloat(next, out float seconds))
            {
                videoOptions.timerForNextVideo = (int)seconds;
            }

            if (Json.Member(video, "type") is { } type)
            {
                videoOptions.uRLType = Member<URLType>(type);
            }
        }

        if (Json.Member(settings, "timer_options") is { } timer && timerOptions is not null)
        {
            if (Json.Member(timer, "position") is { } position)
            {
                timerOptions.timerPosition = Member<ObjectPosition>(position);
            }

            if (Json.Member(timer, "interval") is { } interval && Json.TryFloat(interval, out float crossTime))
            {
                timerOptions.crossTime = (int)crossTime;
            }
        }

        if (Json.Member(settings, "cross_options") is { } cross && crossOptions is not null)
        {
            if (Json.Member(cross, "position") is { } position)
            {
                crossOptions.crossPosition = Member<ObjectPosition>(position);
            }

            if (Json.Member(cross, "type") is { } type)
            {
                crossOptions.crossAction = Member<CrossAction>(type);
            }
        }
    }

    private void ApplyApps(JsonNode? apps)
    {
        if (apps is not JsonArray list)
        {
            return;
        }

        foreach (JsonNode? app in list)
        {
            string? id = Json.StringOf(Json.Member(app, "id"));
            if (id is null || bannersInfo.Find(b => b.id == id) is not { } banner)
            {
                continue;
            }

            if (Json.StringOf(Json.Member(app, "url")) is { } url)
            {
                banner.url = url;
            }

            if (Json.StringOf(Json.Member(app, "store_url")) is { } store)
            {
                banner.storeURL = store;
            }
        }
    }

    /// <summary>The member named exactly by the value; numbers and other spellings are refused.</summary>
    private static T Member<T>(JsonNode value) where T : struct, Enum
    {
        string? name = Json.StringOf(value);
        if (name is null || Array.IndexOf(Enum.GetNames<T>(), name) < 0)
        {
            throw new FormatException("CrossPromoSettings: значение " + Json.Text(value) + " не найдено в " + typeof(T).Name);
        }

        return Enum.Parse<T>(name);
    }
}

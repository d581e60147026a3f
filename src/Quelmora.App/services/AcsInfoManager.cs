using System.Text.Json.Nodes;
using Quelmora.App.interstitials;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.App.services;

/// <summary>
/// Reads the "offers" block of the stored configuration once per run (after the bootstrap has finished, or when the
/// interstitial manager asks first): interstitial intervals, mark keys, cycle and start-interstitial variants and the
/// per-session choice of variant. Serves them to the interstitial manager. Main thread.
/// </summary>
public sealed class AcsInfoManager : Behaviour, AbstractInterstitialCyclesManager
{
    public const string OffersKey = "offers";
    public const string VersionKey = "version";
    public const string ConfigKey = "config";
    public const string InterstitialKey = "Interstitial";
    public const string InterstitialKeysKey = "InterstitialKeys";
    public const string CyclesKey = "Cycles";
    public const string StartInterstitialKey = "StartInterstitial";
    public const string InterstitialOnSessionsKey = "InterstitialOnSessions";

    public static string OffersVersion = "";
    public static bool IsInitialized;

    public bool local;
    public InterstitialData? defaultStartInterstitial;
    public InterstitialData? defaultInterstitial;
    public List<InterstitialData> interstitialData = [];
    public List<int> NumberOfCycle = [];
    public List<int> NumberOfStartInterstitial = [];
    public List<InterstitialCyclesData> interstitialCyclesData = [];
    public List<StartInterstitialData> startInterstitialData = [];

    /// <summary>The mark keys to switch; loaded from "ScriptableObject/Mark/MarkData" when not set.</summary>
    public MarkData? markData;

    public override void Start() => OrvoResourcesManager.isInitPlugin(GccParse);

    public List<InterstitialCyclesData> GetInterstitialCycles()
    {
        if (!IsInitialized)
        {
            GccParse();
        }

        var result = new List<InterstitialCyclesData>();
        foreach (int number in NumberOfCycle)
        {
            result.AddRange(interstitialCyclesData.Where(c => c.NumberOfVersion == number));
        }

        return result;
    }

    public List<StartInterstitialData> GetStartInterstitialDatas()
    {
        if (!IsInitialized)
        {
            GccParse();
        }

        var result = new List<StartInterstitialData>();
        foreach (int number in NumberOfStartInterstitial)
        {
            result.AddRange(startInterstitialData.Where(s => s.NumberOfVersion == number));
        }

        return result;
    }

    /// <summary>Runs the callback once the offers have been read: now if they have, else then.</summary>
    public void WhenReady(Action callback)
    {
        if (IsInitialized)
        {
            callback();
        }
        else
        {
            ready += callback;
            GccParse();
        }
    }

    private Action? ready;

    /// <summary>
    /// Reads the offers of this run's configuration: the packed one when <see cref="local"/>, else the fetched one as
    /// soon as it is stored (the fetch never holds up a frame).
    /// </summary>
    public void GccParse()
    {
        if (IsInitialized || IsDestroyed)
        {
            return;
        }

        if (!local)
        {
            GCCconfigsHandler.GCCConfigs(ReadStored);
            return;
        }

        try
        {
            Prefs.SetString(GCCconfigsHandler.StorageKey, ZadParseJsonConfig.ReadPackedAsset(ZadAppParamsInside.default_storage_config_file));
            GCCconfigsHandler.ConfigurationStored();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Отсутствует файл default_storage_config.json! " + ex.Message);
        }

        ReadStored();
    }

    private void ReadStored()
    {
        if (IsInitialized || IsDestroyed)
        {
            return;
        }

        string stored = Prefs.GetString(GCCconfigsHandler.StorageKey);
        if (stored.Length > 0 && Json.TryParse(stored) is { } root && Json.Member(root, OffersKey) is { } offers)
        {
            InitOffers(Json.TryParse(Json.Text(offers)));
        }

        IsInitialized = true;
        Action? waiting = ready;
        ready = null;
        waiting?.Invoke();
    }

    public void InitOffers(JsonNode? node)
    {
        if (node is null)
        {
            return;
        }

        if (Json.StringOf(Json.Member(node, VersionKey)) is { } version)
        {
            OffersVersion = version;
        }

        if (Json.Member(node, ConfigKey) is not { } configNode || Json.TryParse(Json.Text(configNode)) is not { } config)
        {
            return;
        }

        AcsInterstitialParser.InitInterstitials(interstitialData, Json.Member(config, InterstitialKey));
        AcsMarkParser.InitMark(markData ??= LoadMarkData(Resources), Json.Member(config, InterstitialKeysKey));
        AcsCycleParser.InitCycles(defaultInterstitial, interstitialData, Json.Member(config, CyclesKey), out interstitialCyclesData);
        AcsCycleParser.InitStartInterstitial(defaultStartInterstitial, interstitialData, Json.Member(config, StartInterstitialKey), out startInterstitialData);
        AcsCycleParser.InitCurrentVersionOnSession(Json.Member(config, InterstitialOnSessionsKey), out NumberOfCycle, out NumberOfStartInterstitial);
    }

    internal static void ResetForTests()
    {
        OffersVersion = "";
        IsInitialized = false;
    }

    /// <summary>The mark asset: the shipped data asset (one shared instance), else its JSON text resource.</summary>
    private static MarkData? LoadMarkData(ResourceLibrary resources) =>
        MarkDataAsset.Load(resources) ?? (resources.TryLoad<TextAsset>(MarkData.ResourcePath) is { } text ? MarkDataAsset.Parse(text.Text) : null);
}

/// <summary>Reads a value of the stored "offers" -> "config" by a slash-separated path set in the scene.</summary>
public sealed class CustomDataParser : Behaviour
{
    public string dataLink = "";
    public List<string> dataLinkArray = [];
    public JsonNode? currentJson;

    public void Parse(string dataPath)
    {
        JsonNode? root = Json.TryParse(Prefs.GetString(GCCconfigsHandler.StorageKey));
        currentJson = AcsParse.Follow(root, [AcsInfoManager.OffersKey, AcsInfoManager.ConfigKey, .. dataPath.Split('/')]);
    }

    /// <summary>The JSON text of the value at <see cref="dataLink"/> ("null" when there is none).</summary>
    public string GetElement()
    {
        if (currentJson is null)
        {
            Parse(dataLink);
        }

        return Json.Text(currentJson);
    }
}

using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>A window definition: a unique id and the screen object copied when the window opens.</summary>
public sealed class InterstitialWindow
{
    public string id = "";
    public GameObject? windowScreen;
}

/// <summary>An interstitial as named in the configuration: its id, its cool-down in seconds and its window.</summary>
public sealed class InterstitialData
{
    public string id = "";
    public int interval = 60;
    public InterstitialWindow? interstitialWindow;

    /// <summary>Starts the interstitial cool-down with this interstitial's interval.</summary>
    public void AddTime() => InterstitialTimerManager.AddTime(interval);
}

/// <summary>A mark key and whether it is switched on.</summary>
public sealed class InterstitialKey
{
    public string key = "";
    public bool isShowing;
}

/// <summary>The mark keys of the app (resource "ScriptableObject/Mark/MarkData").</summary>
public sealed class MarkData
{
    public const string ResourcePath = "ScriptableObject/Mark/MarkData";

    public List<InterstitialKey> InterstitialKeys = [];
}

/// <summary>One cycle variant: its position in the configuration and the interstitials it shows in order.</summary>
public sealed class InterstitialCyclesData
{
    public int NumberOfVersion;
    public List<InterstitialData> interstitialData = [];
}

/// <summary>One start-interstitial variant: its position in the configuration and its interstitial (or none).</summary>
public sealed class StartInterstitialData
{
    public int NumberOfVersion;
    public InterstitialData? interstitialData;
}

/// <summary>Serves the session's cycle and start-interstitial variants to the interstitial manager (found on its object).</summary>
public interface AbstractInterstitialCyclesManager
{
    List<InterstitialCyclesData> GetInterstitialCycles();

    List<StartInterstitialData> GetStartInterstitialDatas();
}

/// <summary>What an interface button asks of its window.</summary>
public enum InterstitialAction
{
    Open = 0,
    Close = 1,
}

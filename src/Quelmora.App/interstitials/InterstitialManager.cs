using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>
/// Shows the interstitial windows: the session's start interstitial first, then the session's cycle in order,
/// wrapping, each time a show request finds the cool-down over. One per run, kept across scenes; each run counts as
/// one session (preference "Session"), and session s uses variant (s − 1) mod n of the cycles and of the start
/// interstitials. Also answers the app's ad call, passing it on only when more than
/// <see cref="AdCallGameSeconds"/> of game time passed since the time mark. Main thread.
/// </summary>
public sealed class InterstitialManager : Behaviour
{
    public const string SessionKey = "Session";
    public const float StartCoolDownSeconds = 60f;
    public const float AdCallGameSeconds = 60f;
    public const string NoWindowInCycle = "Нет окна на элементе цикла";

    public static bool isInitedObject;
    public static bool isInited;

    /// <summary>The surviving manager of this run, or null.</summary>
    public static InterstitialManager? Instance;

    private static Action? onInit;
    private static InterstitialData? currentInterstitialData;

    public List<StartInterstitialData> startInterstitialData = [];
    public List<InterstitialCyclesData> interstitialCyclesData = [];
    public int currentInterstitialDatas;
    public bool firstShowInterstitial = true;

    /// <summary>Game seconds since start at which the ad call last passed a request on (0 at start).</summary>
    public float adCallTimeMark;

    private bool duplicate;
    private bool subscribed;

    public static InterstitialData? CurrentInterstitialData => currentInterstitialData;

    /// <summary>Runs in which a manager was created, this one included.</summary>
    public static int Session
    {
        get => Engine.Current.Prefs.GetInt(SessionKey, 0);
        set
        {
            Engine.Current.Prefs.SetInt(SessionKey, value);
            Engine.Current.Prefs.Save();
        }
    }

    /// <summary>This session's cycle (empty when there are no cycle variants).</summary>
    public List<InterstitialData> InterstitialCycle => Variant(interstitialCyclesData)?.interstitialData ?? [];

    /// <summary>This session's start interstitial, or null.</summary>
    public InterstitialData? StartInterstitial => Variant(startInterstitialData)?.interstitialData;

    /// <summary>Runs the callback once the manager has loaded its cycles: now if it has, else then. Null is ignored.</summary>
    public static void OnInitHandler(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (isInited)
        {
            callback();
        }
        else
        {
            onInit += callback;
        }
    }

    public override void Awake()
    {
        if (isInitedObject)
        {
            duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }

        isInitedObject = true;
        Instance = this;
        Session += 1;
        GameObject.DontDestroyOnLoad(GameObject);
        AppEvents.onCallADS += OnCallADS;
    }

    public override void Start()
    {
        if (duplicate || isInited)
        {
            return;
        }

        InterstitialEventManager.onShowInterstitial += ShowInterstitial;
        InterstitialEventManager.onTestShowInterstitial += TestShowInterstitial;
        InterstitialEventManager.onResetCycle += ResetCycle;
        subscribed = true;

        // The remote configuration arrives in the background; the cycles are read once it is stored.
        if (GetComponent<AbstractInterstitialCyclesManager>() is services.AcsInfoManager remote)
        {
            remote.WhenReady(LoadCycles);
        }
        else
        {
            LoadCycles();
        }
    }

    private void LoadCycles()
    {
        if (IsDestroyed || isInited)
        {
            return;
        }

        if (GetComponent<AbstractInterstitialCyclesManager>() is { } cycles)
        {
            interstitialCyclesData = cycles.GetInterstitialCycles() ?? [];
            startInterstitialData = cycles.GetStartInterstitialDatas() ?? [];
        }

        // A callback may register another while the list runs; keep going until none is left so none is lost.
        while (onInit is { } waiting)
        {
            onInit = null;
            waiting();
        }

        isInited = true;
    }

    public override void OnDestroy()
    {
        if (subscribed)
        {
            InterstitialEventManager.onShowInterstitial -= ShowInterstitial;
            InterstitialEventManager.onTestShowInterstitial -= TestShowInterstitial;
            InterstitialEventManager.onResetCycle -= ResetCycle;
            subscribed = false;
        }

        if (!duplicate)
        {
            AppEvents.onCallADS -= OnCallADS;
            if (ReferenceEquals(Instance, this))
            {
                // The run's manager is gone (the world ended): a later world starts over with its own.
                Instance = null;
                isInitedObject = false;
                isInited = false;
            }
        }
    }

    /// <summary>Shows the next interstitial when the cool-down is over; otherwise nothing (the cycle does not move).</summary>
    public void ShowInterstitial()
    {
        if (InterstitialTimerManager.TimeIsOver)
        {
            TestShowInterstitial();
        }
    }

    /// <summary>Shows the next interstitial whatever the cool-down.</summary>
    public void TestShowInterstitial()
    {
        if (firstShowInterstitial)
        {
            StartInterstitialStep();
            firstShowInterstitial = false;
        }
        else
        {
            CycleStep();
        }
    }

    public void ResetCycle() => currentInterstitialDatas = 0;

    /// <summary>The ad call: passed on as a show request only after the game-time gate.</summary>
    public void OnCallADS()
    {
        float now = Time.TimeSinceStart;
        if (now - adCallTimeMark > AdCallGameSeconds)
        {
            adCallTimeMark = now;
            InterstitialEventManager.ShowInterstitial();
        }
    }

    private void StartInterstitialStep()
    {
        InterstitialData? start = StartInterstitial;
        if (start is null)
        {
            InterstitialTimerManager.AddTime(StartCoolDownSeconds);
            return;
        }

        Show(start);
    }

    private void CycleStep()
    {
        List<InterstitialData> cycle = InterstitialCycle;
        if (cycle.Count == 0)
        {
            return;
        }

        if (currentInterstitialDatas >= cycle.Count || currentInterstitialDatas < 0)
        {
            currentInterstitialDatas = 0;
        }

        InterstitialData? entry = cycle[currentInterstitialDatas];
        if (entry?.interstitialWindow is null)
        {
            Log.Error(NoWindowInCycle);
            return;
        }

        Show(entry);
        currentInterstitialDatas++;
    }

    private static void Show(InterstitialData data)
    {
        if (data.interstitialWindow is not { } window)
        {
            return;
        }

        currentInterstitialData = data;
        InterstitialEventManager.ActivateInterstitialWindow(window, true);
    }

    private static T? Variant<T>(List<T> variants) where T : class
    {
        int n = variants.Count;
        if (n == 0)
        {
            return null;
        }

        int s = Session - 1;
        return variants[((s % n) + n) % n];
    }

    internal static void ResetForTests()
    {
        isInitedObject = false;
        isInited = false;
        Instance = null;
        onInit = null;
        currentInterstitialData = null;
    }
}

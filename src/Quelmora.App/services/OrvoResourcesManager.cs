/*
 * Starts the app's services in a fixed chain: Awake creates the configuration parser and hands it
 * Init, Init settles which bootstrap stays alive, and LoadPlugin then lists the services, creates
 * their objects and calls StartApp. Progress is held in static flags shared by all bootstraps, so
 * a second one sees what the first has done. Other code waits through EndInit or isInitPlugin,
 * which feed the same delegate. ZadLogger and ZadLoggerConsole depend on the state set here to
 * decide whether start-up lines are kept.
 */
using Quelmora.Platform.Core;

namespace Quelmora.App.services;

/// <summary>
/// The bootstrap of the first scene: creates the app configuration parser, waits for it, creates one kept-alive object
/// per service named by the text resources of "CustomCode", logs the started services, raises <see cref="EndInit"/>
/// and loads the instrument scene. Main thread.
/// </summary>
public sealed class OrvoResourcesManager : Behaviour
{
    public const string CustomCodeFolder = "CustomCode";
    public const string CustomCodeSceneName = "SceneCustomCode";
    public const string ConfigsParserLine = "    Zad Configs Parser\n";

    public static OrvoResourcesManager? Instance;
    /// <summary>
    /// Set just before StartApp and cleared only by ResetForTests, so LoadPlugin starts the app a
    /// single time even if another bootstrap comes later.
    /// </summary>
    public static bool isLoadScript;
    public static bool isInit;
    public static bool isLoading;
    public static bool enableDebugMenu;
    public static bool analyticsManagerEnableDebugMode;
    public static bool gdprControllerEnableDebugMode;
    public static bool zadManagerEnableDebugMode;
    public static bool zadNetworkReachabilityEnableDebugMode;

    /// <summary>The bootstrap's logger.</summary>
    public static readonly ZadLogger zadLogger = ZadLogger.GetInstance("OrvoResourceManager: ");

    // Settings stored with the scene (set before the object is activated).
    public string customCodeSceneName = CustomCodeSceneName;
    /// <summary>
    /// Text of the start-up log entry, grown by one line per service created; Awake adds the
    /// parser's line and MakeItems the rest.
    /// </summary>
    public string pluginsNames = "";
    public bool shouldLoadNextScene = true;
    /// <summary>
    /// Overwritten by LoadClassesByResources, so names stored with the scene do not reach
    /// MakeItems.
    /// </summary>
    public List<string> classes = [];
    public bool enableGDPRController = true;
    public bool enableZadManager = true;
    public bool enableZadLogger = true;
    public bool enableAnalyticsManager = true;
    public bool enableInternetChecking = true;
    public bool debugMenu;
    public bool analyticsManagerDebugMode = true;
    public bool gdprControllerDebugMode = true;
    public bool zadManagerDebugMode = true;
    public bool zadNetworkReachabilityDebugMode = true;

    private static Action? endInit;
    private static bool logConsoleEnabled = true;

    /// <summary>The services by service-list name: object name, log line, and whether this bootstrap's switch lets it start.</summary>
    private static readonly (string Name, string ObjectName, string LogLine, Func<OrvoResourcesManager, bool> Switch)[] ServiceTable =
    [
        ("Manager", "ZadManager", "    Zad Manager\n", static m => m.enableZadManager),
        ("EventManager", "AnalyticsManager", "    Analytics Manager\n", static m => m.enableAnalyticsManager),
        ("Policy", "GDPRController", "    GDPR Controller\n", static m => m.enableGDPRController),
        ("Internet", "ZadNetworkReachability", "    ZadNetwork Reachability\n", static m => m.enableInternetChecking),
        ("ZadLoggerConsole", "ZadLogger", "    Zad Logger\n", static m => m.enableZadLogger),
    ];

    /// <summary>End of initialisation: all services created and the next scene requested.</summary>
    public static event Action EndInit
    {
        // A handler added after StartApp has taken its list is not called; once isInit is set,
        // isInitPlugin is the way to run late code.
        add => endInit += value;
        remove => endInit -= value;
    }

    /// <summary>Whether the log console may start (the live bootstrap's switch); start-up lines are kept for it meanwhile.</summary>
    public static bool IsLogConsoleEnabled => logConsoleEnabled;

    /// <summary>Runs the callback now if initialisation has ended, else once when it ends.</summary>
    public static void isInitPlugin(Action callback)
    {
        if (isInit)
        {
            callback();
        }
        else
        {
            endInit += callback;
        }
    }

    public override void Awake()
    {
        // Set before anything else is created, because ZadLogger reads it on each write to decide
        // whether to keep the line for the console.
        logConsoleEnabled = enableZadLogger;
        if (debugMenu)
        {
            ZadParseJsonConfig.DebugMode = true;
            enableDebugMenu = true;
            // The static switches are only ever turned on here: one that is already true stays
            // true even if this scene's setting is false.
            analyticsManagerEnableDebugMode |= analyticsManagerDebugMode;
            gdprControllerEnableDebugMode |= gdprControllerDebugMode;
            zadManagerEnableDebugMode |= zadManagerDebugMode;
            zadNetworkReachabilityEnableDebugMode |= zadNetworkReachabilityDebugMode;
        }

        new GameObject("ZadConfigsParser", Engine).AddComponent<ZadParseJsonConfig>();

        // The parser's line goes first: where the files are read synchronously, Init runs inside isParseEnd below.
        pluginsNames += ConfigsParserLine;
        ZadParseJsonConfig.isParseEnd(Init);
    }

    public void Init()
    {
        // The parser may call back after this object has been destroyed, and a dead bootstrap must
        // not become Instance.
        if (IsDestroyed)
        {
            return;
        }

        // The first live bootstrap wins and a later one removes itself; an Instance that is
        // already destroyed does not block its successor.
        if (Instance is not null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        LoadPlugin();
    }

    public void LoadPlugin()
    {
        if (isLoading)
        {
            return;
        }

        isLoading = true;
        LoadClassesByResources();
        MakeItems();
        if (isLoadScript)
        {
            return;
        }

        isLoadScript = true;
        StartApp();
        isLoading = false;
    }

    public void LoadClassesByResources()
    {
        classes = [.. Resources.ListText(CustomCodeFolder)];
        // The console goes last because its Awake copies the start-up lines gathered so far,
        // including those written while the other services were created.
        int console = classes.IndexOf("ZadLoggerConsole");
        if (console >= 0)
        {
            classes.RemoveAt(console);
            classes.Add("ZadLoggerConsole");
        }
    }

    public void MakeItems()
    {
        foreach (string name in classes)
        {
            // For example, "Policy" finds row 2, is gated by enableGDPRController and creates an
            // object named "GDPRController". An unlisted name gives -1, which the next test must
            // check before it indexes the table.
            int row = Array.FindIndex(ServiceTable, s => s.Name == name);
            if (row < 0 || !ServiceTable[row].Switch(this) || !ServiceRegistry.TryGet(name, out Func<GameObject, Component> add))
            {
                continue;
            }

            try
            {
                var go = new GameObject(ServiceTable[row].ObjectName, Engine);
                add(go);
                // A service's component has to cope with a second copy of its object;
                // ZadLoggerConsole, for one, destroys the copy's object in Awake while a live
                // Instance exists.
                GameObject.Instantiate(go);
                pluginsNames += ServiceTable[row].LogLine;
            }
            catch (Exception ex)
            {
                // One failing service is logged and left out of the list, and the loop goes on
                // with the next.
                zadLogger.LogException(ex);
            }
        }

        if (pluginsNames.Length > 0)
        {
            // Each entry ends in a newline, so cutting one character drops the blank line at the
            // end of the log text.
            pluginsNames = pluginsNames[..^1];
        }

        zadLogger.Log("Starts with plugins:\n" + pluginsNames);
    }

    public void StartApp()
    {
        if (shouldLoadNextScene)
        {
            try
            {
                LoadNextScene();
            }
            catch (Exception)
            {
                Log.Error("Error Parse Start App");
            }
        }

        // Delegates are immutable, so this list stays fixed while handlers add or remove others.
        // Each is called in its own try block, since invoking the delegate whole would stop at the
        // first exception.
        Action? handlers = endInit;
        if (handlers is not null)
        {
            foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
            {
                try
                {
                    handler();
                }
                catch (Exception ex)
                {
                    zadLogger.LogException(ex);
                }
            }
        }

        isInit = true;
        // Comes after the handlers, so lines they write through ZadLogger are still kept; from
        // here on ZadLogger stops collecting.
        ZadLoggerConsole.isBootstrapFinished = true;
    }

    public void LoadNextScene()
    {
        // Started from any other scene, the bootstrap stays there and only the services come up.
        if (Engine.Scenes.ActiveScene.Name == customCodeSceneName)
        {
            Engine.Scenes.LoadScene(1);
        }
    }

    public override void OnDestroy()
    {
        // A duplicate removed by Init also passes through here and must not clear the surviving
        // bootstrap's reference.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Statics outlive the engine objects, so each test has to clear them; isBootstrapFinished is
    /// reset separately by ZadLoggerConsole.ResetForTests.
    /// </summary>
    internal static void ResetForTests()
    {
        Instance = null;
        isLoadScript = false;
        isInit = false;
        isLoading = false;
        enableDebugMenu = false;
        analyticsManagerEnableDebugMode = false;
        gdprControllerEnableDebugMode = false;
        zadManagerEnableDebugMode = false;
        zadNetworkReachabilityEnableDebugMode = false;
        endInit = null;
        logConsoleEnabled = true;
    }
}

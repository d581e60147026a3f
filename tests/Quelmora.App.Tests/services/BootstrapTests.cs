/*
 * Checks how OrvoResourcesManager starts the services listed in the CustomCode resource folder,
 * logs them, runs the waiting callbacks and opens the instrument scene. The constructor replaces
 * three service factories with a recording TestService, sets the Policy factory to null and enters
 * the bootstrap scene. A test then lists services, calls Boot, and steps the world so that scene
 * loads and removals take effect. The list named created shows which services came alive, and in
 * what order. Callbacks and flags are static.
 */
using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.Tests.services;

[Collection(SdkStateCollection.Name)]
public sealed class BootstrapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world, the overrides and the
    /// list start fresh.
    /// </summary>
    private readonly ServiceWorld sw = new();
    private readonly List<IDisposable> overrides = [];
    private readonly List<string> created = [];

    public BootstrapTests()
    {
        foreach (string name in new[] { "Manager", "Internet", "EventManager" })
        {
            // Pending must be set before AddComponent, because Awake runs inside that call and
            // takes the name and the list from it.
            overrides.Add(ServiceRegistry.Override(name, go =>
            {
                TestService.Pending = (name, created);
                return go.AddComponent<TestService>();
            }));
        }

        overrides.Add(ServiceRegistry.Override("Policy", null));
        // Scene 0 is the bootstrap scene, from which the manager goes on to scene 1. Both are
        // empty here, as only the change of scene matters.
        sw.Engine.Scenes.Register(0, "SceneCustomCode", _ => { });
        sw.Engine.Scenes.Register(1, "Instrument", _ => { });
        sw.World.LoadScene(0);
    }

    public void Dispose()
    {
        // The overrides are undone so that later tests get the registry's own factories back.
        foreach (IDisposable o in overrides)
        {
            o.Dispose();
        }

        sw.Dispose();
    }

    /// <summary>A service that keeps one live instance per name, as the real services do.</summary>
    private sealed class TestService : Behaviour
    {
        /// <summary>
        /// Shared by all instances, so that a copy can find the service already running under its
        /// name.
        /// </summary>
        private static readonly Dictionary<string, TestService> Live = [];

        public static (string Name, List<string> Created) Pending { get; set; }

        public List<string> Created { get; set; } = [];

        public string ServiceName { get; set; } = "";

        public override void Awake()
        {
            // A component that already carries a name keeps it; only an unnamed one reads Pending.
            if (ServiceName.Length == 0)
            {
                (ServiceName, Created) = Pending;
            }

            // A second live instance removes itself and returns before the recording below, so a
            // service made twice still appears once in the list.
            if (Live.TryGetValue(ServiceName, out TestService? other) && !other.IsDestroyed && other != this)
            {
                GameObject.Destroy(GameObject);
                return;
            }

            Live[ServiceName] = this;
            GameObject.DontDestroyOnLoad(GameObject);
            Created.Add(GameObject.Name);
        }

        public override void OnDestroy()
        {
            // Only the registered instance clears the entry. A removed copy has the same name, and
            // without the comparison it would unregister the service that stays.
            if (Live.TryGetValue(ServiceName, out TestService? me) && me == this)
            {
                Live.Remove(ServiceName);
            }
        }
    }

    private void ListServices(params string[] names)
    {
        foreach (string n in names)
        {
            // The file name alone lists a service, so the content can be empty.
            sw.WriteResource(Path.Combine("CustomCode", n + ".txt"), "");
        }
    }

    private OrvoResourcesManager Boot(Action<OrvoResourcesManager>? configure = null)
    {
        var go = new GameObject("OrvoResourcesManager");
        // Awake does not run on an inactive object. That gives configure time to set the fields
        // before activation starts the bootstrap.
        go.SetActive(false);
        OrvoResourcesManager manager = go.AddComponent<OrvoResourcesManager>();
        configure?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void StartsListedServicesInOrderLogsThemAndOpensTheInstrumentScene()
    {
        // Policy has no factory and Unknown is not a service name, so neither may appear in the
        // log line.
        ListServices("ZadLoggerConsole", "Manager", "Internet", "Policy", "Unknown");
        var order = new List<string>();
        // Records whether a scene load is already pending when the callback runs. The expected
        // True means that the load is requested first and the callbacks follow.
        OrvoResourcesManager.isInitPlugin(() => order.Add("callback:" + sw.Engine.Scenes.IsLoadPending));
        Boot();

        Assert.True(OrvoResourcesManager.isInit);
        Assert.True(ZadLoggerConsole.isBootstrapFinished);
        Assert.Equal(["callback:True"], order);
        // The order is the manager's own: Internet comes before Manager although the list above
        // has them the other way round. The parser comes first without being listed.
        Assert.Contains("OrvoResourceManager: Starts with plugins:\n    Zad Configs Parser\n    ZadNetwork Reachability\n    Zad Manager\n    Zad Logger", sw.Lines(LogLevel.Info));

        // Lets the scene load finish, so the objects found below are those that survived it.
        sw.World.Step(2);
        Assert.Equal("Instrument", sw.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(["ZadNetworkReachability", "ZadManager"], created);
        Assert.NotNull(GameObject.Find("ZadLogger"));
        Assert.NotNull(GameObject.Find("ZadConfigsParser"));
        Assert.NotNull(GameObject.Find("OrvoResourcesManager"));
        Assert.Null(GameObject.Find("GDPRController"));

        // Each service was made twice; one copy removed itself.
        Assert.Single(sw.Engine.Scenes.KeptScene.RootObjects, o => o.Name == "ZadManager");
        Assert.Single(sw.Engine.Scenes.KeptScene.RootObjects, o => o.Name == "ZadLogger");
    }

    [Fact]
    public void SwitchedOffServiceGetsNoObjectAndNoLine()
    {
        ListServices("Manager", "Internet", "ZadLoggerConsole");
        Boot(m =>
        {
            // The service is listed in the folder, yet the switch wins over the list.
            m.enableZadManager = false;
            m.enableZadLogger = false;
        });
        sw.World.Step(2);
        Assert.Equal(["ZadNetworkReachability"], created);
        Assert.Null(GameObject.Find("ZadLogger"));
        Assert.Contains("OrvoResourceManager: Starts with plugins:\n    Zad Configs Parser\n    ZadNetwork Reachability", sw.Lines());
    }

    /// <summary>
    /// No service is listed, and the parser starts all the same.
    /// </summary>
    [Fact]
    public void EmptyServiceFolderStartsOnlyTheParser()
    {
        Boot();
        Assert.Contains("OrvoResourceManager: Starts with plugins:\n    Zad Configs Parser", sw.Lines());
        Assert.True(OrvoResourcesManager.isInit);
    }

    [Fact]
    public void CallbackRegisteredAfterStartRunsAtOnceAndEarlierOnesRunOnce()
    {
        int early = 0;
        OrvoResourcesManager.isInitPlugin(() => early++);
        // Before the start, a callback is only stored.
        Assert.Equal(0, early);
        Boot();
        sw.World.Step(3);
        // Still 1 after three more frames, so the stored callback is not repeated.
        Assert.Equal(1, early);

        int late = 0;
        OrvoResourcesManager.isInitPlugin(() => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void OutsideTheBootstrapSceneNoSceneLoadsButTheEventIsRaised()
    {
        // Leaves the bootstrap scene first; only from there does the manager load the next one.
        sw.World.LoadScene(1);
        bool raised = false;
        OrvoResourcesManager.EndInit += () => raised = true;
        Boot();
        Assert.True(raised);
        Assert.False(sw.Engine.Scenes.IsLoadPending);
    }

    [Fact]
    public void FailingServiceIsLeftOutAndTheOthersStart()
    {
        ListServices("Manager", "Internet");
        using IDisposable broken = ServiceRegistry.Override("Manager", _ => throw new InvalidOperationException("plugin missing"));
        Boot();
        sw.World.Step();
        Assert.Equal(["ZadNetworkReachability"], created);
        // The exception is logged with its type and message rather than thrown out of Boot, so
        // Internet still starts.
        Assert.Contains(sw.World.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message == "OrvoResourceManager: InvalidOperationException: plugin missing");
        Assert.Contains("OrvoResourceManager: Starts with plugins:\n    Zad Configs Parser\n    ZadNetwork Reachability", sw.Lines());
    }

    /// <summary>
    /// The menu switch gates the single flags: when it is off they are all published as false. When
    /// it is on, a flag keeps its own value, so the one switched off below stays false in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DebugFlagsArePublishedOnlyWithTheDebugMenu(bool debugMenu, bool expected)
    {
        Boot(m =>
        {
            m.debugMenu = debugMenu;
            m.gdprControllerDebugMode = false;
        });
        Assert.Equal(expected, OrvoResourcesManager.enableDebugMenu);
        Assert.Equal(expected, ZadParseJsonConfig.DebugMode);
        Assert.Equal(expected, OrvoResourcesManager.analyticsManagerEnableDebugMode);
        Assert.Equal(expected, OrvoResourcesManager.zadManagerEnableDebugMode);
        Assert.Equal(expected, OrvoResourcesManager.zadNetworkReachabilityEnableDebugMode);
        Assert.False(OrvoResourcesManager.gdprControllerEnableDebugMode);
    }

    [Fact]
    public void SecondBootstrapRemovesItself()
    {
        OrvoResourcesManager first = Boot();
        OrvoResourcesManager second = Boot();
        // Destruction takes effect during a frame, so the check comes after a step.
        sw.World.Step();
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, OrvoResourcesManager.Instance);
    }

    [Fact]
    public void BrokenAppConfigurationQuitsAndStartsNothing()
    {
        ListServices("Manager");
        // Replaces the packed file with one whose acs block lacks the main domain, the first key
        // to be reported.
        sw.WritePacked("app_config.json", "{\"acs\": {}}");
        bool raised = false;
        OrvoResourcesManager.isInitPlugin(() => raised = true);
        Boot();
        sw.World.Step(2);
        Assert.True(sw.Engine.Application.QuitRequested);
        Assert.False(raised);
        // Manager is listed but never made, because the bootstrap stops at the broken
        // configuration.
        Assert.Empty(created);
        Assert.Contains("In file app_config.json, key missing main_acs_domain", sw.Lines(LogLevel.Error));
    }

    [Fact]
    public void LogConsoleShowsTheStartupLines()
    {
        ListServices("ZadLoggerConsole", "Manager");
        Boot();
        sw.World.Step();
        ZadLoggerConsole console = Assert.IsType<ZadLoggerConsole>(ZadLoggerConsole.Instance);
        // The console is one of the services being started, yet it also shows the line that
        // announces the start.
        Assert.Contains(console.Rows, r => r.Message.StartsWith("OrvoResourceManager: Starts with plugins:", StringComparison.Ordinal));
        // Start-up lines are no longer being collected once the console is running.
        Assert.False(ZadLogger.CollectsStartupLines);

        // The bootstrap makes each service and a copy of it that removes itself; the copy must not take the
        // console's hold on the log with it, or nothing logged after start-up ever reaches the window.
        sw.Engine.Log.Warning("after start-up");
        sw.World.Step();
        Assert.Contains(console.Rows, r => r.Message == "after start-up");
    }
}

namespace Quelmora.Platform.Core;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The registered build index; -1 for the start-up scene and the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal List<GameObject> Roots { get; } = [];

    public IReadOnlyList<GameObject> RootObjects => Roots;

    public int RootCount => Roots.Count;

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// Scenes are registered with a build index, a name and the code that builds them. A load takes effect at the next
/// frame boundary: the active scene's objects are destroyed (those kept across loads stay), then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, Registration> byIndex = [];
    private readonly Dictionary<string, Registration> byName = new(StringComparer.Ordinal);
    private Registration? pending;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene("Untitled", -1);
        KeptScene = new Scene("DontDestroyOnLoad", -1);
    }

    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept alive across scene loads.</summary>
    public Scene KeptScene { get; }

    public int SceneCountInBuild => byIndex.Count;

    public bool IsLoadPending => pending is not null;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        var registration = new Registration(buildIndex, name, build);
        byIndex[buildIndex] = registration;
        byName[name] = registration;
    }

    public bool IsRegistered(string name) => byName.ContainsKey(name);

    public bool IsRegistered(int buildIndex) => byIndex.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => byIndex.TryGetValue(buildIndex, out Registration? r) ? r.Name : null;

    public void LoadScene(int buildIndex)
    {
        if (byIndex.TryGetValue(buildIndex, out Registration? r))
        {
            pending = r;
        }
        else
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not registered");
        }
    }

    public void LoadScene(string name)
    {
        if (byName.TryGetValue(name, out Registration? r))
        {
            pending = r;
        }
        else
        {
            engine.Log.Error($"Scene '{name}' is not registered");
        }
    }

    /// <summary>Runs a pending load; called by the frame loop at the frame boundary.</summary>
    internal void ProcessPendingLoad()
    {
        Registration? r = pending;
        if (r is null)
        {
            return;
        }

        pending = null;
        Scene old = ActiveScene;
        engine.DestroyRoots(old);

        old.IsLoaded = false;
        var scene = new Scene(r.Name, r.BuildIndex);
        ActiveScene = scene;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long startedCpu = ThreadCpu.Nanoseconds();
        try
        {
            r.Build(scene);
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, $"building scene {r.Name}");
        }

        engine.Log.Debug($"Scene {scene} built in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms ({(ThreadCpu.Nanoseconds() - startedCpu) / 1e6:F0} ms CPU)");
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, "scene loaded handler");
        }
    }

    private sealed record Registration(int BuildIndex, string Name, Action<Scene> Build);
}

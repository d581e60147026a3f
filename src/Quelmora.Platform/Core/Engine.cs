using Quelmora.Platform.Input;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Core;

public sealed class EngineOptions
{
    /// <summary>The folder for preferences, logs and the app's files; null picks the OS's per-user data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder holding the packed read-only assets and the resource folder; null is the app's own folder.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Where the private fallback data folder is made when the data folder cannot be written; the temporary folder when null.</summary>
    public string? FallbackDataRoot { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Also log to the console.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Also log to a rolling file in the data folder.</summary>
    public bool FileLog { get; init; }

    public RuntimePlatform? Platform { get; init; }

    public string Version { get; init; } = "1.0.0";
}

/// <summary>
/// One world: scenes and objects, the frame loop, time, input, preferences, resources and the log.
/// Main thread only (the thread that calls <see cref="Step"/>).
/// <para>A frame, in order: time advances and queued input applies; a pending scene load runs; Start of newly enabled
/// behaviours; <see cref="FrameStart"/> (the UI event system dispatches input here); fixed-rate steps (FixedUpdate, then
/// routines waiting for a fixed step); Update; routines; LateUpdate; delayed calls and delayed destruction; end-of-frame
/// routines; destruction; <see cref="FrameEnd"/>. Then the host draws.</para>
/// </summary>
public sealed class Engine
{
    [ThreadStatic]
    private static Engine? threadCurrent;

    private static Engine? processDefault;

    private readonly Dictionary<Type, object> services = [];
    private readonly List<object> destroyQueue = [];
    private readonly List<(object Target, double Due)> delayedDestroy = [];
    private readonly HashSet<List<Transform>> detachFromParents = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Scene> detachFromScenes = [];
    private bool paused;
    private Action[] frameStart = [];
    private Action[] frameEnd = [];

    public Engine(IClock? clock = null, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new Logger { Level = options.LogLevel };
        if (options.ConsoleLog)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        Time = new Time(clock ?? new StopwatchClock());
        Input = new InputState();
        Screen = new ScreenInfo();
        Random = new SharedRandom();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Scenes = new SceneManager(this);
        Application = new AppInfo(this, options);
        if (options.FileLog && Application.PersistentDataPath is { } data)
        {
            Log.AddSink(new RollingFileLogSink(Path.Combine(data, "logs")));
        }

        Prefs = new Preferences(Path.Combine(Application.PersistentDataPath, "prefs.json"), Log);
        Resources = new ResourceLibrary(Log);
        Resources.AddProvider(new FolderResourceProvider(Path.Combine(Application.ContentPath, "Resources"), Resources));
        Audio.AudioLoaders.Register(Resources);
        threadCurrent = this;
    }

    /// <summary>A logger for code that runs with no engine at all.</summary>
    public static Logger FallbackLog { get; } = CreateFallbackLog();

    /// <summary>The engine of the calling thread, else the process's default engine.</summary>
    public static Engine Current => TryGetCurrent() ?? throw new InvalidOperationException("no engine is running on this thread");

    public Time Time { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    public SceneManager Scenes { get; }

    public Preferences Prefs { get; }

    public ResourceLibrary Resources { get; }

    public Logger Log { get; }

    public AppInfo Application { get; }

    public SharedRandom Random { get; }

    public bool IsPaused => paused;

    public bool IsShutDown { get; private set; }

    /// <summary>Raised each frame after Start calls, before fixed steps and updates (main thread).</summary>
    public event Action FrameStart
    {
        add => frameStart = [.. frameStart, value];
        remove => frameStart = Without(frameStart, value);
    }

    /// <summary>Raised each frame after destruction, before the host draws (main thread).</summary>
    public event Action FrameEnd
    {
        add => frameEnd = [.. frameEnd, value];
        remove => frameEnd = Without(frameEnd, value);
    }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>Behaviours currently receiving Update.</summary>
    public int UpdatingBehaviourCount => Lifecycle.UpdateCount;

    public static Engine? TryGetCurrent() => threadCurrent ?? processDefault;

    /// <summary>Makes this engine the one that code without an engine reference reaches from any thread.</summary>
    public void MakeProcessDefault() => processDefault = this;

    /// <summary>Makes this engine current on the calling thread.</summary>
    public void MakeCurrent() => threadCurrent = this;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (IsShutDown)
        {
            return;
        }

        Engine? previous = threadCurrent;
        threadCurrent = this;
        try
        {
            Time.BeginFrame();
            Input.BeginFrame();
            Scenes.ProcessPendingLoad();
            Lifecycle.RunPendingStarts();
            Raise(frameStart, "frame start");

            while (Time.TakeFixedStep())
            {
                Time.InFixedStep = true;
                Lifecycle.RunUpdates(Lifecycle.FixedSlot);
                Routines.Resume(RoutineStep.Fixed);
                Time.InFixedStep = false;
            }

            Lifecycle.RunUpdates(Lifecycle.UpdateSlot);
            Routines.Resume(RoutineStep.Update);
            Lifecycle.RunUpdates(Lifecycle.LateSlot);
            DelayedCalls.Run();
            RunDelayedDestroys();
            Routines.Resume(RoutineStep.EndOfFrame);
            FlushDestroyQueue();
            Raise(frameEnd, "frame end");
            Lifecycle.Compact();
        }
        finally
        {
            threadCurrent = previous ?? this;
        }
    }

    /// <summary>Tells every awake behaviour that the app was paused or resumed.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }

        paused = value;
        Broadcast(b => b.OnApplicationPause(value), "OnApplicationPause");
        if (value)
        {
            Prefs.Save();
        }
    }

    /// <summary>Ends the world: OnApplicationQuit to every behaviour, then every object is destroyed and preferences are written to disk.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        Engine? previous = threadCurrent;
        threadCurrent = this;
        try
        {
            Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
            foreach (Scene scene in new[] { Scenes.ActiveScene, Scenes.KeptScene })
            {
                DestroyRoots(scene);
            }

            // Waits for the file: nothing saved before quitting is lost.
            Prefs.Flush();
            IsShutDown = true;
        }
        finally
        {
            threadCurrent = previous;
        }
    }

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (Scene scene in LoadedScenes())
            {
                foreach (GameObject root in scene.Roots)
                {
                    if (root.Name == rootName && root.ActiveInHierarchy)
                    {
                        Transform? t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                        if (t is not null && t.GameObject.ActiveInHierarchy)
                        {
                            return t.GameObject;
                        }
                    }
                }
            }

            return null;
        }

        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.Roots)
            {
                GameObject? found = FindIn(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void Call(Behaviour b, Action<Behaviour> callback, string name)
    {
        try
        {
            callback(b);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{b} {name}");
        }
    }

    internal void ScheduleDestroy(object target, float delay)
    {
        if (delay > 0)
        {
            delayedDestroy.Add((target, Time.GameTime + delay));
            return;
        }

        switch (target)
        {
            case GameObject go when !go.DestroyPending && !go.IsDestroyed:
                go.DestroyPending = true;
                destroyQueue.Add(go);
                break;
            case Component c when !c.DestroyPending && !c.IsDestroyed:
                c.DestroyPending = true;
                destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>
    /// Entries of child and root lists looked at while destroyed objects were taken out of them. Grows linearly with the
    /// number of objects destroyed, however many siblings they had.
    /// </summary>
    internal long DetachWork { get; private set; }

    /// <summary>Destroys an object tree now: OnDisable, then OnDestroy, children before their parent is detached.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (DestroyTree(go))
        {
            DetachDestroyed();
        }
    }

    /// <summary>Destroys a scene's root objects, last first, and then takes them out of its list in one pass.</summary>
    internal void DestroyRoots(Scene scene)
    {
        GameObject[] roots = [.. scene.Roots];
        for (int i = roots.Length - 1; i >= 0; i--)
        {
            DestroyTree(roots[i]);
        }

        DetachDestroyed();
    }

    /// <summary>Runs the destruction callbacks of a tree and marks its list for the next <see cref="DetachDestroyed"/>.</summary>
    private bool DestroyTree(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return false;
        }

        bool wasActive = go.ActiveInHierarchy;
        go.SetActiveWithoutCallbacks(false);
        go.OnHierarchyActiveMaybeChanged(wasActive);
        DestroyCallbacks(go);
        if (go.Transform.Parent is { } parent)
        {
            detachFromParents.Add(parent.ChildList);
        }
        else
        {
            detachFromScenes.Add(go.Scene);
        }

        return true;
    }

    /// <summary>
    /// Takes every destroyed object out of the child and root lists marked since the last call, one pass per list, so
    /// destroying many siblings costs one sweep rather than one search each.
    /// </summary>
    private void DetachDestroyed()
    {
        foreach (List<Transform> siblings in detachFromParents)
        {
            DetachWork += siblings.Count;
            siblings.RemoveAll(static t => t.GameObject.IsDestroyed);
        }

        foreach (Scene scene in detachFromScenes)
        {
            DetachWork += scene.Roots.Count;
            scene.Roots.RemoveAll(static g => g.IsDestroyed);
        }

        detachFromParents.Clear();
        detachFromScenes.Clear();
    }

    private void DestroyCallbacks(GameObject go)
    {
        go.IsDestroyed = true;
        go.DestroyPending = true;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                DelayedCalls.Cancel(b, null);
                if (b.Awoken)
                {
                    Call(b, static x => x.OnDestroy(), "OnDestroy");
                }
            }

            c.IsDestroyed = true;
            c.DestroyPending = true;
        }

        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyCallbacks(children[i].GameObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            Lifecycle.Disable(b);
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
            if (b.Awoken)
            {
                Call(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }

        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    private void FlushDestroyQueue()
    {
        // Destruction callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go:
                    DestroyTree(go);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }

        destroyQueue.Clear();
        DetachDestroyed();
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroy.Count == 0)
        {
            return;
        }

        double now = Time.GameTime + 1e-6;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].Due <= now)
            {
                object target = delayedDestroy[i].Target;
                delayedDestroy.RemoveAt(i);
                ScheduleDestroy(target, 0);
            }
        }
    }

    private void Broadcast(Action<Behaviour> callback, string name)
    {
        var all = new List<Behaviour>();
        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.Roots)
            {
                root.CollectInChildren(all, includeInactive: false);
            }
        }

        foreach (Behaviour b in all)
        {
            if (b.Awoken && !b.IsDestroyed)
            {
                Call(b, callback, name);
            }
        }
    }

    private Scene[] LoadedScenes() => [Scenes.ActiveScene, Scenes.KeptScene];

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (Transform child in go.Transform.ChildList)
        {
            GameObject? found = FindIn(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Raise(Action[] handlers, string what)
    {
        foreach (Action handler in handlers)
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, what);
            }
        }
    }

    private static Action[] Without(Action[] handlers, Action handler)
    {
        int index = Array.LastIndexOf(handlers, handler);
        if (index < 0)
        {
            return handlers;
        }

        var list = new List<Action>(handlers);
        list.RemoveAt(index);
        return [.. list];
    }

    private static Logger CreateFallbackLog()
    {
        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        return log;
    }
}

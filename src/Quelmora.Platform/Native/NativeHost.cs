using System.Collections.Concurrent;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Native;

/// <summary>
/// The in-process stand-in for the native runtime that plugins live in: a registry of native classes by full name
/// (the built-in string and map classes, the engine's player class with its current activity, and any plugin the app or
/// a test registers), the machine's reachability state, and a queue through which plugins deliver their messages on the
/// main thread at the start of the next frame. Registry and queue are thread-safe.
/// </summary>
public sealed class NativeHost
{
    public const string StringClassName = "java.lang.String";
    public const string HashMapClassName = "java.util.HashMap";

    /// <summary>The engine's player class (its static field "currentActivity" is the activity).</summary>
    public const string DefaultPlayerClassName = "com.quelmora.engine.PlayerActivity";

    private readonly ConcurrentDictionary<string, NativePlugin> classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> posted = new();
    private Engine? engine;
    private int references;

    public NativeHost(string playerClassName = DefaultPlayerClassName)
    {
        PlayerClassName = playerClassName;
        var player = new PlayerClass(playerClassName);
        CurrentActivity = player.Activity;
        Register(new StringClass());
        Register(new HashMapClass());
        Register(player);
    }

    /// <summary>The host of code that runs with no engine.</summary>
    public static NativeHost Shared { get; } = new();

    /// <summary>The host of the current engine (made and attached on first use), else <see cref="Shared"/>.</summary>
    public static NativeHost Current => Engine.TryGetCurrent() is { } e ? For(e) : Shared;

    public string PlayerClassName { get; }

    public NativeActivity CurrentActivity { get; }

    /// <summary>Handles (classes and objects) made and not yet released.</summary>
    public int LiveReferences => Volatile.Read(ref references);

    /// <summary>Where the reachability state comes from; tests replace it.</summary>
    public Func<NetworkReachability> ReachabilityProvider { get; set; } = SystemReachability.Read;

    public NetworkReachability InternetReachability => ReachabilityProvider();

    /// <summary>The engine's host: the one set on it, or a new one attached to it.</summary>
    public static NativeHost For(Engine engine)
    {
        if (engine.GetService<NativeHost>() is { } existing)
        {
            return existing;
        }

        var host = new NativeHost();
        host.AttachTo(engine);
        return host;
    }

    /// <summary>Makes this the engine's host; posted messages then run at the start of each of its frames.</summary>
    public void AttachTo(Engine target)
    {
        engine = target;
        target.SetService(this);
        target.FrameStart += () => Pump();
    }

    /// <summary>Registers a native class; false when a class of that name is already there (the first one stays).</summary>
    public bool Register(NativePlugin plugin)
    {
        if (!classes.TryAdd(plugin.ClassName, plugin))
        {
            return false;
        }

        plugin.Host = this;
        return true;
    }

    public bool Unregister(string className) => classes.TryRemove(className, out _);

    public bool IsRegistered(string className) => classes.ContainsKey(className);

    public T? Find<T>(string className) where T : NativePlugin => classes.TryGetValue(className, out NativePlugin? p) ? p as T : null;

    /// <summary>Queues work for the main thread (the next frame start of the attached engine).</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Runs the queued work now, on the calling thread; answers how many items ran.</summary>
    public int Pump()
    {
        int count = 0;
        while (posted.TryDequeue(out Action? action))
        {
            count++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                (engine?.Log ?? Engine.FallbackLog).Exception(ex, "native message");
            }
        }

        return count;
    }

    internal NativePlugin FindClass(string className) =>
        classes.TryGetValue(className, out NativePlugin? p)
            ? p
            : throw new NativeException($"java.lang.ClassNotFoundException: {className}");

    internal void AddReference() => Interlocked.Increment(ref references);

    internal void RemoveReference() => Interlocked.Decrement(ref references);
}

namespace Quelmora.Platform.Native;

/// <summary>
/// A native class implemented in process. Its public methods (declared on the subclass) are the class's static
/// methods, called by name with strings, boxed 32-bit integers, proxies and native objects; their names are the
/// native names, exactly. Plugins are called on the caller's thread; messages they send back should go through
/// <see cref="Post"/> so that they arrive on the main thread.
/// </summary>
public abstract class NativePlugin
{
    protected NativePlugin(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The host this class is registered in; null until then.</summary>
    public NativeHost? Host { get; internal set; }

    /// <summary>Reads a static field. The default class has none.</summary>
    public virtual object? GetStaticField(string name) =>
        throw new NativeException($"java.lang.NoSuchFieldError: no static field \"{name}\" in class {ClassName}");

    /// <summary>Makes an instance for a constructor call. The default class cannot be constructed.</summary>
    public virtual NativeInstance CreateInstance(object?[] args) =>
        throw new NativeException($"java.lang.NoSuchMethodError: no constructor {NativeDispatch.Signature(args)} in class {ClassName}");

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame (or now without a host).</summary>
    protected void Post(Action action)
    {
        if (Host is { } host)
        {
            host.Post(action);
        }
        else
        {
            action();
        }
    }
}

/// <summary>An object that lives on the native side; <see cref="JavaObject"/> is the managed handle to it.</summary>
public abstract class NativeInstance
{
    protected NativeInstance(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>The signature text of a method this object declares, or null when it declares none of that name.</summary>
    public virtual string? SignatureOf(string methodName) => null;
}

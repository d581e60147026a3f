namespace Quelmora.Platform.Native;

/// <summary>
/// A handle to a native class, made by its full name in the current engine's <see cref="NativeHost"/>. Making the
/// handle fails with <see cref="NativeException"/> when no such class is registered. Calls may come from any thread.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly NativeHost host;
    private readonly NativePlugin plugin;
    private int released;

    public JavaClass(string className)
        : this(NativeHost.Current, className)
    {
    }

    public JavaClass(NativeHost host, string className)
    {
        this.host = host;
        plugin = host.FindClass(className);
        host.AddReference();
    }

    public string ClassName => plugin.ClassName;

    public bool IsReleased => Volatile.Read(ref released) != 0;

    /// <summary>Calls a static method that returns nothing (any result is dropped).</summary>
    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        NativeDispatch.Convert<T>(Invoke(methodName, args), ClassName + "." + methodName);

    /// <summary>Reads a static field; a native object comes back as a new handle that the caller releases.</summary>
    public T GetStatic<T>(string fieldName)
    {
        ThrowIfReleased();
        object? value = plugin.GetStaticField(fieldName);
        if (value is NativeInstance instance)
        {
            value = new JavaObject(host, instance);
        }

        return NativeDispatch.Convert<T>(value, ClassName + "." + fieldName);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            host.RemoveReference();
        }
    }

    private object? Invoke(string methodName, object?[] args)
    {
        ThrowIfReleased();
        return NativeDispatch.Invoke(plugin, methodName, args ?? [null], "class " + ClassName);
    }

    private void ThrowIfReleased()
    {
        if (IsReleased)
        {
            throw new NativeException($"the handle of class {ClassName} has been released");
        }
    }
}

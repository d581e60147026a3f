namespace Quelmora.Platform.Native;

/// <summary>A method of a native object looked up by name and signature text, e.g. "(Ljava/lang/Object;)V".</summary>
public readonly record struct JavaMethodId(string Name, string Signature);

/// <summary>
/// A handle to a native object: made by a constructor call (class name and arguments), handed out by a static field,
/// or passed to a plugin. Every handle is one reference the owner releases with <see cref="Dispose"/>; using a
/// released handle fails with <see cref="NativeException"/>.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly NativeHost host;
    private readonly NativeInstance instance;
    private int released;

    public JavaObject(string className, params object?[] args)
        : this(NativeHost.Current, className, args)
    {
    }

    public JavaObject(NativeHost host, string className, params object?[] args)
    {
        NativeDispatch.CheckArguments(args);
        this.host = host;
        instance = host.FindClass(className).CreateInstance(args);
        host.AddReference();
    }

    internal JavaObject(NativeHost host, NativeInstance instance)
    {
        this.host = host;
        this.instance = instance;
        host.AddReference();
    }

    public string ClassName => instance.ClassName;

    public bool IsReleased => Volatile.Read(ref released) != 0;

    /// <summary>The native object behind the handle, for in-process plugins that receive it.</summary>
    public NativeInstance Instance
    {
        get
        {
            ThrowIfReleased();
            return instance;
        }
    }

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[] args) =>
        NativeDispatch.Convert<T>(Invoke(methodName, args), ClassName + "." + methodName);

    /// <summary>Looks a method up by name and exact signature text; fails when the object declares no such method.</summary>
    public JavaMethodId GetMethodId(string methodName, string signature)
    {
        ThrowIfReleased();
        if (instance.SignatureOf(methodName) != signature)
        {
            throw new NativeException($"java.lang.NoSuchMethodError: no method \"{methodName}\" with signature {signature} in class {ClassName}");
        }

        return new JavaMethodId(methodName, signature);
    }

    public object? Call(JavaMethodId method, params object?[] args) => Invoke(method.Name, args);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            host.RemoveReference();
        }
    }

    public override string ToString() => instance.ToString() ?? ClassName;

    private object? Invoke(string methodName, object?[] args)
    {
        ThrowIfReleased();
        object? result = NativeDispatch.Invoke(instance, methodName, args ?? [null], "class " + ClassName);
        return result is NativeInstance ni ? new JavaObject(host, ni) : result;
    }

    private void ThrowIfReleased()
    {
        if (IsReleased)
        {
            throw new NativeException($"a released handle of a {ClassName} was used");
        }
    }
}

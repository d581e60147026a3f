namespace Quelmora.Platform.Native;

/// <summary>
/// A managed object that implements a native interface: the native side calls <see cref="Invoke"/> with the
/// interface's method name, and the call lands on the subclass's public method of that name (e.g. onMessage).
/// Invoked on whatever thread the plugin calls from.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The native interface's full name; plugins check it before they keep a proxy.</summary>
    public string InterfaceName { get; }

    public object? Invoke(string methodName, params object?[] args) =>
        NativeDispatch.Invoke(this, methodName, args, "proxy " + InterfaceName);

    public T Invoke<T>(string methodName, params object?[] args) =>
        NativeDispatch.Convert<T>(Invoke(methodName, args), InterfaceName + "." + methodName);
}

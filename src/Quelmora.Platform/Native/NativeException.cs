namespace Quelmora.Platform.Native;

/// <summary>
/// An error raised by the native side of a call: a class, method, field or constructor that does not exist, an argument
/// of a kind the host cannot pass, a released object, or an exception thrown inside a plugin (then the inner exception).
/// </summary>
public sealed class NativeException : Exception
{
    public NativeException()
    {
    }

    public NativeException(string message)
        : base(message)
    {
    }

    public NativeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

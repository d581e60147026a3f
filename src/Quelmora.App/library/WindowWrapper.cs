namespace Quelmora.App.library;

/// <summary>A native window handle that owns a dialog.</summary>
public sealed class WindowWrapper(nint handle)
{
    private readonly nint _hwnd = handle;

    public nint Handle => _hwnd;
}

using System.Runtime.InteropServices;
using System.Text;

namespace Quelmora.App.library;

/// <summary>
/// The macOS open and save panels through the native library "FilePanel": UTF-8 strings in, a newly
/// allocated UTF-8 path out (empty when cancelled), released here with the C allocator. A missing
/// library or function is a <see cref="NotSupportedException"/>. Main thread.
/// </summary>
public sealed unsafe class OSXFileDialog : FileExplorer
{
    private const string LibraryName = "FilePanel";
    private static nint library;

    public override string ShowOpenFileDialog(string title, string fileType)
    {
        var open = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Export("ShowOpenFilePanel");
        fixed (byte* t = Utf8(title), f = Utf8(fileType))
        {
            return TakeString(open(t, f));
        }
    }

    public override string ShowSaveFileDialog(string title, string fileName, string fileType)
    {
        var save = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*>)Export("ShowSaveFilePanel");
        fixed (byte* t = Utf8(title), n = Utf8(fileName), f = Utf8(fileType))
        {
            return TakeString(save(t, n, f));
        }
    }

    private static byte[] Utf8(string? s)
    {
        s ??= "";
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static string TakeString(byte* result)
    {
        if (result is null)
        {
            return "";
        }

        try
        {
            return Marshal.PtrToStringUTF8((nint)result) ?? "";
        }
        finally
        {
            NativeMemory.Free(result);
        }
    }

    private static nint Export(string name)
    {
        if (library == 0 && !NativeLibrary.TryLoad(LibraryName, typeof(OSXFileDialog).Assembly, null, out library))
        {
            throw new NotSupportedException($"The native library {LibraryName} is not available.");
        }

        if (!NativeLibrary.TryGetExport(library, name, out nint function))
        {
            throw new NotSupportedException($"{LibraryName} has no function {name}.");
        }

        return function;
    }
}

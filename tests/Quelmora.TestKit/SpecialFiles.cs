using System.Runtime.InteropServices;

namespace Quelmora.TestKit;

/// <summary>File-system entries that are not regular files, for tests that a reader never opens them.</summary>
public static partial class SpecialFiles
{
    /// <summary>Makes a named pipe at the path; false where the platform has none (Windows).</summary>
    public static bool MakeNamedPipe(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        return mkfifo(path, 0x180) == 0 ? true : throw new IOException($"mkfifo '{path}' failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Makes a link at the path to a character device that never ends; false where there is none.</summary>
    public static bool LinkEndlessDevice(string path)
    {
        if (!File.Exists("/dev/zero"))
        {
            return false;
        }

        File.CreateSymbolicLink(path, "/dev/zero");
        return true;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);
}

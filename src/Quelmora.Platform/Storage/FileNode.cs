using System.Runtime.InteropServices;

namespace Quelmora.Platform.Storage;

/// <summary>What a path names in the file system.</summary>
public enum FileNodeKind
{
    Missing,
    Regular,
    Directory,
    Pipe,
    CharacterDevice,
    BlockDevice,
    Socket,

    /// <summary>Seen only when links are not followed.</summary>
    SymbolicLink,

    /// <summary>Present, but of a kind this platform does not tell apart.</summary>
    Other,
}

/// <summary>
/// The kind, size, owner and permission bits of a path (links followed unless asked not to), read without opening it:
/// opening a named pipe blocks until someone writes to it and a device may never end, so readers look here first.
/// Any thread.
/// </summary>
public readonly partial record struct FileNode(FileNodeKind Kind, long Size, uint Owner, UnixFileMode Mode)
{
    private const uint TypeMask = 0xF000;

    /// <summary>The user id of this process (0 where the platform has none).</summary>
    public static uint CurrentUser => OperatingSystem.IsWindows() ? 0 : getuid();

    public static FileNode Inspect(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            return InspectLinux(path, followLinks);
        }

        if (OperatingSystem.IsMacOS())
        {
            return InspectMac(path, followLinks);
        }

        if (!followLinks && new FileInfo(path).LinkTarget is not null)
        {
            return new FileNode(FileNodeKind.SymbolicLink, 0, 0, 0);
        }

        // Windows has no pipes or devices among the files a user picks.
        if (File.Exists(path))
        {
            return new FileNode(FileNodeKind.Regular, new FileInfo(path).Length, 0, 0);
        }

        return new FileNode(Directory.Exists(path) ? FileNodeKind.Directory : FileNodeKind.Missing, 0, 0, 0);
    }

    /// <summary>"a named pipe", "a directory"... for messages.</summary>
    public string Describe() => Kind switch
    {
        FileNodeKind.Missing => "missing",
        FileNodeKind.Regular => "a file",
        FileNodeKind.Directory => "a folder",
        FileNodeKind.Pipe => "a named pipe",
        FileNodeKind.CharacterDevice => "a character device",
        FileNodeKind.BlockDevice => "a block device",
        FileNodeKind.Socket => "a socket",
        FileNodeKind.SymbolicLink => "a symbolic link",
        _ => "not a regular file",
    };

    private static FileNodeKind KindOf(uint mode) => (mode & TypeMask) switch
    {
        0x1000 => FileNodeKind.Pipe,
        0x2000 => FileNodeKind.CharacterDevice,
        0x4000 => FileNodeKind.Directory,
        0x6000 => FileNodeKind.BlockDevice,
        0x8000 => FileNodeKind.Regular,
        0xA000 => FileNodeKind.SymbolicLink,
        0xC000 => FileNodeKind.Socket,
        _ => FileNodeKind.Other,
    };

    private static unsafe FileNode InspectLinux(string path, bool followLinks)
    {
        // statx has one layout on every Linux architecture: mode at 28 (16 bits), uid at 20, size at 40.
        byte* buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buffer) != 0)
        {
            return new FileNode(FileNodeKind.Missing, 0, 0, 0);
        }

        uint mode = *(ushort*)(buffer + 28);
        return new FileNode(KindOf(mode), *(long*)(buffer + 40), *(uint*)(buffer + 20), (UnixFileMode)(mode & 0xFFF));
    }

    private static unsafe FileNode InspectMac(string path, bool followLinks)
    {
        // The 64-bit-inode struct stat: mode at 4 (16 bits), uid at 16, size at 96.
        byte* buffer = stackalloc byte[256];
        bool x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
        int result = followLinks
            ? (x64 ? stat_inode64(path, buffer) : stat(path, buffer))
            : (x64 ? lstat_inode64(path, buffer) : lstat(path, buffer));
        if (result != 0)
        {
            return new FileNode(FileNodeKind.Missing, 0, 0, 0);
        }

        uint mode = *(ushort*)(buffer + 4);
        return new FileNode(KindOf(mode), *(long*)(buffer + 96), *(uint*)(buffer + 16), (UnixFileMode)(mode & 0xFFF));
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7FF;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int stat_inode64(string path, byte* buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int lstat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int lstat_inode64(string path, byte* buffer);

    [LibraryImport("libc")]
    private static partial uint getuid();
}

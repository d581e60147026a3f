namespace Quelmora.App.library;

/// <summary>Reads a folder's entries for the file browser, in the order the file system returns them.</summary>
public interface IFolderReader
{
    IEnumerable<DirectoryInfo> Folders(string path);

    IEnumerable<FileInfo> Files(string path);
}

/// <summary>The real file system.</summary>
public sealed class FileSystemFolderReader : IFolderReader
{
    public static readonly FileSystemFolderReader Instance = new();

    public IEnumerable<DirectoryInfo> Folders(string path) => new DirectoryInfo(path).EnumerateDirectories();

    public IEnumerable<FileInfo> Files(string path) => new DirectoryInfo(path).EnumerateFiles();
}

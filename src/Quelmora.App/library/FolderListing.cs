using System.Security;
using Quelmora.Platform.Storage;

namespace Quelmora.App.library;

/// <summary>What a row of the file browser stands for.</summary>
public enum BrowserEntryKind
{
    /// <summary>The "..." row: up one folder, or close the browser at the top folder.</summary>
    Up,
    Folder,
    File,
}

/// <summary>One row of the file browser: the full path it stands for, its label and its kind.</summary>
public sealed record BrowserEntry(string Path, string Label, BrowserEntryKind Kind);

/// <summary>
/// One folder read for the file browser: its visible sub-folders, then its playable files, each in
/// <see cref="NaturalOrder"/>, with the messages the reading produced. Built on a worker thread; read on the main
/// thread once complete.
/// </summary>
public sealed class FolderListing
{
    private FolderListing(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Sub-folders then files; no "..." row (the browser adds it).</summary>
    public List<BrowserEntry> Entries { get; } = [];

    /// <summary>The file system refused to let the folder be read.</summary>
    public bool Refused { get; private set; }

    /// <summary>Why the folder could not be read (fully or at all); null when it was.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Files that were left out because they could not be looked at (dangling links, files removed meanwhile) or are no
    /// regular files (named pipes, devices, sockets: never opened, as a pipe would block the loader).
    /// </summary>
    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Reads <paramref name="folder"/>: sub-folders whose name does not begin with "."; files ending in "wav", or in
    /// "mp3" when <paramref name="mp3"/> is set (case-sensitive), of at most <paramref name="maxBytes"/>. Any thread.
    /// </summary>
    public static FolderListing Read(IFolderReader reader, string folder, bool mp3, long maxBytes)
    {
        var listing = new FolderListing(folder);
        var folders = new List<BrowserEntry>();
        var files = new List<BrowserEntry>();
        try
        {
            foreach (DirectoryInfo sub in reader.Folders(folder))
            {
                if (!sub.Name.StartsWith('.'))
                {
                    folders.Add(new BrowserEntry(sub.FullName, sub.Name, BrowserEntryKind.Folder));
                }
            }

            foreach (FileInfo file in reader.Files(folder))
            {
                string name = file.Name;
                bool playable = name.EndsWith("wav", StringComparison.Ordinal) || (mp3 && name.EndsWith("mp3", StringComparison.Ordinal));
                if (playable && listing.SizeOf(file) is { } size && size <= maxBytes)
                {
                    files.Add(new BrowserEntry(file.FullName, name, BrowserEntryKind.File));
                }
            }
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or SecurityException)
        {
            listing.Refused = true;
            listing.Error = ex.Message;
            return listing;
        }
        catch (IOException ex)
        {
            // The folder vanished or cannot be read: the listing ends with what was read.
            listing.Error = ex.Message;
        }

        folders.Sort(static (a, b) => NaturalOrder.Instance.Compare(a.Label, b.Label));
        files.Sort(static (a, b) => NaturalOrder.Instance.Compare(a.Label, b.Label));
        listing.Entries.AddRange(folders);
        listing.Entries.AddRange(files);
        return listing;
    }

    private long? SizeOf(FileInfo file)
    {
        var node = FileNode.Inspect(file.FullName);
        switch (node.Kind)
        {
            case FileNodeKind.Regular:
                return node.Size;
            case FileNodeKind.Missing:
                Warnings.Add("Not listed: '" + file.FullName + "' cannot be found");
                return null;
            default:
                Warnings.Add("Not listed: '" + file.FullName + "' is " + node.Describe() + ", not a regular file");
                return null;
        }
    }
}

namespace Quelmora.Platform.Core;

/// <summary>
/// Where the helper programs the app starts (fc-match, xdg-open, open, explorer, zenity, kdialog) live. A program is
/// always started by the absolute path found here: only absolute folders of the search path are looked in, never the
/// current folder (a relative entry such as "." or an empty one) nor the app's own folder, so a file planted beside a
/// download or in the folder the app was started from is never run in place of the system's program.
/// </summary>
public static class SystemPrograms
{
    /// <summary>
    /// The absolute path of the executable <paramref name="name"/> in the absolute folders of
    /// <paramref name="searchPath"/> (PATH when null), or null. On Windows, ".exe" is tried after the bare name.
    /// </summary>
    public static string? Find(string name, string? searchPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            return null; // a name, not a path
        }

        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        string own = Folder(AppContext.BaseDirectory);
        string[] names = OperatingSystem.IsWindows() && !name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? [name, name + ".exe"] : [name];
        foreach (string entry in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(entry) || string.Equals(Folder(entry), own, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                continue;
            }

            foreach (string candidate in names.Select(n => Path.Combine(entry, n)))
            {
                if (File.Exists(candidate) && IsExecutable(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>The program that opens an address with the user's choice of application, by absolute path; null when there is none.</summary>
    public static string? UrlOpener()
    {
        if (OperatingSystem.IsWindows())
        {
            string explorer = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
            return File.Exists(explorer) ? explorer : null;
        }

        return Find(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    private static string Folder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        UnixFileMode mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}

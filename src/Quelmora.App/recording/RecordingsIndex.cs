using Quelmora.Platform.Storage;

namespace Quelmora.App.recording;

/// <summary>
/// The saved recordings, kept in the preference store as "SavedSampleName_" + n (display name; its
/// presence makes entry n exist) and "SavedSamplePath_" + n (the file). Numbers only grow, so removing
/// one entry never renumbers another. Main thread.
/// </summary>
public static class RecordingsIndex
{
    public const string NameKey = "SavedSampleName_";
    public const string PathKey = "SavedSamplePath_";

    /// <summary>Highest number ever given out; entries above it are not looked for.</summary>
    public const string CountKey = "SavedSampleCount";

    /// <summary>
    /// Adds an entry for the file at <paramref name="path"/>, or renames the one that already names it: one file,
    /// one entry, so deleting an entry never takes the file from under another. Returns the entry's number.
    /// </summary>
    public static int Add(Preferences prefs, string name, string path) => Add(prefs, name, path, save: true);

    /// <summary>
    /// Adds entries for the files the index does not name yet (one look over the index for all of them, one save at
    /// the end) and returns those that were added.
    /// </summary>
    public static List<string> AddMissing(Preferences prefs, IEnumerable<string> paths)
    {
        var known = new HashSet<string>(Entries(prefs).Select(n => Normal(PathOf(prefs, n))), PathComparer);
        var added = new List<string>();
        foreach (string path in paths)
        {
            if (known.Add(Normal(path)))
            {
                AddNew(prefs, Path.GetFileNameWithoutExtension(path), path);
                added.Add(path);
            }
        }

        if (added.Count > 0)
        {
            prefs.Save();
        }

        return added;
    }

    private static int Add(Preferences prefs, string name, string path, bool save)
    {
        if (Find(prefs, path) is int existing)
        {
            if (NameOf(prefs, existing) != name)
            {
                prefs.SetString(NameKey + existing, name);
                prefs.Save();
            }

            return existing;
        }

        int n = AddNew(prefs, name, path);
        if (save)
        {
            prefs.Save();
        }

        return n;
    }

    private static int AddNew(Preferences prefs, string name, string path)
    {
        int n = Math.Max(prefs.GetInt(CountKey), HighestExisting(prefs)) + 1;
        prefs.SetString(NameKey + n, name);
        prefs.SetString(PathKey + n, path);
        prefs.SetInt(CountKey, n);
        return n;
    }

    /// <summary>The entry that names the same file as <paramref name="path"/>, if any.</summary>
    public static int? Find(Preferences prefs, string path)
    {
        string wanted = Normal(path);
        foreach (int n in Entries(prefs))
        {
            if (string.Equals(Normal(PathOf(prefs, n)), wanted, PathComparison))
            {
                return n;
            }
        }

        return null;
    }

    public static bool Exists(Preferences prefs, int n) => prefs.HasKey(NameKey + n);

    public static string NameOf(Preferences prefs, int n) => prefs.GetString(NameKey + n);

    public static string PathOf(Preferences prefs, int n) => prefs.GetString(PathKey + n);

    /// <summary>Existing entry numbers, newest first.</summary>
    public static List<int> Entries(Preferences prefs)
    {
        var entries = new List<int>();
        for (int n = Math.Max(prefs.GetInt(CountKey), HighestExisting(prefs)); n >= 1; n--)
        {
            if (Exists(prefs, n))
            {
                entries.Add(n);
            }
        }

        return entries;
    }

    public static void Remove(Preferences prefs, int n)
    {
        prefs.DeleteKey(NameKey + n);
        prefs.DeleteKey(PathKey + n);
        prefs.Save();
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static StringComparer PathComparer =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private static string Normal(string path)
    {
        try
        {
            return path.Length == 0 ? "" : Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    // Entries written before the counter existed (or by hand) are still found: look a little past it.
    private static int HighestExisting(Preferences prefs)
    {
        int highest = 0;
        int misses = 0;
        for (int n = 1; misses < 64; n++)
        {
            if (Exists(prefs, n))
            {
                highest = n;
                misses = 0;
            }
            else
            {
                misses++;
            }
        }

        return highest;
    }
}

using System.Globalization;
using Quelmora.Platform.Storage;

namespace Quelmora.App.recording;

/// <summary>
/// The saved recordings, kept in the preference store as "SavedSampleName_" + n (display name; its
/// presence makes entry n exist) and "SavedSamplePath_" + n (the file). Numbers only grow, so removing
/// one entry never renumbers another. What the list shows besides the name is kept with the entry too: its length
/// ("SavedSampleLength_" + n, seconds), its date ("SavedSampleDate_" + n, UTC, round-trip format) and a small peak
/// summary of its sound ("SavedSampleWave_" + n). These are filled in when first needed, so an index written without
/// them loads as it is. Main thread.
/// </summary>
public static class RecordingsIndex
{
    public const string NameKey = "SavedSampleName_";
    public const string PathKey = "SavedSamplePath_";
    public const string LengthKey = "SavedSampleLength_";
    public const string DateKey = "SavedSampleDate_";
    public const string WaveKey = "SavedSampleWave_";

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
            // The file was written again: what was known of the old sound no longer holds.
            prefs.DeleteKey(LengthKey + existing);
            prefs.DeleteKey(DateKey + existing);
            prefs.DeleteKey(WaveKey + existing);
            prefs.SetString(NameKey + existing, name);
            prefs.Save();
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
        prefs.DeleteKey(LengthKey + n);
        prefs.DeleteKey(DateKey + n);
        prefs.DeleteKey(WaveKey + n);
        prefs.Save();
    }

    /// <summary>Gives entry <paramref name="n"/> a new name and file; its number, length, date and picture stay.</summary>
    public static void Rename(Preferences prefs, int n, string name, string path)
    {
        prefs.SetString(NameKey + n, name);
        prefs.SetString(PathKey + n, path);
        prefs.Save();
    }

    /// <summary>The length in seconds, when known.</summary>
    public static float? LengthOf(Preferences prefs, int n) => prefs.HasKey(LengthKey + n) ? prefs.GetFloat(LengthKey + n) : null;

    /// <summary>The date of the take (UTC), when known.</summary>
    public static DateTime? DateOf(Preferences prefs, int n) =>
        DateTime.TryParse(prefs.GetString(DateKey + n), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime date)
            ? date.ToUniversalTime()
            : null;

    public static void SetLength(Preferences prefs, int n, float seconds) => prefs.SetFloat(LengthKey + n, seconds);

    public static void SetDate(Preferences prefs, int n, DateTime utc) =>
        prefs.SetString(DateKey + n, utc.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));

    public static string WaveOf(Preferences prefs, int n) => prefs.GetString(WaveKey + n);

    public static void SetWave(Preferences prefs, int n, string summary) => prefs.SetString(WaveKey + n, summary);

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

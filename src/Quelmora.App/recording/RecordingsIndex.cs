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

    public static int Add(Preferences prefs, string name, string path)
    {
        int n = Math.Max(prefs.GetInt(CountKey), HighestExisting(prefs)) + 1;
        prefs.SetString(NameKey + n, name);
        prefs.SetString(PathKey + n, path);
        prefs.SetInt(CountKey, n);
        prefs.Save();
        return n;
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

using System.Globalization;

namespace Quelmora.App.recording;

/// <summary>
/// Names and safe writing of recording files. A finished take is written to a temporary file beside
/// its target and renamed into place, so an interrupted save leaves either nothing or the whole file.
/// Any thread.
/// </summary>
public static class RecordingFiles
{
    public const string NamePrefix = "TrackName_";
    public const string Extension = ".wav";
    public const string FolderName = "Quelmora";

    /// <summary>"TrackName_rec_MM-dd-yy_hh-mm-ss.wav" on the 12-hour clock without an AM/PM marker.</summary>
    public static string TrackFileName(DateTime localTime) =>
        NamePrefix + localTime.ToString("'rec_'MM'-'dd'-'yy'_'hh'-'mm'-'ss", CultureInfo.InvariantCulture) + Extension;

    /// <summary>
    /// The path itself when no file of that name exists, else the first free "name (2).wav",
    /// "name (3).wav", …, so a new take never replaces an earlier one.
    /// </summary>
    public static string UniquePath(string path, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        if (!exists(path))
        {
            return path;
        }

        string folder = Path.GetDirectoryName(path) ?? "";
        string stem = Path.GetFileNameWithoutExtension(path);
        string extension = Path.GetExtension(path);
        for (int n = 2; ; n++)
        {
            string candidate = Path.Combine(folder, $"{stem} ({n}){extension}");
            if (!exists(candidate))
            {
                return candidate;
            }
        }
    }

    /// <summary>
    /// A path that came from outside the app (a dialog helper's output, the preference store) made
    /// usable: trimmed of line ends, absolute, without control characters. Null when it is none.
    /// </summary>
    public static string? CleanExternalPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        string trimmed = path.TrimEnd('\r', '\n');
        foreach (char c in trimmed)
        {
            if (char.IsControl(c))
            {
                return null;
            }
        }

        if (!Path.IsPathFullyQualified(trimmed))
        {
            return null;
        }

        try
        {
            string full = Path.GetFullPath(trimmed);
            return Path.EndsInDirectorySeparator(full) ? null : full;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file in the target's folder, flushes it to disk and
    /// renames it onto <paramref name="path"/>. With <paramref name="overwrite"/> false an existing file
    /// makes it fail (IOException) and stays untouched. The folder is created when missing. On failure no
    /// temporary file is left behind.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, bool overwrite)
    {
        byte[] copy = bytes.ToArray();
        WriteAtomic(path, stream => stream.Write(copy), overwrite);
    }

    /// <summary>
    /// As <see cref="WriteAtomic(string, ReadOnlySpan{byte}, bool)"/>, with the content streamed by
    /// <paramref name="write"/> into the temporary file (<paramref name="temp"/>, or a fresh name beside the target).
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write, bool overwrite, string? temp = null)
    {
        temp ??= TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A hidden temporary name beside <paramref name="path"/>; creates the folder when missing.</summary>
    public static string TempPathFor(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new IOException($"No folder in '{path}'.");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Best effort: a stray temporary file is harmless.
        }
    }

    /// <summary>The user's music folder (the home folder's "Music" when the OS names none).</summary>
    public static string MusicFolder()
    {
        string music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (string.IsNullOrEmpty(music))
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
            music = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
        }

        return music;
    }

    /// <summary>Where takes go when no dialog asks: the music folder's "Quelmora" sub-folder.</summary>
    public static string DefaultSaveFolder() => Path.Combine(MusicFolder(), FolderName);

    /// <summary>Sub-folder of a named data folder that holds its recordings.</summary>
    public const string DataRecordingsFolderName = "Recordings";

    /// <summary>
    /// Where this run keeps takes that no dialog placed: inside the data folder when the host named one (so an
    /// isolated run writes nothing elsewhere), else the music folder's "Quelmora" sub-folder.
    /// </summary>
    public static string RecordingsFolder(Quelmora.Platform.Core.AppInfo? app) =>
        app is { HasOwnDataFolder: true } ? Path.Combine(app.PersistentDataPath, DataRecordingsFolderName) : DefaultSaveFolder();
}

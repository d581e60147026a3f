using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>A recording file that the index should list, found at start.</summary>
/// <param name="Path">The file.</param>
/// <param name="Recovered">True for a take of an earlier run that had not been saved; false for a finished file the index lacked.</param>
public readonly record struct FoundRecording(string Path, bool Recovered);

/// <summary>
/// Puts right what an interrupted run left behind. Takes still in the data folder's "takes" folder were not saved
/// (the app was killed or crashed while recording, saving or asking where to save): each is repaired (its header
/// follows its length, a torn last frame is dropped) and copied into the recordings folder. A take whose save had
/// already renamed its file into place is not copied twice: its save note names the file. Temporary files of
/// interrupted writes are deleted, and WAV files in the recordings folder that the index lacks are handed back for
/// indexing. Any thread except for <see cref="Index"/>, which is main thread.
/// </summary>
public static class TakeRecovery
{
    /// <summary>Scans and repairs; returns the files the index should have. Never throws for file-system failures.</summary>
    public static List<FoundRecording> Recover(string dataFolder, string recordingsFolder, Logger log, Func<DateTime>? now = null)
    {
        var found = new List<FoundRecording>();
        string takes = TakeFile.FolderIn(dataFolder);
        RemoveLeftoverTemporaries(takes, log);
        RemoveLeftoverTemporaries(recordingsFolder, log);
        foreach (string take in Files(takes, "*" + TakeFile.Extension))
        {
            if (BelongsToLiveProcess(take))
            {
                continue;
            }

            try
            {
                if (RecoverTake(take, recordingsFolder, now ?? (() => File.GetLastWriteTime(take)), log) is { } recording)
                {
                    found.Add(recording);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"Recovery: the take '{take}' could not be recovered now ({ex.Message}); it is kept for the next start");
            }
        }

        foreach (string note in Files(takes, "*" + TakeFile.SaveNoteExtension))
        {
            if (!File.Exists(note[..^TakeFile.SaveNoteExtension.Length]))
            {
                RecordingFiles.TryDelete(note);
            }
        }

        foreach (string file in Files(recordingsFolder, "*" + RecordingFiles.Extension))
        {
            if (!Path.GetFileName(file).StartsWith('.') && !found.Exists(f => f.Path == file))
            {
                found.Add(new FoundRecording(file, Recovered: false));
            }
        }

        return found;
    }

    /// <summary>
    /// Main thread: adds the files the index lacks and returns those that were added (recovered takes and
    /// re-found files alike); a file the index already names is left alone.
    /// </summary>
    public static List<FoundRecording> Index(Quelmora.Platform.Storage.Preferences prefs, IEnumerable<FoundRecording> found)
    {
        List<FoundRecording> present = [.. found.Where(r => File.Exists(r.Path))];
        var added = new HashSet<string>(RecordingsIndex.AddMissing(prefs, present.Select(r => r.Path)), StringComparer.Ordinal);
        return [.. present.Where(r => added.Contains(r.Path))];
    }

    /// <summary>
    /// Copies one finished or interrupted take into <paramref name="recordingsFolder"/> under a name that replaces
    /// nothing, and removes the take. Returns the recording, or null when the take held no sound.
    /// </summary>
    public static FoundRecording? RecoverTake(string take, string recordingsFolder, Func<DateTime> takenAt, Logger log)
    {
        string note = TakeFile.SaveNoteOf(take);
        if (SaveNote.TryRead(note) is { } pending)
        {
            if (pending.Temporary.Length > 0)
            {
                RecordingFiles.TryDelete(pending.Temporary);
            }

            // The save got as far as renaming its file into place: that file is the take.
            if (pending.Target.Length > 0 && File.Exists(pending.Target) && new FileInfo(pending.Target).Length == new FileInfo(take).Length && IsComplete(take))
            {
                RecordingFiles.TryDelete(take);
                RecordingFiles.TryDelete(note);
                return new FoundRecording(pending.Target, Recovered: false);
            }
        }

        if (!Repair(take))
        {
            log.Info($"Recovery: the take '{take}' held no sound and was removed");
            RecordingFiles.TryDelete(take);
            RecordingFiles.TryDelete(note);
            return null;
        }

        string target = RecordingFiles.UniquePath(Path.Combine(recordingsFolder, RecordingFiles.TrackFileName(takenAt())));
        string temporary = RecordingFiles.TempPathFor(target);
        SaveNote.Write(note, temporary, target);
        try
        {
            using (var from = new FileStream(take, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var to = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to, 1 << 20);
                to.Flush(flushToDisk: true);
            }

            File.Move(temporary, target, overwrite: false);
        }
        catch
        {
            RecordingFiles.TryDelete(temporary);
            throw;
        }

        RecordingFiles.TryDelete(take);
        RecordingFiles.TryDelete(note);
        return new FoundRecording(target, Recovered: true);
    }

    /// <summary>
    /// Makes an interrupted take a valid WAV file: the data is cut to whole frames and the header sizes follow the
    /// length. False when no whole frame is in it.
    /// </summary>
    public static bool Repair(string take)
    {
        using var stream = new FileStream(take, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        if (stream.Length < WavEncoder.HeaderSize)
        {
            return false;
        }

        byte[] header = new byte[WavEncoder.HeaderSize];
        stream.ReadExactly(header);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(24));
        if (channels is < 1 or > 8 || rate <= 0 || !header.AsSpan(0, 4).SequenceEqual("RIFF"u8))
        {
            return false;
        }

        long frameBytes = channels * WavEncoder.BytesPerSample;
        long data = stream.Length - WavEncoder.HeaderSize;
        data -= data % frameBytes;
        if (data == 0)
        {
            return false;
        }

        if (data > int.MaxValue - WavEncoder.HeaderSize)
        {
            data = (int.MaxValue - WavEncoder.HeaderSize) / frameBytes * frameBytes;
        }

        stream.SetLength(WavEncoder.HeaderSize + data);
        WavEncoder.WriteHeader(header, channels, rate, data);
        stream.Position = 0;
        stream.Write(header);
        stream.Flush(flushToDisk: true);
        return true;
    }

    /// <summary>True when the take's header already counts all of its data (the take ended normally).</summary>
    private static bool IsComplete(string take)
    {
        using var stream = new FileStream(take, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length < WavEncoder.HeaderSize)
        {
            return false;
        }

        Span<byte> header = stackalloc byte[WavEncoder.HeaderSize];
        stream.ReadExactly(header);
        return BinaryPrimitives.ReadInt32LittleEndian(header[40..]) == stream.Length - WavEncoder.HeaderSize;
    }

    /// <summary>Deletes the temporary files that interrupted writes left in <paramref name="folder"/> (not those of a running process).</summary>
    public static void RemoveLeftoverTemporaries(string folder, Logger log)
    {
        foreach (string file in Files(folder, ".*.part"))
        {
            if (!BelongsToLiveProcess(file))
            {
                log.Info($"Recovery: removed the leftover temporary file '{file}'");
                RecordingFiles.TryDelete(file);
            }
        }
    }

    /// <summary>
    /// True when the process id in the file's name ("take_…_1234.wav" for takes, ".name.1234.guid.part" for
    /// temporaries) is this process or another one still running: its file is in use.
    /// </summary>
    private static bool BelongsToLiveProcess(string file)
    {
        string name = Path.GetFileName(file);
        string digits = name.EndsWith(".part", StringComparison.Ordinal)
            ? name.Split('.') is { Length: >= 4 } parts ? parts[^3] : ""
            : name.Split('_') is { Length: >= 3 } pieces ? new string([.. pieces[2].TakeWhile(char.IsAsciiDigit)]) : "";
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}

/// <summary>
/// The note kept beside a take while it is being saved: the temporary file being written and the file it becomes.
/// Two lines of text; written before the temporary file is made.
/// </summary>
public sealed record SaveNote(string Temporary, string Target)
{
    public static void Write(string notePath, string temporary, string target)
    {
        string temp = notePath + ".new";
        File.WriteAllText(temp, temporary + "\n" + target + "\n");
        File.Move(temp, notePath, overwrite: true);
    }

    public static SaveNote? TryRead(string notePath)
    {
        try
        {
            if (!File.Exists(notePath))
            {
                return null;
            }

            string[] lines = File.ReadAllText(notePath).Split('\n');
            return lines.Length >= 2 ? new SaveNote(RecordingFiles.CleanExternalPath(lines[0]) ?? "", RecordingFiles.CleanExternalPath(lines[1]) ?? "") : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

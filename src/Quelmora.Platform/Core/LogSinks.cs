/*
 * Takes finished log entries and sends them to the console, to a size-limited file or to a bounded
 * queue in memory, and offers a static way in for code without a logger at hand. The static calls
 * look up a logger, which builds the entry and hands it to its sinks one after another on the
 * calling thread. Each sink holds its own lock while it stores or writes, so entries from several
 * threads don't mix within it. The file sink opens its file on the first write and again after
 * each roll.
 */
using System.Text;

namespace Quelmora.Platform.Core;

/// <summary>Writes each line to standard error (warnings and worse) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            // LogLevel is ordered by severity, so Warning (2), Error (3) and Exception (4) go to
            // standard error and Info (1) to standard output.
            TextWriter writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
            writer.WriteLine(entry.ToString());
        }
    }
}

/// <summary>
/// A log file in a folder that rolls over to name.1, name.2, ... when it passes a size, keeping a fixed number of files.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly string path;
    private readonly long maxBytes;
    private readonly int keepFiles;
    private StreamWriter? writer;
    /// <summary>
    /// Set on the first failed write and not cleared again, so later entries return at once instead
    /// of retrying the disk.
    /// </summary>
    private bool failed;

    public RollingFileLogSink(string folder, string fileName = "quelmora.log", long maxBytes = 1 << 20, int keepFiles = 3)
    {
        path = System.IO.Path.Combine(folder, fileName);
        this.maxBytes = maxBytes;
        this.keepFiles = Math.Max(1, keepFiles);
    }

    public string Path => path;

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                writer ??= Open();
                writer.WriteLine(entry.ToString());
                // Flushing moves the buffered text into the stream, so the length read below
                // counts this entry. The size is checked after writing, so a file can pass
                // maxBytes by part of its last entry.
                writer.Flush();
                if (writer.BaseStream.Length >= maxBytes)
                {
                    Roll();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unwritable data folder leaves the other sinks working.
                failed = true;
                writer?.Dispose();
                writer = null;
                Console.Error.WriteLine($"log file {path} cannot be written: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Roll()
    {
        writer?.Dispose();
        writer = null;
        // Runs from the highest number down so that each file moves before its name is needed.
        // With keepFiles 3, name.1 replaces name.2, then name becomes name.1; the old name.2 is
        // lost.
        for (int i = keepFiles - 1; i >= 1; i--)
        {
            string from = i == 1 ? path : $"{path}.{i - 1}";
            string to = $"{path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }

        // With one file to keep, the loop above does nothing, so the full file is deleted and the
        // next write starts an empty one.
        if (keepFiles == 1 && File.Exists(path))
        {
            File.Delete(path);
        }
    }
}

/// <summary>Keeps the latest entries in memory (tests, the on-screen console). Thread-safe.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly Queue<LogEntry> entries = new();
    private readonly int capacity;

    public MemoryLogSink(int capacity = 2000)
    {
        // At least 1, since with 0 Write would dequeue from an empty queue.
        this.capacity = Math.Max(1, capacity);
    }

    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (entries.Count == capacity)
            {
                entries.Dequeue();
            }

            entries.Enqueue(entry);
        }

        // Raised after the lock is released, so a slow handler doesn't hold up other threads that
        // log or read. Handlers run on the writing thread.
        Written?.Invoke(entry);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (LogEntry e in entries)
            {
                if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}

/// <summary>The log as the system's code reaches it: the current engine's logger.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => CurrentLogger.Exception(exception);

    private static Logger CurrentLogger => Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog;

    private static void Write(LogLevel level, object? message)
    {
        if (message is not null)
        {
            CurrentLogger.Write(level, message.ToString(), null);
        }
    }
}

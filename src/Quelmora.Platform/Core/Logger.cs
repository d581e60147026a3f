using System.Globalization;

namespace Quelmora.Platform.Core;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Exception = 4,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime TimeUtc)
{
    public override string ToString()
    {
        string text = $"{TimeUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{LevelName(Level)}] {Message}";
        return Exception is null ? text : text + Environment.NewLine + Exception;
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}

public interface ILogSink
{
    /// <summary>Called from any thread but the audio thread; implementations are thread-safe.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The platform log: a level threshold and a set of sinks. Thread-safe; never used on the audio thread.</summary>
public sealed class Logger
{
    private volatile ILogSink[] sinks = [];
    private readonly Lock gate = new();

    public LogLevel Level { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public bool IsEnabled(LogLevel level) => level >= Level;

    public void Debug(string message) => Write(LogLevel.Debug, message, null);

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}", exception);

    public void Write(LogLevel level, string? message, Exception? exception)
    {
        if (message is null || level < Level)
        {
            return;
        }

        var entry = new LogEntry(level, message, exception, DateTime.UtcNow);
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A sink that cannot write (full disk, closed console) must not take the caller down.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning" or "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            case "exception": level = LogLevel.Exception; return true;
            default: level = LogLevel.Info; return false;
        }
    }
}

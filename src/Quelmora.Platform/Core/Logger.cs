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
    /// <summary>The line as the console and the log file show it; control characters in the message are escaped.</summary>
    public override string ToString()
    {
        string text = $"{TimeUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{LevelName(Level)}] {LogText.Escape(Message)}";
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

/// <summary>
/// Messages carry text from outside (answer bodies, file names, configuration values). Written as they are, a line
/// break in such text would forge log lines and an escape sequence would drive the terminal, so every control
/// character becomes a visible escape: "\n", "\r", "\t", else "\u" and four hex digits; so do the marks that
/// reverse the direction of text.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var escaped = new System.Text.StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    if (NeedsEscape(c))
                    {
                        escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        escaped.Append(c);
                    }

                    break;
            }
        }

        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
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

using Quelmora.Platform.Core;

namespace Quelmora.App.services;

/// <summary>A line kept for the on-screen log console while the bootstrap runs.</summary>
public readonly record struct ZadLogLine(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// The SDK logger: writes its prefix followed by the message to the platform log. A null message writes nothing.
/// While the log console is enabled and the bootstrap has not finished, every line is also kept for the console.
/// Main thread (the lines kept for the console are guarded, so other threads do no harm).
/// </summary>
public sealed class ZadLogger
{
    private static readonly Lock StartupGate = new();
    private static readonly List<ZadLogLine> StartupLinesList = [];

    private ZadLogger(string prefix) => Prefix = prefix;

    public string Prefix { get; }

    /// <summary>Lines kept for the console during start-up, oldest first.</summary>
    public static IReadOnlyList<ZadLogLine> StartupLines
    {
        get
        {
            lock (StartupGate)
            {
                return [.. StartupLinesList];
            }
        }
    }

    /// <summary>True while start-up lines are being kept: the console is enabled and the bootstrap has not finished.</summary>
    public static bool CollectsStartupLines => OrvoResourcesManager.IsLogConsoleEnabled && !ZadLoggerConsole.isBootstrapFinished;

    public static ZadLogger GetInstance(string logPrefix) => new(logPrefix ?? "");

    public void Log(string? message) => Write(LogLevel.Info, message, null);

    /// <summary>Writes the line only when <paramref name="enabled"/> (a service's debug switch).</summary>
    public void LogIf(bool enabled, string? message)
    {
        if (enabled)
        {
            Log(message);
        }
    }

    public void LogWarning(string? message) => Write(LogLevel.Warning, message, null);

    public void LogError(string? message) => Write(LogLevel.Error, message, null);

    public void LogException(Exception? exception)
    {
        if (exception is null)
        {
            return;
        }

        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception);
    }

    internal static void ResetForTests()
    {
        lock (StartupGate)
        {
            StartupLinesList.Clear();
        }
    }

    private void Write(LogLevel level, string? message, Exception? exception)
    {
        if (message is null)
        {
            return;
        }

        string line = Prefix + message;
        (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Write(level, line, exception);
        if (CollectsStartupLines)
        {
            lock (StartupGate)
            {
                StartupLinesList.Add(new ZadLogLine(level, line, exception?.ToString()));
            }
        }
    }
}

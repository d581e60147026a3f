using Quelmora.Platform.Core;

namespace Quelmora.App.bridges;

/// <summary>The prefixed SDK log the service bridges write through (info, warning, error and exception levels).</summary>
public interface ISdkLogger
{
    void Log(string? message);

    void LogWarning(string? message);

    void LogError(string? message);

    void LogException(Exception exception);
}

/// <summary>Makes the bridges' loggers: each writes its prefix and the message to the platform log.</summary>
public static class SdkLog
{
    /// <summary>Replaceable factory, so the bridges can share the bootstrap's logger type.</summary>
    public static Func<string, ISdkLogger> Factory { get; set; } = prefix => new PlatformSdkLogger(prefix);

    public static ISdkLogger GetInstance(string prefix) => Factory(prefix);

    private sealed class PlatformSdkLogger(string prefix) : ISdkLogger
    {
        private static Logger Platform => Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog;

        public void Log(string? message) => Write(LogLevel.Info, message);

        public void LogWarning(string? message) => Write(LogLevel.Warning, message);

        public void LogError(string? message) => Write(LogLevel.Error, message);

        public void LogException(Exception exception) => Platform.Write(LogLevel.Exception, prefix + exception, exception);

        private void Write(LogLevel level, string? message)
        {
            if (message is not null)
            {
                Platform.Write(level, prefix + message, null);
            }
        }
    }
}

using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges;

/// <summary>
/// The proxy through which a plugin reports back: the plugin calls onMessage(messageName, messageData) and the proxy
/// hands both to the service's dispatcher, then (with the bridge's debug on) logs the service's message line.
/// Runs on whatever thread the plugin calls from.
/// </summary>
public abstract class MessageHandlerProxy(string interfaceName, Action<string, string> dispatch, Func<bool> debugMode, ZadLogger log, string messagePrefix)
    : JavaProxy(interfaceName)
{
    public void onMessage(string messageName, string messageData)
    {
        dispatch(messageName, messageData);
        if (debugMode())
        {
            log.Log(messagePrefix + messageName + "; MessageData: " + messageData);
        }
    }
}

/// <summary>
/// The debug lines of a bridge that only logs (the iOS and macOS entry points): "Call iOS. " through the service's
/// logger, or "Call macOS. " straight to the platform log, each only with the bridge's debug on.
/// </summary>
internal sealed class LogOnlyChannel(string platform, Func<bool> debugMode, ZadLogger? logger)
{
    public void Line(string description) => Raw("Call " + platform + ". " + description);

    /// <summary>A plugin message: handed to the service's dispatcher, then its line (the prefix, the name, "; MessageData: " and the data).</summary>
    public void Message(Action<string, string> dispatch, string prefix, string messageName, string messageData)
    {
        dispatch(messageName, messageData);
        Raw(prefix + messageName + "; MessageData: " + messageData);
    }

    /// <summary>A line written as given (messages, or a line with its own platform word).</summary>
    public void Raw(string line)
    {
        if (!debugMode())
        {
            return;
        }

        if (logger is not null)
        {
            logger.Log(line);
        }
        else
        {
            (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Info(line);
        }
    }
}

/// <summary>The plugin class of a service, made on first use, and the engine's current activity where a service passes it.</summary>
internal sealed class PluginClass(Func<string> className, ZadLogger log)
{
    private JavaClass? handle;

    /// <summary>The handle, made now if it is not there yet; exceptions reach the caller's guard.</summary>
    public JavaClass Get() => handle ??= NativeCalls.MakeClass(className());

    public void Call(string method, params object?[] args) => NativeCalls.Run(log, () => Get().CallStatic(method, args));

    public bool CallBool(string method, params object?[] args) => NativeCalls.Get(log, () => Get().CallStatic<bool>(method, args), false);

    public string CallString(string method, params object?[] args) => NativeCalls.Get(log, () => Get().CallStatic<string>(method, args) ?? "", "");
}

using Quelmora.Platform.Core;

namespace Quelmora.App.bridges;

/// <summary>
/// What every service that fronts a plugin shares: one live instance per run (<see cref="ServiceStart.TryBecomeInstance"/>),
/// the plugin activated with that object's name and the service's handler, and the plugin's messages turned into the
/// service's events through a table by message name. Main thread, but for <see cref="Deliver"/>, which runs on the
/// thread the plugin delivers on.
/// </summary>
public abstract class PluginService<TSelf>(string objectName, string handlerMethodName, Action<string, string> activate) : Behaviour
    where TSelf : PluginService<TSelf>
{
    /// <summary>The live instance, or null.</summary>
    public static TSelf? Instance;

    /// <summary>The name of the live instance's object, as the plugin was given it.</summary>
    public static string currentObjectName = "";

    public override void Awake()
    {
        if (!ServiceStart.TryBecomeInstance((TSelf)this, ref Instance, objectName))
        {
            return;
        }

        currentObjectName = GameObject.Name;
        activate(currentObjectName, handlerMethodName);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Forgets the live instance (a new run in the same process, e.g. tests).</summary>
    private protected static void ForgetInstance()
    {
        Instance = null;
        currentObjectName = "";
    }

    /// <summary>Raises the event a plugin message names, after its debug line; an unknown name is ignored.</summary>
    private protected static void Deliver(IReadOnlyDictionary<string, PluginMessage> messages, string? name, string messageData, Action<string> debug)
    {
        if (name is not null && messages.TryGetValue(name, out PluginMessage message))
        {
            debug(message.WithData ? message.DebugLine + messageData : message.DebugLine);
            message.Raise(messageData);
        }
    }
}

/// <summary>A plugin message as a service takes it: its debug line (the message data appended when asked) and the event it raises.</summary>
public readonly record struct PluginMessage(string DebugLine, bool WithData, Action<string> Raise);

using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges;

/// <summary>
/// The guard every plugin call goes through: an exception from the native side (missing class or method, wrong
/// signature, an error inside the plugin) goes to the service's logger at exception level and the call yields its
/// default (nothing, false or the empty string). Nothing is retried.
/// </summary>
internal static class NativeCalls
{
    public static void Run(ZadLogger log, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            log.LogException(ex);
        }
    }

    public static T Get<T>(ZadLogger log, Func<T> call, T fallback)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            log.LogException(ex);
            return fallback;
        }
    }

    /// <summary>How a result reads in a debug line: booleans as "True" or "False".</summary>
    public static string Text(bool value) => value ? "True" : "False";

    /// <summary>
    /// The plugin class handle, made in the current host on first use. Desktop builds have no native plugins: a host
    /// that lacks the class gets the desktop build's in-process plugins first.
    /// </summary>
    public static JavaClass MakeClass(string className)
    {
        NativeHost host = NativeHost.Current;
        if (!host.IsRegistered(className) && Engine.TryGetCurrent() is { } engine && !engine.Application.IsMobilePlatform)
        {
            DesktopPlugins.Install(host, engine);
        }

        return new JavaClass(host, className);
    }

    /// <summary>Reads the engine's current activity through the player class; the class handle is released.</summary>
    public static JavaObject ReadCurrentActivity(out JavaClass playerClass)
    {
        NativeHost host = NativeHost.Current;
        playerClass = new JavaClass(host, host.PlayerClassName);
        return playerClass.GetStatic<JavaObject>("currentActivity");
    }
}

/// <summary>What a service component does when it is created: keep one live instance, kept across scene loads.</summary>
internal static class ServiceStart
{
    /// <summary>
    /// False (and the component's object destroyed) when an instance is already live; else this component becomes the
    /// instance, its object is kept across loads and renamed <paramref name="objectName"/>.
    /// </summary>
    public static bool TryBecomeInstance<T>(T self, ref T? instance, string objectName) where T : Behaviour
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            GameObject.Destroy(self.GameObject);
            return false;
        }

        instance = self;
        GameObject.DontDestroyOnLoad(self.GameObject);
        self.GameObject.Name = objectName;
        return true;
    }
}

/// <summary>The platform the bridges are chosen for.</summary>
internal static class NativePlatform
{
    public static bool IsIos => Engine.TryGetCurrent()?.Application.Platform == RuntimePlatform.IPhonePlayer;
}

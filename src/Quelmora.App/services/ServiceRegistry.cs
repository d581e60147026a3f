using System.Reflection;
using Quelmora.Platform.Core;

namespace Quelmora.App.services;

/// <summary>Marks a component as the service that the bootstrap creates for a service-list name ("Manager", "Policy", ...).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class BootstrapServiceAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Service-list names to the code that adds the service's component to a fresh object. Filled from
/// <see cref="BootstrapServiceAttribute"/> on the app's components at first use, and by <see cref="Register"/>.
/// A name with no entry is a service this build does not carry; the bootstrap skips it. Main thread.
/// </summary>
public static class ServiceRegistry
{
    private static readonly Dictionary<string, Func<GameObject, Component>> Factories = Discover();

    public static IReadOnlyCollection<string> Names => Factories.Keys;

    /// <summary>Adds or replaces the factory for a name.</summary>
    public static void Register(string name, Func<GameObject, Component> addComponent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(addComponent);
        Factories[name] = addComponent;
    }

    public static bool Unregister(string name) => Factories.Remove(name);

    public static bool TryGet(string name, out Func<GameObject, Component> addComponent) =>
        Factories.TryGetValue(name, out addComponent!);

    /// <summary>Replaces a name's factory until the returned scope is disposed, then restores what was there (tests).</summary>
    public static IDisposable Override(string name, Func<GameObject, Component>? addComponent)
    {
        bool had = Factories.TryGetValue(name, out Func<GameObject, Component>? previous);
        if (addComponent is null)
        {
            Factories.Remove(name);
        }
        else
        {
            Factories[name] = addComponent;
        }

        return new Restore(name, had ? previous : null);
    }

    private static Dictionary<string, Func<GameObject, Component>> Discover()
    {
        var found = new Dictionary<string, Func<GameObject, Component>>(StringComparer.Ordinal);
        foreach (Type type in typeof(ServiceRegistry).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetCustomAttribute<BootstrapServiceAttribute>() is not { } mark)
            {
                continue;
            }

            Type serviceType = type;
            found[mark.Name] = go => go.AddComponent(serviceType);
        }

        AppServiceCatalog.AddDefaults(found);
        return found;
    }

    private sealed class Restore(string name, Func<GameObject, Component>? previous) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done)
            {
                return;
            }

            done = true;
            if (previous is null)
            {
                Factories.Remove(name);
            }
            else
            {
                Factories[name] = previous;
            }
        }
    }
}

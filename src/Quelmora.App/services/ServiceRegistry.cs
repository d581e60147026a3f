using Quelmora.Platform.Core;

namespace Quelmora.App.services;

/// <summary>
/// Service-list names to the code that adds the service's component to a fresh object: the app's catalogue of
/// services, and what <see cref="Register"/> adds.
/// A name with no entry is a service this build does not carry; the bootstrap skips it. Main thread.
/// </summary>
public static class ServiceRegistry
{
    private static readonly Dictionary<string, Func<GameObject, Component>> Factories = Defaults();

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

    private static Dictionary<string, Func<GameObject, Component>> Defaults()
    {
        var found = new Dictionary<string, Func<GameObject, Component>>(StringComparer.Ordinal);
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

using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI.Art;

namespace Quelmora.Platform.UI;

/// <summary>
/// The atlases sprites are drawn from, by name. The toolkit's <see cref="Standard"/> atlas is always there and is the
/// <see cref="Default"/> (the atlas of a sprite that names none) until the app sets its own. <see cref="Install"/> lets
/// <c>Resources.Load&lt;UIAtlas&gt;(name)</c> find every atlas added here. Main thread; the guard only keeps
/// independent worlds (tests) from tearing the list.
/// </summary>
public static class UIAtlasLibrary
{
    public const string StandardName = "Standard";

    private static readonly Lock Sync = new();
    private static readonly List<UIAtlas> Added = [];
    private static UIAtlas? standard;
    private static UIAtlas? defaultAtlas;

    /// <summary>The toolkit's generic controls (<see cref="StandardArt"/>), built on first use.</summary>
    public static UIAtlas Standard
    {
        get
        {
            lock (Sync)
                return standard ??= new UIAtlas(StandardName, StandardArt.Sprites());
        }
    }

    /// <summary>The atlas of a sprite that names none: <see cref="Standard"/> unless the app set another.</summary>
    public static UIAtlas Default
    {
        get => Volatile.Read(ref defaultAtlas) ?? Standard;
        set => Volatile.Write(ref defaultAtlas, value);
    }

    /// <summary>The standard atlas and every added one, in the order they were added.</summary>
    public static IReadOnlyList<UIAtlas> All
    {
        get
        {
            UIAtlas standardAtlas = Standard;
            lock (Sync)
                return [standardAtlas, .. Added];
        }
    }

    /// <summary>Adds an atlas to look up by its name; adding the same atlas again changes nothing.</summary>
    /// <exception cref="ArgumentException">Another atlas already has that name.</exception>
    public static void Add(UIAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        lock (Sync)
        {
            UIAtlas? known = Find(atlas.Name);
            if (ReferenceEquals(known, atlas))
                return;
            if (known is not null || string.Equals(atlas.Name, StandardName, StringComparison.Ordinal))
                throw new ArgumentException($"an atlas named '{atlas.Name}' is already in the library", nameof(atlas));
            Added.Add(atlas);
        }
    }

    /// <summary>The atlas with that name (case-sensitive), or null.</summary>
    public static UIAtlas? Get(string name)
    {
        if (string.Equals(name, StandardName, StringComparison.Ordinal))
            return Standard;
        lock (Sync)
            return Find(name);
    }

    /// <summary>Registers the atlases as resources of the engine (idempotent).</summary>
    public static void Install(Engine engine)
    {
        foreach (IResourceProvider p in engine.Resources.Providers)
        {
            if (p is Provider)
                return;
        }
        engine.Resources.AddProvider(new Provider());
    }

    private static UIAtlas? Find(string name)
    {
        foreach (UIAtlas a in Added)
        {
            if (string.Equals(a.Name, name, StringComparison.Ordinal))
                return a;
        }
        return null;
    }

    private sealed class Provider : IResourceProvider
    {
        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = type.IsAssignableFrom(typeof(UIAtlas)) ? Get(path) : null;
            return asset is not null;
        }

        public IEnumerable<string> List(string folder, Type type)
        {
            if (!type.IsAssignableFrom(typeof(UIAtlas)))
                yield break;
            foreach (UIAtlas atlas in All)
            {
                string name = atlas.Name;
                string dir = name.Contains('/', StringComparison.Ordinal) ? name[..name.LastIndexOf('/')] : string.Empty;
                if (string.Equals(dir, folder.Trim('/'), StringComparison.Ordinal))
                    yield return name[(name.LastIndexOf('/') + 1)..];
            }
        }
    }
}

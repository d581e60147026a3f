using System.Text;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Storage;

/// <summary>A text or binary resource.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Text;
}

/// <summary>A source of resources addressed by path without extension ("Sounds/Bells/C4").</summary>
public interface IResourceProvider
{
    /// <summary>Finds the resource at the path as an asset of the type (or a subtype); false when it has none.</summary>
    bool TryLoad(string path, Type type, out object? asset);

    /// <summary>The names (without extension) of the resources of that type directly inside a folder.</summary>
    IEnumerable<string> List(string folder, Type type);
}

/// <summary>
/// Resources by path without extension, from providers tried in order (the app's resource folders first).
/// A missing resource gives null and one warning line. Main thread; providers may be called from loader threads.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Logger log;
    private readonly List<IResourceProvider> providers = [];
    private readonly Dictionary<string, Func<string, byte[], object?>> fileLoaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Type> fileLoaderTypes = new(StringComparer.OrdinalIgnoreCase);

    public ResourceLibrary(Logger log)
    {
        this.log = log;
    }

    public IReadOnlyList<IResourceProvider> Providers => providers;

    /// <summary>File endings read as text resources.</summary>
    public static readonly string[] TextExtensions = [".txt", ".json", ".xml", ".bytes", ".csv", ".html", ".htm", ".yaml", ".yml", ".md"];

    public void AddProvider(IResourceProvider provider) => providers.Add(provider);

    public void InsertProvider(int index, IResourceProvider provider) => providers.Insert(Math.Clamp(index, 0, providers.Count), provider);

    /// <summary>Teaches folder providers to turn files with this ending into assets of <paramref name="assetType"/>.</summary>
    public void RegisterFileLoader(string extension, Type assetType, Func<string, byte[], object?> loader)
    {
        string ext = extension.StartsWith('.') ? extension : "." + extension;
        fileLoaders[ext] = loader;
        fileLoaderTypes[ext] = assetType;
    }

    /// <summary>Registers a loader whose asset type is only known from what it returns.</summary>
    public void RegisterFileLoader(string extension, Func<string, byte[], object?> loader) => RegisterFileLoader(extension, typeof(object), loader);

    /// <summary>Same as the typed overload, for loaders whose asset type is the loader's return type.</summary>
    public void RegisterFileLoader<T>(string extension, Func<string, byte[], T?> loader) where T : class =>
        RegisterFileLoader(extension, typeof(T), (n, b) => loader(n, b));

    internal bool TryGetFileLoader(string extension, Type wanted, out Func<string, byte[], object?>? loader)
    {
        loader = null;
        return fileLoaderTypes.TryGetValue(extension, out Type? type) && (wanted.IsAssignableFrom(type) || type.IsAssignableFrom(wanted))
            && fileLoaders.TryGetValue(extension, out loader);
    }

    internal bool HasLoaderFor(string extension, Type wanted) =>
        fileLoaderTypes.TryGetValue(extension, out Type? type) && wanted.IsAssignableFrom(type);

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        object? asset = TryLoadQuiet(path, type);
        if (asset is null)
        {
            log.Warning($"Resource not found: '{path}' ({type.Name})");
        }

        return asset;
    }

    /// <summary>Like <see cref="Load{T}"/> without the warning for a missing resource.</summary>
    public T? TryLoad<T>(string path) where T : class => (T?)TryLoadQuiet(path, typeof(T));

    /// <summary>Every resource of the type directly inside the folder, in name order, first provider winning per name.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var found = new List<T>();
        foreach (string name in ListNames(folder, typeof(T)))
        {
            if (TryLoadQuiet(Combine(folder, name), typeof(T)) is T asset)
            {
                found.Add(asset);
            }
        }

        return found;
    }

    /// <summary>The names of the text resources directly inside a folder, in name order.</summary>
    public IReadOnlyList<string> ListText(string folder) => ListNames(folder, typeof(TextAsset));

    public IReadOnlyList<string> ListNames(string folder, Type type)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (IResourceProvider provider in providers)
        {
            try
            {
                names.UnionWith(provider.List(Normalize(folder), type));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Resources: listing '{folder}' failed: {ex.Message}");
            }
        }

        return [.. names];
    }

    public static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string Combine(string folder, string name) => Normalize(folder).Length == 0 ? name : Normalize(folder) + "/" + name;

    private object? TryLoadQuiet(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        string normalized = Normalize(path);
        foreach (IResourceProvider provider in providers)
        {
            try
            {
                if (provider.TryLoad(normalized, type, out object? asset) && asset is not null && type.IsInstanceOfType(asset))
                {
                    return asset;
                }
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"loading resource '{path}'");
            }
        }

        return null;
    }
}

/// <summary>
/// Resources read from a folder on disk: text files as <see cref="TextAsset"/>, other files through the loaders registered
/// with the library (audio, for example). Loaded assets are cached by path and type.
/// </summary>
public sealed class FolderResourceProvider : IResourceProvider
{
    private readonly string root;
    private readonly ResourceLibrary library;
    private readonly Dictionary<(string, Type), object> cache = [];
    private readonly Lock gate = new();

    public FolderResourceProvider(string root, ResourceLibrary library)
    {
        this.root = Path.GetFullPath(root);
        this.library = library;
    }

    public string Root => root;

    public bool TryLoad(string path, Type type, out object? asset)
    {
        lock (gate)
        {
            if (cache.TryGetValue((path, type), out asset))
            {
                return true;
            }
        }

        asset = null;
        string? file = FindFile(path, type);
        if (file is null)
        {
            return false;
        }

        string extension = Path.GetExtension(file);
        string name = Path.GetFileNameWithoutExtension(file);
        byte[] bytes = File.ReadAllBytes(file);
        if (IsText(extension) && type.IsAssignableFrom(typeof(TextAsset)))
        {
            asset = new TextAsset(name, bytes);
        }
        else if (library.TryGetFileLoader(extension, type, out Func<string, byte[], object?>? loader))
        {
            asset = loader!(name, bytes);
        }

        if (asset is null)
        {
            return false;
        }

        lock (gate)
        {
            cache[(path, type)] = asset;
        }

        return true;
    }

    public IEnumerable<string> List(string folder, Type type)
    {
        string? dir = Resolve(folder);
        if (dir is null || !Directory.Exists(dir))
        {
            return [];
        }

        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(dir))
        {
            string ext = Path.GetExtension(file);
            if (Accepts(ext, type))
            {
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }

        return names;
    }

    private bool Accepts(string extension, Type type) =>
        (IsText(extension) && type.IsAssignableFrom(typeof(TextAsset))) || library.HasLoaderFor(extension, type);

    private static bool IsText(string extension) => Array.Exists(ResourceLibrary.TextExtensions, e => string.Equals(e, extension, StringComparison.OrdinalIgnoreCase));

    /// <summary>The folder for a resource path, refusing any path that would leave the resource root.</summary>
    private string? Resolve(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSlash = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full == root || full.StartsWith(rootWithSlash, StringComparison.Ordinal) ? full : null;
    }

    private string? FindFile(string path, Type type)
    {
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? "" : path[..slash];
        string name = slash < 0 ? path : path[(slash + 1)..];
        string? dir = Resolve(folder);
        if (dir is null || name.Length == 0 || !Directory.Exists(dir))
        {
            return null;
        }

        string? caseInsensitive = null;
        foreach (string file in Directory.EnumerateFiles(dir, name + ".*"))
        {
            string ext = Path.GetExtension(file);
            if (!Accepts(ext, type))
            {
                continue;
            }

            string fileName = Path.GetFileNameWithoutExtension(file);
            if (fileName == name)
            {
                return file;
            }

            if (string.Equals(fileName, name, StringComparison.OrdinalIgnoreCase))
            {
                caseInsensitive ??= file;
            }
        }

        return caseInsensitive;
    }
}

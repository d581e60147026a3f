using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI.Art;

namespace Quelmora.Platform.UI;

/// <summary>
/// The app's atlases, built on first use: <see cref="Main"/> ("UI") and <see cref="FollowUs"/> ("FollowUs/FollowUs").
/// <see cref="Install"/> lets <c>Resources.Load&lt;UIAtlas&gt;(name)</c> find them. Main thread.
/// </summary>
public static class UIAtlasLibrary
{
    public const string MainName = "UI";
    public const string FollowUsName = "FollowUs/FollowUs";

    private static UIAtlas? main;
    private static UIAtlas? followUs;

    public static UIAtlas Main => main ??= new UIAtlas(MainName, ThemeArt.MainAtlas());

    public static UIAtlas FollowUs => followUs ??= new UIAtlas(FollowUsName, ThemeArt.FollowUsAtlas());

    public static IEnumerable<UIAtlas> All => [Main, FollowUs];

    /// <summary>The atlas with that name (case-sensitive), or null.</summary>
    public static UIAtlas? Get(string name) => name switch
    {
        MainName => Main,
        FollowUsName => FollowUs,
        _ => null,
    };

    /// <summary>Registers the atlases as resources of the engine (idempotent).</summary>
    public static void Install(Engine engine)
    {
        foreach (var p in engine.Resources.Providers)
        {
            if (p is Provider)
                return;
        }
        engine.Resources.AddProvider(new Provider());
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
            foreach (var name in new[] { MainName, FollowUsName })
            {
                var dir = name.Contains('/', StringComparison.Ordinal) ? name[..name.LastIndexOf('/')] : string.Empty;
                if (string.Equals(dir, folder.Trim('/'), StringComparison.Ordinal))
                    yield return name[(name.LastIndexOf('/') + 1)..];
            }
        }
    }
}

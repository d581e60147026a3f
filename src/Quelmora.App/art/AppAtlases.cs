using Quelmora.Platform.UI;

namespace Quelmora.App.art;

/// <summary>
/// The app's atlases, built on first use: <see cref="Main"/> ("UI": the app's art and the toolkit's controls) and
/// <see cref="FollowUs"/> ("FollowUs/FollowUs"). <see cref="Install"/> adds them to the atlas library and makes the
/// main one the default of every sprite that names no atlas. Main thread.
/// </summary>
public static class AppAtlases
{
    public const string MainName = "UI";
    public const string FollowUsName = "FollowUs/FollowUs";

    private static readonly Lazy<UIAtlas> MainAtlas = new(() => new UIAtlas(MainName, AppArt.MainAtlas()));
    private static readonly Lazy<UIAtlas> FollowUsAtlas = new(() => new UIAtlas(FollowUsName, AppArt.FollowUsAtlas()));

    public static UIAtlas Main => MainAtlas.Value;

    public static UIAtlas FollowUs => FollowUsAtlas.Value;

    public static IEnumerable<UIAtlas> All => [Main, FollowUs];

    /// <summary>Adds the app's atlases to the library, the main one as the default (idempotent).</summary>
    public static void Install()
    {
        UIAtlasLibrary.Add(Main);
        UIAtlasLibrary.Add(FollowUs);
        UIAtlasLibrary.Default = Main;
    }
}

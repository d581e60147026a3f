using Quelmora.App.art;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.Platform.Core;

namespace Quelmora.App.scenes;

/// <summary>The app's scenes, registered with their build indexes and names.</summary>
public static class AppScenes
{
    public const int StartSceneIndex = SceneIndexes.Start;
    public const string StartSceneName = "SceneCustomCode";
    public const int InstrumentSceneIndex = SceneIndexes.Instrument;
    public const string InstrumentSceneName = "Instrument";
    public const int GallerySceneIndex = SceneIndexes.Gallery;

    /// <summary>Registers the scenes and puts the app's atlases in place for every screen.</summary>
    public static void Register(SceneManager scenes)
    {
        AppAtlases.Install();
        scenes.Register(StartSceneIndex, StartSceneName, BuildStart);
        scenes.Register(InstrumentSceneIndex, InstrumentSceneName, InstrumentScene.Build);
        scenes.Register(GallerySceneIndex, GalleryScene.Name, GalleryScene.Build);
    }

    /// <summary>The bootstrap scene: the service bootstrap (which opens the instrument scene) and the world-clock service.</summary>
    private static void BuildStart(Scene scene)
    {
        new GameObject("DateTimeUTCRequestManager").AddComponent<DateTimeUTCRequestManager>();
        new GameObject("OrvoResourcesManager").AddComponent<OrvoResourcesManager>();
    }
}

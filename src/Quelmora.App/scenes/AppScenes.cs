using Quelmora.Platform.Core;

namespace Quelmora.App.scenes;

/// <summary>The app's scenes, registered with their build indexes and names.</summary>
public static class AppScenes
{
    public const int StartSceneIndex = 0;
    public const string StartSceneName = "SceneCustomCode";
    public const int InstrumentSceneIndex = 1;
    public const string InstrumentSceneName = "Instrument";
    public const int GallerySceneIndex = 2;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(StartSceneIndex, StartSceneName, BuildStart);
        scenes.Register(InstrumentSceneIndex, InstrumentSceneName, BuildInstrument);
        scenes.Register(GallerySceneIndex, GalleryScene.Name, GalleryScene.Build);
    }

    private static void BuildStart(Scene scene) => new GameObject("Loader").AddComponent<OpenInstrumentScene>();

    private static void BuildInstrument(Scene scene)
    {
        _ = new GameObject("Camera");
    }

    /// <summary>Opens the instrument scene once the start scene has run a frame.</summary>
    private sealed class OpenInstrumentScene : Behaviour
    {
        public override void Start() => Engine.Scenes.LoadScene(InstrumentSceneIndex);
    }
}

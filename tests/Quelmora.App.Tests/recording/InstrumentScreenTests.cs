/*
 * Runs the complete instrument scene and drives its recording controls by simulated screen clicks.
 * The first test follows a key press through the effects and the recorder into a clip and a WAV
 * file. The second deletes a saved take from the recordings list and checks that the player lets
 * go of it. Audio advances only when the test renders it, and saves finish over later world steps.
 */
using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.recording;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the constructor and
/// Dispose both reset static state.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class InstrumentScreenTests : IDisposable
{
    private readonly TestWorld world;

    /// <summary>
    /// The order counts: statics are reset before the world exists, and the sound provider is in
    /// place before the scene that uses it loads. The extra steps let the scene settle before a
    /// test looks up its objects.
    /// </summary>
    public InstrumentScreenTests()
    {
        InstrumentFixture.ResetStatics();
        world = new TestWorld();
        world.Engine.Resources.InsertProvider(0, new RecordingSounds());
        AppScenes.Register(world.Engine.Scenes);
        world.LoadScene(AppScenes.InstrumentSceneIndex);
        world.Step(5);
    }

    public void Dispose()
    {
        world.Dispose();
        InstrumentFixture.ResetStatics();
    }

    [Fact]
    public void ThePanelsFillTheScreenAreasAndTheRecorderHearsTheProcessedOutput()
    {
        GameObject area = GameObject.Find(RecordingPanels.PanelName)!;
        Assert.NotNull(area.Transform.Find("RecBtn"));
        Assert.NotNull(area.Transform.Find("PlayRecord"));
        // Inactive objects are searched too, so a hidden second record button would also fail
        // here.
        Assert.Single(world.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<RecButton>(includeInactive: true)));
        Assert.NotNull(GameObject.Find("TopBar")!.Transform.Find("RecordingsButtonAnchor/RecordingsBtn"));

        GameObject camera = GameObject.Find("Camera")!;
        List<Component> components = [.. camera.Components];
        int rack = components.FindIndex(c => c is BEffectRack);
        int recorder = components.FindIndex(c => c is AudioListenerRecorder);
        // The rack has to come before the recorder in the component list for the recorder to hear
        // processed sound. A missing component gives index -1 and fails the range as well.
        Assert.InRange(rack, 0, recorder - 1);

        // Record a key press through the screen's own button and keyboard.
        var screen = new ScreenClicks(world);
        screen.Click(area.Transform.Find("RecBtn")!.GameObject);
        Assert.True(camera.GetComponent<AudioListenerRecorder>()!.recOutput);
        // Set before the second click on the record button, since that click ends the take and
        // starts the save that asks the dialog.
        camera.GetComponent<SaveWav>()!.Dialog = Quelmora.App.Tests.library.FixedSaveChoice.Into(world.DataFolder);
        Key key = GameObject.Find(InstrumentScene.KeyboardName)!.GetComponentInChildren<Quelmora.App.instrument.Key>()!;
        key.AudioPress(true);
        for (int i = 0; i < 10; i++)
        {
            OfflineAudio.Render(world.Engine, 768);
            world.Step();
        }

        key.AudioPress(false);
        screen.Click(area.Transform.Find("RecBtn")!.GameObject);
        AudioClip take = area.Transform.Find("PlayRecord")!.GameObject.GetComponent<AudioSource>()!.Clip!;
        // Two samples per frame, as takes are stereo.
        float[] samples = new float[take.Frames * 2];
        take.GetData(samples, 0);
        Assert.Contains(samples, s => MathF.Abs(s) > 0.01f);
        Assert.True(world.StepUntilSavesEnd(camera.GetComponent<SaveWav>()!));
        Assert.Single(Directory.GetFiles(world.DataFolder, "TrackName_*.wav"));
    }

    [Fact]
    public void DeletingTheTakeThatIsOnThePlayerTakesItOffThePlayer()
    {
        GameObject area = GameObject.Find(RecordingPanels.PanelName)!;
        GameObject camera = GameObject.Find("Camera")!;
        var screen = new ScreenClicks(world);
        camera.GetComponent<SaveWav>()!.Dialog = Quelmora.App.Tests.library.FixedSaveChoice.Into(world.DataFolder);
        screen.Click(area.Transform.Find("RecBtn")!.GameObject);
        for (int i = 0; i < 10; i++)
        {
            OfflineAudio.Render(world.Engine, 768);
            world.Step();
        }

        screen.Click(area.Transform.Find("RecBtn")!.GameObject);
        AudioSource player = area.Transform.Find("PlayRecord")!.GameObject.GetComponent<AudioSource>()!;
        Assert.NotNull(player.Clip);
        // The file must exist before the list is opened, so that there is a row to delete.
        Assert.True(world.StepUntilSavesEnd(camera.GetComponent<SaveWav>()!));
        string file = Assert.Single(Directory.GetFiles(world.DataFolder, "TrackName_*.wav"));

        screen.Click(GameObject.Find("TopBar")!.Transform.Find("RecordingsButtonAnchor/RecordingsBtn")!.GameObject);
        world.Step(2);
        GameObject list = GameObject.Find("RecordingsPanel")!;
        RecElement_Scr row = list.GetComponentInChildren<Quelmora.App.library.RecElement_Scr>()!;
        Assert.Equal("icon-trash", row.Transform.Find("DeleteBtn")!.GameObject.GetComponent<Quelmora.Platform.UI.UISprite>()!.SpriteName);
        screen.Click(row.Transform.Find("DeleteBtn")!.GameObject);
        world.Step();
        GameObject yes = list.Transform.Find("Confirm/Yes")!.GameObject;
        Assert.Equal("button_danger", yes.GetComponent<Quelmora.Platform.UI.UISprite>()!.SpriteName);
        screen.Click(yes);
        world.Step();

        Assert.False(File.Exists(file));
        // Deleting the file alone is not enough: the player must drop its clip, stop, and show the
        // empty time text.
        Assert.Null(player.Clip);
        Assert.False(player.IsPlaying);
        Assert.Equal("--:--", area.GetComponentInChildren<Quelmora.App.library.PlayerRec>()!.timelength!.GetComponent<Quelmora.Platform.UI.UILabel>()!.Text);
    }

    /// <summary>
    /// Turns a widget into a mouse click at its centre, so the tests pass through the real hit
    /// testing instead of calling handlers.
    /// </summary>
    private sealed class ScreenClicks(TestWorld world)
    {
        public void Click(GameObject go)
        {
            UIRoot root = GameObject.Find(InstrumentScene.UiRootName)!.GetComponent<Quelmora.Platform.UI.UIRoot>()!;
            // Layout is brought up to date first; otherwise the corners could belong to an earlier
            // arrangement.
            root.UpdateLayout();
            Vector2[] c = go.GetComponent<Quelmora.Platform.UI.UIWidget>()!.WorldCorners;
            // Corners 0 and 2 are diagonal opposites, so their mean is the centre: (10, 20) and
            // (30, 60) give (20, 40).
            world.Click(root.UIToScreen((c[0] + c[2]) * 0.5f));
        }
    }
}

using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.library;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.library;

[Collection(InstrumentCollection.Name)]
public sealed class LoopVolumeTests
{
    // Found from the root: the loop panel may be inactive, which a search by name does not see.
    private static GameObject Volume => GameObject.Find(InstrumentScene.UiRootName)!.Transform.Find("LoopsPanel/LoopPlayer/LoopVolume")!.GameObject;

    private static float LoopsGain(InstrumentFixture f)
    {
        Assert.True(f.Mixer.GetFloat(InstrumentMixer.LoopsVolume, out float v));
        return v;
    }

    [Fact]
    public void TheLoopVolumeSliderSetsTheLoopsGroupAndIsRememberedForTheNextRun()
    {
        using var f = new InstrumentFixture();
        f.Tap(GameObject.Find(InstrumentScene.TopBarName)!.Transform.Find(InstrumentScene.LoopsButtonAnchorName + "/AddLoop")!.GameObject);
        f.World.Step();
        UISlider slider = Volume.Transform.Find("Slider")!.GameObject.GetComponent<UISlider>()!;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, LoopsGain(f));

        // Drag the thumb from the right end to a quarter of the track.
        f.Root.UpdateLayout();
        Vector2[] c = slider.GetComponent<UIWidget>()!.WorldCorners;
        Vector2 Along(float t) => f.Root.UIToScreen(new Vector2(c[0].X + ((c[2].X - c[0].X) * t), (c[0].Y + c[2].Y) * 0.5f));
        f.World.MouseDrag(Along(0.999f), Along(0.25f), frames: 6);

        Assert.Equal(0.25f, LoopsGain(f), 2);
        Assert.Equal("25 %", Volume.Transform.Find("Value")!.GameObject.GetComponent<UILabel>()!.Text);
        Assert.Equal(0.25f, f.Engine.Prefs.GetFloat(LoopVolume.Preference), 2);

        // The next run starts where this one left off.
        f.World.LoadScene(AppScenes.InstrumentSceneIndex);
        f.World.Step();
        Assert.Equal(0.25f, LoopsGain(f), 2);
        Assert.Equal(0.25f, Volume.Transform.Find("Slider")!.GameObject.GetComponent<UISlider>()!.Value, 2);
    }
}

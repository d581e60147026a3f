using Quelmora.App.library;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

/// <summary>The visualizer and the waveform on the instrument screen while one soft note sounds.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class VisualizerOnScreenTests
{
    [Fact]
    public void ASingleSoftNoteShowsInTheWaveformAndInAFewBarsOfTheSpectrum()
    {
        using var f = new InstrumentFixture();
        AudioSource source = new GameObject("Note").AddComponent<AudioSource>();
        source.Clip = OfflineAudio.SineClip(220, seconds: 2f, amplitude: 0.1f);
        source.Play();
        for (int i = 0; i < 20; i++)
        {
            f.World.Step();
            OfflineAudio.Render(f.Engine, 800);
        }

        f.World.Step();
        Transform panel = GameObject.Find(InstrumentScene.VisualizerPanelName)!.Transform;
        UILineRenderer line = panel.Find("Wave")!.GameObject.GetComponent<UILineRenderer>()!;
        float top = Enumerable.Range(0, line.PositionCount).Max(i => line.GetPosition(i).Y);
        Assert.True(top > 30, $"the waveform reaches {top} units");

        VisualizerInit bars = panel.Find("Visualizer")!.GameObject.GetComponent<VisualizerInit>()!;
        // Bars standing above half height: the note's own, near the left, not a spread across the width.
        int[] tall = Enumerable.Range(0, bars.V_xnum).Where(i => bars.Obj_clone[i, bars.V_ynum / 2]!.Alpha >= 1f).ToArray();
        Assert.InRange(tall.Length, 1, 6);
        Assert.All(tall, i => Assert.InRange(i, 4, 14));
    }
}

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
    public void A_single_soft_note_shows_in_the_waveform_and_in_a_few_bars_of_the_spectrum()
    {
        using var f = new InstrumentFixture();
        var source = new GameObject("Note").AddComponent<AudioSource>();
        source.Clip = OfflineAudio.SineClip(220, seconds: 2f, amplitude: 0.1f);
        source.Play();
        for (var i = 0; i < 20; i++)
        {
            f.World.Step();
            OfflineAudio.Render(f.Engine, 800);
        }

        f.World.Step();
        var panel = GameObject.Find(InstrumentScene.VisualizerPanelName)!.Transform;
        var line = panel.Find("Wave")!.GameObject.GetComponent<UILineRenderer>()!;
        var top = Enumerable.Range(0, line.PositionCount).Max(i => line.GetPosition(i).Y);
        Assert.True(top > 30, $"the waveform reaches {top} units");

        var bars = panel.Find("Visualizer")!.GameObject.GetComponent<VisualizerInit>()!;
        // Bars standing above half height: the note's own, near the left, not a spread across the width.
        var tall = Enumerable.Range(0, bars.V_xnum).Where(i => bars.Obj_clone[i, bars.V_ynum / 2]!.Alpha >= 1f).ToArray();
        Assert.InRange(tall.Length, 1, 6);
        Assert.All(tall, i => Assert.InRange(i, 4, 14));
    }
}

/*
 * Each test builds a bar display under a UI root, advances a test world frame by frame and reads
 * back anchors, colours, alpha and the level array. Make assembles the object tree and runs one
 * frame, after which the grid of cells can be read. Tests then either write levels straight into
 * total or play a clip, and step again before they read. For sound the order is step, render
 * audio, step: the source starts, the engine produces samples, and the next frame measures them.
 * The static band and dimming calculations are checked with no scene objects of their own.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

public sealed class VisualizerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly GameObject listener;

    /// <summary>
    /// The UI root must exist before Make runs, because Make parents its object to UIRoot.First.
    /// The listener becomes the display's sound input through Obj_aud_list.
    /// </summary>
    public VisualizerTests()
    {
        UIRoot.Create();
        listener = new GameObject("Camera");
        listener.AddComponent<AudioListener>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The fields are set after AddComponent but before the step, and callers read Obj_clone as
    /// soon as this returns, so the grid is built from these values within that one frame. Changing
    /// columns, rows or direction belongs here and not after the call.
    /// </summary>
    private VisualizerInit Make(int columns, int rows, bool horizontal, bool line, float dark = 0.5f, bool logAxis = false)
    {
        var go = new GameObject("Visualizer");
        go.Transform.SetParent(UIRoot.First!.Transform);
        var frame = new GameObject(VisualizerInit.FrameName);
        frame.Transform.SetParent(go.Transform);
        frame.AddComponent<UIWidget>().Size = new Vector2(300, 100);
        var element = new GameObject(VisualizerInit.ElementName);
        element.Transform.SetParent(frame.Transform);
        element.AddComponent<UISprite>().SpriteName = "white";
        VisualizerInit v = go.AddComponent<VisualizerInit>();
        v.V_xnum = columns;
        v.V_ynum = rows;
        v.isHorizontal = horizontal;
        v.isVerticalColor = line;
        v.V_dark = dark;
        v.C_down = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        v.C_up = new Color(1f, 0.8f, 0.6f, 1f);
        v.Obj_aud_list = listener;
        v.logFrequency = logAxis;
        world.Step();
        return v;
    }

    [Fact]
    public void TenBarsOverTheDefaultThreeQuartersAverageBinsOfA96BinSpan()
    {
        // Each bin holds its own index, so an average is the midpoint of the range. Bar 1 runs
        // from 9.6 to 19.2, which cuts down to bins 9 to 18, and (9 + 18) / 2 = 13.5.
        float[] bins = Enumerable.Range(0, 128).Select(i => (float)i).ToArray();
        Assert.Equal(4f, VisualizerInit.BarLevel(bins, 9.6f, 0)); // bins 0-8
        Assert.Equal(13.5f, VisualizerInit.BarLevel(bins, 9.6f, 1)); // bins 9-18
        Assert.Equal(90.5f, VisualizerInit.BarLevel(bins, 9.6f, 9)); // bins 86-95
        // A width of 0.5 puts both ends at bin 0, leaving nothing to average; the result must be 0
        // and not a division by zero.
        Assert.Equal(0f, VisualizerInit.BarLevel(bins, 0.5f, 0)); // an empty range
    }

    /// <summary>
    /// The factors fit 1 - dark × distance from the centre / half span. For bar 4 of 10 the centre
    /// is 4.5, so 1 - 0.5 × 0.5 / 4.5 = 0.9444. A single bar has no span and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.5f)]
    [InlineData(9, 10, 0.5f)]
    [InlineData(4, 10, 0.9444444f)]
    [InlineData(5, 10, 0.9444444f)]
    [InlineData(0, 1, 1f)]
    public void EdgeDimming(int bar, int bars, float factor) =>
        Assert.Equal(factor, VisualizerInit.Dimming(bar, bars, 0.5f), 5);

    [Fact]
    public void TheGridModesAreLaidOutInPartsOfTheFrameWithTheColourRampAndStartHidden()
    {
        VisualizerInit v = Make(4, 10, horizontal: false, line: false);
        Assert.Null(v.Obj_to_clone);
        world.Step();
        UIWidget cell = v.Obj_clone[1, 2]!;
        // Cells share the middle 98 % of the frame, with a 1 % margin on each side. Column 1 of 4
        // therefore runs from 0.255 to 0.5, and row 2 of 10 from 0.206 to 0.304.
        Assert.Equal(0.01f + (0.98f / 4), cell.LeftAnchor.Relative, 5);
        Assert.Equal(0.01f + (2 * 0.98f / 4), cell.RightAnchor.Relative, 5);
        Assert.Equal(0.01f + (2 * 0.98f / 10), cell.BottomAnchor.Relative, 5);
        Assert.Equal(0.01f + (3 * 0.98f / 10), cell.TopAnchor.Relative, 5);
        // The ramp follows the row: 2/10 of the way from 0.2 to 1 gives 0.36. Column 1 of 4 is
        // dimmed by 0.8333, which makes 0.3.
        float d = VisualizerInit.Dimming(1, 4, 0.5f);
        Assert.Equal((0.2f + (0.8f * 0.2f)) * d, cell.Color.R, 5);
        Assert.Equal(0f, cell.Alpha);
        // 4 × 10 cells and nothing else: the template element is no longer under the frame.
        Assert.Equal(40, v.Obj_frame!.Transform.ChildCount);

        // A horizontal grid of one row: no dimming whatever the number of columns.
        VisualizerInit h = Make(8, 1, horizontal: true, line: false);
        // In a horizontal grid the ramp follows the column, so 3/8 of the way gives 0.5, while the
        // dimming follows the row.
        Assert.Equal(0.2f + (0.8f * 3 / 8f), h.Obj_clone[3, 0]!.Color.R, 5);
    }

    [Fact]
    public void AGridBarAtLevelAQuarterLightsTwoCellsAThirdAtAFifthAndLeavesTheRestDark()
    {
        VisualizerInit v = Make(1, 10, horizontal: false, line: false);
        // Dividing by 0.95 cancels the decay of the coming step, so the bar is drawn at exactly
        // 0.25. Over ten rows that is 2.5 cells: two full ones and a part-covered third.
        Array.Fill(v.total, 0.25f / 0.95f);
        world.Step(); // silence: the peak hold falls 5 %
        float[] alphas = Enumerable.Range(0, 10).Select(j => v.Obj_clone[0, j]!.Alpha).ToArray();
        Assert.Equal([1f, 1f], alphas[..2]);
        Assert.Equal(0.2f, alphas[2], 4);
        Assert.All(alphas[3..], a => Assert.Equal(0f, a));
    }

    [Fact]
    public void ASilentBinDecaysBelowAThousandthIn135FramesThenALineBarFadesOver50()
    {
        VisualizerInit v = Make(1, 1, horizontal: false, line: true);
        // With C_down opaque like C_up, the colour blend has alpha 1 at every level, so a later
        // drop in alpha can come only from the fade.
        v.C_down.A = 1f;
        Array.Fill(v.total, 1f / 0.95f);
        world.Step();
        UIWidget bar = v.Obj_clone[0, 0]!;
        Assert.Equal(1f, v.total[0], 5);
        Assert.Equal(0.99f, bar.TopAnchor.Relative, 4);
        Assert.Equal(1f, bar.Alpha);

        // 0.95 to the power 134 is about 0.00104 and to the power 135 about 0.00098, so the
        // threshold is crossed on exactly the next frame.
        world.Step(134);
        Assert.True(v.total[0] >= 0.001f);
        world.Step();
        Assert.True(v.total[0] < 0.001f);
        // The fade begins in the same frame as the crossing and takes 0.02 per frame: 0.98 now,
        // 0.02 after 48 more frames.
        Assert.Equal(0.98f, bar.Alpha, 4);
        world.Step(48);
        Assert.Equal(0.02f, bar.Alpha, 3);
        world.Step(3);
        Assert.True(bar.Alpha <= 0f);
        Assert.Equal(0.2f, bar.Color.R, 4); // C_down × 1 (a single bar is not dimmed)
    }

    [Fact]
    public void AHorizontalLineBarGrowsToTheRightWithTheLevelAndBlendsTheColours()
    {
        VisualizerInit v = Make(1, 3, horizontal: true, line: true);
        // The middle of three rows has dimming factor 1, so its colour is the pure blend. The edge
        // row's factor, 0.5, is read from Vm_darker below.
        UIWidget middle = v.Obj_clone[0, 1]!;
        // At level 0 the right anchor sits on the left margin, so the bar has no width.
        Assert.Equal(0.01f, middle.RightAnchor.Relative, 5);
        Array.Fill(v.total, 0.5f / 0.95f);
        world.Step();
        Assert.Equal((0.5f * 0.98f) + 0.01f, middle.RightAnchor.Relative, 4);
        Assert.Equal((0.5f * 0.2f) + (0.5f * 1f), middle.Color.R, 4);
        Assert.Equal(0.75f, middle.Alpha, 4);
        Assert.Equal(0.5f, v.Vm_darker[0], 5);
    }

    [Fact]
    public void SoundOnTheOutputLightsTheBarOfItsFrequency()
    {
        VisualizerInit v = Make(10, 10, horizontal: false, line: false);
        AudioSource source = new GameObject("Tone").AddComponent<AudioSource>();
        source.Clip = OfflineAudio.SineClip(1000, seconds: 1f, amplitude: 0.8f);
        source.Play();
        world.Step();
        // Rendering has to come after the step that starts the source and before the step that
        // reads the spectrum. Each of the 128 bins is 187.5 Hz wide, and 1000 / 187.5 = 5.3.
        OfflineAudio.Render(world.Engine, 4096);
        world.Step();

        // 1 kHz falls in bin 5 of 128 at 48 kHz, inside bar 0 (bins 0-8).
        Assert.Equal(1f, v.Obj_clone[0, 0]!.Alpha);
        Assert.True(v.Obj_clone[9, 0]!.Alpha < 0.01f);
        Assert.True(v.total[5] > v.total[60] * 100);
    }

    [Fact]
    public void SourceSpectraAreSummedWithTheirVolumeWhenConfigured()
    {
        VisualizerInit v = Make(10, 10, horizontal: false, line: false);
        // Without a listener the spectra come from the objects in Obj_aud_sor, here one source at
        // half volume.
        v.Obj_aud_list = null;
        var go = new GameObject("Tone");
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = OfflineAudio.SineClip(1000, seconds: 1f, amplitude: 0.8f);
        source.Volume = 0.5f;
        source.Play();
        v.Obj_aud_sor = [go];
        world.Step();
        OfflineAudio.Render(world.Engine, 4096);
        world.Step();
        Assert.Equal(1, v.V_sources_num);
        Assert.True(v.total[5] > 0.01f);
    }

    /// <summary>How high column bar <paramref name="i"/> of a vertical line visualizer stands, 0..1.</summary>
    private static float Height(VisualizerInit v, int i) =>
        v.Obj_clone[i, 0]!.Alpha == 0 ? 0 : (v.Obj_clone[i, 0]!.TopAnchor.Relative - 0.01f) / 0.98f;

    /// <summary>
    /// Finds the bar for a frequency by searching the bands of LogBand. Bin edges become hertz
    /// through 48000 / (2 × LogBins); the lower edge is included and the upper is not, so a shared
    /// edge belongs to one bar. Returns -1 when no band holds the frequency.
    /// </summary>
    private static int BarOf(float hz, int bars)
    {
        for (int i = 0; i < bars; i++)
        {
            (int first, int end) = VisualizerInit.LogBand(i, bars, 48000, VisualizerInit.LogBins);
            if (hz >= first * 48000f / (2 * VisualizerInit.LogBins) && hz < end * 48000f / (2 * VisualizerInit.LogBins))
                return i;
        }

        return -1;
    }

    private void Play(AudioClip clip)
    {
        AudioSource source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
    }

    [Fact]
    public void OnTheLogarithmicAxisALowAndAHighNoteLightBarsNearTheTwoEndsAndNothingBetween()
    {
        VisualizerInit v = Make(32, 10, horizontal: false, line: true, logAxis: true);
        Play(OfflineAudio.SineClip(110, seconds: 1f, amplitude: 0.2f, name: "low"));
        Play(OfflineAudio.SineClip(5000, seconds: 1f, amplitude: 0.2f, name: "high"));
        world.Step();
        OfflineAudio.Render(world.Engine, 4096);
        world.Step();

        // The bars come from LogBand itself, and the ranges below then pin where on the axis they
        // may lie.
        int low = BarOf(110, 32), high = BarOf(5000, 32);
        Assert.InRange(low, 3, 8);
        Assert.InRange(high, 24, 28);
        Assert.InRange(Height(v, low), 0.6f, 0.95f);
        Assert.InRange(Height(v, high), 0.6f, 0.95f);
        Assert.True(Height(v, (low + high) / 2) < 0.2f, $"between: {Height(v, (low + high) / 2)}");
    }

    [Fact]
    public void ALoudFullBandMixKeepsHeadroomInsteadOfASolidWall()
    {
        VisualizerInit v = Make(32, 10, horizontal: false, line: true, logAxis: true);
        // The fixed seed gives the same samples on each run, spread evenly from -0.9 to 0.9, so
        // the energy reaches all bands at once.
        var noise = new Random(7);
        var clip = AudioClip.Create("noise", 48000, 1, 48000, false);
        clip.SetData(Enumerable.Range(0, 48000).Select(_ => (float)((noise.NextDouble() * 1.8) - 0.9)).ToArray(), 0);
        Play(clip);
        world.Step();
        OfflineAudio.Render(world.Engine, 4096);
        world.Step();

        float[] heights = Enumerable.Range(0, 32).Select(i => Height(v, i)).ToArray();
        Assert.True(heights.Max() < 0.9f, $"highest bar {heights.Max()}");
        Assert.True(heights.Average() is > 0.2f and < 0.7f, $"mean {heights.Average()}");
    }
}

/*
 * These tests check how an array of samples becomes the points of a line: horizontal spacing,
 * height scale, limit, averaging and automatic gain. Make builds a tap, a disabled line and a
 * starter object, and runs the frames in which the starter switches the waveform on. After that a
 * test either changes tap.outData and steps the world, or hands its own array to Redraw, then
 * reads the points from the line renderer.
 */
using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.library;

public sealed class WaveRendererTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The line, the renderer and their object all start switched off, so only StartWave can bring
    /// them up during the two steps. The height sets the vertical scale, since samples are scaled
    /// by half of it.
    /// </summary>
    private (WaveRenderer Wave, Main Tap, UILineRenderer Line) Make(int height, int bufferLength = 256)
    {
        var camera = new GameObject("Camera");
        Main tap = camera.AddComponent<Main>();
        tap.outData = new float[bufferLength];
        var go = new GameObject("Wave");
        go.AddComponent<UIWidget>().Size = new System.Numerics.Vector2(512, height);
        UILineRenderer line = go.AddComponent<UILineRenderer>();
        line.Enabled = false;
        WaveRenderer wave = go.AddComponent<WaveRenderer>();
        wave.main = tap;
        wave.Enabled = false;
        go.SetActive(false);
        new GameObject("Starter").AddComponent<StartWave>().Wave_1 = go;
        world.Step(2);
        return (wave, tap, line);
    }

    [Fact]
    public void The_scene_start_switches_the_waveform_on_with_one_point_per_tap_sample()
    {
        var (wave, tap, line) = Make(300);
        Assert.True(wave.GameObject.ActiveSelf && wave.Enabled && line.Enabled);
        Assert.True(wave.ready && tap.ready);
        Assert.Equal(256, line.PositionCount);
        Assert.Equal(1, line.SortingOrder);
        // 256 samples on 256 points need no averaging, hence a step of 1.
        Assert.Equal(1, wave.kDS);
        Assert.Equal((512, 300), (wave.width, wave.height));
    }

    [Fact]
    public void Samples_scale_by_a_fifth_of_half_the_height_and_hold_at_85()
    {
        var (wave, tap, line) = Make(300);
        // Half the height is 150 and a fifth of that is 30, so a sample of -1 lands at -30 and 0.5
        // at 15. The last point stands at x = 255 × 512 / 256 = 510, and hi matches its height,
        // 0.1 × 30 = 3.
        tap.outData[0] = -1f;
        tap.outData[1] = 1f;
        tap.outData[2] = 0.5f;
        tap.outData[255] = 0.1f;
        world.Step();
        Assert.Equal(new System.Numerics.Vector3(0, -30, -1), line.GetPosition(0));
        Assert.Equal(30, line.GetPosition(1).Y);
        Assert.Equal(15, line.GetPosition(2).Y);
        Assert.Equal(255 * 512 / 256, line.GetPosition(255).X);
        Assert.Equal(3f, wave.hi, 4);
    }

    [Fact]
    public void Heights_beyond_85_are_held_at_85()
    {
        // A height of 1000 gives 100 units per full-scale sample, enough to pass the limit of 85
        // in both directions, while 0.8 gives 80 and passes through unchanged.
        var (_, tap, line) = Make(1000);
        tap.outData[0] = 1f;
        tap.outData[1] = -1f;
        tap.outData[2] = 0.8f;
        world.Step();
        Assert.Equal(85, line.GetPosition(0).Y);
        Assert.Equal(-85, line.GetPosition(1).Y);
        Assert.Equal(80, line.GetPosition(2).Y, 3);
    }

    [Fact]
    public void Longer_data_is_averaged_down_to_the_line_points()
    {
        var (wave, _, line) = Make(300);
        // A kDS of -1 makes Redraw work out the step again from the data length: 1024 / 256 = 4.
        wave.kDS = -1;
        float[] data = new float[1024];
        // The first group of four averages (1 + 1 + 0 + 0) / 4 = 0.5 and the second -1 / 4 =
        // -0.25, which gives heights of 15 and -7.5.
        data[0] = 1f;
        data[1] = 1f;
        data[4] = -1f;
        wave.Redraw(data);
        Assert.Equal(4, wave.kDS);
        Assert.Equal(0.5f / 5 * 150, line.GetPosition(0).Y, 4);
        Assert.Equal(-0.25f / 5 * 150, line.GetPosition(1).Y, 4);
    }

    [Fact]
    public void A_flattened_tap_lays_the_line_flat()
    {
        var (_, tap, line) = Make(300);
        Array.Fill(tap.outData, 0.7f);
        world.Step();
        Assert.Equal(21f, line.GetPosition(10).Y, 4);
        // The array is cleared in place, so the renderer must read the tap's present contents on
        // each frame and keep no earlier shape.
        Array.Clear(tap.outData);
        world.Step();
        Assert.All(Enumerable.Range(0, 256), k => Assert.Equal(0f, line.GetPosition(k).Y));
    }

    [Fact]
    public void Following_the_signal_a_soft_note_fills_the_view_and_the_gain_falls_back_slowly()
    {
        var (wave, _, line) = Make(150);
        wave.followSignal = true;

        // Redraws a sine of the given amplitude and returns the highest point. Each call also
        // advances the gain by one frame, so the number of calls matters.
        float Top(float amplitude)
        {
            var data = Enumerable.Range(0, 256).Select(i => amplitude * MathF.Sin(i * 0.2f)).ToArray();
            wave.Redraw(data);
            return Enumerable.Range(0, line.PositionCount).Max(i => line.GetPosition(i).Y);
        }

        // A note at a twentieth of full scale stands at 80 % of the half height (75 units), not at 1 unit.
        Assert.Equal(60f, Top(0.05f), 0);
        // A louder note is taken at once; when it stops, the gain comes back over many frames.
        Assert.Equal(60f, Top(0.5f), 0);
        // The gain is still set for 0.5, so a note ten times softer reaches only about 6 units.
        Assert.True(Top(0.05f) < 10f);
        for (int i = 0; i < 120; i++)
            Top(0.05f);
        Assert.Equal(60f, Top(0.05f), 0);
        // Silence stays flat rather than showing lifted noise.
        Assert.True(Top(1e-5f) < 1f);
    }
}

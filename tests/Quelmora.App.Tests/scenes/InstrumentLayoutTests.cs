/*
 * Checks that the instrument screen keeps its arrangement and stays readable at many window sizes
 * and pixel densities. Layout resizes the screen, reloads the scene and returns a rectangle for
 * each visible widget under its path. One test compares those rectangles with a 1600 x 900
 * reference; the other uses the loaded scene to measure text in pixels and to check that the main
 * parts lie inside the window. Rectangles are stored as left, bottom, right, top in X, Y, Z, W.
 */
using System.Numerics;
using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.scenes;

/// <summary>The instrument screen as the app builds it, in windows of several sizes and pixel densities.</summary>
[Collection(ShellCollection.Name)]
public sealed class InstrumentLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a fixture is not shared
    /// between window sizes.
    /// </summary>
    private readonly InstrumentFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Every visible widget's rectangle in root units, by its path under the UI root.</summary>
    private Dictionary<string, Vector4> Layout(int width, int height, float scale)
    {
        // The size is set before loading, so the scene is built for it. Five frames and a forced
        // layout then let the rectangles settle before they are read.
        f.Engine.Screen.SetSize(width, height, scale);
        f.World.LoadScene(AppScenes.InstrumentSceneIndex);
        f.World.Step(5);
        f.Root.UpdateLayout();
        var rects = new Dictionary<string, Vector4>();
        foreach (UIWidget w in f.Root.GetComponentsInChildren<UIWidget>())
        {
            Vector2[] c = w.WorldCorners;
            rects[PathOf(w.Transform)] = new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
        }

        return rects;
    }

    /// <summary>
    /// Builds the path upwards until the parent is the UI root or missing. Below the top element
    /// the sibling index is added, so that equal names do not overwrite each other in the
    /// dictionary: the third child "Key" of "Panel" becomes "Panel/Key#2".
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null || t.Parent.GameObject.GetComponent<UIRoot>() is not null
        ? t.GameObject.Name
        : PathOf(t.Parent) + "/" + t.GameObject.Name + "#" + t.GetSiblingIndex();

    [Theory]
    [InlineData(2560, 1440, 1f)]
    [InlineData(3840, 2160, 1f)]
    [InlineData(3200, 1800, 2f)] // a 1600 x 900 window at 200 %
    [InlineData(1920, 1080, 1.5f)]
    public void LargeAndHighDensityWindowsShowTheDefaultWindowsLayout(int width, int height, float scale)
    {
        Dictionary<string, Vector4> reference = Layout(1600, 900, 1f);
        Vector4 keys = reference[PathOf(GameObject.Find(InstrumentScene.BackKeyboardPanelName)!.Transform)];
        Vector4 visualizer = reference[PathOf(GameObject.Find(InstrumentScene.VisualizerPanelName)!.Transform)];
        // W is the keyboard's top edge and Y the visualizer's bottom edge, so the first may touch
        // the second but not pass it.
        Assert.True(keys.W <= visualizer.Y, $"the keyboard ({keys}) reaches into the visualizer ({visualizer})");

        Dictionary<string, Vector4> large = Layout(width, height, scale);

        // Collects widgets found in both layouts that moved by more than half a unit. Those
        // missing from the large layout are passed over here, which is why the counts are compared
        // as well.
        string[] moved = [.. reference.Keys.Where(k => large.TryGetValue(k, out Vector4 r) && Vector4.Distance(r, reference[k]) > 0.5f)];
        Assert.Empty(moved);
        Assert.Equal(reference.Count, large.Count);
    }

    [Theory]
    [InlineData(InstrumentScene.MinimumWindowWidth, InstrumentScene.MinimumWindowHeight)]
    [InlineData(InstrumentScene.MinimumWindowWidth, 1500)] // portrait
    [InlineData(1200, 900)] // 4:3
    [InlineData(3440, 1440)] // ultra-wide
    public void EveryWindowFromTheSmallestUpShowsAllOfTheScreenWithTextOfAtLeastElevenPixels(int width, int height)
    {
        // Called for its effect on the scene; the rectangles are not needed here.
        Layout(width, height, 1f);
        var tooSmall = new List<string>();
        foreach (UILabel label in f.Root.GetComponentsInChildren<UILabel>())
        {
            // Empty and practically transparent labels show no text to read.
            if (label.Text.Length == 0 || label.FinalAlpha < 0.01f)
                continue;
            Vector2[] c = label.WorldCorners;
            // Drawn height over the label's own height gives the scaling its parents apply: 60
            // over 40 is 1.5. A label without height counts as unscaled, which avoids dividing by
            // zero.
            float scale = label.Height > 0 ? MathF.Abs(c[1].Y - c[0].Y) / label.Height : 1;
            // Font size times parent scaling times pixels per root unit: 20 x 0.5 x 1.2 makes 12
            // pixels.
            float pixels = label.FinalFontSize * scale * f.Root.PixelScale;
            if (pixels < InstrumentScene.SmallestTextPixels - 0.5f)
                tooSmall.Add($"{PathOf(label.Transform)} \"{label.Text}\" {pixels:0.0} px");
        }

        Assert.True(tooSmall.Count == 0, string.Join("\n", tooSmall));

        // Letterboxed, not cropped: the whole reference screen lies inside the window.
        Vector4 window = f.Root.RootRect;
        // Half a unit of tolerance on all four sides absorbs rounding.
        foreach (string part in new[] { InstrumentScene.TopBarName, InstrumentScene.BackKeyboardPanelName, InstrumentScene.PlayerRecorderPanelName })
        {
            Vector2[] c = GameObject.Find(part)!.GetComponent<UIWidget>()!.WorldCorners;
            Assert.True(c[0].X >= window.X - 0.5f && c[2].X <= window.Z + 0.5f && c[0].Y >= window.Y - 0.5f && c[2].Y <= window.W + 0.5f, $"{part} leaves the window");
        }
    }
}

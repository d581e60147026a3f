/*
 * Measures what it costs a UI root to turn 1,000 widgets into a draw list, next to a loop that
 * writes the same number of plain quads by hand. Setup builds the engine, the two panels and the
 * widget grid once; both benchmarks then reuse what it made. Each clears its own list first, so a
 * run never adds to the quads of the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quelmora.App.art;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Benchmarks.UI;

/// <summary>
/// Building the draw list of a UI of 1,000 widgets (sprites, sliced panels and labels in two panels, one clipping),
/// against the floor of writing 1,000 quads straight into a draw list.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private const int Count = 1000;
    private Engine engine = null!;
    private UIRoot root = null!;
    private DrawList list = null!;
    private DrawList raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock(), new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench") });
        engine.MakeCurrent();
        engine.Screen.SetSize(1920, 1080);
        AppAtlases.Install();
        var rootGo = new GameObject("UI Root", engine);
        root = rootGo.AddComponent<UIRoot>();
        var clipGo = new GameObject("List", engine);
        clipGo.Transform.SetParent(root.Transform);
        UIPanel clip = clipGo.AddComponent<UIPanel>();
        clip.Clipping = PanelClipping.Clip;
        clip.Size = new Vector2(600, 500);
        clip.Depth = 1;
        // Even indexes go under the root and odd ones under the clipping panel, in 40 columns by
        // 25 rows. As i % 4 picks the kind, all labels land in the root and all sliced panels in
        // the clip. Widget 85 is a sliced panel at x = 5 * 30 - 600 = -450, y = 2 * 28 - 350 =
        // -294.
        for (int i = 0; i < Count; i++)
        {
            Transform parent = i % 2 == 0 ? root.Transform : clipGo.Transform;
            var go = new GameObject("w" + i, engine);
            go.Transform.SetParent(parent);
            go.Transform.LocalPosition = new Vector3(((i % 40) * 30) - 600, ((i / 40) * 28) - 350, 0);
            UIWidget w;
            switch (i % 4)
            {
                case 0:
                    UILabel label = go.AddComponent<UILabel>();
                    label.Text = "Row " + i;
                    label.FontSize = 16;
                    w = label;
                    break;
                case 1:
                    UISprite panel = go.AddComponent<UISprite>();
                    panel.SpriteName = "panel";
                    panel.Type = SpriteType.Sliced;
                    w = panel;
                    break;
                default:
                    UISprite sprite = go.AddComponent<UISprite>();
                    sprite.SpriteName = i % 3 == 0 ? "player_play@3x" : "knob";
                    w = sprite;
                    break;
            }
            w.Size = new Vector2(28, 24);
            // Depths run from 0 to 4; 4 and 5 share no factor, so each kind of widget occurs at
            // each depth.
            w.Depth = i % 5;
        }

        list = new DrawList();
        raw = new DrawList();
        // Keeps first-build costs, such as growth of the list, out of the measured runs.
        for (int i = 0; i < 5; i++)
        {
            Build();
        }
    }

    [Benchmark(Baseline = true)]
    public int WriteQuadsDirectly()
    {
        raw.Clear();
        for (int i = 0; i < Count; i++)
        {
            raw.AddRect(0, i % 40, i / 40, 28, 24, 0, 0, 1, 1, 0xFFFFFFFF);
        }

        // Returning the count keeps the result in use, so the work cannot be optimised away.
        return raw.Count;
    }

    [Benchmark]
    public int Build()
    {
        list.Clear();
        root.BuildDrawList(list);
        return list.Count;
    }
}

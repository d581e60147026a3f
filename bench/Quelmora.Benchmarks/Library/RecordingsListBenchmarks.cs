using BenchmarkDotNet.Attributes;
using Quelmora.App.recording;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.Benchmarks.Library;

/// <summary>
/// The recordings list with 1,000, 10,000 and 100,000 takes in the index: opening it (index read, rows bound, laid
/// out and drawn once) and one frame with it open while the wheel scrolls it, drawing included. Against the floor of
/// reading every entry's name from the preference store, which any list has to do.
/// </summary>
[MemoryDiagnoser]
public class RecordingsListBenchmarks
{
    private Engine engine = null!;
    private ManualClock clock = null!;
    private UIRoot root = null!;
    private RecordingPanelsParts parts = null!;
    private readonly Quelmora.Platform.UI.Rendering.DrawList draw = new();
    private float step = 90;

    [Params(1_000, 10_000, 100_000)]
    public int Takes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        engine = new Engine(clock, new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quelmora-bench-takes-").FullName });
        engine.MakeCurrent();
        engine.Screen.SetSize(1334, 750);
        for (int n = 1; n <= Takes; n++)
        {
            engine.Prefs.SetString(RecordingsIndex.NameKey + n, "TrackName_" + n);
            engine.Prefs.SetString(RecordingsIndex.PathKey + n, Path.Combine(engine.Application.PersistentDataPath, $"TrackName_{n}.wav"));
        }

        engine.Prefs.SetInt(RecordingsIndex.CountKey, Takes);
        root = UIRoot.Create();
        parts = RecordingPanels.Build(root.Transform);
        Frame();
        Open();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    [Benchmark(Baseline = true)]
    public int ReadEveryName()
    {
        int length = 0;
        for (int n = 1; n <= Takes; n++)
        {
            length += engine.Prefs.GetString(RecordingsIndex.NameKey + n).Length;
        }

        return length;
    }

    [Benchmark]
    public int Open()
    {
        parts.RecordingsPanel.SetActive(false);
        parts.RecordingsPanel.SetActive(true);
        Frame();
        return parts.Recordings.Entries.Count;
    }

    [Benchmark]
    public void FrameWhileScrolling()
    {
        float offset = parts.Recordings.ScrollOffset;
        if (offset <= 0)
        {
            step = 90;
        }
        else if (offset >= (Takes * 64f) - 400)
        {
            step = -90;
        }

        parts.Recordings.Move(step);
        Frame();
    }

    private void Frame()
    {
        clock.Advance(1 / 60.0);
        engine.Step();
        draw.Clear();
        root.BuildDrawList(draw);
    }
}

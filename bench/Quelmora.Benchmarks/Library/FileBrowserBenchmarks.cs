using BenchmarkDotNet.Attributes;
using Quelmora.App.library;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.Benchmarks.Library;

/// <summary>
/// The file browser over folders of 2,000, 20,000 and 50,000 wav files: listing one (read on the worker, sorted, rows
/// bound, laid out over the two frames the list takes) and one frame while its scroll bar moves, against the floor
/// of enumerating the folder with its sizes. Linear listing shows as a constant ratio across the sizes.
/// </summary>
[MemoryDiagnoser]
public class FileBrowserBenchmarks
{
    private string folder = null!;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private UIOpenFileDialog browser = null!;
    private float scroll;

    [Params(2_000, 20_000, 50_000)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("quelmora-bench-files-").FullName;
        for (int i = 0; i < Files; i++)
        {
            File.Create(Path.Combine(folder, $"take {i}.wav")).Dispose();
        }

        clock = new ManualClock();
        engine = new Engine(clock, new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench") });
        engine.MakeCurrent();
        engine.Screen.SetSize(1334, 750);
        var root = UIRoot.Create();
        var camera = new GameObject("Camera");
        LibraryParts parts = LibraryPanels.Build(root.Transform, camera.Transform);
        browser = parts.Browser;
        browser.startFolder = folder;
        browser.GameObject.SetActive(true);
        Listed();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long EnumerateWithSizes()
    {
        long total = 0;
        foreach (FileInfo file in new DirectoryInfo(folder).EnumerateFiles())
        {
            total += file.Length;
        }

        return total;
    }

    [Benchmark]
    public int ListFolder()
    {
        browser.DirLoad(folder);
        Listed();
        return browser.Entries.Count;
    }

    [Benchmark]
    public void ScrollFrame()
    {
        scroll = scroll >= 1f ? 0f : scroll + 0.01f;
        browser.scrollView!.VerticalScrollBar!.Value = scroll;
        Frames(1);
    }

    /// <summary>Frames until the listing read on the worker is bound and laid out (the main thread yields between frames).</summary>
    private void Listed()
    {
        do
        {
            Frames(1);
            if (browser.IsListing)
            {
                Thread.Yield();
            }
        }
        while (browser.IsListing || browser.doAlpha != 0);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            clock.Advance(1 / 60.0);
            engine.Step();
            foreach (UIRoot r in UIEventSystem.Get(engine).Roots)
            {
                r.UpdateLayout();
            }
        }
    }
}

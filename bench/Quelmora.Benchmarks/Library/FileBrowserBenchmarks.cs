using BenchmarkDotNet.Attributes;
using Quelmora.App.library;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.Benchmarks.Library;

/// <summary>
/// The file browser over a folder of 10,000 wav files: listing it (rows built, laid out over the two frames the
/// list takes) and one frame while its scroll bar moves, against the floor of enumerating the folder with its sizes.
/// </summary>
[MemoryDiagnoser]
public class FileBrowserBenchmarks
{
    private const int Files = 10_000;
    private string folder = null!;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private UIOpenFileDialog browser = null!;
    private float scroll;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("quelmora-bench-files-").FullName;
        for (int i = 0; i < Files; i++)
        {
            File.Create(Path.Combine(folder, $"take {i:D5}.wav")).Dispose();
        }

        clock = new ManualClock();
        engine = new Engine(clock, new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench") });
        engine.MakeCurrent();
        engine.Screen.SetSize(1334, 750);
        UIRoot root = UIRoot.Create();
        var camera = new GameObject("Camera");
        LibraryParts parts = LibraryPanels.Build(root.Transform, camera.Transform);
        browser = parts.Browser;
        browser.startFolder = folder;
        browser.GameObject.SetActive(true);
        Frames(4);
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
        Frames(3);
        return browser.Rows.Count;
    }

    [Benchmark]
    public void ScrollFrame()
    {
        scroll = scroll >= 1f ? 0f : scroll + 0.01f;
        browser.scrollView!.VerticalScrollBar!.Value = scroll;
        Frames(1);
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

using System.Diagnostics;
using Quelmora.App.sounds;
using Quelmora.Platform.Core;

namespace Quelmora.Benchmarks.Footprint;

/// <summary>
/// Where the built-in sounds' memory goes: the sound library set up as the desktop app sets it up, ten presets
/// prepared one after another as a player choosing them would, then the live clip bytes, the managed heap after a
/// full collection and the process's resident memory. Run with "--footprint".
/// </summary>
public static class SoundMemoryProbe
{
    public static void Run()
    {
        var log = new Logger();
        var font = SoundFontRenderer.FromEnvironment(log);
        var library = new SoundLibrary(cacheRoot: null, log, font) { MaxPresetsInMemory = Quelmora.App.sounds.SoundLibrary.DesktopPresetsInMemory };
        string[] presets = [.. SoundCatalogue.AllPresetPaths.Take(10)];
        Console.WriteLine($"// sound font: {(font is null ? "none (generator)" : "yes")}; presets kept in memory: {library.MaxPresetsInMemory}");
        Report("before", library);
        var watch = Stopwatch.StartNew();
        library.Prewarm(SoundCatalogue.DefaultPresetPath).GetAwaiter().GetResult();
        Console.WriteLine($"// default preset ({SoundCatalogue.DefaultPresetPath}) ready in {watch.Elapsed.TotalMilliseconds:F0} ms");
        Report(SoundCatalogue.DefaultPresetPath, library);
        foreach (string preset in presets)
        {
            library.Prewarm(preset).GetAwaiter().GetResult();
            Report(preset, library);
        }
    }

    private static void Report(string what, SoundLibrary library)
    {
        long heapBefore = GC.GetTotalMemory(false);
        using var before = Process.GetCurrentProcess();
        long residentBefore = before.WorkingSet64;
        TimeSpan paused = GC.GetTotalPauseDuration();
        // the probe may force a collection to see the live set; the app never does
        long live = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"{what,-28} clips {library.ResidentSampleBytes / 1e6,6:F1} MB  heap live {live / 1e6,6:F1} MB (before {heapBefore / 1e6,6:F1})  resident {residentBefore / 1e6,6:F1} -> {self.WorkingSet64 / 1e6,6:F1} MB  pause {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} ms");
    }
}

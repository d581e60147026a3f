using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quelmora.App.sounds;

namespace Quelmora.Benchmarks.Sounds;

/// <summary>
/// How fast the built-in sounds are made. Single-preset cases render all 61 keys on one thread (the
/// cost of one preset); the parallel cases are what a first start pays: the default preset through
/// <see cref="SoundLibrary.Prewarm"/>, and every sound from scratch. Divide the audio seconds that
/// <see cref="AudioSeconds"/> prints by the measured time for the ratio to real time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class SoundGenerationBenchmarks
{
    private static readonly string[] Keys = [.. SoundKeys.Names];

    [GlobalSetup]
    public void AudioSeconds()
    {
        foreach ((string? g, string? p) in new[] { ("Keyboards", "Piano"), ("String", "Guitar"), ("Lead", "Saw lead"), ("Drums", "Drums solo"), ("Loop", "House") })
        {
            long frames = Keys.Sum(k => (long)SoundGenerator.RenderKey(g, p, k).Length);
            Console.WriteLine($"// audio: {g}/{p} = {frames / (double)SoundGenerator.SampleRate:F1} s");
        }
    }

    /// <summary>Renders all keys of a preset on this thread; the sample count keeps the work observable.</summary>
    internal static long Preset(string group, string preset)
    {
        long n = 0;
        foreach (string k in Keys)
        {
            n += SoundGenerator.RenderKey(group, preset, k).Length;
        }

        return n;
    }

    [Benchmark(Baseline = true)]
    public long Piano() => Preset("Keyboards", "Piano");

    [Benchmark]
    public long Guitar() => Preset("String", "Guitar");

    [Benchmark]
    public long SawLead() => Preset("Lead", "Saw lead");

    [Benchmark]
    public long DrumsSolo() => Preset("Drums", "Drums solo");

    [Benchmark]
    public long HouseLoops() => Preset("Loop", "House");

    /// <summary>A start: the default preset ready to play, made in memory as the app makes it (it keeps no disk cache).</summary>
    [Benchmark]
    public int DefaultPresetPrewarmed()
    {
        var lib = new SoundLibrary();
        lib.Prewarm(SoundCatalogue.DefaultPresetPath).GetAwaiter().GetResult();
        return lib.ReadyCount;
    }

    /// <summary>Every sound of every preset and pack, from scratch, on all cores.</summary>
    [Benchmark]
    public long Everything() => RenderAll(-1);

    /// <summary>The same on eight workers: what an eight-core machine pays, whatever this one has.</summary>
    [Benchmark]
    public long EverythingOnEightCores() => RenderAll(8);

    private static long RenderAll(int workers)
    {
        long n = 0;
        Parallel.ForEach(SoundCatalogue.AllResourcePaths, new ParallelOptions { MaxDegreeOfParallelism = workers }, p =>
        {
            SoundGenerator.TryParse(p, out SoundId id);
            Interlocked.Add(ref n, SoundGenerator.Render(id).Length);
        });
        return n;
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quelmora.App.sounds;

namespace Quelmora.Benchmarks.Sounds;

/// <summary>
/// One preset (all 61 keys, one thread) rendered from a General MIDI font against the built-in
/// generator in the same run, and the cost of loading the font. The font is Debian's small one
/// (package timgm6mb-soundfont) unless QUELMORA_SOUNDFONT names another.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class SoundFontBenchmarks
{
    private static readonly string[] Keys = [.. SoundKeys.Names];

    private string path = "";
    private SoundFontRenderer font = null!;

    [GlobalSetup]
    public void LoadOnce()
    {
        path = Environment.GetEnvironmentVariable(SoundFontRenderer.EnvironmentVariable) is { Length: > 0 } set ? set : "/usr/share/sounds/sf2/TimGM6mb.sf2";
        font = SoundFontRenderer.Open(path);
        if (!font.IsUsable)
        {
            throw new InvalidOperationException($"No usable SoundFont at '{path}' (install timgm6mb-soundfont)");
        }

        Console.WriteLine($"// font: {path}");
    }

    private long FromFont(string group, string preset)
    {
        long n = 0;
        foreach (string k in Keys)
        {
            n += font.TryRender(new SoundId(group, preset, k, false))!.Length;
        }

        return n;
    }

    [Benchmark(Baseline = true)]
    public long PianoGenerator() => SoundGenerationBenchmarks.Preset("Keyboards", "Piano");

    [Benchmark]
    public long PianoSoundFont() => FromFont("Keyboards", "Piano");

    [Benchmark]
    public long SawLeadGenerator() => SoundGenerationBenchmarks.Preset("Lead", "Saw lead");

    [Benchmark]
    public long SawLeadSoundFont() => FromFont("Lead", "Saw lead");

    [Benchmark]
    public long DrumsSoloGenerator() => SoundGenerationBenchmarks.Preset("Drums", "Drums solo");

    [Benchmark]
    public long DrumsSoloSoundFont() => FromFont("Drums", "Drums solo");

    /// <summary>What the first font render of a start pays before any note: reading and parsing the file.</summary>
    [Benchmark]
    public bool LoadFont() => SoundFontRenderer.Open(path).IsUsable;
}

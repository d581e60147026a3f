/*
 * Selects catalogue paths by prefix and key, then renders, encodes and writes each one in
 * parallel, sharing only the sample counter that feeds the closing speed summary.
 */
using System.Diagnostics;
using Quelmora.App.sounds;

namespace Quelmora.SoundRender;

/// <summary>
/// Renders built-in sounds to WAV files for listening:
///   soundrender OUTDIR [PATH-PREFIX] [--keys C2,C4,C6]
/// PATH-PREFIX filters resource paths ("sound/preset/Keyboards/Piano/", "sound/loop/DnB/").
/// Without --keys every key is rendered; with it, only the listed key names.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: soundrender OUTDIR [PATH-PREFIX] [--keys C2,C4,...]");
            return 2;
        }

        string outDir = args[0];
        // A second argument starting with "--" is an option, so "out --keys C4" keeps the default
        // prefix.
        string prefix = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "sound/";
        int ki = Array.IndexOf(args, "--keys");
        // Stays null, meaning no key filter, when --keys is absent or is the last argument.
        HashSet<string>? keys = ki >= 0 && ki + 1 < args.Length ? [.. args[ki + 1].Split(',')] : null;

        // Loops bypass the key filter; other paths match on their last segment, so
        // "sound/preset/Keyboards/Piano/C4" is tested as "C4".
        var paths = SoundCatalogue.AllResourcePaths
            .Where(p => p.StartsWith(prefix, StringComparison.Ordinal))
            .Where(p => keys is null || p.StartsWith(SoundCatalogue.LoopRoot, StringComparison.Ordinal) || keys.Contains(p[(p.LastIndexOf('/') + 1)..]))
            .ToList();
        var sw = Stopwatch.StartNew();
        long frames = 0;
        Parallel.ForEach(paths, path =>
        {
            SoundGenerator.TryParse(path, out SoundId id);
            float[] s = SoundGenerator.Render(id);
            // Loop bodies run on several threads, so a plain += could lose counts.
            Interlocked.Add(ref frames, s.Length);
            string file = Path.Combine(outDir, path["sound/".Length..] + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, SoundWav.Encode(s, SoundGenerator.SampleRate));
        });
        // Elapsed time covers encoding and disk writes too, so the ratio reflects whole-run
        // parallel throughput.
        double audio = (double)frames / SoundGenerator.SampleRate;
        Console.WriteLine($"{paths.Count} sounds, {audio:F1} s of audio in {sw.Elapsed.TotalSeconds:F2} s ({audio / sw.Elapsed.TotalSeconds:F0}x real time)");
        return 0;
    }
}

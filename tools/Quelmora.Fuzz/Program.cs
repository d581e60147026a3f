/*
 * Runs the fuzz targets one after another and turns their reports into console lines, replay files
 * and an exit code. Options are parsed first, and an unknown one ends the run with code 2 before
 * the world or scratch folder exists. All app targets share one TestWorld, and every target gets
 * the same count, seed and time limit.
 */
using System.Globalization;
using Quelmora.Fuzz;
using Quelmora.TestKit;
using Quelmora.TestKit.Fuzzing;

// Seeded mutation runs over every reader of outside files: WAV, MP3, preferences, remote configuration, localisation.
//   dotnet run -c Release --project tools/Quelmora.Fuzz [-- --count N] [--seed S] [--only NAME] [--per-input-ms MS] [--out DIR]
// Inputs that fail are written to DIR (default fuzz-failures) for replay; the exit code is 1 when any failed.
int count = 100_000;
int seed = 20261225;
int perInputMs = 1000;
string? only = null;
string outDir = "fuzz-failures";
for (int i = 0; i < args.Length; i++)
{
    // The extra i++ in each case steps over this value: with "--count 500 --seed 7", index 0 takes
    // "500" and the loop goes on at index 2.
    string value = i + 1 < args.Length ? args[i + 1] : "";
    switch (args[i])
    {
        case "--count": count = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
        case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
        case "--only": only = value; i++; break;
        case "--per-input-ms": perInputMs = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
        case "--out": outDir = value; i++; break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}

using var world = new TestWorld(logLevel: Quelmora.Platform.Core.LogLevel.Error);
string scratch = Fuzzer.ScratchFolder();
try
{
    string seeds = Path.Combine(AppContext.BaseDirectory, "Seeds");
    // Factories delay each target's setup until its turn in the loop.
    var targets = new List<Func<FuzzTarget>>
    {
        PlatformTargets.Wav,
        () => PlatformTargets.Mp3([File.ReadAllBytes(Path.Combine(seeds, "tone440-mono.mp3"))[..1200], File.ReadAllBytes(Path.Combine(seeds, "tone1k-stereo.mp3"))[..1500]]),
        () => PlatformTargets.PreferencesStore(scratch),
        () => AppTargets.RemoteConfiguration(world),
        () => AppTargets.Localisation(world),
    };

    int failures = 0;
    Console.WriteLine($"{count} mutations per format, seed {seed}, bounds: {perInputMs} ms and 16 x input + 1 MB per input");
    foreach (Func<FuzzTarget> make in targets)
    {
        // The name is known only once the target is made, so a target that --only leaves out still
        // runs its setup.
        FuzzTarget target = make();
        if (only is not null && !target.Name.Contains(only, StringComparison.OrdinalIgnoreCase))
        {
            continue;
        }

        FuzzReport report = Fuzzer.Run(target, count, seed, TimeSpan.FromMilliseconds(perInputMs));
        Console.WriteLine(report);
        // At most 20 inputs per target are saved, but the total below counts all reported
        // failures.
        foreach (FuzzFailure failure in report.Failures.Take(20))
        {
            Directory.CreateDirectory(outDir);
            // Takes the first word after the label's last '#': a label "case #42 flip" under
            // "remote configuration" would give remote-configuration-42.bin.
            string file = Path.Combine(outDir, $"{target.Name.Replace(' ', '-')}-{failure.Label.Split('#')[^1].Split(' ')[0]}.bin");
            File.WriteAllBytes(file, failure.Input);
            Console.WriteLine($"  {failure.Label}: {failure.Problem} -> {file}");
        }

        failures += report.Failures.Count;
        world.LogSink.Clear();
    }

    return failures == 0 ? 0 : 1;
}
finally
{
    // Runs on exceptions as well; the world is disposed only after this.
    Directory.Delete(scratch, recursive: true);
}

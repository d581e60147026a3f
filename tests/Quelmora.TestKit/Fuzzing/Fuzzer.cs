using System.Diagnostics;

namespace Quelmora.TestKit.Fuzzing;

/// <summary>
/// One input format under mutation: valid seed files and the code that reads an input. <see cref="Run"/> returns for
/// input it handled (read it, or refused it with its own error) and throws for a fault: an unexpected exception, or a
/// result that breaks the reader's promises.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Run);

/// <summary>An input that broke a bound or the reader.</summary>
public sealed record FuzzFailure(string Label, byte[] Input, string Problem);

/// <summary>What a run measured.</summary>
public sealed class FuzzReport
{
    public required string Target { get; init; }

    public int Inputs { get; set; }

    public TimeSpan Elapsed { get; set; }

    public TimeSpan MaxTime { get; set; }

    public long MaxAllocated { get; set; }

    /// <summary>The largest allocation as a share of that input's bound (16 x its size + 1 MB).</summary>
    public double MaxShareOfBound { get; set; }

    public List<FuzzFailure> Failures { get; } = [];

    public double InputsPerSecond => Elapsed > TimeSpan.Zero ? Inputs / Elapsed.TotalSeconds : 0;

    public override string ToString() =>
        $"{Target}: {Inputs} inputs, {InputsPerSecond:0} inputs/s, max {MaxTime.TotalMilliseconds:0.0} ms, " +
        $"max {MaxAllocated / 1024.0:0} KB allocated ({MaxShareOfBound:P0} of the bound), {Failures.Count} failures";
}

/// <summary>
/// Seeded mutation runs: each input is a damaged copy of a seed; reading it must end within the time bound, allocate
/// at most 16 x its size + 1 MB on the reading thread, and neither throw a foreign exception nor break the reader's
/// promises. The same seed number gives the same inputs on every machine.
/// </summary>
public static class Fuzzer
{
    public static long AllocationBound(int inputLength) => 16L * inputLength + (1 << 20);

    /// <summary>A new folder for files a target writes: in memory where the system offers it (saves flush to disk).</summary>
    public static string ScratchFolder()
    {
        const string memory = "/dev/shm";
        return Directory.CreateTempSubdirectory("quelmora-fuzz-").FullName is var temp && OperatingSystem.IsLinux() && Directory.Exists(memory)
            ? MoveInto(temp, memory)
            : temp;
    }

    private static string MoveInto(string temp, string parent)
    {
        Directory.Delete(temp);
        return Directory.CreateDirectory(Path.Combine(parent, Path.GetFileName(temp))).FullName;
    }

    public static FuzzReport Run(FuzzTarget target, int count, int seed, TimeSpan perInput, TimeSpan? budget = null, IEnumerable<(string Label, byte[] Input)>? replay = null)
    {
        var report = new FuzzReport { Target = target.Name };

        // Seeds first: they must pass, and they warm up what a first call initialises once (tables, compiled code).
        foreach (byte[] s in target.Seeds)
        {
            target.Run(s);
        }

        foreach ((string label, byte[] input) in replay ?? [])
        {
            Check(target, input, label, perInput, report);
        }

        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count && (budget is null || clock.Elapsed < budget); i++)
        {
            byte[] input = Mutator.Mutate(target.Seeds[i % target.Seeds.Count], random);
            Check(target, input, $"{target.Name} #{i} (seed {seed})", perInput, report);
            report.Inputs++;
        }

        report.Elapsed = clock.Elapsed;
        return report;
    }

    private static void Check(FuzzTarget target, byte[] input, string label, TimeSpan perInput, FuzzReport report)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        string? problem = null;
        try
        {
            target.Run(input);
        }
        catch (Exception ex)
        {
            problem = $"{ex.GetType().Name}: {ex.Message}";
        }

        TimeSpan took = clock.Elapsed;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long bound = AllocationBound(input.Length);
        report.MaxTime = took > report.MaxTime ? took : report.MaxTime;
        report.MaxAllocated = Math.Max(report.MaxAllocated, allocated);
        report.MaxShareOfBound = Math.Max(report.MaxShareOfBound, allocated / (double)bound);
        if (problem is null && allocated > bound)
        {
            problem = $"{allocated} bytes allocated for {input.Length} input bytes (bound {bound})";
        }

        if (problem is null && took > perInput)
        {
            problem = $"took {took.TotalMilliseconds:0} ms (bound {perInput.TotalMilliseconds:0} ms)";
        }

        if (problem is not null)
        {
            report.Failures.Add(new FuzzFailure(label, input, problem));
        }
    }
}

/// <summary>Byte-level damage of the kinds real files suffer and hostile ones carry.</summary>
public static class Mutator
{
    // Interesting values in a 32-bit length or 16-bit count.
    private static readonly uint[] Specials = [0, 1, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFF, 3, 0x7F7F7F7F];

    public static byte[] Mutate(byte[] seed, Random random)
    {
        byte[] copy = (byte[])seed.Clone();
        int edits = 1 + random.Next(6);
        for (int e = 0; e < edits && copy.Length > 0; e++)
        {
            int at = random.Next(copy.Length);
            switch (random.Next(6))
            {
                case 0:
                    copy[at] = (byte)random.Next(256);
                    break;
                case 1:
                    copy[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    uint v = Specials[random.Next(Specials.Length)];
                    for (int b = 0; b < 4 && at + b < copy.Length; b++)
                    {
                        copy[at + b] = (byte)(v >> (8 * b));
                    }

                    break;
                case 3:
                    copy = copy[..Math.Max(1, at)];
                    break;
                case 4:
                    // A slice repeated elsewhere: duplicate keys, chunks and frames.
                    int length = Math.Min(copy.Length - at, 1 + random.Next(64));
                    int to = random.Next(copy.Length + 1);
                    copy = [.. copy.AsSpan(0, to), .. copy.AsSpan(at, length), .. copy.AsSpan(to)];
                    break;
                default:
                    int len = Math.Min(copy.Length - at, 1 + random.Next(16));
                    random.NextBytes(copy.AsSpan(at, len));
                    break;
            }
        }

        return copy;
    }
}

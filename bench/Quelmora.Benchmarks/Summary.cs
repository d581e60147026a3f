using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quelmora.Benchmarks.Audio;
using Quelmora.Benchmarks.Core;
using Quelmora.Benchmarks.Effects;
using Quelmora.Benchmarks.Library;
using Quelmora.Benchmarks.Recording;
using Quelmora.Benchmarks.StartUp;

namespace Quelmora.Benchmarks;

/// <summary>
/// "--summary": a short in-process job of the headline rows, printed as one table: our figure, the peer's measured
/// in the same run, how many times faster we are (or, for rows without a peer, how the figure stands against its
/// goal), and the goal.
/// </summary>
public static class Summary
{
    /// <summary>
    /// One headline: our method and, when there is one, the peer's method of the same class (with the parameter
    /// value both run at). <paramref name="RealTimeNs"/> turns a row into a real-time factor: the audio's duration
    /// over our time. <paramref name="LimitNs"/> is the goal's bound on our time, when the goal is one.
    /// </summary>
    private sealed record Row(string Label, Type Class, string Ours, string? Peer, string Goal, object? Param = null,
        double? RealTimeNs = null, double? LimitNs = null, double? MinRatio = null);

    private const double BlockNs = 256 / 48000.0 * 1e9;

    private static readonly Row[] Rows =
    [
        new("Mixer, 64 voices / NAudio graph", typeof(MixingBenchmarks), nameof(MixingBenchmarks.QuelmoraMix), nameof(MixingBenchmarks.NAudioMix), "ahead", MinRatio: 1),
        new("Spectrum / FftSharp", typeof(SpectrumBenchmarks), nameof(SpectrumBenchmarks.QuelmoraSpectrum), nameof(SpectrumBenchmarks.FftSharpSpectrum), "ahead", MinRatio: 1),
        new("WAV write / NAudio", typeof(WavWriterBenchmarks), nameof(WavWriterBenchmarks.WavEncoderIntoMemory), nameof(WavWriterBenchmarks.NAudioWaveFileWriter), "ahead", MinRatio: 1),
        new("WAV decode / NAudio", typeof(DecodingBenchmarks), nameof(DecodingBenchmarks.QuelmoraWav), nameof(DecodingBenchmarks.NAudioWav), "ahead", MinRatio: 1),
        new("MP3 decode / NLayer", typeof(DecodingBenchmarks), nameof(DecodingBenchmarks.Mp3), nameof(DecodingBenchmarks.NLayerMp3), "on par", MinRatio: 0.9),
        new("Screen audio, defaults (x real time)", typeof(RackBenchmarks), nameof(RackBenchmarks.ScreenBlock), null, ">= 100x", RackBenchmarks.ScreenDefaults, RealTimeNs: BlockNs, MinRatio: 100),
        new("Screen audio, all on (x real time)", typeof(RackBenchmarks), nameof(RackBenchmarks.ScreenBlock), null, ">= 100x", RackBenchmarks.AllOn, RealTimeNs: BlockNs, MinRatio: 100),
        new("Frame, 2,000 behaviours / virtual calls", typeof(FrameBenchmarks), nameof(FrameBenchmarks.Frame), nameof(FrameBenchmarks.VirtualCallLoop), "floor x 1/10", MinRatio: 0.1),
        new("Takes list open, 10,000", typeof(RecordingsListBenchmarks), nameof(RecordingsListBenchmarks.Open), null, "<= 200 ms", 10_000, LimitNs: 200e6),
        new("Takes list frame, 10,000", typeof(RecordingsListBenchmarks), nameof(RecordingsListBenchmarks.FrameWhileScrolling), null, "<= 2 ms", 10_000, LimitNs: 2e6),
        new("File browser list, 20,000 / enumerate", typeof(FileBrowserBenchmarks), nameof(FileBrowserBenchmarks.ListFolder), nameof(FileBrowserBenchmarks.EnumerateWithSizes), "<= 500 ms", 20_000, LimitNs: 500e6),
        new("File browser scroll frame, 20,000", typeof(FileBrowserBenchmarks), nameof(FileBrowserBenchmarks.ScrollFrame), null, "<= 2 ms", 20_000, LimitNs: 2e6),
    ];

    public static void Run()
    {
        IConfig config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary);
        var means = new Dictionary<(Type, string, string), double>();
        foreach (IGrouping<Type, Row> byClass in Rows.GroupBy(r => r.Class))
        {
            var wanted = byClass.SelectMany(r => new[] { (r.Ours, r.Param), (r.Peer, r.Param) }).Where(w => w.Item1 is not null).ToHashSet();
            BenchmarkRunInfo all = BenchmarkConverter.TypeToBenchmarks(byClass.Key, config);
            BenchmarkCase[] cases = [.. all.BenchmarksCases.Where(c => wanted.Contains((c.Descriptor.WorkloadMethod.Name, ParamOf(c))))];
            BenchmarkDotNet.Reports.Summary result = BenchmarkRunner.Run(new BenchmarkRunInfo(cases, byClass.Key, all.Config));
            foreach (BenchmarkReport report in result.Reports)
            {
                if (report.ResultStatistics is { } stats)
                {
                    means[(byClass.Key, report.BenchmarkCase.Descriptor.WorkloadMethod.Name, Key(ParamOf(report.BenchmarkCase)))] = stats.Mean;
                }
            }
        }

        List<string> starts = FirstStarts();

        Console.WriteLine();
        Console.WriteLine($"{"Row",-42} {"Ours",12} {"Peer",12} {"Ratio",10}  {"Goal",-14} Met");
        Console.WriteLine(new string('-', 100));
        foreach (Row row in Rows)
        {
            double? ours = means.TryGetValue((row.Class, row.Ours, Key(row.Param)), out double o) ? o : null;
            double? peer = row.Peer is not null && means.TryGetValue((row.Class, row.Peer, Key(row.Param)), out double p) ? p : null;
            double? ratio = row.RealTimeNs is { } rt && ours is { } a ? rt / a : peer is { } b && ours is { } c ? b / c : null;
            bool? met = row.LimitNs is { } limit ? ours <= limit : row.MinRatio is { } min && ratio is { } r ? r >= min : null;
            Console.WriteLine($"{row.Label,-42} {Time(ours),12} {(row.RealTimeNs is { } t ? Time(t) + "*" : Time(peer)),12} {(ratio is { } x ? x.ToString("F2", CultureInfo.InvariantCulture) + "x" : "-"),10}  {row.Goal,-14} {(met is null ? "-" : met.Value ? "yes" : "NO")}");
        }

        starts.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("Ratio: the peer's time over ours (above 1: we are faster); * real time of the block, so the ratio is the real-time factor.");
        Console.WriteLine("Short job (3 iterations): figures within a few per cent; run a class in full for exact numbers.");
        Console.WriteLine("First start: a fresh process and data folder each time, the process's own count from its start; the load of the machine adds to it.");
    }

    /// <summary>
    /// The start rows: the desktop program started afresh five times with the SoundFont and five times with the
    /// built-in generator; the process's own count from its start, median. Needs the Release build of the app and a
    /// display (see <see cref="FirstStartBenchmarks"/>); without them the rows say why.
    /// </summary>
    private static List<string> FirstStarts()
    {
        var rows = new List<string>();
        foreach (string sounds in new[] { "SoundFont", "generator" })
        {
            var bench = new FirstStartBenchmarks { Sounds = sounds };
            try
            {
                bench.Setup();
                bench.ProcessStartToPlayablePreset(); // the first start after a build also fills the system's file cache
                for (int i = 0; i < 5; i++)
                {
                    bench.ProcessStartToPlayablePreset();
                }

                (double frame, double playable) = bench.Medians();
                rows.Add(StartRow($"First start, {sounds}: first frame", frame, 500));
                rows.Add(StartRow($"First start, {sounds}: preset playable", playable, 1000));
            }
            catch (Exception e) when (e is FileNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                rows.Add($"{$"First start, {sounds}",-42} not measured: {e.Message}");
            }
            finally
            {
                bench.Cleanup();
            }
        }

        return rows;
    }

    private static string StartRow(string label, double ms, double limitMs) =>
        $"{label,-42} {Time(ms * 1e6),12} {"-",12} {"-",10}  {"<= " + limitMs.ToString(CultureInfo.InvariantCulture) + " ms",-14} {(double.IsNaN(ms) ? "-" : ms <= limitMs ? "yes" : "NO")}";

    private static object? ParamOf(BenchmarkCase c) => c.Parameters.Items.FirstOrDefault()?.Value;

    private static string Key(object? param) => param?.ToString() ?? "";

    private static string Time(double? ns) => ns switch
    {
        null => "-",
        >= 1e6 => (ns.Value / 1e6).ToString("F2", CultureInfo.InvariantCulture) + " ms",
        >= 1e3 => (ns.Value / 1e3).ToString("F2", CultureInfo.InvariantCulture) + " us",
        _ => ns.Value.ToString("F0", CultureInfo.InvariantCulture) + " ns",
    };
}

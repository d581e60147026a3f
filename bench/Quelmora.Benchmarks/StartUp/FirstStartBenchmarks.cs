using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Quelmora.Benchmarks.StartUp;

/// <summary>
/// End to end, as a user starts the app: from starting the desktop program (a fresh process, a fresh data folder)
/// until it logs that the default preset is playable, with the SoundFont the machine has and with the built-in
/// generator only. Needs the Release build of src/Quelmora.Desktop and an X display (an Xvfb is started when there
/// is none). The process's own figures for its first frame and for the playable preset, counted from the moment the
/// operating system started it, are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class FirstStartBenchmarks
{
    private readonly List<(double Frame, double Playable)> own = [];
    private Process? xvfb;
    private string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
    private string program = "";

    [Params("SoundFont", "generator")]
    public string Sounds { get; set; } = "SoundFont";

    [GlobalSetup]
    public void Setup()
    {
        program = Path.Combine(Repo.Root, "src", "Quelmora.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Quelmora.exe" : "Quelmora");
        if (!File.Exists(program))
        {
            throw new FileNotFoundException("build the app first: dotnet build -c Release src/Quelmora.Desktop", program);
        }

        if (display.Length == 0 && OperatingSystem.IsLinux())
        {
            // A display number no other server holds.
            int number = Enumerable.Range(200 + (Environment.ProcessId % 100), 100).First(n => !File.Exists($"/tmp/.X{n}-lock"));
            display = ":" + number;
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1600x900x24") { RedirectStandardError = true, RedirectStandardOutput = true });
            Thread.Sleep(1000);
        }
    }

    /// <summary>The medians of the process's own figures so far: first frame and playable preset, in ms from its start.</summary>
    public (double Frame, double Playable) Medians() => own.Count == 0
        ? (double.NaN, double.NaN)
        : (Median(own.Select(o => o.Frame)), Median(own.Select(o => o.Playable)));

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (own.Count > 0)
        {
            (double frame, double playable) = Medians();
            Console.WriteLine($"// {Sounds}: the process's own count, median of {own.Count}: first frame {frame:F0} ms, default preset playable {playable:F0} ms after it started");
        }

        own.Clear();
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.Dispose();
        }
    }

    /// <summary>Milliseconds from starting the process until its log says the default preset is playable.</summary>
    [Benchmark]
    public double ProcessStartToPlayablePreset()
    {
        string data = Directory.CreateTempSubdirectory("quelmora-bench-start-").FullName;
        var start = new ProcessStartInfo(program, ["--data-dir", data, "--quit-after", "20"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (Sounds == "generator")
        {
            start.Environment["QUELMORA_SOUNDFONT"] = "off";
        }

        var watch = Stopwatch.StartNew();
        using Process app = Process.Start(start)!;
        app.ErrorDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        double frame = double.NaN;
        double playable = double.NaN;
        double seen = double.NaN;
        while (app.StandardOutput.ReadLine() is { } line)
        {
            if (Figure(line, "First frame drawn ") is { } f)
            {
                frame = f;
            }

            if (Figure(line, "default preset playable ") is { } p)
            {
                playable = p;
                seen = watch.Elapsed.TotalMilliseconds;
            }

            if (!double.IsNaN(frame) && !double.IsNaN(playable))
            {
                break;
            }
        }

        app.Kill();
        app.WaitForExit();
        Directory.Delete(data, recursive: true);
        own.Add((frame, playable));
        return seen;
    }

    private static double? Figure(string line, string marker)
    {
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        string rest = line[(at + marker.Length)..];
        int space = rest.IndexOf(' ', StringComparison.Ordinal);
        return double.TryParse(space < 0 ? rest : rest[..space], System.Globalization.CultureInfo.InvariantCulture, out double ms) ? ms : null;
    }
}

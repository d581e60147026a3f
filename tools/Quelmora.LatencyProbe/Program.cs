using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quelmora.LatencyProbe;

/// <summary>
/// Measures how long a key press takes to reach the sound, with the real app in a real X session:
///
///     xvfb-run -a -s "-screen 0 1600x900x24" dotnet run --project tools/Quelmora.LatencyProbe -- [--taps N] [--buffer FRAMES] [--quiet SECONDS] [--midi]
///
/// The app runs on SDL's disk driver. The probe types a key through the X server's test extension (or, with --midi,
/// writes a note-on into a FIFO that the app reads through --midi-input), notes the moment the event left, and watches
/// the output file grow. It reports, per tap, (1) when the app's host handed the note to the audio thread's queue (from
/// the app's debug log; keys only) and (2) when the note's first sample reached the disk stream, both from the moment
/// the event left. Before each tap it waits for --quiet seconds of silence (0.25 by default), so each onset stands
/// alone; a longer quiet lets the screen come to rest, so the tap meets an idle window.
/// Times are CLOCK_MONOTONIC on both sides (Stopwatch ticks).
/// </summary>
public static partial class Program
{
    private const int FrameBytes = 8; // stereo float

    public static int Main(string[] args)
    {
        int taps = 40;
        int buffer = 256;
        double quiet = 0.25;
        bool midi = args.Contains("--midi");
        args = [.. args.Where(a => a != "--midi")];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--taps":
                    taps = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--quiet":
                    quiet = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--buffer":
                    buffer = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("latency probe: run inside an X session, e.g. under xvfb-run");
            return 2;
        }

        string dir = Directory.CreateTempSubdirectory("quelmora-latency-").FullName;
        try
        {
            return Measure(dir, taps, buffer, quiet, midi);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Measure(string dir, int taps, int buffer, double quiet, bool midi)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"int\":{\"policy_base_accepted\":1,\"policy_register_accepted\":1,\"audio_buffer_frames\":" + buffer.ToString(CultureInfo.InvariantCulture) + "},\"float\":{},\"string\":{}}");
        string capture = Path.Combine(dir, "out.raw");

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quelmora.dll"), "--data-dir", data, "--log-level", "debug", "--quit-after", "900" })
        {
            start.ArgumentList.Add(a);
        }

        string fifo = Path.Combine(dir, "midi.fifo");
        if (midi)
        {
            Run("mkfifo", fifo);
            start.ArgumentList.Add("--midi-input");
            start.ArgumentList.Add(fifo);
        }

        start.Environment["SDL_AUDIO_DRIVER"] = "disk";
        start.Environment["SDL_AUDIO_DISK_OUTPUT_FILE"] = capture;
        using Process app = Process.Start(start)!;
        var lines = new List<string>();
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (lines) { lines.Add(e.Data); } } };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (lines) { lines.Add(e.Data); } } };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            if (!WaitFor(() => Logged(lines, "Scene Instrument (1) built"), 120))
            {
                Console.Error.WriteLine("latency probe: the instrument screen did not come up");
                return 1;
            }

            Thread.Sleep(3000); // the default preset is prepared at start
            using var watcher = new FileWatcher(capture);
            using var x = new XTest();
            using FileStream? port = midi ? new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0) : null;
            x.MovePointer(400, 300);
            Run("xdotool", "search", "--name", "^Quelmora$", "windowfocus");

            var sent = new List<long>();
            var random = new Random(7);
            for (int i = 0; i < taps; i++)
            {
                WaitFor(() => watcher.QuietFor(quiet), 8 + quiet);
                Thread.Sleep(random.Next(0, 60));
                sent.Add(port is not null ? Send(port, 0x90, 60, 100) : x.Key("a", down: true));
                Thread.Sleep(40);
                _ = port is not null ? Send(port, 0x80, 60, 0) : x.Key("a", down: false);
                Thread.Sleep(200);
            }

            WaitFor(() => watcher.QuietFor(0.25), 8);
            Report(buffer, midi ? "MIDI byte" : "X event", sent, watcher, midi ? [] : lines);
            return 0;
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>Writes one MIDI message into the port and returns the moment the write returned.</summary>
    private static long Send(FileStream port, byte status, byte data1, byte data2)
    {
        port.Write([status, data1, data2]);
        return Stopwatch.GetTimestamp();
    }

    private static void Report(int buffer, string source, List<long> sent, FileWatcher watcher, List<string> lines)
    {
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var toCommand = new List<double>();
        var commandToSound = new List<double>();
        var toPoll = new List<double>();
        var pollToCommand = new List<double>();
        var toSound = new List<double>();
        var toFile = new List<double>();
        List<(long Polled, long Command)> commands;
        lock (lines)
        {
            commands = [.. lines.Select(l => CommandLine().Match(l)).Where(m => m.Success)
                .Select(m => (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];
        }

        float[] samples = watcher.Samples();
        var disk = new DiskStream(watcher, buffer * FrameBytes);
        foreach (long t0 in sent)
        {
            (long polled, long command) = commands.FirstOrDefault(c => c.Command >= t0);
            if (command > 0)
            {
                toCommand.Add(ms(command - t0));
                toPoll.Add(ms(polled - t0));
                pollToCommand.Add(ms(command - polled));
            }

            long from = watcher.SizeAt(t0) / FrameBytes;
            for (long f = from; f * 2 + 1 < samples.Length; f++)
            {
                if (MathF.Abs(samples[f * 2]) > 1e-5f || MathF.Abs(samples[(f * 2) + 1]) > 1e-5f)
                {
                    if (disk.WrittenAt(f) is { } written)
                    {
                        toSound.Add(ms(written - t0));
                        if (command > 0)
                        {
                            commandToSound.Add(ms(written - command));
                        }

                        toFile.Add(ms(disk.SeenAt(f) - t0));
                    }

                    break;
                }
            }
        }

        double period = buffer * 1000.0 / 48000;
        (double writeFrames, double writeMs) = watcher.TypicalWrite();
        Console.WriteLine($"device buffer {buffer} frames = {period:0.00} ms (the driver writes one every {disk.PeriodTicks * 1000.0 / Stopwatch.Frequency:0.00} ms); " +
            $"the file grows by {writeFrames:0} frames every {writeMs:0.00} ms (medians); {sent.Count} taps");
        if (lines.Count > 0)
        {
            Console.WriteLine($"{source} to audio command:  {Summary(toCommand)}");
            Console.WriteLine($"  until the host's poll:   {Summary(toPoll)}");
            Console.WriteLine($"  poll to audio command:   {Summary(pollToCommand)}");
        }

        Console.WriteLine($"{source} to first sample:   {Summary(toSound)}");
        if (lines.Count > 0)
        {
            Console.WriteLine($"  audio command to sample: {Summary(commandToSound)}");
        }

        Console.WriteLine($"  (seen in the file:       {Summary(toFile)})");
    }

    private static string Summary(List<double> values)
    {
        if (values.Count == 0)
        {
            return "no data";
        }

        values.Sort();
        double at(double p) => values[Math.Min(values.Count - 1, (int)Math.Floor(p * values.Count))];
        return string.Create(CultureInfo.InvariantCulture, $"median {at(0.5):0.00} ms, p95 {at(0.95):0.00} ms, min {values[0]:0.00} ms, max {values[^1]:0.00} ms (n = {values.Count})");
    }

    private static bool Logged(List<string> lines, string text)
    {
        lock (lines)
        {
            return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        p.WaitForExit();
    }

    [GeneratedRegex(@"polled at (\d+), audio command at (\d+)")]
    private static partial Regex CommandLine();

    /// <summary>
    /// When each device buffer went to the disk stream, from when the file grew. SDL's disk driver writes one device
    /// buffer per period through the C library's stdio, whose 4 KiB buffer passes bytes on to the file only when a write
    /// does not fit into it: a buffer that a write fills exactly goes out with the next write. So the file grows late and
    /// in chunks; replaying that rule over the writes tells which write made the file reach each size, and the paced
    /// writes before it are one period apart.
    /// </summary>
    private sealed class DiskStream
    {
        private const int StdioBuffer = 4096;
        private readonly FileWatcher watcher;
        private readonly int writeBytes;

        public DiskStream(FileWatcher watcher, int writeBytes)
        {
            this.watcher = watcher;
            this.writeBytes = writeBytes;
            PeriodTicks = watcher.TicksPerByte() * writeBytes;
        }

        /// <summary>The driver's period as it ran (a little longer than the buffer: it sleeps whole milliseconds and then some).</summary>
        public double PeriodTicks { get; }

        /// <summary>The size of the file after each write, 0-based, as stdio hands the bytes on.</summary>
        public static long VisibleAfter(long write, int writeBytes)
        {
            long inBuffer = 0;
            long visible = 0;
            bool allocated = false;
            for (long w = 0; w <= write; w++)
            {
                long toDo = writeBytes;
                long room = allocated ? StdioBuffer - inBuffer : 0;
                long copied = Math.Min(room, toDo);
                inBuffer += copied;
                toDo -= copied;
                if (toDo > 0)
                {
                    visible += inBuffer;
                    inBuffer = 0;
                    allocated = true;
                    long direct = toDo - (toDo % StdioBuffer);
                    visible += direct;
                    inBuffer = toDo - direct;
                }
            }

            return visible;
        }

        /// <summary>When the file first held frame <paramref name="frame"/>.</summary>
        public long SeenAt(long frame) => watcher.TimeReaching((frame + 1) * FrameBytes).Ticks;

        /// <summary>When the device buffer holding <paramref name="frame"/> was written, or null when the file never held it.</summary>
        public long? WrittenAt(long frame)
        {
            long need = (frame + 1) * FrameBytes;
            long write = frame * FrameBytes / writeBytes;
            long flushing = write;
            while (VisibleAfter(flushing, writeBytes) < need)
            {
                flushing++;
            }

            long seen = SeenAt(frame);
            return seen > 0 ? seen - (long)((flushing - write) * PeriodTicks) : null;
        }
    }

    /// <summary>Records, on a spinning thread, when the output file reached each size.</summary>
    private sealed class FileWatcher : IDisposable
    {
        private readonly string path;
        private readonly Thread thread;
        private readonly List<(long Ticks, long Size)> growth = [];
        private volatile bool stop;

        public FileWatcher(string path)
        {
            this.path = path;
            thread = new Thread(Watch) { IsBackground = true, Priority = ThreadPriority.Highest };
            thread.Start();
        }

        public void Dispose()
        {
            stop = true;
            // The watcher polls in short steps and sees the stop within one; a background thread never holds the exit.
            thread.Join(TimeSpan.FromSeconds(5));
        }

        public long SizeAt(long ticks)
        {
            lock (growth)
            {
                long size = 0;
                foreach ((long t, long s) in growth)
                {
                    if (t > ticks)
                    {
                        break;
                    }

                    size = s;
                }

                return size;
            }
        }

        /// <summary>When the file first held <paramref name="size"/> bytes, and how large it was then.</summary>
        public (long Ticks, long Size) TimeReaching(long size)
        {
            lock (growth)
            {
                foreach ((long t, long s) in growth)
                {
                    if (s >= size)
                    {
                        return (t, s);
                    }
                }
            }

            return (0, 0);
        }

        /// <summary>Stopwatch ticks per byte of output over the whole run: the driver's pace.</summary>
        public double TicksPerByte()
        {
            lock (growth)
            {
                (long t0, long s0) = growth.FirstOrDefault(g => g.Size > 0);
                (long t1, long s1) = growth.Count > 0 ? growth[^1] : (0, 0);
                return s1 > s0 ? (double)(t1 - t0) / (s1 - s0) : 0;
            }
        }

        /// <summary>The median step by which the file grows (frames) and the median time between steps (ms).</summary>
        public (double Frames, double Milliseconds) TypicalWrite()
        {
            lock (growth)
            {
                var steps = new List<double>();
                var gaps = new List<double>();
                for (int i = 2; i < growth.Count; i++)
                {
                    steps.Add((growth[i].Size - growth[i - 1].Size) / (double)FrameBytes);
                    gaps.Add((growth[i].Ticks - growth[i - 1].Ticks) * 1000.0 / Stopwatch.Frequency);
                }

                if (steps.Count == 0)
                {
                    return (0, 0);
                }

                steps.Sort();
                gaps.Sort();
                return (steps[steps.Count / 2], gaps[gaps.Count / 2]);
            }
        }

        /// <summary>Whether the last <paramref name="seconds"/> of output are silent.</summary>
        public bool QuietFor(double seconds)
        {
            int frames = (int)(seconds * 48000);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = stream.Length / FrameBytes * FrameBytes;
            if (length < frames * FrameBytes)
            {
                return false;
            }

            stream.Position = length - (frames * FrameBytes);
            byte[] bytes = new byte[frames * FrameBytes];
            stream.ReadExactly(bytes);
            ReadOnlySpan<float> tail = MemoryMarshal.Cast<byte, float>(bytes);
            foreach (float v in tail)
            {
                if (MathF.Abs(v) > 1e-5f)
                {
                    return false;
                }
            }

            return true;
        }

        public float[] Samples()
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            byte[] bytes = new byte[stream.Length / FrameBytes * FrameBytes];
            stream.ReadExactly(bytes);
            return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
        }

        private void Watch()
        {
            long last = -1;
            while (!stop)
            {
                long size = File.Exists(path) ? new FileInfo(path).Length : 0;
                if (size != last)
                {
                    long now = Stopwatch.GetTimestamp();
                    lock (growth)
                    {
                        growth.Add((now, size));
                    }

                    last = size;
                }
            }
        }
    }

    /// <summary>Key and pointer events through the X server's test extension, on a connection of our own.</summary>
    private sealed partial class XTest : IDisposable
    {
        private readonly IntPtr display;

        public XTest()
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("cannot open the X display");
            }
        }

        /// <summary>Sends the key event and returns the moment it left for the server.</summary>
        public long Key(string keysym, bool down)
        {
            uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
            _ = XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
            _ = XFlush(display);
            return Stopwatch.GetTimestamp();
        }

        public void MovePointer(int x, int y)
        {
            _ = XTestFakeMotionEvent(display, -1, x, y, 0);
            _ = XFlush(display);
        }

        public void Dispose() => _ = XCloseDisplay(display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(IntPtr display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nuint XStringToKeysym(string name);

        [LibraryImport("libX11.so.6")]
        private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    }
}

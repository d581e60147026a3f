using System.Globalization;
using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>
/// A take written to the data folder's "takes" folder while it is recorded, so that a crash or a kill loses at
/// most the last <see cref="FlushInterval"/> of it. The file is a 16-bit WAV whose header sizes are written only
/// when the take ends; until then its length says how much is in it (see <see cref="TakeRecovery"/>).
/// <para>A worker thread copies what the audio thread has published in the capture buffer, converts it and
/// appends it; the audio thread does no I/O and the main thread never waits on the disk. A take that cannot be
/// written (disk full, folder gone) is logged once and the recording goes on in memory.</para>
/// </summary>
public sealed class TakeFile
{
    public const string FolderName = "takes";
    public const string Extension = ".wav";

    /// <summary>Suffix of the note beside a take that says where it is being saved.</summary>
    public const string SaveNoteExtension = ".saving";

    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);

    private const int SliceSamples = 16384;

    private readonly CaptureBuffer source;
    private readonly int channels;
    private readonly int sampleRate;
    private readonly Logger log;
    private readonly FileStream? stream;
    private readonly ManualResetEventSlim wake = new();
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long finalCount = -1;
    private long written;

    private TakeFile(string path, FileStream? stream, CaptureBuffer source, int channels, int sampleRate, Logger log)
    {
        Path = path;
        this.stream = stream;
        this.source = source;
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.log = log;
    }

    /// <summary>The take's file.</summary>
    public string Path { get; }

    /// <summary>Completes when the file is closed with its final header (or has given up).</summary>
    public Task Completion => finished.Task;

    /// <summary>Samples on disk so far (any thread).</summary>
    public long SamplesWritten => Interlocked.Read(ref written);

    /// <summary>The thread that writes the file; null before it started.</summary>
    public int? WriterThreadId { get; private set; }

    /// <summary>False when the file could not be made; the take then lives only in memory.</summary>
    public bool OnDisk => stream is not null;

    public static string FolderIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>The note that a save of <paramref name="takePath"/> is under way.</summary>
    public static string SaveNoteOf(string takePath) => takePath + SaveNoteExtension;

    /// <summary>Main thread: creates the take's file and starts its writer.</summary>
    public static TakeFile Start(string dataFolder, CaptureBuffer source, int channels, int sampleRate, DateTime localTime, Logger log)
    {
        string folder = FolderIn(dataFolder);
        string stem = "take_" + localTime.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture) + "_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string path = System.IO.Path.Combine(folder, stem + Extension);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(folder);
            path = RecordingFiles.UniquePath(path);
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
            Span<byte> header = stackalloc byte[WavEncoder.HeaderSize];
            WavEncoder.WriteHeader(header, channels, sampleRate, 0);
            stream.Write(header);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Recorder: the take cannot be written to '{path}' as it is recorded ({ex.Message}); it is kept in memory only");
            stream?.Dispose();
            stream = null;
        }

        var take = new TakeFile(path, stream, source, channels, sampleRate, log);
        if (stream is null)
        {
            take.finished.SetResult();
        }
        else
        {
            var thread = new Thread(take.Run) { IsBackground = true, Name = "Take writer", Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }

        return take;
    }

    /// <summary>Main thread, after the capture buffer has been closed: writes the rest and the final header, then closes.</summary>
    public void Finish(long capturedSamples)
    {
        Interlocked.Exchange(ref finalCount, capturedSamples);
        wake.Set();
    }

    /// <summary>Waits (at quit) until the file is complete; false when <paramref name="limit"/> passed first.</summary>
    public bool WaitUntilComplete(TimeSpan limit) => Completion.Wait(limit);

    private void Run()
    {
        WriterThreadId = Environment.CurrentManagedThreadId;
        float[] samples = new float[SliceSamples];
        byte[] bytes = new byte[SliceSamples * WavEncoder.BytesPerSample];
        bool failed = false;
        try
        {
            while (true)
            {
                wake.Wait(FlushInterval);
                long end = Interlocked.Read(ref finalCount);
                bool last = end >= 0;
                long available = last ? end : source.Count;
                available -= available % channels;
                while (written < available)
                {
                    int n = (int)Math.Min(SliceSamples, available - written);
                    source.CopyPublished(written, samples.AsSpan(0, n));
                    WavEncoder.ConvertRounded(samples.AsSpan(0, n), bytes);
                    stream!.Write(bytes, 0, n * WavEncoder.BytesPerSample);
                    Interlocked.Exchange(ref written, written + n);
                }

                // Handed to the system at every pass: a killed process loses nothing that got this far.
                stream!.Flush();
                if (last)
                {
                    Span<byte> header = stackalloc byte[WavEncoder.HeaderSize];
                    WavEncoder.WriteHeader(header, channels, sampleRate, written * WavEncoder.BytesPerSample);
                    stream.Position = 0;
                    stream.Write(header);
                    stream.Flush(flushToDisk: true);
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failed = true;
            log.Error($"Recorder: writing the take to '{Path}' stopped ({ex.Message}); the take is kept in memory");
        }
        finally
        {
            stream?.Dispose();
            if (failed)
            {
                RecordingFiles.TryDelete(Path);
            }

            finished.TrySetResult();
        }
    }
}

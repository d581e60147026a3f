/*
 * Times WAV writing on synthetic stereo takes that setup builds once, so that generating samples
 * stays outside the measurements. The two in-memory benchmarks share one stream, which each
 * empties before writing, and they return its length as the result. The disk benchmark writes the
 * long take to a temporary folder that cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;

namespace Quelmora.Benchmarks.Recording;

/// <summary>
/// The 16-bit writer against NAudio's WaveFileWriter on the same ten seconds of stereo at 48 kHz,
/// both streamed into memory, and a whole ten-minute take streamed to disk through the temporary-file rename
/// (as the save does on its worker).
/// </summary>
[MemoryDiagnoser]
public class WavWriterBenchmarks
{
    private AudioClip shortTake = null!;
    private float[] shortSamples = null!;
    private AudioClip longTake = null!;
    private string folder = null!;
    private MemoryStream memory = null!;

    [GlobalSetup]
    public void Setup()
    {
        shortTake = Take(10);
        shortSamples = new float[shortTake.Frames * 2];
        shortTake.GetData(shortSamples, 0);
        longTake = Take(600);
        folder = Directory.CreateTempSubdirectory("quelmora-bench-wav-").FullName;
        // Sized for 16-bit output: 10 s gives 960,000 samples, so 1,920,000 bytes, plus 100 for
        // headers. Growing the stream is thus kept out of the timings.
        memory = new MemoryStream(capacity: (shortSamples.Length * 2) + 100);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long NAudioWaveFileWriter()
    {
        // Truncating also pulls the position back to 0 and keeps the capacity, so each run writes
        // from the start into memory already allocated.
        memory.SetLength(0);
        using (var writer = new WaveFileWriter(new KeepOpen(memory), new WaveFormat(48000, 16, 2)))
        {
            writer.WriteSamples(shortSamples, 0, shortSamples.Length);
        }

        // Read only after the using block, because disposing the writer completes the header
        // sizes.
        return memory.Length;
    }

    [Benchmark]
    public long WavEncoderIntoMemory()
    {
        memory.SetLength(0);
        WavEncoder.EncodeTo(shortTake, memory);
        return memory.Length;
    }

    [Benchmark(OperationsPerInvoke = 1)]
    public long SaveTenMinuteTake()
    {
        string path = Path.Combine(folder, "take.wav");
        // Each run reuses the same path, so overwriting must be allowed from the second run on.
        RecordingFiles.WriteAtomic(path, stream => WavEncoder.EncodeTo(longTake, stream), overwrite: true);
        return new FileInfo(path).Length;
    }

    private static AudioClip Take(int seconds)
    {
        var clip = AudioClip.Create("recorded", seconds * 48000, 2, 48000, false);
        float[] block = new float[48000 * 2];
        for (int i = 0; i < block.Length; i++)
        {
            block[i] = MathF.Sin(i * 0.01f) * 0.8f;
        }

        for (int s = 0; s < seconds; s++)
        {
            // The offset counts frames, not floats: each second advances 48,000 frames while the
            // block holds 96,000 interleaved samples.
            clip.SetData(block, s * 48000);
        }

        return clip;
    }

    /// <summary>
    /// Forwards writes and seeks but not disposal, so disposing the NAudio writer leaves the shared
    /// memory stream open for its length to be read and for the next run.
    /// </summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}

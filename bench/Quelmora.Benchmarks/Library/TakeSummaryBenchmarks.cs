using BenchmarkDotNet.Attributes;
using Quelmora.App.library;
using Quelmora.Platform.Audio.Decoding;

namespace Quelmora.Benchmarks.Library;

/// <summary>
/// A takes-list row's waveform picture of a 16-bit stereo 48 kHz take of 10 s, 1 and 10 minutes: the peak summary
/// streamed from the file block by block, against the peer of reading the whole file and decoding it at once (what
/// loading the take for the player does) and then finding the same peaks. Memory shows that the summary holds one
/// block, not the take.
/// </summary>
[MemoryDiagnoser]
public class TakeSummaryBenchmarks
{
    private string path = null!;

    [Params(10, 60, 600)]
    public int Seconds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        const int rate = 48000;
        int frames = Seconds * rate;
        path = Path.Combine(Directory.CreateTempSubdirectory("quelmora-bench-summary-").FullName, "take.wav");
        using var file = new FileStream(path, FileMode.Create);
        byte[] header = new byte[Quelmora.App.recording.WavEncoder.HeaderSize];
        Quelmora.App.recording.WavEncoder.WriteHeader(header, 2, rate, (long)frames * 4);
        file.Write(header);
        byte[] block = new byte[rate * 4];
        for (int second = 0; second < Seconds; second++)
        {
            for (int f = 0; f < rate; f++)
            {
                short v = (short)(Math.Sin((second * rate + f) * 0.05) * (8000 + (second * 97 % 20000)));
                BitConverter.TryWriteBytes(block.AsSpan(f * 4), v);
                BitConverter.TryWriteBytes(block.AsSpan((f * 4) + 2), v);
            }

            file.Write(block);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);

    [Benchmark]
    public byte[] StreamedSummary() => TakeSummary.Compute(path);

    [Benchmark(Baseline = true)]
    public float[] WholeFileDecodeThenPeaks()
    {
        DecodedAudio audio = WavDecoder.Decode(File.ReadAllBytes(path));
        float[] peaks = new float[TakeSummary.Columns * 2];
        float[] s = audio.Samples;
        for (int i = 0; i < s.Length; i++)
        {
            int c = (int)((long)(i / audio.Channels) * TakeSummary.Columns / audio.Frames);
            peaks[2 * c] = Math.Max(peaks[2 * c], s[i]);
            peaks[(2 * c) + 1] = Math.Max(peaks[(2 * c) + 1], -s[i]);
        }

        return peaks;
    }
}

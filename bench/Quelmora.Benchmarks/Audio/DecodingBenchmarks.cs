using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Benchmarks.Audio;

/// <summary>
/// Decoding 10 s of 48 kHz stereo: WAV 16-bit here against NAudio's WaveFileReader to floats, and
/// MP3 through NLayer. Real-time factor = 10 s / mean.
/// </summary>
[MemoryDiagnoser]
public class DecodingBenchmarks
{
    private byte[] wav = [];
    private byte[] mp3 = [];
    private float[] scratch = new float[48000 * 2 * 10];

    [GlobalSetup]
    public void Setup()
    {
        wav = WavWriter.Encode(Signals.Sine(440, 48000, 48000 * 10, 2), 2, 48000, WavEncoding.Pcm16);
        // 10 s of a tone on the left and pink noise on the right, 128 kbit/s, 48 kHz.
        mp3 = File.ReadAllBytes(Path.Combine(FindRepo(), "bench", "Quelmora.Benchmarks", "Audio", "Fixtures", "ten-seconds.mp3"));
    }

    [Benchmark(Baseline = true, Description = "NAudio WaveFileReader to float")]
    public int NAudioWav()
    {
        using var reader = new WaveFileReader(new MemoryStream(wav));
        ISampleProvider provider = reader.ToSampleProvider();
        int total = 0;
        int n;
        while ((n = provider.Read(scratch.AsSpan(total, Math.Min(16384, scratch.Length - total)))) > 0)
        {
            total += n;
        }

        return total;
    }

    [Benchmark(Description = "Quelmora WAV decoder")]
    public int QuelmoraWav() => WavDecoder.Decode(wav).Frames;

    [Benchmark(Description = "MP3 through NLayer")]
    public int Mp3() => Mp3Decoder.Decode(mp3).Frames;

    private static string FindRepo()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quelmora.slnx")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException("repository root");
    }
}

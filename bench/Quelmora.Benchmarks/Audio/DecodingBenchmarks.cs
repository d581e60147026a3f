using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using Quelmora.Platform.Audio.Decoding;
using Quelmora.TestKit.Audio;

namespace Quelmora.Benchmarks.Audio;

/// <summary>
/// Decoding 10 s of 48 kHz stereo: WAV 16-bit here against NAudio's WaveFileReader to floats, and MP3 here against
/// NLayer read directly. Every row decodes into a new array of its own, as the app's decoders do for each file, so
/// no side is spared its allocation. Real-time factor = 10 s / mean.
/// </summary>
[MemoryDiagnoser]
public class DecodingBenchmarks
{
    private byte[] wav = [];
    private byte[] mp3 = [];

    [GlobalSetup]
    public void Setup()
    {
        wav = WavWriter.Encode(Signals.Sine(440, 48000, 48000 * 10, 2), 2, 48000, WavEncoding.Pcm16);
        // 10 s of a tone on the left and pink noise on the right, 128 kbit/s, 48 kHz.
        mp3 = File.ReadAllBytes(Path.Combine(Repo.Root, "bench", "Quelmora.Benchmarks", "Audio", "Fixtures", "ten-seconds.mp3"));
    }

    [Benchmark(Baseline = true, Description = "NAudio WaveFileReader to float")]
    public int NAudioWav()
    {
        using var reader = new WaveFileReader(new MemoryStream(wav));
        ISampleProvider provider = reader.ToSampleProvider();
        float[] samples = new float[reader.SampleCount * reader.WaveFormat.Channels];
        int total = 0;
        int n;
        while (total < samples.Length && (n = provider.Read(samples.AsSpan(total, Math.Min(16384, samples.Length - total)))) > 0)
        {
            total += n;
        }

        return total / reader.WaveFormat.Channels;
    }

    [Benchmark(Description = "Quelmora WAV decoder")]
    public int QuelmoraWav() => WavDecoder.Decode(wav).Frames;

    [Benchmark(Description = "NLayer MpegFile read directly")]
    public int NLayerMp3()
    {
        using var mpeg = new NLayer.MpegFile(new MemoryStream(mp3));
        float[] samples = new float[48000 * 2 * 11];
        int total = 0;
        int n;
        while (total < samples.Length && (n = mpeg.ReadSamples(samples, total, Math.Min(16384, samples.Length - total))) > 0)
        {
            total += n;
        }

        return total / mpeg.Channels;
    }

    [Benchmark(Description = "Quelmora MP3 decoder")]
    public int Mp3() => Mp3Decoder.Decode(mp3).Frames;
}

using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Audio.Rendering;

namespace Quelmora.Benchmarks.Audio;

/// <summary>
/// 128 looping stereo voices, pitches spread over ±12 semitones, mixed to 48 kHz stereo in
/// 256-frame blocks: this engine's cubic voices against NAudio's MixingSampleProvider over
/// WdlResamplingSampleProvider on the identical clips and rates. One operation is one block
/// (5.33 ms of audio), so real-time factor = 5333 µs / mean. The 16-bit row plays the same clip stored as the
/// built-in sounds are stored.
/// </summary>
[MemoryDiagnoser]
public class MixingBenchmarks
{
    private const int Voices = 128;
    private const int Block = 256;
    private readonly float[] output = new float[Block * 2];
    private AudioSystem system = null!;
    private AudioSystem system16 = null!;
    private MixingSampleProvider naudio = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int clipRate = 48000;
        const int frames = clipRate * 4;
        var data = new float[frames * 2];
        var random = new Random(1);
        for (int f = 0; f < frames; f++)
        {
            float v = 0.2f * MathF.Sin(2 * MathF.PI * 220 * f / clipRate) + 0.05f * (float)(random.NextDouble() - 0.5);
            data[2 * f] = v;
            data[2 * f + 1] = -v;
        }

        AudioClip clip = AudioClip.Create("voice", frames, 2, clipRate, false);
        clip.SetData(data, 0);

        AudioClip clip16 = AudioClip.CreatePcm16("voice", data, 2, clipRate);

        system = new AudioSystem(48000, Block);
        system16 = new AudioSystem(48000, Block);
        naudio = new MixingSampleProvider(WaveFormat.CreateIeeeFloatWaveFormat(48000, 2)) { ReadFully = true };
        for (int i = 0; i < Voices; i++)
        {
            float pitch = MathF.Pow(2f, (i % 25 - 12) / 12f);
            Start(system, clip, pitch);
            Start(system16, clip16, pitch);

            // NAudio resamples a source that claims rate × pitch to 48 kHz: the same playback speed.
            var source = new LoopingSource(data, WaveFormat.CreateIeeeFloatWaveFormat((int)MathF.Round(clipRate * pitch), 2), 1f / 16f);
            naudio.AddMixerInput(new WdlResamplingSampleProvider(source, 48000));
        }

        system.Render(output);
        system16.Render(output);
        naudio.Read(output);
    }

    private static void Start(AudioSystem target, AudioClip clip, float pitch) => target.Enqueue(new AudioCommand
    {
        Kind = AudioCommandKind.Start,
        Voice = new Voice(),
        Clip = clip,
        Value = pitch,
        Value2 = 1f / 16f,
        Flag = true,
    });

    [Benchmark(Baseline = true, Description = "NAudio mixer over WDL resamplers")]
    public int NAudioMix() => naudio.Read(output);

    [Benchmark(Description = "Quelmora cubic voices")]
    public float QuelmoraMix()
    {
        system.Render(output);
        return output[0];
    }

    [Benchmark(Description = "Quelmora cubic voices, 16-bit clips")]
    public float QuelmoraMix16()
    {
        system16.Render(output);
        return output[0];
    }

    private sealed class LoopingSource(float[] data, WaveFormat format, float gain) : ISampleProvider
    {
        private int position;

        public WaveFormat WaveFormat { get; } = format;

        public int Read(Span<float> buffer)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] = data[position] * gain;
                if (++position == data.Length)
                {
                    position = 0;
                }
            }

            return buffer.Length;
        }
    }
}

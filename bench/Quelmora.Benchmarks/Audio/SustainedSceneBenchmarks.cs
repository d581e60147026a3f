using BenchmarkDotNet.Attributes;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.recording;
using Quelmora.Benchmarks.Effects;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Benchmarks.Audio;

/// <summary>
/// A 60 s scene rendered as the device callback would: 64 voices split over the instrument and loops groups with
/// every mixer effect on, parameters moving, and the instrument screen's own listener chain (the effects rack at the
/// screen's settings with delay and reverb on, the recorder recording, the output tap). One operation renders the
/// full 60 s in 256-frame callbacks on a thread of its own, as the device's audio thread would, and records the CPU
/// time that thread spent in each callback (not wall time, which would count the moments the machine ran something
/// else); the worst and the 99.9th percentile, as a share of the 5.33 ms period, are printed at the end, leaving out
/// the first runs, which include compilation (a device queues a few buffers, so only a run of callbacks over 100 %
/// would underrun).
/// </summary>
public class SustainedSceneBenchmarks
{
    private const int Block = 256;
    private readonly float[] buffer = new float[Block * 2];
    private readonly long[] ticks = new long[60 * 48000 / Block];
    private TestWorld world = null!;
    private AudioSystem system = null!;
    private AudioMixer mixer = null!;
    private AudioListenerRecorder recorder = null!;
    private readonly List<(double P999, double Worst)> runs = [];

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        system = AudioSystem.For(world.Engine);
        mixer = InstrumentMixer.Create();
        ScreenAudio.SwitchOnEveryMixerEffect(mixer);
        GameObject camera = ScreenAudio.Camera(out BEffectRack rack);
        (rack.delay_enabled, rack.reverb_enabled) = (true, true);
        recorder = camera.AddComponent<AudioListenerRecorder>();
        camera.AddComponent<Main>();
        world.Step();
        recorder.StartRecording();
        AudioClip clip = OfflineAudio.SineClip(220, seconds: 3f, channels: 2);
        for (int i = 0; i < 64; i++)
        {
            AudioSource source = new GameObject("v" + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = MathF.Pow(2f, (i % 25 - 12) / 12f);
            source.Volume = 1f / 32f;
            source.OutputAudioMixerGroup = mixer.FindGroup(i % 2 == 0 ? InstrumentMixer.InstrumentGroup : InstrumentMixer.LoopsGroup);
            source.Play();
        }

        system.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first runs include compilation of the whole chain; they are not the steady state.
        var steady = runs.Skip(2).ToList();
        if (steady.Count > 0)
        {
            double[] worst = steady.Select(r => r.Worst).Order().ToArray();
            Console.WriteLine($"// sustained scene over {steady.Count} runs of 60 s: callback p99.9 at most {steady.Max(r => r.P999):P1} of the period; " +
                $"worst single callback median {worst[worst.Length / 2]:P1}, max {worst[^1]:P1}");
        }

        world.Dispose();
    }

    [Benchmark(Description = "60 s scene, 256-frame callbacks")]
    public double SixtySeconds()
    {
        // Meanwhile this thread runs frames, as the app's main thread does: the recorder's capture buffer is handed over there.
        var audio = new Thread(RenderSixtySeconds) { Name = "audio", IsBackground = true };
        audio.Start();
        while (!audio.Join(TimeSpan.FromMilliseconds(16)))
        {
            world.Step();
        }

        long[] sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        double period = (double)Block / system.OutputSampleRate * 1e9;
        double p999 = sorted[(int)(sorted.Length * 0.999)] / period;
        runs.Add((p999, sorted[^1] / period));
        return p999;
    }

    private void RenderSixtySeconds()
    {
        for (int b = 0; b < ticks.Length; b++)
        {
            if (b % 9 == 0)
            {
                mixer.SetFloat("CutoffLowPass", 2500f + 2000f * MathF.Sin(b * 0.01f));
            }

            long start = ThreadCpu.Nanoseconds();
            system.Render(buffer);
            ticks[b] = ThreadCpu.Nanoseconds() - start;
        }
    }
}

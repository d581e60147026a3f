using Quelmora.App.effects;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.effects;

public sealed class AudioThreadAllocationTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Ten_thousand_buffers_with_64_voices_and_every_parameter_moving_allocate_nothing()
    {
        AudioSystem system = AudioSystem.For(world.Engine);
        AudioMixer mixer = InstrumentMixer.Create();
        var camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        camera.AddComponent<Gain>();
        AudioClip clip = OfflineAudio.SineClip(220, seconds: 0.5f);
        var sine = new float[clip.Frames];
        clip.GetData(sine, 0);
        // the built-in sounds are 16-bit clips: half the voices play one
        AudioClip clip16 = AudioClip.CreatePcm16("sine 16-bit", sine, 1, clip.Frequency);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 64; i++)
        {
            var source = new GameObject("voice" + i).AddComponent<AudioSource>();
            source.Clip = i % 2 == 0 ? clip : clip16;
            source.Loop = true;
            source.Pitch = MathF.Pow(2f, (i % 25 - 12) / 12f);
            source.OutputAudioMixerGroup = mixer.FindGroup(i % 2 == 0 ? "Instrument" : "Loops");
            source.Play();
            sources.Add(source);
        }

        var spectrum = new float[128];
        sources[0].GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        system.Update();
        var buffer = new float[system.DspBufferLength * 2];
        string[] names = [.. mixer.ExposedParameters];
        // Warm up first: the runtime's first calls (tiered compilation, type set-up) are not the steady state. Both
        // sample storages have kernels of their own to settle, later on a busy machine: warm up until a whole window
        // of buffers allocates nothing (an allocation per buffer never gets there, and then every window shows it).
        for (int attempt = 0; attempt < 10; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < 1000; b++)
            {
                system.Render(buffer);
            }

            if (attempt > 0 && GC.GetAllocatedBytesForCurrentThread() == before)
            {
                break;
            }
        }

        var windows = new List<long>();
        for (int window = 0; window < 10; window++)
        {
            long allocated = 0;
            for (int b = 0; b < 1000; b++)
            {
                // Main-thread side of the moving parameters, then one buffer on the rendering thread.
                float t = (window * 1000 + b) / 10000f;
                foreach (string name in names)
                {
                    mixer.SetFloat(name, Ramp(name, t));
                }

                sources[b % 64].Pitch = 0.5f + t;
                sources[(b + 7) % 64].Volume = 1f - t * 0.5f;

                long before = GC.GetAllocatedBytesForCurrentThread();
                system.Render(buffer);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            windows.Add(allocated);
        }

        Assert.Equal(64, system.ActiveVoices);
        // An allocation per buffer shows in every window (1,000 buffers); the runtime now and then books a one-off
        // piece of its own work (a tier-up) to this thread, which can land in a single window.
        Assert.True(windows.Count(bytes => bytes == 0) >= windows.Count - 1, string.Join(", ", windows));
        Assert.Contains(buffer, s => s != 0f);
    }

    private static float Ramp(string name, float t) => name switch
    {
        "Reverb" => -10000f + 11500f * t,
        "Highpass" => 1000f * t,
        "CutoffLowPass" => 5000f * (1 - t),
        "ResonanceLowPass" => 10f * t,
        "Resonance" => 1f + 9f * t,
        "Decay" => 1.07f * t,
        _ => t,
    };

    private sealed class Gain : Behaviour, IAudioFilter
    {
        public void OnAudioFilterRead(float[] data, int channels)
        {
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = Math.Clamp(data[i] * 0.1f, -1f, 1f);
            }
        }
    }
}

/*
 * Proves that audio processing creates no garbage on the managed heap, where a collection could
 * interrupt the sound. Both tests read the thread's allocation counter around windows of work and
 * demand exactly zero for the last ten, after enough windows for compilation to settle. The
 * counter covers only the calling thread, so the rack's Update and OnAudioFilterRead are called
 * directly from the test and not through the audio engine.
 */
using Quelmora.App.effects;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.effects;

/// <summary>
/// Shares its collection with BEffectRackTests, so the two never write the rack's static parameters
/// at the same time.
/// </summary>
[Collection(RackStatics.Name)]
public sealed class EffectAllocationTests : IDisposable
{
    private const int Rate = 48000;
    private const int Frames = 256;
    private readonly TestWorld world = new();
    private readonly (float, float, float, float, float) saved =
        (BEffectRack.del_delay, BEffectRack.del_decay, BEffectRack.del_mix, BEffectRack.f_cutof, BEffectRack.f_resonance);

    public void Dispose()
    {
        (BEffectRack.del_delay, BEffectRack.del_decay, BEffectRack.del_mix, BEffectRack.f_cutof, BEffectRack.f_resonance) = saved;
        world.Dispose();
    }

    [Fact]
    public void TheRackAllocatesNothingOverTenWindowsOfBuffersWithItsParametersMovingEveryFrame()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        BEffectRack rack = camera.AddComponent<BEffectRack>();
        // Each stage gets a non-zero setting before the first frame, because a stage that is
        // switched off would be skipped and its allocations missed.
        rack.rev_decay = 0.7f;
        rack.rev_mix = 0.4f;
        rack.f_enabled = true;
        BEffectRack.del_delay = 0.3f;
        BEffectRack.del_decay = 0.5f;
        BEffectRack.del_mix = 0.5f;
        BEffectRack.f_cutof = 0.6f;
        BEffectRack.f_resonance = 0.3f;
        world.Step();
        Assert.True(rack.delay.effectEnabled && rack.reverb.effectEnabled && rack.f_ef.effectEnabled);

        float[] buffer = new float[Frames * 2];
        // The first 30 windows warm up past the runtime's first calls and tiered compilation, and are not counted.
        long[] windows = new long[40];
        for (int window = 0; window < windows.Length; window++)
        {
            for (int b = 0; b < 200; b++)
            {
                // The main thread's side of a moving dial: every parameter changes, the delay time included.
                float t = ((window * 200) + b) / 8000f;
                // Over the 8,000 buffers t climbs from 0 to just under 1, so the delay time moves
                // from 0.2 to 0.7, the cutoff from 0.9 to 0.4 and the reverb mix from 0 to 1.
                BEffectRack.del_delay = 0.2f + (0.5f * t);
                BEffectRack.f_cutof = 0.9f - (0.5f * t);
                rack.rev_mix = t;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rack.Update();
                for (int i = 0; i < buffer.Length; i++)
                {
                    // The buffer is processed in place and has to be refilled each time. Dividing
                    // i by 2 gives both channels of a frame the same value.
                    buffer[i] = MathF.Sin(((b * Frames) + (i / 2)) * 0.03f) * 0.5f;
                }

                rack.OnAudioFilterRead(buffer, 2);
                windows[window] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.All(windows.Skip(30), bytes => Assert.Equal(0, bytes));
        // Guards against a zero count that came merely from a chain putting out silence.
        Assert.Contains(buffer, s => s != 0);
    }

    [Fact]
    public void EveryProcessorAndTheEnvelopeAllocateNothingPerFrame()
    {
        var equalizer = new Equalizer(8) { effectEnabled = true };
        equalizer.SetBandLevel(3, 0.9f);
        var delay = new Delay(0.5f, Rate) { effectEnabled = true };
        delay.SetDelay(0.5f);
        delay.SetDecay(0.5f);
        delay.SetMixLevel(0.5f);
        SoundEffect[] effects =
        [
            new FilterEffect { effectEnabled = true },
            delay,
            new Reverb(8, Rate) { effectEnabled = true },
            new Distortion { effectEnabled = true },
            new Distortion { effectEnabled = true, mode = DistortionMode.Logarithmic },
            new Compressor { effectEnabled = true },
            equalizer,
            new BassBooster { effectEnabled = true },
            new GainBooster { effectEnabled = true },
            new StereoEnhancer(Rate) { effectEnabled = true },
        ];
        var envelope = new Envelope(Rate);
        envelope.SetStageValue(EnvelopeStage.Release, 0.01f);

        // The first 100 windows warm up past the runtime's first calls and tiered compilation, and are not counted.
        long[] windows = new long[110];
        float sink = 0;
        for (int window = 0; window < windows.Length; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Alternating the stages makes every pair of windows pass through several of them. The
            // 2,560 frames of a window outlast the release of 0.01 s, 480 frames, so each release
            // ends before the next attack. The call lies inside the measured span, so entering a
            // stage may not allocate either.
            envelope.EnterStage(window % 2 == 0 ? EnvelopeStage.Attack : EnvelopeStage.Release);
            for (int n = 0; n < 10 * Frames; n++)
            {
                float l = MathF.Sin(n * 0.01f) * envelope.NextSample();
                float r = -l;
                // Looping over an array needs no enumerator object, so the loop itself adds
                // nothing to the count.
                foreach (SoundEffect effect in effects)
                {
                    effect.NextSample(ref l, ref r);
                }

                // Using the results keeps the work from being pointless, and the final check on
                // the sum catches a NaN or infinity from any processor.
                sink += l + r;
            }

            windows[window] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.All(windows.Skip(100), bytes => Assert.Equal(0, bytes));
        Assert.True(float.IsFinite(sink));
    }
}

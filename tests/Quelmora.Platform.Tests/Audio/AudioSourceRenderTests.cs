/*
 * Checks what playing sources really sound like by rendering the engine's mix offline and
 * measuring the samples. Each test sets up sources on the main thread, renders a chosen number of
 * frames and compares levels, tones or spectrum peaks with values worked out by hand. Rendering
 * goes in blocks of 256 frames, and changes to a source are heard from the next block, so the
 * frame counts in the tests are chosen around that size. Constant clips make gains and sums
 * readable directly from a sample, while sines show pitch and continuity. Changes to enabled
 * filters or listeners need a world step before the next render.
 */
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public sealed class AudioSourceRenderTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private AudioSource NewSource(AudioClip clip, string name = "source")
    {
        AudioSource source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Index of the largest bin; on a tie the lowest index wins. The array must not be empty, as
    /// callers use the result as an index.
    /// </summary>
    private static int PeakBin(float[] bins)
    {
        int best = 0;
        for (int i = 1; i < bins.Length; i++)
        {
            if (bins[i] > bins[best])
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// The 128 bins cover 0 to 24,000 Hz, 187.5 Hz each. So 750 Hz at pitch 1 falls in bin 4, and
    /// at pitch 2 it becomes 1,500 Hz in bin 8. The clip's own rate must not move the peak: 750 Hz
    /// stored at 24,000 Hz is still bin 4.
    /// </summary>
    [Theory]
    [InlineData(750f, 48000, 1f, 4)]
    [InlineData(750f, 48000, 2f, 8)]
    [InlineData(750f, 48000, 0.5f, 2)]
    [InlineData(750f, 24000, 1f, 4)]
    [InlineData(375f, 22050, 2f, 4)]
    public void PitchAndClipRateMoveTheSpectrumPeak(float frequency, int clipRate, float pitch, int expectedBin)
    {
        AudioSource source = NewSource(OfflineAudio.SineClip(frequency, clipRate));
        source.Pitch = pitch;
        source.Play();
        OfflineAudio.Render(world.Engine, 4096);

        float[] bins = new float[128];
        AudioSystem.For(world.Engine).GetSpectrumData(bins, 0, FftWindow.BlackmanHarris);

        // The 22,050 Hz row may land one bin to either side; the others must match exactly.
        float tolerance = clipRate == 22050 ? 1 : 0;
        Assert.InRange(PeakBin(bins), expectedBin - tolerance, expectedBin + tolerance);
        Assert.InRange(bins[PeakBin(bins)], 0.2f, 0.6f);
    }

    [Fact]
    public void ASourceStartedOnTheMainThreadSoundsInTheFirstBlockAfterHandOver()
    {
        var system = AudioSystem.For(world.Engine);
        OfflineAudio.Render(world.Engine, 100); // the renderer is part-way into a block
        AudioSource source = NewSource(OfflineAudio.ConstantClip(0.5f));
        source.Play();
        Assert.True(source.IsPlaying);

        // These 156 frames finish the 256-frame block that was mixed before the source started, so
        // they stay silent. The block after it opens at full level, with no fade-in.
        float[] rest = OfflineAudio.Render(world.Engine, 156);
        Assert.All(rest, s => Assert.Equal(0f, s));
        float[] next = OfflineAudio.Render(world.Engine, system.DspBufferLength);
        Assert.Equal(0.5f, next[0], 1e-6f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    public void ALoopingSourceWrapsWithoutADiscontinuity(float pitch)
    {
        // 480 frames hold exactly one period of 100 Hz at 48 kHz.
        var clip = AudioClip.Create("period", 480, 1, 48000, false);
        clip.SetData(Signals.Sine(100, 48000, 480, 1, 0.8f), 0);
        AudioSource source = NewSource(clip);
        source.Loop = true;
        source.Pitch = pitch;
        source.Play();

        float[] left = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 48000), 0);

        // A sine's steepest change per sample is 2π · frequency · amplitude / rate, here about
        // 0.0105 at pitch 1. The wrap lies at a zero crossing, where the slope is greatest, so a
        // skipped frame would roughly double the step and break the 2% margin.
        double steepest = 2 * Math.PI * 100 * pitch / 48000 * 0.8;
        for (int i = 1; i < left.Length; i++)
        {
            Assert.True(Math.Abs(left[i] - left[i - 1]) <= steepest * 1.02 + 1e-5, $"jump of {left[i] - left[i - 1]} at {i}");
        }

        Assert.True(source.IsPlaying);
        Assert.InRange(Signals.ToneLevel(left, 1, 0, 100 * pitch, 48000), 0.78, 0.82);
    }

    [Fact]
    public void OverlappingOneShotsSumAndEachKeepsItsStartingPitch()
    {
        AudioSource source = NewSource(OfflineAudio.ConstantClip(0.25f));
        AudioClip sine = OfflineAudio.SineClip(750, amplitude: 0.25f);
        source.PlayOneShot(source.Clip);
        source.PlayOneShot(source.Clip, 0.5f);
        float[] dc = OfflineAudio.Render(world.Engine, 256);
        // The shots add up at their own volumes: 0.25 + 0.25 × 0.5 = 0.375.
        Assert.Equal(0.375f, dc[10], 1e-6f);

        source.Stop();
        // Lets the stopped shots fade out fully, so that they do not disturb the tone
        // measurements.
        OfflineAudio.Render(world.Engine, 512);
        source.Pitch = 2f;
        source.PlayOneShot(sine);
        // Changed before anything is rendered, yet the first shot must keep pitch 2 and sound at
        // 1,500 Hz while the second sounds at 750 Hz.
        source.Pitch = 1f;
        source.PlayOneShot(sine);
        float[] two = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 9600), 0);
        Assert.InRange(Signals.ToneLevel(two, 1, 0, 1500, 48000), 0.23, 0.27);
        Assert.InRange(Signals.ToneLevel(two, 1, 0, 750, 48000), 0.23, 0.27);
    }

    [Fact]
    public void StopPauseAndVolumeChangesRampInsteadOfStepping()
    {
        AudioSource source = NewSource(OfflineAudio.ConstantClip(1f));
        source.Play();
        OfflineAudio.Render(world.Engine, 256);
        source.Volume = 0.2f;
        float[] ramp = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 256), 0);
        source.Pause();
        // Two blocks: the first fades from 0.2 to silence and the second must be exactly zero.
        float[] fade = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 512), 0);

        AssertSmooth(ramp, 1f, 0.2f);
        AssertSmooth(fade[..256], 0.2f, 0f);
        Assert.All(fade[256..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);

        source.UnPause();
        float[] back = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 256), 0);
        AssertSmooth(back, 0f, 0.2f);
    }

    /// <summary>
    /// Expects a near-linear ramp across the whole block. The average step is the distance divided
    /// by the length, and both ends and each pair of neighbours may deviate by 1.5 steps: from 1 to
    /// 0.2 over 256 frames the step is 0.003125 and the limit about 0.0047. The block must not be
    /// empty.
    /// </summary>
    private static void AssertSmooth(float[] block, float from, float to)
    {
        float step = Math.Abs(to - from) / block.Length;
        Assert.True(Math.Abs(block[0] - from) <= step * 1.5f + 1e-5f, $"starts at {block[0]}");
        Assert.True(Math.Abs(block[^1] - to) <= step * 1.5f + 1e-5f, $"ends at {block[^1]}");
        for (int i = 1; i < block.Length; i++)
        {
            Assert.True(Math.Abs(block[i] - block[i - 1]) <= step * 1.5f + 1e-6f);
        }
    }

    [Fact]
    public void TimeReadsAndSeeksTheMainVoice()
    {
        AudioSource source = NewSource(OfflineAudio.SineClip(100, seconds: 2f));
        source.Time = 0.5f;
        Assert.Equal(0.5f, source.Time, 1e-6f);
        source.Play();
        Assert.Equal(0.5f, source.Time, 1e-6f);
        OfflineAudio.Render(world.Engine, 4800);
        // 4,800 frames are 0.1 s, but 19 whole blocks, or 4,864 frames, are needed to supply them,
        // so the position may read slightly past 0.6 s.
        Assert.InRange(source.Time, 0.6f, 0.6f + 256f / 48000f); // whole blocks are rendered ahead

        source.Time = 1.5f;
        Assert.Equal(1.5f, source.Time, 1e-6f);
        OfflineAudio.Render(world.Engine, 256);
        // 1.5 s is sample 72,000; the range allows two blocks of rendering ahead.
        Assert.InRange(source.TimeSamples, 72000, 72000 + 512);

        // Only about half a second of the clip is left, so one second of rendering runs past its
        // end, after which the position reads 0 again.
        OfflineAudio.Render(world.Engine, 48000);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ANonLoopingPassEndsAfterLoopIsCleared()
    {
        AudioSource source = NewSource(OfflineAudio.ConstantClip(0.5f, frames: 1000));
        source.Loop = true;
        source.Play();
        // 2,560 frames are two full passes of 1,000 plus 560 frames, so the third pass has 440
        // left when looping is switched off. It must play out and then stop.
        OfflineAudio.Render(world.Engine, 2560);
        Assert.True(source.IsPlaying);
        source.Loop = false;
        float[] tail = OfflineAudio.Render(world.Engine, 2560);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, tail[^1]);
    }

    [Fact]
    public void AListenerFilterChangesTheStreamInPlaceInComponentOrder()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        AddFilter add = camera.AddComponent<AddFilter>();
        camera.AddComponent<HalveFilter>();
        NewSource(OfflineAudio.ConstantClip(0.5f)).Play();

        float[] output = OfflineAudio.Render(world.Engine, 512);

        // The order shows in the result: adding first gives 0.375, while halving first would give
        // 0.5.
        Assert.All(output, s => Assert.Equal((0.5f + 0.25f) * 0.5f, s, 1e-6f));
        Assert.Equal(AudioSystem.For(world.Engine).DspBufferLength * 2, add.SeenLength);
        Assert.Equal(2, add.SeenChannels);

        add.Enabled = false;
        world.Step();
        Assert.Equal(0.25f, OfflineAudio.Render(world.Engine, 256)[0], 1e-6f);

        // With the listener off, the filters on its object no longer apply, and the source's own
        // 0.5 comes through.
        camera.GetComponent<AudioListener>()!.Enabled = false;
        world.Step();
        Assert.Equal(0.5f, OfflineAudio.Render(world.Engine, 256)[0], 1e-6f);
    }

    [Fact]
    public void AThrowingFilterIsLoggedOnTheMainThreadAndTheStreamGoesOn()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        camera.AddComponent<ThrowingFilter>();
        NewSource(OfflineAudio.ConstantClip(0.5f)).Play();

        float[] output = OfflineAudio.Render(world.Engine, 256);
        world.Step();

        // The filter throws before changing the data, so the block passes unaltered; the log entry
        // is looked for only after the step.
        Assert.Equal(0.5f, output[0], 1e-6f);
        Assert.Contains(world.LogSink.Entries, e => e.Message.Contains("filter broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ASourceSpectrumSeesOnlyThatSource()
    {
        AudioSource low = NewSource(OfflineAudio.SineClip(750));
        AudioSource high = NewSource(OfflineAudio.SineClip(3000));
        float[] bins = new float[128];
        low.GetSpectrumData(bins, 0, FftWindow.BlackmanHarris);
        low.Play();
        high.Play();
        OfflineAudio.Render(world.Engine, 1024);

        low.GetSpectrumData(bins, 1, FftWindow.BlackmanHarris);

        Assert.Equal(4, PeakBin(bins));
        // 3,000 Hz would show in bin 16 (3,000 / 187.5), so that bin must stay below a hundredth
        // of the peak although the other source is playing.
        Assert.True(bins[16] < bins[4] / 100);
    }

    [Fact]
    public void ACopiedSourcePlaysOnItsOwnVoice()
    {
        AudioSource original = NewSource(OfflineAudio.ConstantClip(0.25f));
        original.Play();
        AudioSource copy = GameObject.Instantiate(original.GameObject).GetComponent<AudioSource>()!;
        // The copy takes over the clip but not the playing state. Once started, it adds its 0.25
        // to the original's.
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.Equal(0.5f, OfflineAudio.Render(world.Engine, 256)[5], 1e-6f);
    }

    private sealed class AddFilter : Behaviour, IAudioFilter
    {
        public int SeenLength;
        public int SeenChannels;

        public void OnAudioFilterRead(float[] data, int channels)
        {
            SeenLength = data.Length;
            SeenChannels = channels;
            for (int i = 0; i < data.Length; i++)
            {
                data[i] += 0.25f;
            }
        }
    }

    private sealed class HalveFilter : Behaviour, IAudioFilter
    {
        public void OnAudioFilterRead(float[] data, int channels)
        {
            for (int i = 0; i < data.Length; i++)
            {
                data[i] *= 0.5f;
            }
        }
    }

    private sealed class ThrowingFilter : Behaviour, IAudioFilter
    {
        public void OnAudioFilterRead(float[] data, int channels) => throw new InvalidOperationException("filter broke");
    }
}

/// <summary>
/// Covers a clip whose samples arrive in parts while a voice is already playing it.
/// </summary>
public sealed class StreamingClipTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AVoiceWaitsForStreamedDataAndGoesOnWhenItArrives()
    {
        var clip = AudioClip.CreateStreaming("stream", 2048, 1, 48000);
        clip.AppendStreamed(Enumerable.Repeat(0.5f, 512).ToArray());
        AudioSource source = new Quelmora.Platform.Core.GameObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();

        // Only 512 of the 2,048 frames exist yet, so frame 100 has sound and frame 1,000 is
        // silence. The voice must count as playing while it waits.
        float[] first = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 1024), 0);
        Assert.Equal(0.5f, first[100]);
        Assert.Equal(0f, first[1000]);
        Assert.True(source.IsPlaying);

        // These 1,536 frames complete the clip. Rendering 2,048 more outlasts them, so the render
        // ends in silence and the voice stops.
        clip.AppendStreamed(Enumerable.Repeat(0.25f, 1536).ToArray());
        clip.MarkLoaded();
        float[] rest = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, 2048), 0);
        Assert.Contains(rest, s => s == 0.25f);
        Assert.Equal(0f, rest[^1]);
        Assert.False(source.IsPlaying);
    }
}

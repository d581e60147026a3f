using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

/// <summary>Clips kept at 16-bit resolution: half the bytes of floats, and the same sound within one step.</summary>
public sealed class Pcm16ClipTests
{
    private const float Step = 1f / 32767f;

    [Fact]
    public void Samples_are_held_in_two_bytes_rounded_to_the_nearest_step_and_clipped_to_full_scale()
    {
        float[] given = [1f, -1f, 0.25f, -0.3f, 1.5f, -2f, Step * 0.4f, Step * 0.6f];
        AudioClip clip = AudioClip.CreatePcm16("steps", given, 2, 48000);

        Assert.Equal(4, clip.Frames);
        Assert.Equal(2, clip.BytesPerSample);
        Assert.Equal(given.Length * sizeof(short), clip.StorageBytes);
        Assert.Equal(4, AudioClip.Create("floats", 4, 2, 48000, false).BytesPerSample);

        var back = new float[given.Length];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(1f, back[0]);
        Assert.Equal(-1f, back[1]);
        Assert.Equal(0.25f, back[2], Step / 2);
        Assert.Equal(-0.3f, back[3], Step / 2);
        Assert.Equal(1f, back[4]);
        Assert.Equal(-1f, back[5]);
        Assert.Equal(0f, back[6]);
        Assert.Equal(Step, back[7], 1e-9f);

        // written data are rounded the same way; out of range is refused as for float clips
        Assert.True(clip.SetData([0.5f, -0.5f], 2));
        Assert.False(clip.SetData([0f, 0f], 4));
        var frame = new float[2];
        Assert.True(clip.GetData(frame, 2));
        Assert.Equal(0.5f, frame[0], Step / 2);
        Assert.Equal(-0.5f, frame[1], Step / 2);
        Assert.False(clip.GetData(frame, 4));
    }

    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(1, 1.37f, true)]
    [InlineData(2, 0.5f, true)]
    [InlineData(2, 2.21f, false)]
    public void A_16_bit_clip_plays_as_its_float_original_within_a_step(int channels, float pitch, bool loop)
    {
        // left a tone with a slow sweep in it, right (when there is one) another tone, so channels cannot swap unseen
        const int frames = 4800;
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            samples[f * channels] = 0.7f * MathF.Sin(2 * MathF.PI * 440 * f / 48000) * (0.5f + (0.5f * f / frames));
            if (channels == 2)
            {
                samples[(f * channels) + 1] = -0.4f * MathF.Sin(2 * MathF.PI * 97 * f / 48000);
            }
        }

        AudioClip original = AudioClip.Create("float", frames, channels, 48000, false);
        original.SetData(samples, 0);
        AudioClip stored = AudioClip.CreatePcm16("16-bit", samples, channels, 48000);

        float[] fromFloat = Play(original, pitch, loop);
        float[] from16 = Play(stored, pitch, loop);

        float worst = 0;
        for (int i = 0; i < fromFloat.Length; i++)
        {
            worst = MathF.Max(worst, MathF.Abs(fromFloat[i] - from16[i]));
        }

        Assert.True(worst <= Step, $"differs by {worst / Step:F2} steps");
        // over output it certainly plays (a one-shot at the highest pitch lasts about 2100 frames)
        ReadOnlySpan<float> sounding = from16.AsSpan(0, 2 * 2000);
        Assert.True(Signals.ToneLevel(sounding, 2, 0, 440 * pitch, 48000) > 0.2, "the 16-bit clip sounds");
        if (channels == 2)
        {
            Assert.True(Signals.ToneLevel(sounding, 2, 1, 97 * pitch, 48000) > 0.3, "the right channel stays right");
        }
    }

    /// <summary>The clip on a source of a world of its own, rendered for long enough to run past its end.</summary>
    private static float[] Play(AudioClip clip, float pitch, bool loop)
    {
        using var world = new TestWorld();
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        return OfflineAudio.Render(world.Engine, 9600);
    }
}

/*
 * Renders the engine's audio offline, in exact frame counts, to check what a change of block
 * length does to timing and to sound. A block already rendered plays out before a new length or
 * volume can show, so the sizes and order of the Render calls are part of what the assertions
 * mean. Output is interleaved stereo: frame n starts at index 2n, and a filter sees twice as many
 * floats as the block has frames.
 */
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

/// <summary>The mixer's block shortened while it runs, as the device's host does when a smaller device buffer is chosen.</summary>
public sealed class BlockLengthTests
{
    private sealed class LengthFilter : Behaviour, IAudioFilter
    {
        /// <summary>
        /// Floats in the latest buffer, both channels counted: a 256-frame stereo block gives 512,
        /// a 64-frame one 128.
        /// </summary>
        public int SeenLength;

        public void OnAudioFilterRead(float[] data, int channels) => SeenLength = data.Length;
    }

    [Fact]
    public void A_shorter_block_starts_at_the_next_block_and_a_change_then_waits_for_one_short_block_only()
    {
        using var world = new TestWorld();
        AudioSystem system = AudioSystem.For(world.Engine);
        var camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        LengthFilter filter = camera.AddComponent<LengthFilter>();
        OfflineAudio.Render(world.Engine, 100); // part-way into a 256-frame block

        system.SetDspBufferLength(64);
        Assert.Equal(64, system.DspBufferLength);
        Assert.Equal(256, system.MaxDspBufferLength);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = OfflineAudio.ConstantClip(0.5f);
        source.Play();

        // The block already rendered plays out; the next one is short and carries the change.
        Assert.All(OfflineAudio.Render(world.Engine, 156), s => Assert.Equal(0f, s));
        Assert.Equal(512, filter.SeenLength);
        float[] next = OfflineAudio.Render(world.Engine, 64);
        Assert.Equal(0.5f, next[0], 1e-6f);
        Assert.Equal(128, filter.SeenLength);

        // A change made 10 frames into a short block waits 54 frames, not a long block's 246, then glides in.
        OfflineAudio.Render(world.Engine, 10);
        source.Volume = 0f;
        float[] after = OfflineAudio.Render(world.Engine, 64);
        // Frame 53 is the last of the 54 left in the short block, so it must still hold the old
        // volume.
        Assert.Equal(0.5f, after[53 * 2], 1e-6f);
        Assert.True(after[56 * 2] < 0.49f, $"still {after[56 * 2]} two frames into the next block");
    }

    [Fact]
    public void A_voice_sounds_the_same_whatever_lengths_its_blocks_take()
    {
        // A fresh world for each call keeps the two runs independent, so only the block lengths
        // differ between them.
        float[] Render(int[] lengths)
        {
            using var world = new TestWorld();
            AudioSystem system = AudioSystem.For(world.Engine);
            var source = new GameObject("source").AddComponent<AudioSource>();
            source.Clip = OfflineAudio.SineClip(431f, 44100);
            source.Pitch = 1.13f;
            source.Play();
            var output = new List<float>();
            foreach (int length in lengths)
            {
                system.SetDspBufferLength(length);
                // 300 frames is no multiple of any length used, so a new length can arrive while
                // part of a block is still waiting: with 256-frame blocks, 212 frames are left
                // after the first call.
                output.AddRange(OfflineAudio.Render(world.Engine, 300));
            }

            return [.. output];
        }

        float[] steady = Render([256, 256, 256, 256, 256, 256]);
        float[] changing = Render([256, 128, 64, 200, 16, 256]);
        Assert.Equal(steady.Length, changing.Length);
        for (int i = 0; i < steady.Length; i++)
        {
            Assert.Equal(steady[i], changing[i], 1e-6f);
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(512)]
    public void A_length_outside_the_buffers_is_refused(int frames)
    {
        // 512 exceeds the 256 frames the system is built with; 8 is too short, while 16 is still
        // accepted in the test above.
        var system = new AudioSystem(48000, 256);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.SetDspBufferLength(frames));
    }
}

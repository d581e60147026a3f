/*
 * Checks video clips from raw pixels to playback. Frames makes small repeatable pixel sequences
 * and Build turns them into a clip, with a mono audio track if asked; tests then pass it through
 * the file writer and reader, the decoder or a VideoPlayer. Decoded pixels are compared byte for
 * byte with the generated ones, so coding must lose nothing. Player tests advance a TestWorld in
 * fixed steps, which makes the expected frame plain arithmetic.
 */
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.Video;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Video;

public sealed class VideoTests
{
    private const int W = 24;
    private const int H = 10;

    /// <summary>Frame kinds that exercise every run kind: flat art, noise, a moving block over the last frame, transparency.</summary>
    public static TheoryData<string> Sequences => new() { "flat", "noise", "moving", "transparent" };

    private static List<byte[]> Frames(string kind, int count = 6)
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(3);
        var frames = new List<byte[]>();
        for (int f = 0; f < count; f++)
        {
            byte[] px = new byte[W * H * 4];
            for (int i = 0; i < W * H; i++)
            {
                int x = i % W;
                // The moving block is 5 pixels wide and steps 3 per frame; in frame 5 it covers
                // columns 15 to 19, still inside the 24. The transparent pattern ignores the frame
                // number, so its frames are identical.
                uint c = kind switch
                {
                    "flat" => 0xFF202020u + (uint)(f * 3),
                    "noise" => (uint)random.Next() | 0xFF000000u,
                    "moving" => x >= f * 3 && x < (f * 3) + 5 ? 0xFF00C0F0u : 0xFF101010u,
                    _ => x % 2 == 0 ? 0u : 0x80404040u,
                };
                BitConverter.TryWriteBytes(px.AsSpan(i * 4, 4), c);
            }

            frames.Add(px);
        }

        return frames;
    }

    private static VideoClip Build(List<byte[]> frames, float rate = 10f, float[]? audio = null)
    {
        var builder = new VideoClipBuilder("clip", W, H, rate);
        foreach (byte[] f in frames)
        {
            builder.AddFrame(f);
        }

        if (audio is not null)
        {
            // One channel at 8000 Hz, so 800 samples last 0.1 s.
            builder.SetAudio(audio, 1, 8000);
        }

        return builder.Build();
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void DecodingInOrderAndAfterGoingBackGivesEveryFrameExactly(string kind)
    {
        List<byte[]> frames = Frames(kind);
        VideoClip clip = VideoClipFile.Read(VideoClipFile.Write(Build(frames)), "clip");
        var decoder = new VideoClip.Decoder(clip);
        // The same buffer serves the whole run of seeks, so pixels left over from the previous
        // frame would show up in the comparison.
        byte[] pixels = new byte[W * H * 4];
        // The order covers single steps forward, a jump ahead to 5, and steps back to 3 and 0,
        // where the decoder cannot simply go on from its current frame.
        foreach (int index in new[] { 0, 1, 2, 5, 3, 0, 4 })
        {
            decoder.SeekTo(index, pixels);
            Assert.Equal(frames[index], pixels);
            Assert.Equal(index, decoder.Current);
        }
    }

    [Fact]
    public void FlatArtCodesToASmallPartOfItsPixelsAndAnUnchangedFrameToAFewBytes()
    {
        List<byte[]> frames = Frames("moving");
        // An empty previous frame means there is nothing to build on, so this frame is coded on
        // its own. Its limit is 24 * 10 * 4 / 5 = 192 bytes.
        byte[] first = VideoFrameCodec.Encode(frames[0], []);
        byte[] same = VideoFrameCodec.Encode(frames[1], frames[1]);
        Assert.True(first.Length < frames[0].Length / 5, $"{first.Length} bytes");
        Assert.True(same.Length <= 3, $"{same.Length} bytes");
    }

    [Fact]
    public void TheFileKeepsSizeRateAndAudioTrack()
    {
        float[] tone = Enumerable.Range(0, 800).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray();
        VideoClip read = VideoClipFile.Read(VideoClipFile.Write(Build(Frames("flat"), 12.5f, tone)), "read");
        Assert.Equal((W, H, 12.5f, 6), (read.Width, read.Height, read.FrameRate, read.FrameCount));
        // Length is in seconds: 6 frames at 12.5 per second are 0.48.
        Assert.Equal(6 / 12.5, read.Length, 6);
        Assert.NotNull(read.Audio);
        Assert.Equal((800, 1, 8000), (read.Audio!.Frames, read.Audio.Channels, read.Audio.Frequency));
        float[] samples = new float[800];
        read.Audio.GetData(samples, 0);
        for (int i = 0; i < tone.Length; i++)
        {
            // Samples need only be close, unlike pixels, which must match exactly.
            Assert.True(Math.Abs(tone[i] - samples[i]) < 1e-4f, $"sample {i}");
        }
    }

    public static TheoryData<string> BrokenFiles => new() { "magic", "version", "cut", "run", "trailing", "size", "audio" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsRefusedWithInvalidData(string fault)
    {
        // Only the audio case carries a track, so cutting the file's tail there hits a clip with
        // sound, while "cut" shortens one without.
        byte[] good = VideoClipFile.Write(Build(Frames("noise"), audio: fault == "audio" ? new float[100] : null));
        byte[] bad = (byte[])good.Clone();
        // Each case damages one thing in a valid file. The byte positions are tied to the file
        // layout and must move with it if the header changes.
        switch (fault)
        {
            case "magic":
                bad[0] = (byte)'X';
                break;
            case "version":
                bad[4] = 9;
                break;
            case "cut":
                bad = good[..(good.Length - 7)];
                break;
            case "run":
                // The first frame's first run header claims far more pixels than the frame has.
                bad[32] = 0xFF;
                bad[33] = 0x7F;
                break;
            case "trailing":
                bad = [.. good, 1, 2, 3];
                break;
            case "size":
                bad[6] = 0;
                bad[7] = 0;
                break;
            case "audio":
                bad = good[..(good.Length - 2)];
                break;
        }

        Assert.Throws<InvalidDataException>(() => VideoClipFile.Read(bad, "bad"));
    }

    [Fact]
    public void ThePlayerShowsTheFrameOfGameTimeWrapsWhenLoopingAndStopsAtTheEndOtherwise()
    {
        using var world = new TestWorld(frameSeconds: 0.05f);
        List<byte[]> frames = Frames("moving");
        VideoClip clip = Build(frames, rate: 10f);
        var go = new GameObject("Video");
        UITexture picture = go.AddComponent<UITexture>();
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        player.clip = clip;
        player.targetTexture = picture;
        int ends = 0;
        player.loopPointReached += _ => ends++;

        // Play shows frame 0 at once; the checks below run before the world has stepped.
        player.Play();
        Assert.Same(player.texture, picture.Texture);
        Assert.Equal(0, player.frame);
        world.Step(5); // 0.25 s
        // At 10 frames per second, 0.25 s falls in frame 2, which covers 0.2 to 0.3 s.
        Assert.Equal(2, player.frame);
        Assert.Equal(frames[2], picture.Texture!.Pixels);
        world.Step(10); // 0.75 s: past the 0.6 s clip once
        Assert.Equal(1, ends);
        // Looping is on without being set, so 0.75 s wraps to 0.15 s, which is frame 1.
        Assert.Equal(1, player.frame);
        Assert.True(player.isPlaying);

        player.isLooping = false;
        // A full second is more than what is left of the clip. The player holds the last frame, 5,
        // and reports the end once more.
        world.Step(20);
        Assert.False(player.isPlaying);
        Assert.Equal(5, player.frame);
        Assert.Equal(2, ends);
        Assert.Equal(frames[5], picture.Texture.Pixels);

        // Play after the end starts again from frame 0, whereas Play after Pause goes on from
        // where it stopped, reaching frame 2 after 0.2 s.
        player.Play();
        player.Pause();
        world.Step(4);
        Assert.Equal(0, player.frame);
        player.Play();
        world.Step(4);
        Assert.Equal(2, player.frame);
        player.Stop();
        Assert.Equal(0, player.time);
    }

    [Fact]
    public void MutingTrack0SilencesTheAudioTrackAndUnmutingRestoresItsVolume()
    {
        using var world = new TestWorld();
        var go = new GameObject("Video");
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        player.clip = Build(Frames("flat"), audio: new float[4000]);
        player.Volume = 0.8f;
        player.Play();
        // The test adds no AudioSource, so the player must have put one on its object by the time
        // Play returns.
        AudioSource source = go.GetComponent<AudioSource>()!;
        Assert.Equal(1, player.audioTrackCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Volume);

        // Muting sets the source's volume to 0 but keeps the player's own 0.8, which unmuting
        // writes back.
        player.SetDirectAudioMute(0, true);
        Assert.True(player.GetDirectAudioMute(0));
        Assert.Equal(0f, source.Volume);
        player.SetDirectAudioMute(0, false);
        Assert.Equal(0.8f, source.Volume);

        // Deactivating the object has to stop both the picture and the sound, with no frame
        // stepped in between.
        go.SetActive(false);
        Assert.False(player.isPlaying);
        Assert.False(source.IsPlaying);
    }
}

/*
 * Plays voices and looping sources into the offline renderer and reads the level at frames worked
 * out by hand. Audio advances only through Render, so each position follows from the sizes of the
 * calls before it. Most clips hold one constant value, which makes the expected output a simple
 * product or sum of levels. The handle that Play returns is what Release and IsSounding take.
 */
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

/// <summary>Voices started off the main thread, their release fade, sustain loops and loops that lock to the bar.</summary>
public sealed class LiveVoicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no voice carries over from one
    /// test to another.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private AudioSystem System => AudioSystem.For(world.Engine);

    /// <summary>
    /// Takes a range in frames and looks at both channels: frames 2300 to 2500 are the 400 floats
    /// from index 4600.
    /// </summary>
    private static float Peak(float[] stereo, int from, int to) =>
        (float)Signals.Peak(stereo.AsSpan(from * 2, (to - from) * 2));

    [Fact]
    public void AVoiceStartedOnAnotherThreadSoundsInTheNextBlockAndItsReleaseFadesItToSilence()
    {
        var voices = new LiveVoices(System);
        AudioClip clip = OfflineAudio.ConstantClip(0.5f, frames: 48000 * 4);
        LiveVoice voice = default;
        var thread = new Thread(() => voice = voices.Play(clip, 1f, 0.5f));
        thread.Start();
        // Joining makes sure the handle is assigned and the voice started before the main thread
        // renders.
        thread.Join();

        float[] first = OfflineAudio.Render(world.Engine, 256);
        Assert.Equal(0.25f, first[^1], 3);

        voices.Release(voice, 0.1f);
        float[] fade = OfflineAudio.Render(world.Engine, 9600);
        // -60 dB after the release time: 0.1 s = 4800 frames; nothing at all a block later.
        Assert.InRange(Peak(fade, 2300, 2500), 0.25f * 0.02f, 0.25f * 0.1f);
        // A fall of 60 dB spread evenly over 4800 frames stands at about 0.00145 of the level 256
        // frames before its end, just under the 0.0015 allowed.
        Assert.True(Peak(fade, 4800 - 256, 4800) < 0.25f * 0.0015f);
        Assert.Equal(0f, Peak(fade, 5200, 9600));
        world.Step();
        Assert.False(voices.IsSounding(voice));
    }

    [Fact]
    public void AHeldVoiceRepeatsTheSustainLoopPastTheClipEndAndAPlainStartDoesNot()
    {
        // A ramp clip; the loop repeats frames 1000..1999 (its own copy, here the same values).
        const int frames = 4000;
        var clip = AudioClip.Create("ramp", frames, 1, 48000, false);
        float[] data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // The ramp climbs from 0 to 0.4995 and restarts every 1000 frames, so a jump from
            // frame 1999 back to 1000 continues the same pattern.
            data[i] = (i % 1000) / 2000f;
        }

        clip.SetData(data, 0);
        clip.SustainLoop = new SustainLoop(1000, data[1000..2000], 1) { UntouchedFrames = 900 };

        var voices = new LiveVoices(System);
        LiveVoice held = voices.Play(clip, 1f, 1f, sustain: true);
        float[] holding = OfflineAudio.Render(world.Engine, 12000);
        Assert.True(Peak(holding, 10000, 12000) > 0.4f, "the held voice stopped at the clip's end");
        // The held voice has to be silent before the plain one is measured; its 0.01 s release is
        // 480 frames, well within the 4096 rendered.
        voices.Release(held, 0.01f);
        OfflineAudio.Render(world.Engine, 4096);

        voices.Play(clip, 1f, 1f);
        float[] plain = OfflineAudio.Render(world.Engine, 8000);
        Assert.True(Peak(plain, 2000, 3900) > 0.4f);
        Assert.Equal(0f, Peak(plain, 4100, 8000));
    }

    [Fact]
    public void ALoopStartedWhileAnotherPlaysWaitsForItsNextBarAndTheFirstStartsAtOnce()
    {
        // Two bars of 4800 frames each.
        AudioClip first = OfflineAudio.ConstantClip(0.25f, frames: 9600);
        first.Bars = 2;
        AudioClip second = OfflineAudio.ConstantClip(0.5f, frames: 9600);
        second.Bars = 2;
        AudioSource a = new GameObject("a").AddComponent<AudioSource>();
        a.Clip = first;
        a.Loop = true;
        a.LockToBar = true;
        a.Play();
        float[] start = OfflineAudio.Render(world.Engine, 512);
        Assert.Equal(0.25f, start[2 * 300], 3);

        OfflineAudio.Render(world.Engine, 1536); // 2048 frames into the first bar
        AudioSource b = new GameObject("b").AddComponent<AudioSource>();
        b.Clip = second;
        b.Loop = true;
        b.LockToBar = true;
        b.Play();
        float[] after = OfflineAudio.Render(world.Engine, 4096);
        // The bar line is 4800 - 2048 = 2752 frames on.
        Assert.Equal(0.25f, after[2 * 2740], 3);
        // Eight frames past the bar line both loops sound, 0.25 + 0.5; twelve frames before it
        // only the first did.
        Assert.Equal(0.75f, after[2 * 2760], 3);
    }

    [Fact]
    public void StartingAndReleasingVoicesAllocatesNothingOnTheCallingThread()
    {
        var voices = new LiveVoices(System, capacity: 8);
        AudioClip clip = OfflineAudio.ConstantClip(0.1f, frames: 256);
        // One voice is started, released and rendered before measuring, so that one-time
        // allocations of the first use are not counted.
        LiveVoice v = voices.Play(clip, 1f, 1f);
        voices.Release(v, 0.01f);
        OfflineAudio.Render(world.Engine, 4096);
        long allocated = 0;
        for (int i = 0; i < 100; i++)
        {
            // Only Play and Release lie between the two readings, because Render returns a new
            // array each time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            LiveVoice voice = voices.Play(clip, 1f, 1f, sustain: true);
            voices.Release(voice, 0.01f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            OfflineAudio.Render(world.Engine, 1024);
            world.Step();
        }

        Assert.Equal(0, allocated);
        // A hundred starts pass through a capacity of 8 with none refused, so ended voices must
        // give their places back.
        Assert.Equal(0, voices.TakeRefused());
    }
}

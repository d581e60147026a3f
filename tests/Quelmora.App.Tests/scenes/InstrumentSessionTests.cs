/*
 * Plays the instrument screen as a user would and judges it by the audio it renders, without a
 * sound device. Presses enter as touches or through Key.AudioPress, a World.Step lets the screen
 * act on them, and OfflineAudio then renders an exact number of samples, so playback positions can
 * be worked out beforehand. Power measures single pitches in that output. One further test leaves
 * the audio aside and checks that a steady frame allocates no memory. Each test builds and
 * disposes its own fixture.
 */
using Quelmora.App.instrument;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.scenes;

[Collection(InstrumentCollection.Name)]
public sealed class InstrumentSessionTests
{
    /// <summary>Power of one frequency in a signal (Goertzel), normalised by length.</summary>
    private static double Power(float[] x, double hz, int rate)
    {
        // w is the tone's phase step per sample; s1 and s2 carry the filter's last two states
        // through the loop.
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float v in x)
        {
            double s0 = v + (c * s1) - s2;
            s2 = s1;
            s1 = s0;
        }
        // Dividing by the squared length makes signals of different length comparable. A steady
        // sine of amplitude 0.5 gives about 0.5² / 4 = 0.0625, whatever its duration.
        return ((s1 * s1) + (s2 * s2) - (c * s1 * s2)) / ((double)x.Length * x.Length);
    }

    /// <summary>
    /// Cells of the previous list may still hang in the grid after being destroyed, so they are
    /// skipped. First throws when no cell has the text, which ends the test at the missing cell.
    /// </summary>
    private static GameObject PresetCell(string text) =>
        GameObject.Find("PresetList")!.Transform.Find("Grid")!
            .First(t => !t.GameObject.IsDestroyed && t.GameObject.GetComponentInChildren<UILabel>()!.Text == text).GameObject;

    [Fact]
    public async Task ChoosingGrandPianoAndPlayingAChordPutsTheChordPitchesInTheOutput()
    {
        using var f = new InstrumentFixture(builtInSounds: true);
        f.Tap(PresetCell("Keyboards"));
        f.World.Step(2);
        f.Tap(PresetCell("Grand piano"));
        f.World.Step(2);
        Assert.Equal("Keyboards/Grand piano/", Key.style);

        // As a player waits for the loading popup to go: the preset is being prepared off the main thread.
        await InstrumentSounds.Prewarm(f.Engine, Key.style);
        // After an await the test may continue on another thread, so the engine is made current
        // again before it is used.
        f.Engine.MakeCurrent();

        // C major: C4, E4, G4 by touch, three fingers at once.
        f.ScrollTo("E4");
        f.World.Input.TouchBegan(1, f.PixelOfKey("C4"));
        f.World.Input.TouchBegan(2, f.PixelOfKey("E4"));
        f.World.Input.TouchBegan(3, f.PixelOfKey("G4"));
        // All three touches began before this frame, so the chord starts in a single step.
        f.World.Step();
        Assert.Equal(3, f.SoundPlayers);

        // 24000 samples at 48 kHz are half a second, enough to separate tones about 2 Hz apart;
        // the closest pair compared here is more than 15 Hz apart.
        float[] output = OfflineAudio.Channel(OfflineAudio.Render(f.Engine, 24000), 0);
        double[] chord = [261.63, 329.63, 392.00];
        // C sharp, D sharp, F and G sharp, each a semitone from a note of the chord, where a
        // wrongly pitched sample would show up.
        double[] absent = [277.18, 311.13, 349.23, 415.30];
        double weakestChordTone = chord.Min(hz => Power(output, hz, 48000));
        double strongestOther = absent.Max(hz => Power(output, hz, 48000));
        // The weakest chord note is set against the strongest other one, so a single missing note
        // fails the test even if the other two are loud.
        Assert.True(weakestChordTone > 20 * strongestOther, $"chord {weakestChordTone:E2} vs others {strongestOther:E2}");
        // Through the master rack, a three-note chord stays below its hard limit.
        Assert.InRange(output.Max(MathF.Abs), 0.05f, 0.99f);
        f.World.Input.TouchEnded(1);
        f.World.Input.TouchEnded(2);
        f.World.Input.TouchEnded(3);
        f.World.Step();
    }

    [Fact]
    public async Task AKeyPressSoundsInTheNextAudioBlock()
    {
        using var f = new InstrumentFixture(builtInSounds: true);
        await InstrumentSounds.Prewarm(f.Engine, "Keyboards/Piano/");
        f.Engine.MakeCurrent();
        f.KeyNamed("A4").AudioPress(true);
        f.World.Step();
        // Renders exactly one device buffer; a key that started one block later would leave it
        // silent.
        float[] block = OfflineAudio.Render(f.Engine, AudioSystem.For(f.Engine).DspBufferLength);
        Assert.Contains(block, s => MathF.Abs(s) > 1e-3f);
    }

    [Fact]
    public void ASteadyFrameOfTheInstrumentScreenAllocatesNothing()
    {
        using var f = new InstrumentFixture();
        UIRoot root = f.Root;
        var list = new Quelmora.Platform.UI.Rendering.DrawList();
        // One frame of stepping and drawing. The draw list is cleared and refilled rather than
        // created anew, so its storage can be reused.
        void Frame()
        {
            f.World.Step();
            list.Clear();
            root.BuildDrawList(list);
        }

        // Warm up past tiered compilation and the wheels' spring settling.
        for (int i = 0; i < 400; i++)
            Frame();
        // This list's own growth stays out of the figures: each difference is taken before Add
        // runs, and the next start value is read after it.
        var windows = new List<long>();
        for (int w = 0; w < 4; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
                Frame();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.All(windows, bytes => Assert.Equal(0, bytes));
    }

    [Fact]
    public void AHeldLoopKeyRepeatsAReleasePlaysThePassOutAndANewPressRestartsAtOnce()
    {
        using var f = new InstrumentFixture();
        Key.style = "Loop/House/";
        Key key = f.KeyNamed("C4");
        AudioSource source = key.OwnSource!;
        // Length of one pass of the sample, in frames at 48 kHz.
        int frames = (int)(f.Sounds.Seconds * 48000);

        key.AudioPress(true);
        f.World.Step();
        // One and a half passes: with 48000 frames, 72000 are rendered and the position wraps
        // round to about 24000. Without looping the source would have stopped by then.
        OfflineAudio.Render(f.Engine, (frames * 3) / 2);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, (frames / 2) - 512, (frames / 2) + 512);

        key.AudioPress(false);
        f.World.Step();
        Assert.False(source.Loop);
        // Moves on to about three quarters of the pass, so the released sound must still be
        // running.
        OfflineAudio.Render(f.Engine, frames / 4);
        Assert.True(source.IsPlaying);

        // Pressed again during the last pass: the sample starts over at once and loops again.
        key.AudioPress(true);
        f.World.Step();
        OfflineAudio.Render(f.Engine, 1024);
        // After 1024 rendered frames a restarted sample is near its beginning. One that had merely
        // carried on would be past three quarters.
        Assert.InRange(source.TimeSamples, 0, 2048);
        Assert.True(source.Loop);

        key.AudioPress(false);
        f.World.Step();
        // One full length and a margin cover whatever is left of the pass, and the step lets the
        // screen react to its end.
        OfflineAudio.Render(f.Engine, frames + 2048);
        f.World.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void BendingThePitchWheelBendsAHeldLoop()
    {
        using var f = new InstrumentFixture();
        Key.style = "Loop/Trap/";
        Key key = f.KeyNamed("A4");
        key.AudioPress(true);
        f.World.Step();
        // The wheel is marked as held before it is moved, as under a finger, since it has a part
        // that returns its value when let go.
        GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!.GetComponent<SmoothReturnValue>()!.isPressed = true;
        GameObject.Find("PitchWheel")!.GetComponent<UISlider>()!.Value = 1f;
        f.World.Step();
        // This stretch is thrown away, so that the change from one pitch to the other is not
        // measured.
        OfflineAudio.Render(f.Engine, 2048);
        float[] output = OfflineAudio.Channel(OfflineAudio.Render(f.Engine, 9600), 0);
        // A4 is 440 Hz, and the wheel at 1 raises it an octave to 880 Hz. The old pitch must have
        // faded as well, so a second tone added on top would not pass.
        Assert.True(Power(output, 880, 48000) > 20 * Power(output, 440, 48000));
        key.AudioPress(false);
    }
}

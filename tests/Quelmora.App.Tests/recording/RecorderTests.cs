/*
 * Tests AudioListenerRecorder on a hand-built camera with a timer label and a player.
 * StartRecording opens the capture, OnAudioFilterRead copies each output buffer into it, and
 * StopRecording turns the result into a clip for the player and the caller. The tests call the
 * audio callback directly on their own thread, while world steps drive the timer and the reserve.
 */
using Quelmora.App.instrument;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.recording;

public sealed class RecorderTests : IDisposable
{
    /// <summary>
    /// Quarter-second frames are exact in binary, so stepping 7 or 90.5 seconds adds up without
    /// rounding error.
    /// </summary>
    private readonly TestWorld world = new(frameSeconds: 0.25f);
    private readonly GameObject camera;
    private readonly AudioListenerRecorder recorder;
    private readonly UILabel timerLabel;
    private readonly UISprite timerBackground;
    private readonly AudioSource player;

    public RecorderTests()
    {
        camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        recorder = camera.AddComponent<AudioListenerRecorder>();
        camera.AddComponent<Main>();
        var background = new GameObject("RecTimer");
        timerBackground = background.AddComponent<UISprite>();
        var time = new GameObject("TimeRec");
        // The label sits under the background because the recorder is given only the label object,
        // yet the tests expect the parent's sprite to change too.
        time.Transform.SetParent(background.Transform);
        timerLabel = time.AddComponent<UILabel>();
        recorder.TimeRec = time;
        player = new GameObject("PlayRecord").AddComponent<AudioSource>();
        recorder.PlayRec = player;
        world.Step();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Takes_the_output_rate_and_makes_a_stereo_clip_named_recorded_on_the_player()
    {
        Assert.Equal(AudioSystem.For(world.Engine).OutputSampleRate, recorder.outputRate);
        recorder.StartRecording();
        // The preference is 1 while recording and 0 after the stop.
        Assert.Equal(1, world.Engine.Prefs.GetInt("reccc"));
        Assert.Equal("rec_timer_screen@3x", timerBackground.SpriteName);
        // Five samples in two channels make two whole frames and one left over.
        float[] buffer = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f];
        recorder.OnAudioFilterRead(buffer, 2);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f], buffer); // the stream is not changed
        AudioClip? handedOver = recorder.StopRecording();

        AudioClip clip = Assert.IsType<AudioClip>(player.Clip);
        Assert.Same(recorder.record, clip);
        Assert.Same(clip, handedOver); // the take the writer gets is the one the player shows
        Assert.Equal(("recorded", 2, 2, recorder.outputRate), (clip.Name, clip.Frames, clip.Channels, clip.Frequency));
        float[] samples = new float[4];
        clip.GetData(samples, 0);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], samples); // the odd last sample is dropped
        Assert.Equal(0, world.Engine.Prefs.GetInt("reccc"));
        Assert.Equal("rec_timer_screen_notactive@3x", timerBackground.SpriteName);
        Assert.Equal("00:00", timerLabel.Text);
        // The capture is released once the clip has been made from it.
        Assert.Null(recorder.buffer);
    }

    [Fact]
    public void Only_buffers_between_start_and_stop_are_captured_and_the_tap_is_cleared()
    {
        Main tap = camera.GetComponent<Main>()!;
        // Buffers before the start (9) and after the stop (7) must leave no trace, so the take is
        // the single frame in between.
        recorder.OnAudioFilterRead([9f, 9f], 2);
        recorder.StartRecording();
        recorder.OnAudioFilterRead([1f, 2f], 2);
        tap.OnAudioFilterRead([1f, 3f], 2);
        // The tap reduces the stereo frame to one value, here the mean of 1 and 3.
        Assert.Equal(2f, tap.outData[0]);
        recorder.StopRecording();
        recorder.OnAudioFilterRead([7f, 7f], 2);

        Assert.Equal(1, recorder.record!.Frames);
        // Stopping also zeroes the tap's output, so no stale level stays behind.
        Assert.All(tap.outData, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Stop_without_a_recording_only_resets_the_display()
    {
        Assert.Null(recorder.StopRecording());
        Assert.Null(player.Clip);
        Assert.Equal("00:00", timerLabel.Text);
        // Without a recording the preference must not be written at all, not even as 0.
        Assert.False(world.Engine.Prefs.HasKey("reccc"));
    }

    [Theory]
    [InlineData(7.0, "00:07")]
    [InlineData(90.5, "01:30")]
    public void Timer_shows_minutes_and_seconds(double seconds, string expected)
    {
        recorder.StartRecording();
        world.StepSeconds(seconds);
        Assert.Equal(expected, timerLabel.Text);
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.99 stays 00:59. Minutes run past 59 with no hours field:
    /// 6000 s gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00")]
    [InlineData(59.99, "00:59")]
    [InlineData(65.3, "01:05")]
    [InlineData(754.0, "12:34")]
    [InlineData(6000.0, "100:00")]
    public void Time_format(double seconds, string expected) => Assert.Equal(expected, AudioListenerRecorder.FormatTime(seconds));

    [Fact]
    public void The_audio_callback_allocates_nothing_over_several_windows()
    {
        recorder.StartRecording();
        float[] block = new float[AudioSystem.For(world.Engine).DspBufferLength * 2];
        for (int window = 0; window < 5; window++)
        {
            // Stepping has to come before the measurement, since the main thread may allocate
            // while it refills the reserve but the callback may not.
            world.Step(2); // the main thread tops up the reserve every frame
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 94; i++) // 0.5 s of output at 48 kHz in 256-frame buffers
            {
                recorder.OnAudioFilterRead(block, 2);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        recorder.StopRecording();
        // Each window captures 94 * 256 = 24,064 frames, 120,320 in total, so this also relies on
        // an output buffer of 256 frames.
        Assert.Equal(5 * 94 * 256, recorder.record!.Frames);
    }
}

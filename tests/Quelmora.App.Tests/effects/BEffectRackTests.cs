/*
 * Checks the effect chain that BEffectRack puts on the audio listener: delay, reverb and filter,
 * with a clamp to full scale. A typical test sets the static parameters, lets NewRack attach the
 * rack and step one frame, and renders audio in Settle so that the audio side takes over what the
 * main thread sent. Run then hands a buffer straight to OnAudioFilterRead. A value beyond full
 * scale that comes back unclamped is the sign that the rack is not processing.
 */
using Quelmora.App.effects;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.effects;

/// <summary>
/// xUnit runs the tests of one collection one after another, and EffectAllocationTests belongs to
/// the same one. Both write the static parameters of BEffectRack, so side by side they would change
/// each other's settings.
/// </summary>
[Collection(RackStatics.Name)]
public sealed class BEffectRackTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the values from before
    /// they are zeroed. The tuple has the argument order of SetParameters, which Dispose relies on.
    /// </summary>
    private readonly (float, float, float, float, float) saved =
        (BEffectRack.del_delay, BEffectRack.del_decay, BEffectRack.del_mix, BEffectRack.f_cutof, BEffectRack.f_resonance);

    public BEffectRackTests()
    {
        SetParameters(0, 0, 0, 0, 0);
    }

    public void Dispose()
    {
        SetParameters(saved.Item1, saved.Item2, saved.Item3, saved.Item4, saved.Item5);
        world.Dispose();
    }

    private static void SetParameters(float delay, float decay, float mix, float cutoff, float resonance)
    {
        BEffectRack.del_delay = delay;
        BEffectRack.del_decay = decay;
        BEffectRack.del_mix = mix;
        BEffectRack.f_cutof = cutoff;
        BEffectRack.f_resonance = resonance;
    }

    /// <summary>
    /// The instance fields are set before the step so that the rack's first frame already sees
    /// them; static parameters must be set before this call for the same reason. With step false
    /// the rack stays as it is before its first frame.
    /// </summary>
    private BEffectRack NewRack(float revDecay = 0, float revMix = 0, bool filter = false, bool step = true)
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<AudioListener>();
        BEffectRack rack = camera.AddComponent<BEffectRack>();
        rack.rev_decay = revDecay;
        rack.rev_mix = revMix;
        rack.f_enabled = filter;
        if (step)
        {
            world.Step();
            Settle();
        }

        return rack;
    }

    /// <summary>Lets the audio thread take what the main thread sent: half a second of blocks, long enough for every glide to arrive.</summary>
    private void Settle() => OfflineAudio.Render(world.Engine, AudioSystem.For(world.Engine).OutputSampleRate / 2);

    private static float[] Run(BEffectRack rack, float[] data, int channels = 2)
    {
        rack.OnAudioFilterRead(data, channels);
        return data;
    }

    [Fact]
    public void BeforeTheFirstFrameBuffersPassUntouchedEvenBeyondFullScale()
    {
        BEffectRack rack = NewRack(step: false);

        Assert.False(rack.ready);
        Assert.Equal(new[] { 1.7f, -3f, 0.2f, 9f }, Run(rack, [1.7f, -3f, 0.2f, 9f]));
    }

    [Fact]
    public void SetUpBuildsDelayReverbFilterAndWithEverythingAtZeroOnlyClamps()
    {
        BEffectRack rack = NewRack();

        Assert.True(rack.ready);
        Assert.Equal(new SoundEffect[] { rack.delay, rack.reverb, rack.f_ef }, rack.effects);
        // A Delay buffer holds four times the maximum delay, so rate × 4 means a maximum of one
        // second, which makes del_delay a time in seconds.
        Assert.Equal(AudioSystem.For(world.Engine).OutputSampleRate * 4, rack.delay.bufferSize);
        Assert.Equal(8, rack.reverb.delayLinesNumber);
        Assert.False(rack.delay_enabled || rack.reverb_enabled);
        Assert.False(rack.delay.effectEnabled || rack.reverb.effectEnabled || rack.f_ef.effectEnabled);

        Assert.Equal(new[] { 1f, -1f, 0.25f, -0.5f }, Run(rack, [1.7f, -3f, 0.25f, -0.5f]));
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, -1f)]
    [InlineData(float.NaN, 0f)]
    public void ClampLimitsToFullScaleAndTurnsNanIntoSilence(float sample, float written)
    {
        Assert.Equal(written, BEffectRack.Clamp(sample));
    }

    [Fact]
    public void ChannelsBeyondTheSecondPassUntouched()
    {
        BEffectRack rack = NewRack();

        // Two frames of four channels: 2, -2 and 0.5, 3 are the first two channels and get
        // clamped, while 5, -5 and 7, 8 must survive although they exceed full scale.
        float[] data = Run(rack, [2f, -2f, 5f, -5f, 0.5f, 3f, 7f, 8f], channels: 4);

        Assert.Equal(new[] { 1f, -1f, 5f, -5f, 0.5f, 1f, 7f, 8f }, data);
    }

    [Fact]
    public void AMonoStreamIsProcessedSampleBySampleWithoutReadingPastTheBuffer()
    {
        BEffectRack rack = NewRack();

        // An odd number of samples, so code that took them in stereo pairs would look for a fourth
        // one.
        float[] data = Run(rack, [0.5f, 2f, -4f], channels: 1);

        Assert.Equal(new[] { 0.5f, 1f, -1f }, data);
    }

    [Fact]
    public void UpdateSwitchesTheDelayAndReverbWithTheirParametersAndCopiesTheRest()
    {
        BEffectRack rack = NewRack(revDecay: 0.5f, revMix: 0.25f);
        Assert.True(rack.reverb_enabled);

        SetParameters(0.5f, 0.6f, 0.3f, 0.4f, 0.2f);
        world.Step();
        // The rack's own flag changes in the frame itself; the effect's flag is checked only after
        // Settle, because the audio side applies it.
        Assert.True(rack.delay_enabled);
        Settle();

        Assert.True(rack.delay_enabled && rack.delay.effectEnabled && rack.reverb.effectEnabled);
        // The buffer holds four seconds, so an eighth of it is the half second set above.
        Assert.Equal(rack.delay.bufferSize / 8, rack.delay.delaySamples);
        Assert.Equal((0.6f, 0.3f), (rack.delay.feedbackLevel, rack.delay.mixLevel));
        Assert.Equal(0.25f, rack.reverb.delayLine[0].feedbackLevel);
        Assert.Equal(1.2f, rack.reverb.amp, 6);
        Assert.Equal((0.4f, 0.2f), (rack.f_ef.filter.cutoff, rack.f_ef.filter.resonance));

        // One zero per stage is enough: the delay's decay and mix and the reverb's mix keep their
        // non-zero values, yet both stages switch off.
        rack.rev_decay = 0;
        BEffectRack.del_delay = 0;
        world.Step();
        Settle();
        Assert.False(rack.delay.effectEnabled || rack.reverb.effectEnabled);
    }

    [Fact]
    public void AnyChangeOfTheDelayTimeClearsTheEchoesEvenOneTooSmallToMoveAFrame()
    {
        SetParameters(0.5f, 0.5f, 0.5f, 0, 0);
        BEffectRack rack = NewRack();
        int frames = rack.delay.delaySamples;
        Run(rack, Enumerable.Repeat(0.5f, 512).ToArray());
        Assert.Contains(rack.delay.buffer_l, v => v != 0);

        // The nearest float is about 0.0000001 above 0.5, far less than one frame. Delay.SetDelay
        // alone keeps its echoes when the frame count stays the same, so the clearing checked
        // below depends on the rack comparing the raw time with delay_previous.
        BEffectRack.del_delay = 0.5000001f;
        world.Step();
        Assert.Equal(0.5000001f, rack.delay_previous);
        // The main thread only sends the change: the buffers the audio thread reads are cleared there, between blocks.
        Assert.Contains(rack.delay.buffer_l, v => v != 0);

        OfflineAudio.Render(world.Engine, 256);
        Assert.Equal(frames, rack.delay.delaySamples);
        Assert.DoesNotContain(rack.delay.buffer_l, v => v != 0);
    }

    [Fact]
    public void TheFilterStageFollowsFEnabled()
    {
        SetParameters(0, 0, 0, 0.05f, 0);
        BEffectRack rack = NewRack(filter: true);
        Assert.True(rack.f_ef.effectEnabled);
        // Eight samples per half-wave are four stereo frames, and both channels carry the same
        // value. Run works in place, hence the clones: the plain square is needed again for the
        // exact comparison with the filter off.
        float[] square = Enumerable.Range(0, 256).Select(i => (i / 8) % 2 == 0 ? 0.5f : -0.5f).ToArray();
        float[] filtered = Run(rack, (float[])square.Clone());
        Assert.True(filtered.Max() < 0.4f, "a low cutoff smooths the square");

        rack.f_enabled = false;
        world.Step();
        Settle();
        Assert.Equal(square, Run(rack, (float[])square.Clone()));
    }

    [Fact]
    public void TheFirstPauseNotificationOnlyEndsStartUpAndLaterOnesStopAndRestartProcessing()
    {
        BEffectRack rack = NewRack();

        // The first notification only clears start, so ready stays true even though it reports a
        // pause. The resume that follows is already an ordinary notification, and the second pause
        // is the first one to stop the rack.
        world.Engine.SetPaused(true);
        Assert.True(rack.ready);
        Assert.False(rack.start);
        Assert.False(world.Logged("Paused"));

        world.Engine.SetPaused(false);
        world.Engine.SetPaused(true);
        Assert.True(world.Logged("Paused True", LogLevel.Info));
        Assert.False(rack.ready);
        Assert.Equal(new[] { 2f, -2f }, Run(rack, [2f, -2f]));

        world.Engine.SetPaused(false);
        Assert.True(world.Logged("Paused False", LogLevel.Info));
        Assert.True(rack.ready);
        Assert.Equal(new[] { 1f, -1f }, Run(rack, [2f, -2f]));
    }

    [Fact]
    public void DestroyingTheRackStopsProcessing()
    {
        BEffectRack rack = NewRack();

        // The C# object outlives its destruction in the world, so its callback can still be called
        // directly and must then leave the buffer alone.
        GameObject.Destroy(rack);
        world.Step();

        Assert.False(rack.ready);
        Assert.Equal(new[] { 2f, -2f }, Run(rack, [2f, -2f]));
    }

    [Fact]
    public void OnTheListenerTheRackEchoesTheMixedOutputAQuarterSecondLater()
    {
        SetParameters(0.25f, 0.5f, 1.0f, 0, 0);
        NewRack();
        int rate = AudioSystem.For(world.Engine).OutputSampleRate;
        AudioSource source = new GameObject("voice").AddComponent<AudioSource>();
        // The burst lasts a tenth of a second and the echo starts after a quarter, so the two
        // never overlap. At 48,000 Hz the burst covers 4,800 frames, the silent probe lies 11,000
        // frames after the onset and the echo probe 13,000.
        source.Clip = OfflineAudio.ConstantClip(0.2f, frames: rate / 10, sampleRate: rate);
        source.Play();
        world.Step();

        float[] left = OfflineAudio.Channel(OfflineAudio.Render(world.Engine, rate), 0);

        // The onset is searched for because the source need not sound in the first rendered frame.
        // Without any sound the index is -1, which the range check rejects.
        int onset = Array.FindIndex(left, v => v != 0);
        Assert.InRange(onset, 0, rate / 20);
        float direct = left[onset + 1000];
        Assert.True(direct > 0.05f, $"direct {direct}");
        int delay = rate / 4;
        // The dry burst has ended before its echo: 0.75 of it, full wet at feedback 0.5.
        Assert.Equal(0.0f, left[onset + delay - 1000]);
        Assert.Equal(0.75f * direct, left[onset + delay + 1000], 4);
    }
}

/*
 * Drives the player panel through its touch handlers and checks the sprites, labels, audio source
 * and scrubber that result. A handler has no argument telling press from release: the first call
 * is the press and the second the release, so tests must call it in pairs to return a button to
 * rest. Time moves on when the world steps, and sound when audio is rendered.
 */
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

public sealed class PlayerRecTests : IDisposable
{
    private readonly PanelsFixture f = new();

    public void Dispose() => f.Dispose();

    private playRec PlayButton => f.Child(1).GetComponent<playRec>()!;

    private stopRec StopButton => f.Child(3).GetComponent<stopRec>()!;

    /// <summary>
    /// Calls the same handler twice because the button keeps track of which half of the touch it is
    /// in. A single call would leave it pressed.
    /// </summary>
    private void Touch(Action handler)
    {
        handler(); // press
        handler(); // release
    }

    [Fact]
    public void StartsInactiveAndActivationShowsTheActiveLook()
    {
        Assert.Equal("player_play_notactive", f.ChildSprite(1));
        Assert.Equal("player_timer_screen_notactive@3x", f.ChildSprite(7));
        Assert.Equal("--:--", f.LabelOf(f.Player.timenow));
        Assert.Equal(0, f.Player.vols!.GetComponent<UISlider>()!.Value);

        // The length is cut to whole seconds, not rounded: 59.99 s must read 00:59, where rounding
        // would give 01:00.
        f.Load(59.99f);
        f.World.Step();
        Assert.Equal(["player_bck@3x", "player_play@3x", "player_fwd@3x", "player_stop@3x"], Enumerable.Range(0, 4).Select(f.ChildSprite));
        Assert.Equal("player_timer_screen@3x", f.ChildSprite(6));
        Assert.Equal("player_tracker_scrubber@3x", f.SpriteOf(f.Player.status!.Transform.GetChild(2).GameObject));
        Assert.Equal("00:59", f.LabelOf(f.Player.timelength));
        Assert.Equal("00:00", f.LabelOf(f.Player.timenow));
        Assert.Equal(1, f.Source.Volume);
    }

    [Fact]
    public void ATapPlaysAndShowsPauseAndTheNextTapPausesAndShowsPlay()
    {
        f.Load(5);
        f.World.Step();
        PlayButton.OnPress();
        Assert.True(f.Source.IsPlaying);
        Assert.Equal("player_play_pressed@3x", f.ChildSprite(1));
        // The release changes the picture alone: playback began at the press and goes on.
        PlayButton.OnPress();
        Assert.True(f.Source.IsPlaying);
        Assert.Equal("player_pause@3x", f.ChildSprite(1));

        PlayButton.OnPress();
        Assert.False(f.Source.IsPlaying);
        Assert.Equal("player_pause_pressed@3x", f.ChildSprite(1));
        PlayButton.OnPress();
        Assert.Equal("player_play@3x", f.ChildSprite(1));
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void PlayingWithoutAClipDoesNothing()
    {
        f.World.Step();
        Touch(PlayButton.OnPress);
        Touch(StopButton.OnPress);
        Assert.Equal("player_play_notactive", f.ChildSprite(1));
        // The stop touch must not leave its preference behind when there is no clip to stop.
        Assert.False(f.World.Engine.Prefs.HasKey("reccc"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldingForwardSeeksATenthPerFrameAndRestoresThePlayingState(bool playing)
    {
        f.Load(10);
        f.World.Step();
        if (playing)
        {
            Touch(PlayButton.OnPress);
        }

        Rewind forward = f.Child(2).GetComponent<Rewind>()!;
        forward.OnPress();
        Assert.False(f.Source.IsPlaying);
        Assert.Equal("player_fwd_pressed@3x", f.ChildSprite(2));
        // Ten frames at a tenth of a second each move the position to 1.0 s, which is 0.1 of the
        // 10 s clip on the scrubber.
        f.World.Step(10);
        Assert.Equal(1.0f, f.Source.Time, 0.02f);
        Assert.Equal(0.1f, f.Scrubber, 0.005f);
        forward.OnPress();
        Assert.Equal(playing, f.Source.IsPlaying);
        Assert.Equal("player_fwd@3x", f.ChildSprite(2));

        Rewind back = f.Child(0).GetComponent<Rewind>()!;
        back.OnPress();
        // From about 1.0 s some ten frames are enough to get back, so the remaining twenty check
        // that the position does not go below zero.
        f.World.Step(30); // stops once 0.1 s or less remain behind
        back.OnPress();
        Assert.InRange(f.Source.Time, 0f, 0.1001f);
    }

    [Fact]
    public void HoldingTheScrubberPausesMovesToValueTimesLengthAndResumes()
    {
        f.Load(10);
        f.World.Step();
        Touch(PlayButton.OnPress);
        Rewind scrub = f.Player.status!.GetComponent<Rewind>()!;
        scrub.OnPress();
        Assert.False(f.Source.IsPlaying);
        f.Player.status!.GetComponent<UISlider>()!.Value = 0.25f;
        f.World.Step();
        Assert.Equal(2.5f, f.Source.Time, 0.01f);
        // Full scale would be 10 s, the very end of the clip; the position is held just short of
        // it at 9.99 s.
        f.Player.status!.GetComponent<UISlider>()!.Value = 1f;
        f.World.Step();
        Assert.Equal(9.99f, f.Source.Time, 0.005f);
        scrub.OnPress();
        Assert.True(f.Source.IsPlaying);
    }

    [Fact]
    public void PlaybackThatReachesTheEndStopsRewindsAndShowsPlay()
    {
        f.Load(0.5f);
        f.World.Step();
        Touch(PlayButton.OnPress);
        // Half a second is 24000 frames, so 30 renders of 800 reach the end. The bound of 40
        // leaves some slack and turns playback that never ends into a failed assertion.
        for (int i = 0; i < 40 && f.Source.IsPlaying; i++)
        {
            OfflineAudio.Render(f.World.Engine, 800); // one frame of output at 48 kHz
            f.World.Step();
        }

        Assert.False(f.Source.IsPlaying);
        Assert.Equal(0, f.Source.Time);
        Assert.Equal(0, f.Scrubber);
        Assert.Equal("player_play@3x", f.ChildSprite(1));
        Assert.False(f.Player.playbool || f.Player.pausebool);
    }

    [Fact]
    public void AStopTouchRaisesOneAdCallAtThePressAndLeavesRecccAt1()
    {
        int calls = 0;
        void Count() => calls++;
        // The event belongs to the type, not to this world, so the handler would outlive the test
        // if the finally block did not remove it.
        AppEvents.onCallADS += Count;
        try
        {
            f.Load(3);
            f.World.Step();
            Touch(PlayButton.OnPress);
            StopButton.OnPress();
            Assert.Equal(1, calls);
            // The preference is still 0 between press and release; the release sets it to 1.
            Assert.Equal(0, f.World.Engine.Prefs.GetInt("reccc"));
            Assert.Equal("player_stop_pressed@3x", f.ChildSprite(3));
            Assert.False(f.Source.IsPlaying);
            StopButton.OnPress();
            Assert.Equal(1, calls);
            Assert.Equal(1, f.World.Engine.Prefs.GetInt("reccc"));
            Assert.Equal("player_stop@3x", f.ChildSprite(3));
            Assert.Equal("player_play@3x", f.ChildSprite(1));
        }
        finally
        {
            AppEvents.onCallADS -= Count;
        }
    }
}

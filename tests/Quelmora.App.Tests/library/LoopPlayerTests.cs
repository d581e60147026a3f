/*
 * Exercises the loop player's controls: play and pause, stop, seeking both ways and the time line.
 * WithLoop opens a pack and picks a loop, so most tests start with a clip already playing. Input
 * goes through simulated mouse and key events, while OfflineAudio.Render moves playback on and
 * returns the samples that would be heard. The fixture's clips last two seconds, so the time
 * line's value should equal the playback time divided by 2.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.library;

[Collection(LoopListCollection.Name)]
public sealed class LoopPlayerTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it, which also resets the list's shared state.
    /// </summary>
    private static LibraryFixture WithLoop()
    {
        var f = new LibraryFixture();
        f.Tap("DnB");
        f.Tap("Bass-1");
        return f;
    }

    /// <summary>
    /// Sprites are read by child position: 1 is play, 2 seek forward, 3 seek back and 5 stop.
    /// Reordering the player's children breaks these checks.
    /// </summary>
    private static string? ChildSprite(LibraryFixture f, int index) =>
        f.Parts.Status.player!.Transform.GetChild(index).GameObject.GetComponent<UISprite>()!.SpriteName;

    private static GameObject Control(LibraryFixture f, string name) => f.Parts.Status.player!.Transform.Find(name)!.GameObject;

    [Fact]
    public void PlayPressesAndTheSpaceKeyTogglePlayAndPauseAlike()
    {
        using LibraryFixture f = WithLoop();
        GameObject play = f.Parts.Play.GameObject;
        Assert.True(f.LoopSource.IsPlaying);

        f.Press(play);
        Assert.False(f.LoopSource.IsPlaying);
        Assert.Equal(play_loop.PlaySprite, play.GetComponent<UISprite>()!.SpriteName);
        Assert.True(f.Parts.Play.clic);

        // Space goes through the same toggle as the button, so after a pause by mouse it resumes.
        f.World.PressKey(KeyCode.Space);
        Assert.True(f.LoopSource.IsPlaying);
        Assert.Equal(play_loop.PauseSprite, play.GetComponent<UISprite>()!.SpriteName);

        f.World.PressKey(KeyCode.Space);
        Assert.False(f.LoopSource.IsPlaying);
        Assert.True(f.Parts.Play.clic);
    }

    [Fact]
    public void APressWithoutAClipDoesNothingAndTheMixerReverbIsSwitchedOff()
    {
        using var f = new LibraryFixture();
        f.Press(f.Parts.Play.GameObject);
        f.World.PressKey(KeyCode.Space);

        Assert.Null(f.LoopSource.Clip);
        // With no clip the flag stays true and the sprite stays on play, so the player does not
        // claim to be playing.
        Assert.True(f.Parts.Play.clic);
        Assert.Equal(play_loop.PlaySprite, f.Parts.Play.GetComponent<UISprite>()!.SpriteName);
        Assert.True(f.Parts.Play.am!.Mixer.GetFloat("Decay", out float decay));
        Assert.True(f.Parts.Play.am.Mixer.GetFloat("Reverb", out float reverb));
        Assert.Equal((0f, 0f), (decay, reverb));
    }

    [Fact]
    public void AStopTapStopsAndRewindsAtThePressRestoresTheSpriteAtTheReleaseAndPlayStartsFromZero()
    {
        using LibraryFixture f = WithLoop();
        f.World.Step(30);
        // Playback has to move off zero first, or the rewind below could not be seen.
        OfflineAudio.Render(f.World.Engine, 24000);
        Assert.True(f.LoopSource.Time > 0.2f);

        GameObject stop = Control(f, "stop");
        f.World.MouseDown(f.ScreenOf(stop));
        // The button is still held here: stopping and rewinding belong to the press, and the
        // release only restores the sprite and clears the flag.
        Assert.False(f.LoopSource.IsPlaying);
        Assert.Equal(0f, f.LoopSource.Time);
        Assert.Equal(0f, f.Parts.Status.TimeLine!.GetComponent<UISlider>()!.Value);
        Assert.Equal(play_loop.PlaySprite, ChildSprite(f, 1));
        Assert.Equal("loops_player_stop_btn_pressed@3x", ChildSprite(f, 5));
        Assert.True(f.Parts.Status.stopbool);

        f.World.MouseUp(f.ScreenOf(stop));
        Assert.Equal("loops_player_stop_btn@3x", ChildSprite(f, 5));
        Assert.False(f.Parts.Status.stopbool);
        Assert.False(f.LoopSource.IsPlaying);

        f.Press(f.Parts.Play.GameObject);
        Assert.True(f.LoopSource.IsPlaying);
        Assert.Equal(0f, f.LoopSource.Time, 3);
    }

    [Fact]
    public void HoldingSeekForwardPausesMovesATenthOfASecondPerFrameAndResumesOnRelease()
    {
        using LibraryFixture f = WithLoop();
        GameObject forward = Control(f, "rewind_next");
        f.World.MouseDown(f.ScreenOf(forward));
        Assert.False(f.LoopSource.IsPlaying);
        Assert.Equal("player_rwd2_btn_pressed@3x", ChildSprite(f, 2));
        float before = f.LoopSource.Time;
        f.World.Step(5);
        // Five frames at 0.1 seconds each add 0.5 seconds.
        Assert.Equal(before + 0.5f, f.LoopSource.Time, 2);
        Assert.Equal(f.LoopSource.Time / 2f, f.Parts.Status.TimeLine!.GetComponent<UISlider>()!.Value, 3);

        // Held past the end: the last step that would pass the clip's length is skipped.
        f.World.Step(40);
        // Forty more frames would add 4 seconds to a 2-second clip. A step past the end is
        // skipped, so the time rests within one step of it.
        Assert.InRange(f.LoopSource.Time, 1.9f, 2f);

        f.World.MouseUp(f.ScreenOf(forward));
        Assert.Equal("player_rwd2_btn@3x", ChildSprite(f, 2));
        Assert.True(f.LoopSource.IsPlaying);

        GameObject back = Control(f, "rewind_ago");
        f.World.MouseDown(f.ScreenOf(back));
        Assert.Equal("player_rwd1_btn_pressed@3x", ChildSprite(f, 3));
        f.World.Step(40);
        // Twenty steps would cover the whole clip, so forty surely reach the start. The lower
        // bound is the smallest positive float, which rules out exactly 0.
        Assert.InRange(f.LoopSource.Time, float.Epsilon, 0.1f); // never reaches 0
        f.World.MouseUp(f.ScreenOf(back));
        Assert.Equal("player_rwd1_btn@3x", ChildSprite(f, 3));
        Assert.True(f.LoopSource.IsPlaying);
    }

    [Fact]
    public void TheTimeLineFollowsPlaybackAndHoldingItSeeksToTheTouchedPoint()
    {
        using LibraryFixture f = WithLoop();
        OfflineAudio.Render(f.World.Engine, 48000);
        f.World.Step();
        UISlider slider = f.Parts.Status.TimeLine!.GetComponent<UISlider>()!;
        Assert.Equal(f.LoopSource.Time / 2f, slider.Value, 2);
        Assert.True(slider.Value > 0.3f);

        GameObject track = f.Parts.Status.TimeLine!;
        Vector2[] corners = track.GetComponent<UIWidget>()!.WorldCorners;
        // Corners 0 and 2 are opposite, so this is a quarter of the way along the track at mid
        // height. On a 2-second clip that point stands for 0.5 seconds.
        Vector2 quarter = f.Root.UIToScreen(new System.Numerics.Vector2(corners[0].X + ((corners[2].X - corners[0].X) * 0.25f), (corners[0].Y + corners[2].Y) / 2));
        f.World.MouseDown(quarter);
        f.World.Step();
        Assert.True(f.Parts.Status.statuslog);
        // Playback pauses while the track is held and resumes at the release.
        Assert.False(f.LoopSource.IsPlaying);
        Assert.Equal(0.5f, f.LoopSource.Time, 1);
        Assert.True(f.World.Logged("TL"));

        f.World.MouseUp(quarter);
        Assert.False(f.Parts.Status.statuslog);
        Assert.True(f.LoopSource.IsPlaying);
    }

    [Fact]
    public void TheLoopIsHeardThroughTheLoopsGroupAndSilentWhenPaused()
    {
        using LibraryFixture f = WithLoop();
        float[] playing = OfflineAudio.Render(f.World.Engine, 9600);
        // The first 9600 samples are left out, so the start of playback does not affect the level.
        Assert.True(Signals.Rms(playing.AsSpan(4800 * 2)) > 0.1);

        f.Press(f.Parts.Play.GameObject);
        // This block is thrown away, so sound still fading out after the pause is not measured as
        // part of the silence.
        OfflineAudio.Render(f.World.Engine, 4800);
        float[] paused = OfflineAudio.Render(f.World.Engine, 4800);
        Assert.True(Signals.Rms(paused) < 1e-4);
    }
}

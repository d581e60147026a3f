using System.Numerics;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.scenes;

/// <summary>The recorder and the recording player on the instrument screen, used with the pointer.</summary>
[Collection(InstrumentCollection.Name)]
public sealed class RecorderOnScreenTests
{
    /// <summary>The window pixel at a fraction of the scrubber's track, from its left end.</summary>
    private static Vector2 AlongScrubber(InstrumentFixture f, float fraction)
    {
        UISprite track = f.Recorder("Status").GetComponent<UISprite>()!;
        f.Root.UpdateLayout();
        Vector2[] c = track.WorldCorners;
        var ui = new Vector2(c[0].X + ((c[2].X - c[0].X) * fraction), (c[0].Y + c[2].Y) * 0.5f);
        return f.Root.UIToScreen(ui);
    }

    [Theory]
    [InlineData("thumb")]
    [InlineData("track")]
    public void DraggingTheScrubberWhilePlayingSeeksAndPlaybackResumesFromThere(string grab)
    {
        using var f = new InstrumentFixture();
        AudioClip take = f.RecordTake(steps: 90);
        AudioSource source = f.PlayerSource;
        f.Tap(f.Recorder("PlayRecord/Play"));
        OfflineAudio.Render(f.Engine, 4800);
        f.World.Step();
        Assert.True(source.IsPlaying);

        GameObject thumb = f.Recorder("Status/Thumb");
        Vector2 from = grab == "thumb" ? f.PixelOf(thumb) : AlongScrubber(f, 0.5f);
        Vector2 to = AlongScrubber(f, 0.75f);
        f.World.MouseDown(from);
        Assert.False(source.IsPlaying);
        for (int i = 1; i <= 8; i++)
        {
            f.World.MouseMove(Vector2.Lerp(from, to, i / 8f));
            OfflineAudio.Render(f.Engine, 800);
        }

        // Held: the position is where the thumb is, and the thumb stays where the pointer left it.
        f.World.Step(3);
        Assert.Equal(0.75f, f.Recorder("Status").GetComponent<UISlider>()!.Value, 0.02f);
        Assert.Equal(0.75f * take.Length, source.Time, 0.05f);

        f.World.MouseUp(to);
        Assert.True(source.IsPlaying);
        OfflineAudio.Render(f.Engine, 2400);
        f.World.Step();
        Assert.InRange(source.Time, (0.75f * take.Length) - 0.01f, (0.75f * take.Length) + 0.2f);
    }

    /// <summary>
    /// A frame that comes later than the last tenth of a second (a busy machine, a window being dragged) finds the take
    /// already over: the player still returns to its start and one tap plays it again.
    /// </summary>
    [Fact]
    public void ATakeThatEndsBetweenTwoFramesLeavesThePlayerReadyToPlayAgain()
    {
        using var f = new InstrumentFixture();
        AudioClip take = f.RecordTake(steps: 30);
        AudioSource source = f.PlayerSource;
        GameObject play = f.Recorder("PlayRecord/Play");
        f.Tap(play);
        Assert.True(source.IsPlaying);

        // The whole take and more in one go, then a single frame.
        OfflineAudio.Render(f.Engine, (int)(take.Length * 48000) + 9600);
        f.World.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal("player_play@3x", play.GetComponent<UISprite>()!.SpriteName);
        Assert.Equal(0, f.Recorder("Status").GetComponent<UISlider>()!.Value);

        f.Tap(play);
        Assert.True(source.IsPlaying);
        Assert.Equal("player_pause@3x", play.GetComponent<UISprite>()!.SpriteName);
    }

    /// <summary>(left, bottom, right, top) of an object's widget in UI units.</summary>
    private static Vector4 Box(InstrumentFixture f, GameObject go)
    {
        f.Root.UpdateLayout();
        Vector2[] c = go.GetComponent<UIWidget>()!.WorldCorners;
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void TakesAndShareAreOneSizeApartAndTheRecorderSlidersShareAnEdgeUnderTheirCaptions()
    {
        using var f = new InstrumentFixture();
        Transform bar = GameObject.Find(Quelmora.App.scenes.InstrumentScene.TopBarName)!.Transform;
        Vector4 takes = Box(f, bar.Find("RecordingsButtonAnchor/RecordingsBtn")!.GameObject);
        Vector4 share = Box(f, bar.Find("ShareButtonAnchor")!.GetChild(0).GameObject);
        Assert.Equal(takes.W - takes.Y, share.W - share.Y, 0.01f);
        Assert.Equal(takes.Y, share.Y, 0.01f);
        Assert.InRange(share.X - takes.Z, 6f, 24f);

        Vector4 position = Box(f, f.Recorder("Status"));
        Vector4 volume = Box(f, f.Recorder("Vols"));
        Assert.Equal((position.X, position.Z), (volume.X, volume.Z));
        foreach ((string? caption, Vector4 slider, string? text) in new[] { ("PositionCaption", position, "Position"), ("VolumeCaption", volume, "Volume") })
        {
            UILabel label = f.Recorder(caption).GetComponent<UILabel>()!;
            Assert.Equal(text, label.Text);
            Vector4 box = Box(f, label.GameObject);
            Assert.Equal(slider.X, box.X, 0.5f);
            Assert.InRange(box.Y - slider.W, 0f, 12f);
        }
    }
}

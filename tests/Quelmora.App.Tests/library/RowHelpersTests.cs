/*
 * Exercises the small behaviours behind list rows and controls: song duration text, wheel steps,
 * swiping out a delete button and the play toggle of a song row. Each test builds bare objects in
 * its own world and calls the handlers directly, without the full screen. References and ids are
 * assigned before the first step.
 */
using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.library;

public sealed class RowHelpersTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(59.9f, "0:59")]
    [InlineData(65.3f, "1:05")]
    [InlineData(600f, "10:00")]
    public void SongDurationHasUnpaddedMinutes(float seconds, string expected) => Assert.Equal(expected, SongPanel.Duration(seconds));

    /// <summary>
    /// Both controls sit on one object and start at 0.5, so the id alone decides which of them
    /// moves. For id 3 the slider is read and must still be at 0.5.
    /// </summary>
    [Theory]
    [InlineData(7, 0.6f)] // slider ids step by 0.1 per frame
    [InlineData(4, 0.6f)] // knob ids step the knob on the object
    [InlineData(3, 0.5f)] // any other id does nothing
    public void TheWheelStepsTheControlUnderThePointer(int id, float expected)
    {
        var go = new GameObject("Control");
        UISlider slider = go.AddComponent<UISlider>();
        Knob knob = go.AddComponent<Knob>();
        knob.default_value = 0.5f;
        ScrollManager wheel = go.AddComponent<ScrollManager>();
        wheel.id = id;
        world.Step();
        // The slider gets its value after the first frame, the knob through default_value before
        // it.
        slider.Value = 0.5f;

        // If this notch counted, the two notches together would give 0.7 instead of the expected
        // 0.6.
        world.Scroll(Vector2.Zero, 1); // not hovered yet
        wheel.OnHover(true);
        world.Scroll(Vector2.Zero, 1);
        float value = id == 4 ? knob.value : slider.Value;
        Assert.Equal(expected, value, 0.001f);
    }

    [Fact]
    public void ASongRowSwipesOutItsDeleteButtonAndBackOnlyPastAFortiethOfTheWidth()
    {
        var row = new GameObject("Song");
        row.AddComponent<UIWidget>().Size = new Vector2(400, 80);
        row.AddComponent<RectPlacement>();
        SwipeSong swipe = row.AddComponent<SwipeSong>();
        world.Step();
        // The swipe threshold scales with the screen: a width of 1200 pixels, for example, gives
        // 30.
        float dx = world.Engine.Screen.Width / 40f;

        void Swipe(float from, float to)
        {
            swipe.OnBeginDrag(new Vector2(from, 0));
            swipe.OnEndDrag(new Vector2(to, 0));
        }

        // At 0.9 of the threshold the swipe must leave the row where it is.
        Swipe(500, 500 - (dx * 0.9f)); // too short
        Assert.Equal(0, row.Transform.Position.X);
        Swipe(500, 700); // rightward while hidden: nothing
        Assert.Equal(0, row.Transform.Position.X);
        Swipe(500, 300);
        Assert.Equal(-80, row.Transform.Position.X);
        Assert.False(swipe.isHide);
        // The way back is the same gesture mirrored, and it works now because the button is out.
        Swipe(300, 500);
        Assert.Equal(0, row.Transform.Position.X);
        Assert.True(swipe.isHide);
    }

    [Fact]
    public void ASongRowPlaysFromTheStartAndToggles()
    {
        var row = new GameObject("Song");
        var button = new GameObject("PlayPause");
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>();
        SongPanel song = row.AddComponent<SongPanel>();
        song.playPause = button;
        song.audioSource = row.AddComponent<AudioSource>();
        song.songTime = new GameObject("Time").AddComponent<UIText>();
        // Awake is called by hand once the references above are set, since the button and image
        // used below are taken from playPause.
        song.Awake();
        (song.playSprite, song.pauseSprite) = ("play", "pause");
        world.Step();
        // 48000 * 65 mono frames at 48 kHz last 65 s, which reads 1:05.
        song.SetAudio(AudioClip.Create("c", 48000 * 65, 1, 48000, false));
        Assert.Equal("1:05", song.songTime.Text);

        song.playPauseBtn!.OnClick();
        world.Step();
        Assert.True(song.audioSource.IsPlaying && song.isPlay);
        Assert.Equal("pause", song.playPauseImg!.SpriteName);
        // The first toggle went through the button and this one calls the method directly; both
        // must flip the same state.
        song.PlayPause();
        world.Step();
        Assert.False(song.audioSource.IsPlaying || song.isPlay);
        Assert.Equal("play", song.playPauseImg.SpriteName);
    }
}

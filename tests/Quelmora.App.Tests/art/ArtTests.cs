/*
 * Checks that the app's atlases contain the sprites looked up by name and that the main atlas
 * really has something drawn in them. Presence and pixel coverage are tested per sprite, while a
 * separate test compares the states of one button by a sampled pixel. The last test installs the
 * atlases into a test world and finds them again through the resource and library lookups.
 */
using Quelmora.App.art;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.art;

public sealed class ArtTests
{
    public static TheoryData<string> MainSprites() =>
    [
        "white_normal", "white_pressed", "black_normal", "black_pressed",
        "select", "Select_line", "Select", "loops_list_select@3x", "icon-file", "left_button", "right_button",
        "Rec_btn@3x", "Rec_btn_pressed@3x", "rec_timer_screen@3x", "rec_timer_screen_notactive@3x",
        "player_bck_notactive", "player_bck@3x", "player_bck_pressed@3x",
        "player_play_notactive", "player_play@3x", "player_play_pressed@3x", "player_pause@3x", "player_pause_pressed@3x",
        "player_fwd_notactive", "player_fwd@3x", "player_fwd_pressed@3x",
        "player_stop_notactive", "player_stop@3x", "player_stop_pressed@3x",
        "player_timer_screen@3x", "player_timer_screen_notactive@3x",
        "player_tracker_scrubber@3x", "player_tracker_scrubber_notactive@3x",
        "loops_player_add_btn@3x", "loops_player_add_btn_pressed@3x", "loops_player_pause_btn@3x", "loops_player_play_btn@3x",
        "loops_player_stop_btn@3x", "loops_player_stop_btn_pressed@3x",
        "player_rwd1_btn@3x", "player_rwd1_btn_pressed@3x", "player_rwd2_btn@3x", "player_rwd2_btn_pressed@3x",
    ];

    /// <summary>
    /// Scans the sprite's rectangle inside the shared atlas texture. Alpha sits in the top byte of
    /// a pixel, so the shift by 24 leaves 0 to 255 and values above 128 count as visible.
    /// </summary>
    [Theory]
    [MemberData(nameof(MainSprites))]
    public void TheMainAtlasHasEveryNamedSpriteWithVisiblePixels(string name)
    {
        UIAtlas atlas = AppAtlases.Main;
        Assert.True(atlas.TryGetSprite(name, out AtlasSprite s), name);
        int opaque = 0;
        for (int y = s.Y; y < s.Y + s.PixelHeight; y++)
        {
            for (int x = s.X; x < s.X + s.PixelWidth; x++)
                opaque += (atlas.Texture.GetPixel(x, y) >> 24) > 128 ? 1 : 0;
        }
        // More than a twentieth of the area must be visible: a 40 by 40 sprite has 1600 pixels and
        // needs at least 81.
        Assert.True(opaque > s.PixelWidth * s.PixelHeight / 20, $"{name} is nearly empty");
    }

    [Theory]
    [InlineData("fade")]
    [InlineData("logo-cyrcle")]
    [InlineData("ql-fb")]
    [InlineData("ql-twitter")]
    [InlineData("ql-soundcloud")]
    [InlineData("ql-youtube")]
    [InlineData("ql-instagram")]
    public void TheFollowUsAtlasHasItsSprites(string name) => Assert.True(AppAtlases.FollowUs.Contains(name));

    [Fact]
    public void PressedActiveAndInactiveLooksDiffer()
    {
        UIAtlas atlas = AppAtlases.Main;
        static uint Centre(UIAtlas a, string n)
        {
            a.TryGetSprite(n, out AtlasSprite s);
            // Samples a fifth of the way in at half height, not the exact middle.
            return a.Texture.GetPixel(s.X + (s.PixelWidth / 5), s.Y + (s.PixelHeight / 2));
        }
        uint[] looks = new[] { "player_stop@3x", "player_stop_pressed@3x", "player_stop_notactive" }.Select(n => Centre(atlas, n)).ToArray();
        // Three distinct colours mean that no two states look alike at that point. That the three
        // sprites exist is covered by the MainSprites cases.
        Assert.Equal(3, looks.Distinct().Count());
    }

    [Fact]
    public void AtlasesAreFoundAsResourcesAndUnknownNamesAreNot()
    {
        using var world = new TestWorld();
        AppAtlases.Install();
        UIAtlasLibrary.Install(world.Engine);
        Assert.Same(AppAtlases.FollowUs, world.Engine.Resources.Load<UIAtlas>("FollowUs/FollowUs"));
        Assert.Same(AppAtlases.Main, UIAtlasLibrary.Default);
        Assert.False(AppAtlases.Main.TryGetSprite("nope", out _));
        // A null name must give false just like an unknown one, without throwing.
        Assert.False(AppAtlases.Main.TryGetSprite(null, out _));
    }
}

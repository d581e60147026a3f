/*
 * Covers the drawn user interface art: the sprites in the shared atlases, their lookup by name or
 * as engine resources, and the drawing and packing beneath them. Sprite tests find a sprite by
 * name and read the atlas texture at its pixel rectangle. Others build their own atlas, canvas or
 * rectangle list, so that scale and geometry can be checked with known numbers.
 */
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Art;

namespace Quelmora.Platform.Tests.UI;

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

    [Theory]
    [MemberData(nameof(MainSprites))]
    public void TheMainAtlasHasEveryNamedSpriteWithVisiblePixels(string name)
    {
        var atlas = UIAtlasLibrary.Main;
        Assert.True(atlas.TryGetSprite(name, out var s), name);
        var opaque = 0;
        // Counts the pixels in the sprite's own rectangle whose top byte, the alpha, is above 128,
        // so faint pixels do not count.
        for (var y = s.Y; y < s.Y + s.PixelHeight; y++)
        {
            for (var x = s.X; x < s.X + s.PixelWidth; x++)
                opaque += (atlas.Texture.GetPixel(x, y) >> 24) > 128 ? 1 : 0;
        }
        // More than a twentieth of the area must be solid; a 40 by 40 sprite needs at least 81
        // such pixels. This catches a sprite that has a name and a place but was hardly drawn.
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
    public void TheFollowUsAtlasHasItsSprites(string name) => Assert.True(UIAtlasLibrary.FollowUs.Contains(name));

    [Fact]
    public void PressedActiveAndInactiveLooksDiffer()
    {
        var atlas = UIAtlasLibrary.Main;
        // Samples one pixel a fifth of the way across and halfway down, not the true middle, and
        // returns its raw colour value for comparison.
        static uint Centre(UIAtlas a, string n)
        {
            a.TryGetSprite(n, out var s);
            return a.Texture.GetPixel(s.X + (s.PixelWidth / 5), s.Y + (s.PixelHeight / 2));
        }
        var looks = new[] { "player_stop@3x", "player_stop_pressed@3x", "player_stop_notactive" }.Select(n => Centre(atlas, n)).ToArray();
        Assert.Equal(3, looks.Distinct().Count());
    }

    [Fact]
    public void AtlasesAreFoundAsResourcesAndUnknownNamesAreNot()
    {
        using var f = new UiFixture();
        UIAtlasLibrary.Install(f.World.Engine);
        // The resource path must give the very same atlas object, not an equal copy. Install has
        // to come first, as it makes the atlases known to this engine.
        Assert.Same(UIAtlasLibrary.FollowUs, f.World.Engine.Resources.Load<UIAtlas>("FollowUs/FollowUs"));
        Assert.False(UIAtlasLibrary.Main.TryGetSprite("nope", out _));
        // A null name is answered with false, like an unknown one, and does not throw.
        Assert.False(UIAtlasLibrary.Main.TryGetSprite(null, out _));
    }

    [Fact]
    public void ReRasterisingForALargerScaleGivesMorePixelsForTheSameSprite()
    {
        // A separate atlas is used because EnsureScale changes the atlas it is called on, which
        // would affect other tests if it were a shared one.
        var atlas = new UIAtlas("test", ThemeArt.FollowUsAtlas());
        atlas.EnsureScale(1);
        atlas.TryGetSprite("ql-fb", out var small);
        var generation = atlas.Generation;
        atlas.EnsureScale(2);
        atlas.TryGetSprite("ql-fb", out var large);
        Assert.Equal(small.PixelWidth * 2, large.PixelWidth);
        // Size does not depend on the scale, so layouts stay the same while the pixel width
        // doubles.
        Assert.Equal(small.Size, large.Size);
        Assert.Equal(generation + 1, atlas.Generation);
        // Asking again for a scale already reached must not redraw, so Generation stays put; code
        // that compares it can tell when sprite positions need reading again.
        atlas.EnsureScale(2);
        Assert.Equal(generation + 1, atlas.Generation);
    }

    [Fact]
    public void EdgesAreAntiAliased()
    {
        var c = new VectorCanvas(20, 20, 1);
        // Pixel centres lie at half units, so pixel 10 is centred on the circle at 10.5, and pixel
        // 16 at 16.5 is exactly the radius of 6 away.
        c.FillCircle(10.5f, 10.5f, 6, Color.White);
        Assert.Equal(1, c.GetPixel(10, 10).A, 3);
        Assert.Equal(0, c.GetPixel(1, 1).A, 3);
        // The pixel whose centre lies on the circle is half covered.
        var edge = c.GetPixel(16, 10).A;
        Assert.InRange(edge, 0.3f, 0.7f);
        // Premultiplied: colour never exceeds alpha.
        Assert.True(c.GetPixel(16, 10).R <= edge + 1e-5f);
    }

    [Fact]
    public void PackedRectanglesDoNotOverlap()
    {
        // The sizes vary but are the same on every run, so a failure can be repeated: i = 1 gives
        // 12 by 16 and i = 40 gives 35 by 3.
        var sizes = Enumerable.Range(1, 40).Select(i => (W: (i * 7 % 50) + 5, H: (i * 13 % 40) + 3)).ToArray();
        var (side, pos) = AtlasPacker.Pack(sizes, padding: 1);
        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.True(pos[i].X + sizes[i].W <= side && pos[i].Y + sizes[i].H <= side);
            // Starting at i + 1 visits each pair once and never compares a rectangle with itself.
            for (var j = i + 1; j < sizes.Length; j++)
            {
                // Two rectangles are apart if one ends at or before the start of the other on
                // either axis; touching edges count as apart.
                var apart = pos[i].X + sizes[i].W <= pos[j].X || pos[j].X + sizes[j].W <= pos[i].X
                    || pos[i].Y + sizes[i].H <= pos[j].Y || pos[j].Y + sizes[j].H <= pos[i].Y;
                Assert.True(apart, $"{i} and {j} overlap");
            }
        }
    }
}

/*
 * Draws the icons used by the interstitial windows as vector shapes and gathers them in one atlas.
 * The first read of the atlas property builds it from the sprite list and keeps it in a static
 * field, so later windows share the same instance. Each sprite pairs a name constant and a pixel
 * size with a drawing callback, and window code picks an icon by that constant together with this
 * atlas.
 */
using System.Numerics;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Art;

namespace Quelmora.App.interstitials;

/// <summary>The interstitial windows' own icons, drawn in the app's style (the panels and buttons come from the main atlas).</summary>
public static class InterstitialArt
{
    public const string AtlasName = "Interstitials";
    public const string SoundOn = "promo_sound_on";
    public const string SoundOff = "promo_sound_off";
    public const string Star = "promo_star";
    public const string Loops = "promo_loops";
    public const string Gift = "promo_gift";
    public const string Badge = "promo_badge";

    private static UIAtlas? atlas;

    public static UIAtlas Atlas => atlas ??= new UIAtlas(AtlasName, Sprites());

    public static IEnumerable<SpriteDefinition> Sprites()
    {
        yield return new SpriteDefinition(SoundOn, 44, 44, c =>
        {
            RoundBack(c);
            Speaker(c);
            // Both arcs sweep 0.9 radians either side of angle zero, so they open to the right,
            // away from the cone that ends at x = 23.
            c.StrokeArc(24, 22, 6, 2.2f, -0.9f, 0.9f, UITheme.Text);
            c.StrokeArc(24, 22, 11, 2.2f, -0.9f, 0.9f, UITheme.Text);
        });
        yield return new SpriteDefinition(SoundOff, 44, 44, c =>
        {
            RoundBack(c);
            Speaker(c);
            c.StrokeLine(new(27, 17), new(35, 27), 2.4f, UITheme.Record);
            c.StrokeLine(new(35, 17), new(27, 27), 2.4f, UITheme.Record);
        });
        yield return new SpriteDefinition(Star, 96, 96, c =>
        {
            c.FillCircle(48, 48, 46, new Paint(UITheme.AccentDeep, new(0, 0), UITheme.Accent, new(96, 96)));
            // Centred at y = 50 because the lower tips reach only about 24 below the centre while
            // the top tip reaches 30 above it.
            c.FillPolygon(StarPoints(48, 50, 30, 13), UITheme.Text);
        });
        yield return new SpriteDefinition(Loops, 96, 96, c =>
        {
            c.FillCircle(48, 48, 46, new Paint(Color.FromHex(0x5B3CC4), new(0, 0), Color.FromHex(0xB04BE0), new(96, 96)));
            c.StrokeCircle(48, 48, 24, 6, UITheme.Text);
            c.FillPolygon([new(66, 34), new(78, 46), new(62, 50)], UITheme.Text);
            // Top and height change together so the bars share a baseline: 52 + 10 and 44 + 18
            // both end at y = 62.
            for (int i = 0; i < 4; i++)
                c.FillRoundRect(35 + (i * 7), 52 - (i % 2 * 8), 4, 10 + (i % 2 * 8), 2, UITheme.Text);
        });
        yield return new SpriteDefinition(Gift, 96, 96, c =>
        {
            c.FillCircle(48, 48, 46, new Paint(Color.FromHex(0xE0654B), new(0, 0), Color.FromHex(0xF2A03D), new(96, 96)));
            c.FillRoundRect(26, 42, 44, 30, 4, UITheme.Text);
            c.FillRoundRect(22, 32, 52, 12, 4, UITheme.Text);
            c.FillRoundRect(45, 32, 6, 40, 1, Color.FromHex(0xE0654B));
            c.StrokeCircle(40, 26, 6, 3, UITheme.Text);
            c.StrokeCircle(56, 26, 6, 3, UITheme.Text);
        });
        // The borders of 14 equal the corner radius, so slicing to a wider size stretches only the
        // middle and keeps the ends round.
        yield return new SpriteDefinition(Badge, 120, 28, new Vector4(14, 0, 14, 0), c =>
            c.FillRoundRect(0, 0, 120, 28, 14, UITheme.Accent.WithAlpha(0.16f)));
    }

    private static void RoundBack(VectorCanvas c)
    {
        c.FillCircle(22, 22, 21, new Color(0, 0, 0, 0.55f));
        c.StrokeCircle(22, 22, 20.5f, 1, UITheme.Border);
    }

    private static void Speaker(VectorCanvas c)
    {
        c.FillRoundRect(10, 18, 7, 8, 1.5f, UITheme.Text);
        c.FillPolygon([new(15, 18), new(23, 11), new(23, 33), new(15, 26)], UITheme.Text);
    }

    /// <summary>
    /// Alternates outer and inner radii every 36 degrees from straight up; with (48, 50, 30, 13),
    /// point 0 is (48, 20) and point 5 is (48, 63).
    /// </summary>
    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            points[i] = new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        return points;
    }
}

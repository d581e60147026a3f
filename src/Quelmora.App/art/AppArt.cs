/*
 * Yields named sprite definitions from two public iterators, each pairing a name and a size with a
 * callback that draws on a VectorCanvas. AppAtlases hands the two sequences to its atlases when
 * they are first asked for. The main sequence chains private iterators, one for each group of
 * controls, and ends with the toolkit's own sprites. Shared painters such as RoundButton and
 * Social draw a body and then call the icon or glyph routine passed to them, so one edit there
 * changes many sprites. Later shapes cover earlier ones, so the order of the drawing calls is part
 * of each picture. The class stores nothing between calls.
 */
using System.Numerics;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Art;

namespace Quelmora.App.art;

/// <summary>
/// The app's own sprite art as vector drawings: keys, lists, transport, recorder and the follow-us page. Every
/// drawing works in UI units with its origin at the sprite's top-left corner; the atlas rasterises it at the
/// display's pixel scale.
/// </summary>
public static class AppArt
{
    /// <summary>
    /// Text and Accent are properties, not fields, so each drawing reads the theme's colour at the
    /// moment it runs rather than when the class is first touched.
    /// </summary>
    private static Color Text => UITheme.Text;
    private static Color Accent => UITheme.Accent;

    /// <summary>The main UI atlas: keys, lists, transport, recorder, then the toolkit's panels and generic controls.</summary>
    public static IEnumerable<SpriteDefinition> MainAtlas()
    {
        // An iterator body runs only while it is enumerated, so calling MainAtlas() by itself
        // creates no definitions. The UIAtlas constructor receives the sequence in this order, the
        // app's groups first.
        foreach (SpriteDefinition d in Keys())
            yield return d;
        foreach (SpriteDefinition d in Lists())
            yield return d;
        foreach (SpriteDefinition d in Transport())
            yield return d;
        foreach (SpriteDefinition d in Recorder())
            yield return d;
        foreach (SpriteDefinition d in StandardArt.Sprites())
            yield return d;
    }

    /// <summary>The follow-us atlas: backdrop, logo and the social links.</summary>
    public static IEnumerable<SpriteDefinition> FollowUsAtlas()
    {
        // A plain black sheet at 62 % opacity with square corners that fills the sprite to its
        // edges. The border of 6 on each side leaves a 4-unit middle (16 - 12).
        yield return new SpriteDefinition("fade", 16, 16, new Vector4(6), c => c.FillRoundRect(0, 0, 16, 16, 0, new Color(0, 0, 0, 0.62f)));
        // The sprite is known by this exact spelling; correcting the word would give it another
        // name.
        yield return new SpriteDefinition("logo-cyrcle", 96, 96, c => Logo(c, 96));
        yield return new SpriteDefinition("ql-fb", 96, 96, c => Social(c, Color.FromHex(0x3B5CC4), FacebookGlyph));
        yield return new SpriteDefinition("ql-twitter", 96, 96, c => Social(c, Color.FromHex(0x1D9BF0), BirdGlyph));
        yield return new SpriteDefinition("ql-soundcloud", 96, 96, c => Social(c, Color.FromHex(0xFF6A1A), CloudGlyph));
        yield return new SpriteDefinition("ql-youtube", 96, 96, c => Social(c, Color.FromHex(0xE53935), TubeGlyph));
        yield return new SpriteDefinition("ql-instagram", 96, 96, c => Social(c, Color.FromHex(0xC13584), CameraGlyph));
    }

    // ---------------------------------------------------------------- keys

    private static IEnumerable<SpriteDefinition> Keys()
    {
        var whiteBorder = new Vector4(12, 18, 12, 8);
        var blackBorder = new Vector4(10, 16, 10, 8);
        // Each key picture is registered under two name families, so this loop yields four
        // definitions: key_white_normal, key_white_pressed, white_normal and white_pressed. Both
        // families call the same painter and cannot drift apart.
        foreach (string? prefix in new[] { "key_white", "white" })
        {
            yield return new SpriteDefinition(prefix + "_normal", 64, 280, whiteBorder, c => WhiteKey(c, false));
            yield return new SpriteDefinition(prefix + "_pressed", 64, 280, whiteBorder, c => WhiteKey(c, true));
        }
        // Works like the white loop: two families with two states each, four definitions in all,
        // at the smaller black key size.
        foreach (string? prefix in new[] { "key_black", "black" })
        {
            yield return new SpriteDefinition(prefix + "_normal", 40, 170, blackBorder, c => BlackKey(c, false));
            yield return new SpriteDefinition(prefix + "_pressed", 40, 170, blackBorder, c => BlackKey(c, true));
        }
    }

    /// <summary>
    /// Paints from back to front: dark outline, body gradient, lip, then a shade over the top. The
    /// shapes start at y = -10, above the sprite, so their rounded upper corners (radius 9 and 8)
    /// fall outside it and the key's top edge stays square.
    /// </summary>
    private static void WhiteKey(VectorCanvas c, bool pressed)
    {
        const float w = 64, h = 280;
        // The outline ends at y = -10 + 289 = 279 and the body drawn next at 277, which leaves 2
        // dark units at the front edge and 1 on each side.
        c.FillRoundRect(1, -10, w - 2, h + 9, 9, Color.FromHex(0x07080A));
        Color top = pressed ? Color.FromHex(0xB9ECF8) : Color.FromHex(0xF1F3F7);
        Color bottom = pressed ? Color.FromHex(0x6FD3EC) : Color.FromHex(0xCDD2DC);
        c.FillRoundRect(2, -10, w - 4, h + 7, 8, Paint.Vertical(top, 0, bottom, h));
        // Key lip: a darker band at the front edge, lit accent while pressed.
        c.FillRoundRect(2, h - 14, w - 4, 11, 6, pressed ? UITheme.AccentDeep : Color.FromHex(0xAEB4C0));
        // The shade is strongest at y = 0 and reaches zero alpha at y = 12, exactly where the
        // rectangle ends (-10 + 22), so no lower edge shows.
        c.FillRoundRect(2, -10, w - 4, 22, 0, Paint.Vertical(new Color(0, 0, 0, 0.18f), 0, new Color(0, 0, 0, 0), 12));
    }

    /// <summary>
    /// Uses the same trick as the white key: shapes start at y = -8 so that corners of radius 7 and
    /// 6 lie above the sprite. The outline ends at 170 and the body at 166, leaving a 4-unit dark
    /// front, and the lip sits on the body from 148 to 162.
    /// </summary>
    private static void BlackKey(VectorCanvas c, bool pressed)
    {
        const float w = 40, h = 170;
        c.FillRoundRect(0, -8, w, h + 8, 7, Color.FromHex(0x050607));
        Color top = pressed ? UITheme.AccentDeep : Color.FromHex(0x2C313B);
        Color bottom = pressed ? Color.FromHex(0x0C5670) : Color.FromHex(0x16181D);
        c.FillRoundRect(2, -8, w - 4, h + 4, 6, Paint.Vertical(top, 0, bottom, h));
        c.FillRoundRect(5, h - 22, w - 10, 14, 4, pressed ? Accent.WithAlpha(0.8f) : Color.FromHex(0x3A404C));
    }

    // ---------------------------------------------------------------- lists

    private static IEnumerable<SpriteDefinition> Lists()
    {
        // One border serves the five 64 x 48 cell sprites. Their outlines are inset by 1 with
        // radius 9, so the corners end at 10, inside the 16-unit border; a larger radius or inset
        // has to stay within it.
        var b = new Vector4(16);
        // This name and the next two share one painter, and "select" and "Select" are separate
        // entries that differ only in case.
        yield return new SpriteDefinition("select", 64, 48, b, SelectFill);
        yield return new SpriteDefinition("loops_list_select@3x", 64, 48, b, SelectFill);
        yield return new SpriteDefinition("Select", 64, 48, b, SelectFill);
        yield return new SpriteDefinition("Select_line", 64, 48, b, c =>
        {
            c.FillRoundRect(1, 1, 62, 46, 9, Accent.WithAlpha(0.10f));
            c.StrokeRoundRect(1, 1, 62, 46, 9, 2, Accent);
        });
        // The separator covers y 46 to 47, the last unit of the cell body, and runs from x 12 to
        // 52 so that it stays clear of the rounded corners.
        yield return new SpriteDefinition("list_cell", 64, 48, b, c =>
        {
            c.FillRoundRect(1, 1, 62, 46, 9, UITheme.Surface);
            c.FillRoundRect(12, 46, 40, 1, 0, UITheme.Border.WithAlpha(0.6f));
        });
        yield return new SpriteDefinition("icon-file", 40, 48, IconFile);
        yield return new SpriteDefinition("icon-folder", 48, 40, IconFolder);
        yield return new SpriteDefinition("icon-up", 40, 40, c =>
        {
            c.StrokePolyline([new(10, 22), new(20, 12), new(30, 22)], 4, UITheme.TextMuted);
            c.StrokeLine(new(20, 13), new(20, 30), 4, UITheme.TextMuted);
        });
        yield return new SpriteDefinition("left_button", 44, 96, new Vector4(0, 24, 0, 24), c => SideTab(c, true));
        yield return new SpriteDefinition("right_button", 44, 96, new Vector4(0, 24, 0, 24), c => SideTab(c, false));
    }

    /// <summary>
    /// The fill fades from left to right, because its two gradient points differ only in x: alpha
    /// 0.30 at x = 0 down to 0.16 at x = 64. The solid marker at x 5 to 9 comes last so the tint
    /// does not cover it.
    /// </summary>
    private static void SelectFill(VectorCanvas c)
    {
        c.FillRoundRect(1, 1, 62, 46, 9, new Paint(Accent.WithAlpha(0.30f), new Vector2(0, 0), Accent.WithAlpha(0.16f), new Vector2(64, 0)));
        c.StrokeRoundRect(1, 1, 62, 46, 9, 1.2f, Accent.WithAlpha(0.55f));
        c.FillRoundRect(5, 10, 4, 28, 2, Accent);
    }

    private static void IconFile(VectorCanvas c)
    {
        Color body = UITheme.RaisedHigh;
        // The five points leave out the top-right corner, and the muted triangle drawn next fills
        // that cut as the folded page corner, overlapping the body by a unit so no seam shows.
        c.FillPolygon([new(8, 4), new(26, 4), new(34, 12), new(34, 44), new(8, 44)], body, 2);
        c.FillPolygon([new(26, 3), new(26, 13), new(35, 13)], UITheme.TextMuted, 1);
        // A note on the page.
        c.FillCircle(17, 34, 4, Accent);
        // The stem at x = 20.5 runs through the right side of the note head, which reaches x = 21,
        // so the two join.
        c.StrokeLine(new(20.5f, 34), new(20.5f, 20), 2.4f, Accent);
        c.StrokeLine(new(20.5f, 20), new(27, 23), 2.4f, Accent);
    }

    private static void IconFolder(VectorCanvas c)
    {
        // The tab goes first because the folder body starts at y = 10 and covers its lower part;
        // the strip from y 6 to 10 is what stands out above the body.
        c.FillRoundRect(4, 6, 18, 10, 3, UITheme.TextMuted);
        c.FillRoundRect(4, 10, 40, 26, 4, Paint.Vertical(Color.FromHex(0x9AA3B5), 10, Color.FromHex(0x6E7689), 36));
    }

    private static void SideTab(VectorCanvas c, bool pointsLeft)
    {
        c.FillRoundRect(2, 2, 40, 92, 10, Paint.Vertical(UITheme.RaisedHigh, 0, UITheme.Raised, 96));
        c.StrokeRoundRect(2, 2, 40, 92, 10, 1, UITheme.Border);
        // The sign mirrors the chevron about x = 22. With pointsLeft, dx is -1 and the points lie
        // at x 27, 17, 27, so the tip is on the left; otherwise they lie at 17, 27, 17.
        float dx = pointsLeft ? -1f : 1f;
        c.StrokePolyline([new(22 - (5 * dx), 36), new(22 + (5 * dx), 48), new(22 - (5 * dx), 60)], 4, Text);
    }

    // ---------------------------------------------------------------- transport

    private static IEnumerable<SpriteDefinition> Transport()
    {
        const float s = 64;
        foreach ((string? name, Action<VectorCanvas, Vector2, float, Color>? icon) in new (string, Action<VectorCanvas, Vector2, float, Color>)[]
        {
            ("bck", IconBack), ("play", IconPlay), ("fwd", IconForward), ("stop", IconStop),
        })
        {
            yield return new SpriteDefinition($"player_{name}@3x", s, s, c => RoundButton(c, s, ControlLook.Active, icon));
            yield return new SpriteDefinition($"player_{name}_pressed@3x", s, s, c => RoundButton(c, s, ControlLook.Pressed, icon));
            yield return new SpriteDefinition($"player_{name}_notactive", s, s, c => RoundButton(c, s, ControlLook.Inactive, icon));
        }
        yield return new SpriteDefinition("player_pause@3x", s, s, c => RoundButton(c, s, ControlLook.Active, IconPause));
        yield return new SpriteDefinition("player_pause_pressed@3x", s, s, c => RoundButton(c, s, ControlLook.Pressed, IconPause));
        yield return new SpriteDefinition("player_pause_notactive", s, s, c => RoundButton(c, s, ControlLook.Inactive, IconPause));
        var screen = new Vector4(18);
        yield return new SpriteDefinition("player_timer_screen@3x", 160, 52, screen, c => TimerScreen(c, 160, 52, Accent, true));
        yield return new SpriteDefinition("player_timer_screen_notactive@3x", 160, 52, screen, c => TimerScreen(c, 160, 52, Accent, false));
        yield return new SpriteDefinition("player_tracker_scrubber@3x", 28, 28, c => StandardArt.Scrubber(c, true));
        yield return new SpriteDefinition("player_tracker_scrubber_notactive@3x", 28, 28, c => StandardArt.Scrubber(c, false));

        // The loop player's buttons are 56 units wide, so RoundButton scales their icons by 56 /
        // 64 = 0.875.
        const float l = 56;
        yield return new SpriteDefinition("loops_player_play_btn@3x", l, l, c => RoundButton(c, l, ControlLook.Active, IconPlay));
        // This sprite has the Pressed look although its name has no "_pressed"; the loop player's
        // set holds a single pause picture, the lit one.
        yield return new SpriteDefinition("loops_player_pause_btn@3x", l, l, c => RoundButton(c, l, ControlLook.Pressed, IconPause));
        yield return new SpriteDefinition("loops_player_stop_btn@3x", l, l, c => RoundButton(c, l, ControlLook.Active, IconStop));
        yield return new SpriteDefinition("loops_player_stop_btn_pressed@3x", l, l, c => RoundButton(c, l, ControlLook.Pressed, IconStop));
        yield return new SpriteDefinition("loops_player_add_btn@3x", l, l, c => RoundButton(c, l, ControlLook.Active, IconPlus));
        yield return new SpriteDefinition("loops_player_add_btn_pressed@3x", l, l, c => RoundButton(c, l, ControlLook.Pressed, IconPlus));
        // Despite the shared "rwd" in the names, rwd1 shows the back arrows and rwd2 the forward
        // arrows.
        yield return new SpriteDefinition("player_rwd1_btn@3x", l, l, c => RoundButton(c, l, ControlLook.Active, IconBack));
        yield return new SpriteDefinition("player_rwd1_btn_pressed@3x", l, l, c => RoundButton(c, l, ControlLook.Pressed, IconBack));
        yield return new SpriteDefinition("player_rwd2_btn@3x", l, l, c => RoundButton(c, l, ControlLook.Active, IconForward));
        yield return new SpriteDefinition("player_rwd2_btn_pressed@3x", l, l, c => RoundButton(c, l, ControlLook.Pressed, IconForward));
    }

    /// <summary>
    /// Draws shadow, disc and rim for the given look, then lets the icon routine paint on top in a
    /// matching ink. For size 64 the radius is 30, and the shadow, moved down by 1.5, ends at 63.5,
    /// just inside the sprite.
    /// </summary>
    private static void RoundButton(VectorCanvas c, float size, ControlLook look, Action<VectorCanvas, Vector2, float, Color> icon)
    {
        float r = (size * 0.5f) - 2;
        var centre = new Vector2(size * 0.5f);
        c.FillCircle(centre.X, centre.Y + 1.5f, r, new Color(0, 0, 0, 0.45f), 3);
        Color ink;
        switch (look)
        {
            case ControlLook.Pressed:
                c.FillCircle(centre.X, centre.Y, r, Paint.Vertical(Accent, centre.Y - r, UITheme.AccentDeep, centre.Y + r));
                // The rim's radius is reduced by half its line width, so its outer edge meets the
                // disc's edge; the other looks do the same with 0.5 for a line of 1.
                c.StrokeCircle(centre.X, centre.Y, r - 0.75f, 1.5f, Color.FromHex(0x8BE6F8).WithAlpha(0.7f));
                ink = Color.FromHex(0x061218);
                break;
            case ControlLook.Inactive:
                c.FillCircle(centre.X, centre.Y, r, UITheme.Surface);
                c.StrokeCircle(centre.X, centre.Y, r - 0.5f, 1, UITheme.Border.WithAlpha(0.6f));
                ink = UITheme.Disabled;
                break;
            // Active lands here, as would any look without a case of its own.
            default:
                c.FillCircle(centre.X, centre.Y, r, Paint.Vertical(UITheme.RaisedHigh, centre.Y - r, UITheme.Raised, centre.Y + r));
                c.StrokeCircle(centre.X, centre.Y, r - 0.5f, 1, UITheme.Border);
                // Angles grow clockwise on screen because y points down, so 1.5 pi is straight up.
                // This arc covers 0.35 pi to either side of it, a faint highlight along the top of
                // the disc.
                c.StrokeArc(centre.X, centre.Y, r - 1.5f, 1, MathF.PI * 1.15f, MathF.PI * 1.85f, new Color(1, 1, 1, 0.10f));
                ink = Text;
                break;
        }
        // Icon offsets are written for a 64-unit button around its centre, and this factor fits
        // them to other sizes.
        icon(c, centre, size / 64f, ink);
    }

    /// <summary>
    /// The tip reaches further right (11) than the base reaches left (6), which puts the triangle's
    /// centre of mass near the button's centre: (-6 + 11 - 6) / 3 is about -0.33.
    /// </summary>
    private static void IconPlay(VectorCanvas c, Vector2 o, float k, Color ink) =>
        c.FillPolygon([o + (new Vector2(-6, -10) * k), o + (new Vector2(11, 0) * k), o + (new Vector2(-6, 10) * k)], ink, 2.2f * k);

    private static void IconPause(VectorCanvas c, Vector2 o, float k, Color ink)
    {
        // The bars span -10 to -3 and 3 to 10, so the gap of 6 is centred on the button.
        c.FillRoundRect(o.X - (10 * k), o.Y - (12 * k), 7 * k, 24 * k, 2 * k, ink);
        c.FillRoundRect(o.X + (3 * k), o.Y - (12 * k), 7 * k, 24 * k, 2 * k, ink);
    }

    private static void IconStop(VectorCanvas c, Vector2 o, float k, Color ink) =>
        c.FillRoundRect(o.X - (10 * k), o.Y - (10 * k), 20 * k, 20 * k, 3.5f * k, ink);

    private static void IconForward(VectorCanvas c, Vector2 o, float k, Color ink)
    {
        c.FillPolygon([o + (new Vector2(-13, -8) * k), o + (new Vector2(-1, 0) * k), o + (new Vector2(-13, 8) * k)], ink, 2 * k);
        c.FillPolygon([o + (new Vector2(0, -8) * k), o + (new Vector2(12, 0) * k), o + (new Vector2(0, 8) * k)], ink, 2 * k);
    }

    /// <summary>
    /// Mirrors IconForward by changing the sign of each x offset, so a change to one arrow pair
    /// belongs in the other as well.
    /// </summary>
    private static void IconBack(VectorCanvas c, Vector2 o, float k, Color ink)
    {
        c.FillPolygon([o + (new Vector2(13, -8) * k), o + (new Vector2(1, 0) * k), o + (new Vector2(13, 8) * k)], ink, 2 * k);
        c.FillPolygon([o + (new Vector2(0, -8) * k), o + (new Vector2(-12, 0) * k), o + (new Vector2(0, 8) * k)], ink, 2 * k);
    }

    private static void IconPlus(VectorCanvas c, Vector2 o, float k, Color ink)
    {
        c.StrokeLine(o + (new Vector2(-10, 0) * k), o + (new Vector2(10, 0) * k), 4.5f * k, ink);
        c.StrokeLine(o + (new Vector2(0, -10) * k), o + (new Vector2(0, 10) * k), 4.5f * k, ink);
    }

    /// <summary>
    /// The glow colour counts only while active; an inactive screen gets a thin theme border and
    /// ignores it. The inner ring is inset 2 more than the outer and has a radius 2 smaller (10
    /// against 12), which keeps their corners concentric.
    /// </summary>
    private static void TimerScreen(VectorCanvas c, float w, float h, Color glow, bool active)
    {
        c.FillRoundRect(1, 1, w - 2, h - 2, 12, Color.FromHex(0x0A0C10));
        // The sheen has faded to nothing at h / 2, 26 for a height of 52, just before its
        // rectangle ends at 27, so no line crosses the screen.
        c.FillRoundRect(1, 1, w - 2, h / 2, 12, new Paint(new Color(1, 1, 1, 0.04f), new Vector2(0, 1), new Color(1, 1, 1, 0), new Vector2(0, h / 2)));
        c.StrokeRoundRect(1, 1, w - 2, h - 2, 12, active ? 1.6f : 1f, active ? glow : UITheme.Border.WithAlpha(0.7f));
        if (active)
            c.StrokeRoundRect(3, 3, w - 6, h - 6, 10, 2, glow.WithAlpha(0.18f));
    }

    /// <summary>A round button with a microphone: capsule, cradle and stand; red while it records.</summary>
    private static void MicButton(VectorCanvas c, bool recording)
    {
        // The shadow is centred 2 units below the disc and drawn first, so it shows mainly along
        // the lower edge.
        c.FillCircle(48, 50, 44, new Color(0, 0, 0, 0.5f), 4);
        if (recording)
            c.FillCircle(48, 48, 44, Paint.Vertical(Color.FromHex(0xFF5E6B), 4, Color.FromHex(0xC42634), 92));
        else
            c.FillCircle(48, 48, 44, Paint.Vertical(UITheme.RaisedHigh, 4, UITheme.Raised, 92));
        c.StrokeCircle(48, 48, 43.5f, 1, recording ? new Color(1, 1, 1, 0.35f) : UITheme.Border);
        Color ink = recording ? Color.White : Text;
        // A radius of 9 is half the width of 18, which gives the capsule fully round ends.
        c.FillRoundRect(39, 22, 18, 32, 9, ink);
        // From 0 to pi is the lower half circle, a cradle open at the top. It reaches y = 58 at
        // its lowest, and half the line width brings it to 60, where the stand begins.
        c.StrokeArc(48, 42, 16, 4, 0, MathF.PI, ink);
        c.StrokeLine(new Vector2(48, 60), new Vector2(48, 70), 4, ink);
        c.StrokeLine(new Vector2(38, 71), new Vector2(58, 71), 4, ink);
    }

    // ---------------------------------------------------------------- recorder

    private static IEnumerable<SpriteDefinition> Recorder()
    {
        yield return new SpriteDefinition("Rec_btn@3x", 96, 96, c =>
        {
            c.FillCircle(48, 50, 44, new Color(0, 0, 0, 0.5f), 4);
            c.FillCircle(48, 48, 44, Paint.Vertical(UITheme.RaisedHigh, 4, UITheme.Raised, 92));
            c.StrokeCircle(48, 48, 43.5f, 1, UITheme.Border);
            // The gradient runs from 30 to 66, the top and bottom of the dot (48 - 18 and 48 +
            // 18).
            c.FillCircle(48, 48, 18, Paint.Vertical(Color.FromHex(0xFF6B77), 30, UITheme.Record, 66));
        });
        yield return new SpriteDefinition("Rec_btn_pressed@3x", 96, 96, c =>
        {
            // The halo replaces the drop shadow of the normal state. The disc of radius 44 covers
            // all but its outer ring, and the white square, centred on 48, replaces the red dot.
            c.FillCircle(48, 48, 46, UITheme.Record.WithAlpha(0.35f), 6);
            c.FillCircle(48, 48, 44, Paint.Vertical(Color.FromHex(0xFF5E6B), 4, Color.FromHex(0xC42634), 92));
            c.StrokeCircle(48, 48, 40, 1.5f, new Color(1, 1, 1, 0.35f));
            c.FillRoundRect(36, 36, 24, 24, 5, Color.White);
        });
        yield return new SpriteDefinition("mic_btn", 96, 96, c => MicButton(c, false));
        yield return new SpriteDefinition("mic_btn_pressed", 96, 96, c => MicButton(c, true));
        var screen = new Vector4(18);
        yield return new SpriteDefinition("rec_timer_screen@3x", 160, 52, screen, c =>
        {
            TimerScreen(c, 160, 52, UITheme.Record, true);
            c.FillCircle(18, 26, 5, UITheme.Record);
        });
        yield return new SpriteDefinition("rec_timer_screen_notactive@3x", 160, 52, screen, c =>
        {
            TimerScreen(c, 160, 52, UITheme.Record, false);
            c.FillCircle(18, 26, 5, UITheme.Disabled);
        });
    }

    // ---------------------------------------------------------------- follow-us

    private static void Logo(VectorCanvas c, float s)
    {
        // Positions hang on the middle, but the bar and note sizes are fixed numbers suited to s =
        // 96; another size would scale the disc and leave the mark as it is.
        float m = s / 2;
        c.FillCircle(m, m, m - 2, Paint.Vertical(UITheme.RaisedHigh, 0, UITheme.Panel, s));
        c.StrokeCircle(m, m, m - 3, 2, Accent);
        // Three rising bars and a note head: the app's mark.
        c.FillRoundRect(m - 22, m + 2, 9, 14, 3, Accent.WithAlpha(0.55f));
        // All three bars end on one baseline at m + 16 (2 + 14, -8 + 24, -18 + 34) and stand 13
        // apart, so a change in height needs an equal shift of the top.
        c.FillRoundRect(m - 9, m - 8, 9, 24, 3, Accent.WithAlpha(0.8f));
        c.FillRoundRect(m + 4, m - 18, 9, 34, 3, Accent);
        c.FillCircle(m + 20, m + 12, 5, Text);
        c.StrokeLine(new(m + 24, m + 12), new(m + 24, m - 10), 2.5f, Text);
    }

    private static void Social(VectorCanvas c, Color brand, Action<VectorCanvas, Color> glyph)
    {
        c.FillCircle(48, 50, 44, new Color(0, 0, 0, 0.45f), 4);
        // One brand colour yields the whole gradient: 12 % towards white at the top and 18 %
        // towards black at the bottom. The glyph is then drawn in white on the fixed 96-unit
        // layout.
        c.FillCircle(48, 48, 44, Paint.Vertical(Color.Lerp(brand, Color.White, 0.12f), 4, Color.Lerp(brand, Color.Black, 0.18f), 92));
        glyph(c, Color.White);
    }

    private static void FacebookGlyph(VectorCanvas c, Color ink)
    {
        c.StrokeLine(new(52, 30), new(52, 74), 8, ink);
        // The quarter arc runs from (52, 32), on the stem, to (62, 22), where the next line
        // starts, so the three strokes form one hook.
        c.StrokeArc(62, 32, 10, 8, MathF.PI, MathF.PI * 1.5f, ink);
        c.StrokeLine(new(62, 22), new(66, 22), 8, ink);
        c.StrokeLine(new(40, 46), new(64, 46), 7, ink);
    }

    private static void BirdGlyph(VectorCanvas c, Color ink)
    {
        c.FillCircle(54, 40, 10, ink);
        c.FillPolygon([new(62, 33), new(72, 30), new(66, 38)], ink, 1);
        // The eight points follow the outline of body and wing in order. Under the head's centre
        // the upper edge is at y = 47 while the head reaches 50, so the shapes merge.
        c.FillPolygon([new(26, 36), new(46, 50), new(62, 44), new(58, 60), new(44, 68), new(28, 66), new(40, 60), new(30, 52)], ink, 1.5f);
    }

    private static void CloudGlyph(VectorCanvas c, Color ink)
    {
        c.FillCircle(56, 46, 14, ink);
        c.FillCircle(69, 54, 9, ink);
        c.FillRoundRect(44, 48, 26, 15, 6, ink);
        // The bars stand at x 22 to 40 in steps of 4.5 and rise towards the cloud: at i = 0 both
        // ends are the same point, and at i = 4 the line runs from 53.2 to 62.
        for (int i = 0; i < 5; i++)
        {
            float x = 22 + (i * 4.5f);
            c.StrokeLine(new(x, 62 - (i * 2.2f)), new(x, 62), 2.6f, ink);
        }
    }

    private static void TubeGlyph(VectorCanvas c, Color ink)
    {
        c.FillRoundRect(24, 32, 48, 32, 9, ink);
        // The triangle repeats the brand colour that FollowUsAtlas passes for this link instead of
        // using ink, so it looks cut out of the white plate; the two values have to change
        // together.
        c.FillPolygon([new(44, 41), new(55, 48), new(44, 55)], Color.FromHex(0xE53935), 1);
    }

    private static void CameraGlyph(VectorCanvas c, Color ink)
    {
        c.StrokeRoundRect(27, 27, 42, 42, 12, 5, ink);
        c.StrokeCircle(48, 48, 9.5f, 5, ink);
        // The dot's centre is about 17 from the lens centre, so with radius 3 it stays clear of
        // the lens ring, which ends at 12.
        c.FillCircle(60, 36, 3, ink);
    }
}

/*
 * Supplies the generic control art as a lazy sequence of sprite definitions, each pairing a name,
 * a size and an optional 9-slice border with a drawing callback. Enumerating the sequence draws
 * nothing: theme colours are read and shapes rasterised only when a callback is run against a
 * VectorCanvas. Within a callback, order is depth, since each shape is blended over what is
 * already there. Pill, Knob and Scrubber hold the larger drawings, and their coordinates are fixed
 * to the sprite sizes declared in Sprites.
 */
using System.Numerics;

namespace Quelmora.Platform.UI.Art;

/// <summary>The three looks of a drawn control.</summary>
public enum ControlLook
{
    /// <summary>
    /// Handled by the default branch of Pill, together with any value that has no case of its own.
    /// </summary>
    Active,
    Pressed,
    Inactive,
}

/// <summary>
/// The toolkit's own sprite art: the generic controls, drawn in the <see cref="UITheme"/> palette. Every drawing
/// works in UI units with its origin at the sprite's top-left corner; the atlas rasterises it at the display's
/// pixel scale.
/// </summary>
public static class StandardArt
{
    private static Color Text => UITheme.Text;
    private static Color Accent => UITheme.Accent;

    /// <summary>Panels, buttons, sliders, scroll bars, knobs, toggles and the small marks every screen uses.</summary>
    public static IEnumerable<SpriteDefinition> Sprites()
    {
        // The square corners reach the sprite's edge without fading: at scale 1 the outermost
        // pixel centres lie 0.5 inside the shape, which gives a coverage of 1.
        yield return new SpriteDefinition("white", 8, 8, new Vector4(3), c => c.FillRoundRect(0, 0, 8, 8, 0, Color.White));
        // A 9-slice border has to contain the whole corner curve, or stretching would distort it.
        // Here radius 12 fits in 16, leaving a 16-unit middle (48 - 16 - 16) to stretch.
        yield return new SpriteDefinition("panel", 48, 48, new Vector4(16), c =>
        {
            c.FillRoundRect(0, 0, 48, 48, 12, UITheme.Panel);
            // StrokeRoundRect insets the line by half its thickness, so the outline stays within
            // the same 48-unit box as the fill.
            c.StrokeRoundRect(0, 0, 48, 48, 12, 1, UITheme.Border.WithAlpha(0.7f));
        });
        yield return new SpriteDefinition("panel_flat", 48, 48, new Vector4(16), c => c.FillRoundRect(0, 0, 48, 48, 12, UITheme.Surface));
        // Softness 10 fades over 5 units either side of the edge, so the shadow spans 7 to 57
        // across and 9 to 59 down, inside the 64-unit sprite. It sits 2 units below centre.
        yield return new SpriteDefinition("shadow", 64, 64, new Vector4(28), c => c.FillRoundRect(12, 14, 40, 40, 12, new Color(0, 0, 0, 0.6f), 10));
        yield return new SpriteDefinition("button", 48, 48, new Vector4(16), c => Pill(c, ControlLook.Active));
        yield return new SpriteDefinition("button_pressed", 48, 48, new Vector4(16), c => Pill(c, ControlLook.Pressed));
        yield return new SpriteDefinition("button_hover", 48, 48, new Vector4(16), c =>
        {
            // Drawn one unit lower than the face and before it, so only a thin dark lip remains
            // visible at the bottom.
            c.FillRoundRect(1, 2, 46, 46, 10, new Color(0, 0, 0, 0.45f), 1.5f);
            c.FillRoundRect(1, 1, 46, 46, 10, Paint.Vertical(Color.FromHex(0x414857), 0, UITheme.RaisedHigh, 48));
            c.StrokeRoundRect(1, 1, 46, 46, 10, 1.2f, Accent.WithAlpha(0.6f));
        });
        yield return new SpriteDefinition("button_disabled", 48, 48, new Vector4(16), c => Pill(c, ControlLook.Inactive));
        yield return new SpriteDefinition("button_accent", 48, 48, new Vector4(16), c =>
        {
            c.FillRoundRect(1, 1, 46, 46, 10, Paint.Vertical(Accent, 0, UITheme.AccentDeep, 48));
        });
        // Destructive actions: the recording red, never the accent of the main action.
        yield return new SpriteDefinition("button_danger", 48, 48, new Vector4(16), c =>
        {
            c.FillRoundRect(1, 1, 46, 46, 10, Paint.Vertical(UITheme.Record, 0, Color.FromHex(0xB8303C), 48));
        });
        // Only the left and right borders are set, as the bar stretches along its length. The
        // rounded ends finish at x = 5, within the 6-unit border.
        yield return new SpriteDefinition("slider_track", 32, 12, new Vector4(6, 0, 6, 0), c => c.FillRoundRect(1, 2, 30, 8, 4, Color.FromHex(0x0A0C10)));
        yield return new SpriteDefinition("slider_fill", 32, 12, new Vector4(6, 0, 6, 0), c => c.FillRoundRect(1, 2, 30, 8, 4, new Paint(UITheme.AccentDeep, new(0, 0), Accent, new(32, 0))));
        yield return new SpriteDefinition("slider_thumb", 28, 28, c => Scrubber(c, true));
        yield return new SpriteDefinition("vslider_track", 12, 32, new Vector4(0, 6, 0, 6), c => c.FillRoundRect(2, 1, 8, 30, 4, Color.FromHex(0x0A0C10)));
        yield return new SpriteDefinition("vslider_fill", 12, 32, new Vector4(0, 6, 0, 6), c => c.FillRoundRect(2, 1, 8, 30, 4, Paint.Vertical(Accent, 0, UITheme.AccentDeep, 32)));
        yield return new SpriteDefinition("wheel_track", 56, 120, new Vector4(20, 24, 20, 24), c =>
        {
            c.FillRoundRect(2, 2, 52, 116, 14, Paint.Vertical(Color.FromHex(0x08090C), 0, Color.FromHex(0x14171D), 120));
            c.StrokeRoundRect(2, 2, 52, 116, 14, 1, UITheme.Border);
        });
        yield return new SpriteDefinition("wheel_thumb", 48, 28, new Vector4(12, 10, 12, 10), c =>
        {
            c.FillRoundRect(1, 2, 46, 24, 7, Paint.Vertical(UITheme.RaisedHigh, 2, UITheme.Raised, 26));
            // The round ends of the grip line lie in the fixed side columns (x below 12 and above
            // 36), so widening the thumb stretches only the straight part.
            c.StrokeLine(new(10, 14), new(38, 14), 2.5f, Accent);
        });
        yield return new SpriteDefinition("scrollbar_track", 8, 32, new Vector4(0, 4, 0, 4), c => c.FillRoundRect(1, 0, 6, 32, 3, new Color(1, 1, 1, 0.06f)));
        yield return new SpriteDefinition("scrollbar_thumb", 8, 32, new Vector4(0, 4, 0, 4), c => c.FillRoundRect(1, 0, 6, 32, 3, UITheme.TextMuted.WithAlpha(0.8f)));
        yield return new SpriteDefinition("knob", 96, 96, Knob);
        yield return new SpriteDefinition("knob_ring", 96, 96, c =>
        {
            // Runs 270 degrees clockwise from lower left over the top to lower right, leaving a
            // 90-degree gap at the bottom. The outer edge is at radius 46, inside the 48
            // available.
            c.StrokeArc(48, 48, 44, 4, MathF.PI * 0.75f, MathF.PI * 2.25f, Color.FromHex(0x0A0C10));
        });
        yield return new SpriteDefinition("knob_ring_fill", 96, 96, c =>
        {
            // Must keep the same centre, radius, thickness and angles as knob_ring to cover it
            // exactly when laid on top.
            c.StrokeArc(48, 48, 44, 4, MathF.PI * 0.75f, MathF.PI * 2.25f, Accent);
        });
        yield return new SpriteDefinition("toggle_on", 56, 32, c =>
        {
            c.FillRoundRect(1, 1, 54, 30, 15, Accent);
            // x = 40 is the centre of the track's right-hand cap (55 - 15); the off state uses the
            // left one, 1 + 15 = 16.
            c.FillCircle(40, 16, 11, Color.White);
        });
        yield return new SpriteDefinition("toggle_off", 56, 32, c =>
        {
            c.FillRoundRect(1, 1, 54, 30, 15, UITheme.Raised);
            c.StrokeRoundRect(1, 1, 54, 30, 15, 1, UITheme.Border);
            c.FillCircle(16, 16, 11, UITheme.TextMuted);
        });
        yield return new SpriteDefinition("checkmark", 32, 32, c => c.StrokePolyline([new(7, 17), new(13, 23), new(25, 9)], 4, Accent));
        yield return new SpriteDefinition("arrow_down", 24, 24, c => c.StrokePolyline([new(6, 9), new(12, 15), new(18, 9)], 3, UITheme.TextMuted));
        yield return new SpriteDefinition("close", 32, 32, c =>
        {
            c.StrokeLine(new(9, 9), new(23, 23), 3.5f, Text);
            c.StrokeLine(new(23, 9), new(9, 23), 3.5f, Text);
        });
        // A bin, so a row's delete never looks like a panel's close.
        yield return new SpriteDefinition("icon-trash", 32, 32, c =>
        {
            Color red = UITheme.Record;
            c.StrokeLine(new(7, 9), new(25, 9), 2.5f, red);
            c.StrokeLine(new(13, 6), new(19, 6), 2.5f, red);
            // Growing by 1 moves the top edge from y = 11 to 10, which meets the lid line's lower
            // edge at 10.25 and leaves no gap.
            c.FillPolygon([new(9, 11), new(23, 11), new(21.5f, 27), new(10.5f, 27)], red.WithAlpha(0.85f), 1);
            // The slots are painted in the panel colour, not cut out, so they look like holes only
            // on a background of that colour.
            c.StrokeLine(new(14, 14), new(14, 24), 1.6f, UITheme.Panel);
            c.StrokeLine(new(18, 14), new(18, 24), 1.6f, UITheme.Panel);
        });
        // A text field being typed in: sunk, with the accent round it.
        yield return new SpriteDefinition("input_field", 48, 32, new Vector4(8), c =>
        {
            c.FillRoundRect(1, 1, 46, 30, 6, Color.FromHex(0x0A0C10));
            c.StrokeRoundRect(1, 1, 46, 30, 6, 1.2f, Accent);
        });
        // A pencil: edit a row's name.
        yield return new SpriteDefinition("icon-rename", 32, 32, c =>
        {
            c.FillPolygon([new(20.5f, 6.5f), new(25.5f, 11.5f), new(12, 25), new(7, 20)], Text.WithAlpha(0.85f), 0.5f);
            // Shares the edge (7, 20) to (12, 25) with the body; both polygons grow by 0.5, so
            // they overlap there and hide the seam.
            c.FillPolygon([new(7, 20), new(12, 25), new(5.5f, 26.5f)], Accent, 0.5f);
            c.StrokeLine(new(18.5f, 8.5f), new(23.5f, 13.5f), 1.4f, UITheme.Panel);
        });
        yield return new SpriteDefinition("circle", 32, 32, c => c.FillCircle(16, 16, 15, Color.White));
        // Softness 24 gives full strength up to radius 6, half at 18 and nothing from 30, so the
        // glow ends before the sprite's edge at 32.
        yield return new SpriteDefinition("glow", 64, 64, c => c.FillCircle(32, 32, 18, Accent.WithAlpha(0.6f), 24));
        yield return new SpriteDefinition("visualizer_cell", 16, 16, new Vector4(4), c => c.FillRoundRect(1, 1, 14, 14, 3, Color.White));
        yield return new SpriteDefinition("popup_bg", 48, 48, new Vector4(16), c =>
        {
            c.FillRoundRect(2, 3, 44, 44, 11, new Color(0, 0, 0, 0.5f), 3);
            c.FillRoundRect(2, 2, 44, 44, 10, UITheme.Raised);
            c.StrokeRoundRect(2, 2, 44, 44, 10, 1, UITheme.Border);
        });
        yield return new SpriteDefinition("spinner", 64, 64, c =>
        {
            c.StrokeCircle(32, 32, 24, 5, new Color(1, 1, 1, 0.08f));
            // Starts at 12 o'clock and sweeps 0.9 pi (162 degrees) clockwise over the faint full
            // ring.
            c.StrokeArc(32, 32, 24, 5, -MathF.PI / 2, MathF.PI * 0.4f, Accent);
        });
    }

    /// <summary>
    /// Draws a button face for a 48 x 48 sprite. The looks share one face rectangle and radius, so
    /// swapping sprites does not shift the outline, and the curve ends at 11, inside the callers'
    /// 16-unit border.
    /// </summary>
    private static void Pill(VectorCanvas c, ControlLook look)
    {
        switch (look)
        {
            case ControlLook.Pressed:
                c.FillRoundRect(1, 1, 46, 46, 10, Paint.Vertical(UITheme.AccentDeep, 0, Color.FromHex(0x0F6E8C), 48));
                c.StrokeRoundRect(1, 1, 46, 46, 10, 1.2f, Accent);
                break;
            case ControlLook.Inactive:
                c.FillRoundRect(1, 1, 46, 46, 10, UITheme.Surface);
                c.StrokeRoundRect(1, 1, 46, 46, 10, 1, UITheme.Border.WithAlpha(0.5f));
                break;
            default:
                // Has to come before the face, which would otherwise be darkened by it. The other
                // two looks have no shadow.
                c.FillRoundRect(1, 2, 46, 46, 10, new Color(0, 0, 0, 0.45f), 1.5f);
                c.FillRoundRect(1, 1, 46, 46, 10, Paint.Vertical(UITheme.RaisedHigh, 0, UITheme.Raised, 48));
                c.StrokeRoundRect(1, 1, 46, 46, 10, 1, UITheme.Border);
                break;
        }
    }

    private static void Knob(VectorCanvas c)
    {
        c.FillCircle(48, 51, 34, new Color(0, 0, 0, 0.55f), 6);
        // The gradient runs from 14 to 82, exactly the disc's top and bottom (48 - 34 and 48 +
        // 34); the inner cap does the same with 22 and 74.
        c.FillCircle(48, 48, 34, Paint.Vertical(Color.FromHex(0x3F4655), 14, Color.FromHex(0x1E222A), 82));
        // Radius 33.5 with thickness 1 puts the rim's outer edge at 34, flush with the disc.
        c.StrokeCircle(48, 48, 33.5f, 1, Color.FromHex(0x4B5263));
        c.FillCircle(48, 48, 26, Paint.Vertical(Color.FromHex(0x2E333E), 22, Color.FromHex(0x262A33), 74));
        // Pointer at 12 o'clock; a rotary control turns the whole sprite.
        c.StrokeLine(new(48, 20), new(48, 34), 4, Accent);
    }

    /// <summary>A round thumb with a lit centre (grey while inactive), 28 units across.</summary>
    public static void Scrubber(VectorCanvas c, bool active)
    {
        // Assumes a 28-unit frame with its centre at (14, 14); to draw it elsewhere on a canvas,
        // set the canvas Offset first. The shadow's fade ends at y = 27, just inside the frame.
        c.FillCircle(14, 15, 11, new Color(0, 0, 0, 0.5f), 2);
        c.FillCircle(14, 14, 11, active ? Text : UITheme.RaisedHigh);
        c.FillCircle(14, 14, 4.5f, active ? Accent : UITheme.Disabled);
    }
}

/*
 * Builds a demo scene in code for checking the look and behaviour of the UI toolkit by eye.
 * AppScenes registers Build as the scene's builder; Build makes the root, background and header,
 * then fills two cards through BuildWidgets and BuildSpriteSheet. The status label in the header
 * is handed to the sprite sheet, whose cells write the hovered sprite's name into it. Positions
 * are fixed numbers measured from the centre of the parent, so moving a card takes its content
 * along, while resizing one means working out its children's positions again.
 */
using System.Globalization;
using System.Numerics;
using Quelmora.App.art;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.scenes;

/// <summary>
/// A scene for looking at the UI toolkit: every widget kind on the left, every sprite of the app's atlases on the
/// right (hover one to see its name), and text in Latin, Cyrillic and CJK scripts.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public static void Build(Scene scene)
    {
        // Widgets below ask for sprites by name alone, so the atlases must be in place before the
        // first one is made.
        AppAtlases.Install();
        var root = UIRoot.Create();
        var rt = root.Transform;

        // Depth -10 keeps it behind the cards at depth 0; the anchor to the root, not the 10 × 10
        // size, decides how far it reaches.
        var bg = Widgets.Sprite(rt, "Background", "white", Vector2.Zero, new Vector2(10, 10), -10, color: UITheme.Background);
        bg.SetAnchor(rt);

        // 667 and 375 are half the 1334 × 750 reference screen. With the pivot on the left edge,
        // the title starts 24 units in from the screen's left side, at x = -643.
        Widgets.Label(rt, "Title", "Quelmora UI gallery", 26, new Vector2(-667 + 24, 375 - 30), new Vector2(600, 40), font: FontLibrary.Bold, align: TextAlignment.Left, pivot: new Vector2(0, 0.5f));
        var status = Widgets.Label(rt, "Status", "Hover a sprite to see its name", 16, new Vector2(667 - 24, 375 - 30), new Vector2(640, 30), align: TextAlignment.Right, pivot: new Vector2(1, 0.5f), color: UITheme.TextMuted);

        BuildWidgets(rt);
        BuildSpriteSheet(rt, status);
    }

    // ------------------------------------------------------------------ widgets

    private static void BuildWidgets(Transform rt)
    {
        // The centre is x = -401, so the card covers -651 to -151. The sprite card starts at -139,
        // which leaves a gap of 12.
        var card = Widgets.Sprite(rt, "WidgetsPanel", "panel", new Vector2(-667 + 16 + 250, -28), new Vector2(500, 666), 0, sliced: true);
        var c = card.Transform;
        float left = -250 + 24;
        // A cursor that moves down the card as rows are added, from 300 to -14 at the list's
        // caption. A changed step shifts every row after it except the text block, which has its
        // own fixed start.
        float y = 300;

        Caption(c, "Buttons", left, y);
        var clicks = Widgets.Label(c, "ClickCount", "Clicked 0 times", 14, new Vector2(226, y), new Vector2(200, 22), pivot: new Vector2(1, 0.5f), align: TextAlignment.Right, color: UITheme.TextMuted);
        y -= 40;
        // The click handler captures this local, so the count lives on after the method returns
        // and starts at zero with each build.
        var count = 0;
        var normal = Button(c, "Button", "Play", "button", left + 60, y, 120, 44);
        normal.Clicked.Add(() => clicks.Text = $"Clicked {++count} times");
        var pressedLook = Button(c, "PressedLook", "Pressed", "button_pressed", left + 190, y, 120, 44);
        // Switches the component itself off, so hover and press no longer swap the sprite and the
        // pressed look stays. The next button uses IsEnabled instead, to show the button's own
        // disabled state.
        pressedLook.Enabled = false;
        var disabled = Button(c, "Disabled", "Disabled", "button", left + 320, y, 120, 44);
        disabled.IsEnabled = false;
        disabled.DisabledSprite = "button_disabled";

        y -= 56;
        Caption(c, "Slider, progress bar, scroll bar", left, y);
        y -= 40;
        // The starting text is typed in because the slider sets its first value without notifying;
        // keep it in step with the 0.4 passed below.
        var sliderValue = Widgets.Label(c, "SliderValue", "40 %", 16, new Vector2(200, y), new Vector2(80, 30), color: UITheme.TextMuted);
        var slider = Slider(c, "Slider", left + 150, y, 300, 0.4f);
        slider.Changed.Add(() => sliderValue.Text = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(slider.Value * 100)} %"));
        y -= 36;
        var progress = Bar(c, "Progress", left + 150, y, 300);
        progress.Value = 0.7f;
        // Shares the progress bar's row: that bar covers x from -226 to 74, this one 140 to 220.
        var scrollBar = HorizontalScrollBar(c, "ScrollBar", 180, y, 80);
        scrollBar.BarSize = 0.3f;
        scrollBar.Value = 0.5f;

        y -= 50;
        Caption(c, "Toggles, pop-up list", left, y);
        y -= 42;
        // Both toggles are bare sprites without colliders, there to show the two looks.
        Widgets.Sprite(c, "ToggleOn", "toggle_on", new Vector2(left + 28, y), new Vector2(56, 32), 1);
        Widgets.Sprite(c, "ToggleOff", "toggle_off", new Vector2(left + 96, y), new Vector2(56, 32), 1);
        var popupBox = Widgets.Sprite(c, "Popup", "button", new Vector2(left + 270, y), new Vector2(220, 40), 1, sliced: true, collider: true);
        var popup = popupBox.GameObject.AddComponent<UIPopupList>();
        foreach (var item in new[] { "Grand piano", "Electric piano", "Strings", "Choir", "Bass synth" })
            popup.AddItem(item);
        // Covers x from -100 to 80 inside the box, ending just where the 24-wide arrow centred on
        // 92 begins.
        var popupLabel = Widgets.Label(popupBox.Transform, "Value", "Grand piano", 18, new Vector2(-10, 0), new Vector2(180, 30), align: TextAlignment.Left);
        // Set before Value, so the label is already connected when the selection is made.
        popup.ValueLabel = popupLabel;
        popup.Value = "Grand piano";
        Widgets.Sprite(popupBox.Transform, "Arrow", "arrow_down", new Vector2(92, 0), new Vector2(24, 24), 3);

        y -= 50;
        Caption(c, "Scrolling list", left, y);
        BuildList(c, left, y - 24);

        Caption(c, "Knob, line, tweens", 40, y);
        var knob = Widgets.Sprite(c, "Knob", "knob", new Vector2(80, y - 80), new Vector2(96, 96), 2);
        var spin = knob.GameObject.AddComponent<TweenRotation>();
        spin.From = new Vector3(0, 0, 135);
        spin.To = new Vector3(0, 0, -135);
        spin.Duration = 2.5f;
        spin.Style = TweenStyle.PingPong;
        spin.Ease = TweenEase.EaseInOut;
        // Same centre and size as the knob but one depth lower and without a tween, so it stands
        // still while the knob swings through 270 degrees.
        Widgets.Sprite(c, "KnobRing", "knob_ring_fill", new Vector2(80, y - 80), new Vector2(96, 96), 1);
        var glow = Widgets.Sprite(c, "Pulse", "glow", new Vector2(180, y - 80), new Vector2(64, 64), 1);
        var pulse = glow.GameObject.AddComponent<TweenAlpha>();
        pulse.From = 0.2f;
        pulse.To = 1;
        pulse.Duration = 1.2f;
        pulse.Style = TweenStyle.PingPong;
        var line = Widgets.Line(c, "Wave", new Vector2(130, y - 170), UITheme.Accent, 2.5f);
        line.PositionCount = 64;
        // Dividing by 63, one less than the point count, puts the last point exactly at x = 100.
        // The exponential shrinks the wave's height from 28 to about 8 at the right end.
        for (var i = 0; i < 64; i++)
            line.SetPosition(i, new Vector3(-100 + (i * 200f / 63), 28 * MathF.Sin(i * 0.3f) * MathF.Exp(-i * 0.02f), 0));

        // Fixed rather than taken from y: the list runs from -38 down to -214, and this caption
        // stands 12 below it.
        float ty = -226;
        Caption(c, "Text", left, ty);
        Widgets.Label(c, "Latin", "The quick brown fox jumps over the lazy dog", 18, new Vector2(0, ty - 30), new Vector2(452, 26), align: TextAlignment.Left);
        Widgets.Label(c, "Cyrillic", "Съешь же ещё этих мягких французских булок", 18, new Vector2(0, ty - 56), new Vector2(452, 26), align: TextAlignment.Left);
        Widgets.Label(c, "Cjk", "你好，世界 · こんにちは · 안녕하세요", 18, new Vector2(0, ty - 82), new Vector2(452, 26), align: TextAlignment.Left);
    }

    private static void BuildList(Transform parent, float left, float top)
    {
        // At 44 units a row, 176 shows four rows; the twelve names need 528, so the list has
        // something to scroll.
        const float width = 220, height = 176;
        Widgets.Sprite(parent, "ListFrame", "panel_flat", new Vector2(left + (width / 2), top - (height / 2)), new Vector2(width + 8, height + 8), 1, sliced: true);
        var (grid, view) = Widgets.List(parent, "ListView", new Vector2(left + (width / 2), top - (height / 2)), new Vector2(width, height), 44, 5);
        string[] names = ["..", "Winds", "Electro", "Keyboards", "Strings", "Drums", "Voices", "Loops", "Bass", "Lead", "Pad", "Choir"];
        for (var i = 0; i < names.Length; i++)
        {
            var row = Widgets.Sprite(grid.Transform, names[i], i == 3 ? "select" : "list_cell", size: new Vector2(width - 8, 42), depth: 1, sliced: true, collider: true);
            // The row's collider takes the press, so the row needs this component to pass drags on
            // to the scroll view.
            row.GameObject.AddComponent<UIDragScrollView>();
            Widgets.Label(row.Transform, "Label", names[i], 18, Vector2.Zero, new Vector2(width - 40, 30), align: TextAlignment.Left, depth: 2);
        }
        // Rows are created without a position, so the grid lays them out once all are added.
        grid.Reposition();

        var track = Widgets.Sprite(parent, "ListScrollBar", "scrollbar_track", new Vector2(left + width + 12, top - (height / 2)), new Vector2(8, height), 2, sliced: true, collider: true);
        var thumb = Widgets.Sprite(track.Transform, "Thumb", "scrollbar_thumb", size: new Vector2(8, 40), depth: 3, sliced: true, collider: true);
        var bar = track.GameObject.AddComponent<UIScrollBar>();
        bar.FillDirection = FillDirection.TopToBottom;
        bar.Foreground = thumb;
        view.VerticalScrollBar = bar;
        // Comes last, when the rows are laid out and the scroll bar is connected.
        view.ResetPosition();
    }

    // ------------------------------------------------------------------ sprite sheet

    private static void BuildSpriteSheet(Transform rt, UILabel status)
    {
        var card = Widgets.Sprite(rt, "SpritesPanel", "panel", new Vector2(667 - 16 - 395, -28), new Vector2(790, 666), 0, sliced: true);
        // Keeps the atlas beside each name, so that a cell draws from, and reports, the atlas its
        // sprite came from.
        var all = new List<(UIAtlas Atlas, string Name)>();
        foreach (var atlas in AppAtlases.All)
        {
            foreach (var n in atlas.SpriteNames)
                all.Add((atlas, n));
        }
        const int columns = 10;
        const float cellW = 76, cellH = 64, box = 56;
        // Division rounded up: 40 sprites give 4 rows, 41 give 5. Up to ten rows, 100 sprites,
        // stay inside the 666-high card.
        var rows = (all.Count + columns - 1) / columns;
        // Centres the grid on the card: ten columns run from -342 to 342, and five rows would
        // start at y = 128.
        var x0 = -(columns - 1) * cellW / 2;
        var y0 = (rows - 1) * cellH / 2;
        for (var i = 0; i < all.Count; i++)
        {
            var (atlas, name) = all[i];
            var cx = x0 + ((i % columns) * cellW);
            // The integer division is intended, as it gives the row: sprite 23 lands in row 2,
            // column 3.
            var cy = y0 - ((i / columns) * cellH);
            var cell = Widgets.Sprite(card.Transform, "Cell " + name, "panel_flat", new Vector2(cx, cy), new Vector2(cellW - 6, cellH - 6), 1, sliced: true, color: new Color(0.78f, 0.78f, 0.8f, 1), collider: true);
            var trigger = cell.GameObject.AddComponent<UIEventTrigger>();
            // Atlas and name are declared inside the loop, so each handler keeps its own pair.
            // Nothing handles the pointer leaving, so the last name stays on show.
            trigger.HoverOver.Add(() => status.Text = $"{atlas.Name} · {name}");
            atlas.TryGetSize(name, out var size);
            // Scales down to fit 56 × 50 and never up, keeping proportions: a 112 × 40 sprite gets
            // 0.5 and is drawn at 56 × 20.
            var fit = Math.Min(1f, Math.Min(box / size.X, (cellH - 14) / size.Y));
            var s = Widgets.Sprite(cell.Transform, name, name, Vector2.Zero, new Vector2(size.X * fit, size.Y * fit), 2);
            s.Atlas = atlas;
            // This sprite skips the proportional fit and is stretched over the whole 56 × 50 area.
            if (name == "fade")
                s.Size = new Vector2(box, cellH - 14);
        }
    }

    // ------------------------------------------------------------------ helpers

    private static void Caption(Transform parent, string text, float x, float y)
    {
        // The object keeps the text as given for its name; only the drawn text is in capitals.
        // With the left pivot, x is where the words start.
        Widgets.Label(parent, text, text.ToUpperInvariant(), 14, new Vector2(x, y), new Vector2(440, 22), font: FontLibrary.SemiBold, pivot: new Vector2(0, 0.5f), align: TextAlignment.Left, color: UITheme.Accent);
    }

    private static UIButton Button(Transform parent, string name, string text, string sprite, float x, float y, float w, float h)
    {
        var s = Widgets.Sprite(parent, name, sprite, new Vector2(x, y), new Vector2(w, h), 2, sliced: true, collider: true);
        var b = s.GameObject.AddComponent<UIButton>();
        b.PressedSprite = "button_pressed";
        b.HoverSprite = "button_hover";
        // The first three colours are plain white, so those states differ by sprite and not by
        // tint.
        b.SetColors(Color.White, Color.White, Color.White, new Color(1, 1, 1, 0.5f));
        Widgets.Label(s.Transform, "Label", text, 18, Vector2.Zero, new Vector2(w - 16, h - 8), font: FontLibrary.SemiBold, depth: 3);
        return b;
    }

    private static UISlider Slider(Transform parent, string name, float x, float y, float w, float value)
    {
        var track = Widgets.Sprite(parent, name, "slider_track", new Vector2(x, y), new Vector2(w, 12), 2, sliced: true);
        track.GameObject.AddComponent<UIBoxCollider>().FollowWidget = true;
        var fill = Widgets.Sprite(track.Transform, "Foreground", "slider_fill", Vector2.Zero, new Vector2(w, 12), 3, sliced: true);
        var thumb = Widgets.Sprite(track.Transform, "Thumb", "slider_thumb", Vector2.Zero, new Vector2(28, 28), 4, collider: true);
        var slider = track.GameObject.AddComponent<UISlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        // Foreground and thumb are assigned first, so the forced update that follows can place
        // both for this value at once. No change is reported, so callers set any value text
        // themselves.
        slider.SetValue(value, notify: false);
        slider.ForceUpdate();
        return slider;
    }

    /// <summary>
    /// Has neither thumb nor collider, so only code moves it; the caller sets Value.
    /// </summary>
    private static UIProgressBar Bar(Transform parent, string name, float x, float y, float w)
    {
        var track = Widgets.Sprite(parent, name, "slider_track", new Vector2(x, y), new Vector2(w, 12), 2, sliced: true);
        var fill = Widgets.Sprite(track.Transform, "Foreground", "slider_fill", Vector2.Zero, new Vector2(w, 12), 3, sliced: true);
        var bar = track.GameObject.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        return bar;
    }

    /// <summary>
    /// Leaves the fill direction at the component's default, unlike the list's bar, which sets top
    /// to bottom. The caller gives the bar's size and value.
    /// </summary>
    private static UIScrollBar HorizontalScrollBar(Transform parent, string name, float x, float y, float w)
    {
        var track = Widgets.Sprite(parent, name, "slider_track", new Vector2(x, y), new Vector2(w, 12), 2, sliced: true, collider: true);
        var thumb = Widgets.Sprite(track.Transform, "Bar", "button_accent", Vector2.Zero, new Vector2(20, 12), 3, sliced: true, collider: true);
        var bar = track.GameObject.AddComponent<UIScrollBar>();
        bar.Foreground = thumb;
        return bar;
    }
}

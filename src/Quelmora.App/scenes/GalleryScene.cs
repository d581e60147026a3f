using System.Globalization;
using System.Numerics;
using Quelmora.App.art;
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
        AppAtlases.Install();
        var root = UIRoot.Create();
        var rt = root.Transform;

        var bg = Sprite(rt, "Background", "white", 0, 0, 10, 10, -10);
        bg.Color = UITheme.Background;
        bg.SetAnchor(rt);

        var title = Label(rt, "Title", "Quelmora UI gallery", 26, -667 + 24, 375 - 30, 600, 40, FontLibrary.Bold);
        title.Alignment = TextAlignment.Left;
        title.Pivot = new Vector2(0, 0.5f);
        var status = Label(rt, "Status", "Hover a sprite to see its name", 16, 667 - 24, 375 - 30, 640, 30);
        status.Alignment = TextAlignment.Right;
        status.Pivot = new Vector2(1, 0.5f);
        status.Color = UITheme.TextMuted;

        BuildWidgets(rt);
        BuildSpriteSheet(rt, status);
    }

    // ------------------------------------------------------------------ widgets

    private static void BuildWidgets(Transform rt)
    {
        var card = Sprite(rt, "WidgetsPanel", "panel", -667 + 16 + 250, -28, 500, 666, 0);
        card.Type = SpriteType.Sliced;
        var c = card.Transform;
        float left = -250 + 24;
        float y = 300;

        Caption(c, "Buttons", left, y);
        var clicks = Label(c, "ClickCount", "Clicked 0 times", 14, 226, y, 200, 22);
        clicks.Pivot = new Vector2(1, 0.5f);
        clicks.Alignment = TextAlignment.Right;
        clicks.Color = UITheme.TextMuted;
        y -= 40;
        var count = 0;
        var normal = Button(c, "Button", "Play", "button", left + 60, y, 120, 44);
        normal.Clicked.Add(() => clicks.Text = $"Clicked {++count} times");
        var pressedLook = Button(c, "PressedLook", "Pressed", "button_pressed", left + 190, y, 120, 44);
        pressedLook.Enabled = false;
        var disabled = Button(c, "Disabled", "Disabled", "button", left + 320, y, 120, 44);
        disabled.IsEnabled = false;
        disabled.DisabledSprite = "button_disabled";

        y -= 56;
        Caption(c, "Slider, progress bar, scroll bar", left, y);
        y -= 40;
        var sliderValue = Label(c, "SliderValue", "40 %", 16, 200, y, 80, 30);
        sliderValue.Color = UITheme.TextMuted;
        var slider = Slider(c, "Slider", left + 150, y, 300, 0.4f);
        slider.Changed.Add(() => sliderValue.Text = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(slider.Value * 100)} %"));
        y -= 36;
        var progress = Bar(c, "Progress", left + 150, y, 300);
        progress.Value = 0.7f;
        var scrollBar = HorizontalScrollBar(c, "ScrollBar", 180, y, 80);
        scrollBar.BarSize = 0.3f;
        scrollBar.Value = 0.5f;

        y -= 50;
        Caption(c, "Toggles, pop-up list", left, y);
        y -= 42;
        Sprite(c, "ToggleOn", "toggle_on", left + 28, y, 56, 32, 1);
        Sprite(c, "ToggleOff", "toggle_off", left + 96, y, 56, 32, 1);
        var popupBox = Sprite(c, "Popup", "button", left + 270, y, 220, 40, 1);
        popupBox.Type = SpriteType.Sliced;
        popupBox.GameObject.AddComponent<UIBoxCollider>();
        var popup = popupBox.GameObject.AddComponent<UIPopupList>();
        foreach (var item in new[] { "Grand piano", "Electric piano", "Strings", "Choir", "Bass synth" })
            popup.AddItem(item);
        var popupLabel = Label(popupBox.Transform, "Value", "Grand piano", 18, -10, 0, 180, 30);
        popupLabel.Alignment = TextAlignment.Left;
        popup.ValueLabel = popupLabel;
        popup.Value = "Grand piano";
        Sprite(popupBox.Transform, "Arrow", "arrow_down", 92, 0, 24, 24, 3);

        y -= 50;
        Caption(c, "Scrolling list", left, y);
        BuildList(c, left, y - 24);

        Caption(c, "Knob, line, tweens", 40, y);
        var knob = Sprite(c, "Knob", "knob", 80, y - 80, 96, 96, 2);
        var spin = knob.GameObject.AddComponent<TweenRotation>();
        spin.From = new Vector3(0, 0, 135);
        spin.To = new Vector3(0, 0, -135);
        spin.Duration = 2.5f;
        spin.Style = TweenStyle.PingPong;
        spin.Ease = TweenEase.EaseInOut;
        Sprite(c, "KnobRing", "knob_ring_fill", 80, y - 80, 96, 96, 1);
        var glow = Sprite(c, "Pulse", "glow", 180, y - 80, 64, 64, 1);
        var pulse = glow.GameObject.AddComponent<TweenAlpha>();
        pulse.From = 0.2f;
        pulse.To = 1;
        pulse.Duration = 1.2f;
        pulse.Style = TweenStyle.PingPong;
        var wave = new GameObject("Wave");
        wave.Transform.SetParent(c);
        wave.Transform.LocalPosition = new Vector3(130, y - 170, 0);
        var line = wave.AddComponent<UILineRenderer>();
        line.Color = UITheme.Accent;
        line.Width = 2.5f;
        line.PositionCount = 64;
        for (var i = 0; i < 64; i++)
            line.SetPosition(i, new Vector3(-100 + (i * 200f / 63), 28 * MathF.Sin(i * 0.3f) * MathF.Exp(-i * 0.02f), 0));

        float ty = -226;
        Caption(c, "Text", left, ty);
        var latin = Label(c, "Latin", "The quick brown fox jumps over the lazy dog", 18, 0, ty - 30, 452, 26);
        latin.Alignment = TextAlignment.Left;
        var cyrillic = Label(c, "Cyrillic", "Съешь же ещё этих мягких французских булок", 18, 0, ty - 56, 452, 26);
        cyrillic.Alignment = TextAlignment.Left;
        var cjk = Label(c, "Cjk", "你好，世界 · こんにちは · 안녕하세요", 18, 0, ty - 82, 452, 26);
        cjk.Alignment = TextAlignment.Left;
    }

    private static void BuildList(Transform parent, float left, float top)
    {
        const float width = 220, height = 176;
        var frame = Sprite(parent, "ListFrame", "panel_flat", left + (width / 2), top - (height / 2), width + 8, height + 8, 1);
        frame.Type = SpriteType.Sliced;
        var viewGo = new GameObject("ListView");
        viewGo.Transform.SetParent(parent);
        viewGo.Transform.LocalPosition = new Vector3(left + (width / 2), top - (height / 2), 0);
        var panel = viewGo.AddComponent<UIPanel>();
        panel.Depth = 5;
        panel.Clipping = PanelClipping.Clip;
        panel.Size = new Vector2(width, height);
        var view = viewGo.AddComponent<UIScrollView>();
        view.Movement = ScrollMovement.Vertical;

        var gridGo = new GameObject("Grid");
        gridGo.Transform.SetParent(viewGo.Transform);
        gridGo.Transform.LocalPosition = new Vector3(0, (height / 2) - 22, 0);
        var grid = gridGo.AddComponent<UIGrid>();
        grid.CellHeight = 44;
        grid.CellWidth = width;
        string[] names = ["..", "Winds", "Electro", "Keyboards", "Strings", "Drums", "Voices", "Loops", "Bass", "Lead", "Pad", "Choir"];
        for (var i = 0; i < names.Length; i++)
        {
            var row = new GameObject(names[i]);
            row.Transform.SetParent(gridGo.Transform);
            var bgSprite = row.AddComponent<UISprite>();
            bgSprite.SpriteName = i == 3 ? "select" : "list_cell";
            bgSprite.Type = SpriteType.Sliced;
            bgSprite.Size = new Vector2(width - 8, 42);
            bgSprite.Depth = 1;
            row.AddComponent<UIBoxCollider>();
            row.AddComponent<UIDragScrollView>();
            var label = Label(row.Transform, "Label", names[i], 18, 0, 0, width - 40, 30);
            label.Alignment = TextAlignment.Left;
            label.Depth = 2;
        }
        grid.Reposition();

        var barGo = new GameObject("ListScrollBar");
        barGo.Transform.SetParent(parent);
        barGo.Transform.LocalPosition = new Vector3(left + width + 12, top - (height / 2), 0);
        var track = barGo.AddComponent<UISprite>();
        track.SpriteName = "scrollbar_track";
        track.Type = SpriteType.Sliced;
        track.Size = new Vector2(8, height);
        track.Depth = 2;
        barGo.AddComponent<UIBoxCollider>();
        var thumbGo = new GameObject("Thumb");
        thumbGo.Transform.SetParent(barGo.Transform);
        var thumb = thumbGo.AddComponent<UISprite>();
        thumb.SpriteName = "scrollbar_thumb";
        thumb.Type = SpriteType.Sliced;
        thumb.Size = new Vector2(8, 40);
        thumb.Depth = 3;
        thumbGo.AddComponent<UIBoxCollider>();
        var bar = barGo.AddComponent<UIScrollBar>();
        bar.FillDirection = FillDirection.TopToBottom;
        bar.Foreground = thumb;
        view.VerticalScrollBar = bar;
        view.ResetPosition();
    }

    // ------------------------------------------------------------------ sprite sheet

    private static void BuildSpriteSheet(Transform rt, UILabel status)
    {
        var card = Sprite(rt, "SpritesPanel", "panel", 667 - 16 - 395, -28, 790, 666, 0);
        card.Type = SpriteType.Sliced;
        var all = new List<(UIAtlas Atlas, string Name)>();
        foreach (var atlas in AppAtlases.All)
        {
            foreach (var n in atlas.SpriteNames)
                all.Add((atlas, n));
        }
        const int columns = 10;
        const float cellW = 76, cellH = 64, box = 56;
        var rows = (all.Count + columns - 1) / columns;
        var x0 = -(columns - 1) * cellW / 2;
        var y0 = (rows - 1) * cellH / 2;
        for (var i = 0; i < all.Count; i++)
        {
            var (atlas, name) = all[i];
            var cx = x0 + ((i % columns) * cellW);
            var cy = y0 - ((i / columns) * cellH);
            var cell = Sprite(card.Transform, "Cell " + name, "panel_flat", cx, cy, cellW - 6, cellH - 6, 1);
            cell.Type = SpriteType.Sliced;
            cell.Color = new Color(0.78f, 0.78f, 0.8f, 1);
            cell.GameObject.AddComponent<UIBoxCollider>();
            var trigger = cell.GameObject.AddComponent<UIEventTrigger>();
            trigger.HoverOver.Add(() => status.Text = $"{atlas.Name} · {name}");
            atlas.TryGetSize(name, out var size);
            var fit = Math.Min(1f, Math.Min(box / size.X, (cellH - 14) / size.Y));
            var s = Sprite(cell.Transform, name, name, 0, 0, size.X * fit, size.Y * fit, 2);
            s.Atlas = atlas;
            if (name == "fade")
                s.Size = new Vector2(box, cellH - 14);
        }
    }

    // ------------------------------------------------------------------ helpers

    private static UISprite Sprite(Transform parent, string name, string sprite, float x, float y, float w, float h, int depth) =>
        SceneWidgets.Sprite(parent, name, sprite, x, y, w, h, depth);

    private static UILabel Label(Transform parent, string name, string text, int size, float x, float y, float w, float h, string font = FontLibrary.Regular) =>
        SceneWidgets.Label(parent, name, text, size, x, y, w, h, font);

    private static void Caption(Transform parent, string text, float x, float y)
    {
        var l = Label(parent, text, text.ToUpperInvariant(), 14, x, y, 440, 22, FontLibrary.SemiBold);
        l.Pivot = new Vector2(0, 0.5f);
        l.Alignment = TextAlignment.Left;
        l.Color = UITheme.Accent;
    }

    private static UIButton Button(Transform parent, string name, string text, string sprite, float x, float y, float w, float h)
    {
        var s = Sprite(parent, name, sprite, x, y, w, h, 2);
        s.Type = SpriteType.Sliced;
        s.GameObject.AddComponent<UIBoxCollider>();
        var b = s.GameObject.AddComponent<UIButton>();
        b.PressedSprite = "button_pressed";
        b.HoverSprite = "button_hover";
        b.SetColors(Color.White, Color.White, Color.White, new Color(1, 1, 1, 0.5f));
        var l = Label(s.Transform, "Label", text, 18, 0, 0, w - 16, h - 8, FontLibrary.SemiBold);
        l.Depth = 3;
        return b;
    }

    private static UISlider Slider(Transform parent, string name, float x, float y, float w, float value)
    {
        var track = Sprite(parent, name, "slider_track", x, y, w, 12, 2);
        track.Type = SpriteType.Sliced;
        track.GameObject.AddComponent<UIBoxCollider>().FollowWidget = true;
        var fill = Sprite(track.Transform, "Foreground", "slider_fill", 0, 0, w, 12, 3);
        fill.Type = SpriteType.Sliced;
        var thumb = Sprite(track.Transform, "Thumb", "slider_thumb", 0, 0, 28, 28, 4);
        thumb.GameObject.AddComponent<UIBoxCollider>();
        var slider = track.GameObject.AddComponent<UISlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        slider.SetValue(value, notify: false);
        slider.ForceUpdate();
        return slider;
    }

    private static UIProgressBar Bar(Transform parent, string name, float x, float y, float w)
    {
        var track = Sprite(parent, name, "slider_track", x, y, w, 12, 2);
        track.Type = SpriteType.Sliced;
        var fill = Sprite(track.Transform, "Foreground", "slider_fill", 0, 0, w, 12, 3);
        fill.Type = SpriteType.Sliced;
        var bar = track.GameObject.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        return bar;
    }

    private static UIScrollBar HorizontalScrollBar(Transform parent, string name, float x, float y, float w)
    {
        var track = Sprite(parent, name, "slider_track", x, y, w, 12, 2);
        track.Type = SpriteType.Sliced;
        track.GameObject.AddComponent<UIBoxCollider>();
        var thumb = Sprite(track.Transform, "Bar", "button_accent", 0, 0, 20, 12, 3);
        thumb.Type = SpriteType.Sliced;
        thumb.GameObject.AddComponent<UIBoxCollider>();
        var bar = track.GameObject.AddComponent<UIScrollBar>();
        bar.Foreground = thumb;
        return bar;
    }
}

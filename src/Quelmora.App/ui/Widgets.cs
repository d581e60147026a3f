using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Quelmora.Platform.UI.Tweens;
using Color = Quelmora.Platform.UI.Color;

namespace Quelmora.App.ui;

/// <summary>
/// The one way the app builds its widgets in code: nodes, sprites, labels, buttons and panels, placed in their
/// parent's UI units, with everything that is not the common case given by name. A label whose text carries a
/// bracketed key is localised on its first frame and follows language switches. Main thread.
/// </summary>
public static class Widgets
{
    /// <summary>The whole reference screen, the size of backdrops that dim everything under them.</summary>
    public static readonly Vector2 Screen = new(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight);

    /// <summary>The dim of the screen behind popups and windows.</summary>
    public static readonly Color Dim = new(0, 0, 0, 0.6f);

    /// <summary>
    /// An empty object under <paramref name="parent"/> at <paramref name="at"/>. Made inactive when
    /// <paramref name="active"/> is false, before it has a parent, so that its components wake only once the caller
    /// has set them up and activates it.
    /// </summary>
    public static GameObject Node(Transform parent, string name, Vector2 at = default, bool active = true)
    {
        var go = new GameObject(name, parent.Engine);
        if (!active)
        {
            go.SetActive(false);
        }

        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go;
    }

    /// <summary>An empty rectangle of <paramref name="size"/>: a place that others fill or anchor to.</summary>
    public static UIWidget Area(Transform parent, string name, Vector2 at = default, Vector2 size = default, int depth = 0, Vector2? pivot = null) =>
        Widget<UIWidget>(parent, name, at, size, depth, pivot);

    /// <summary>A widget of kind <typeparamref name="T"/> (a texture, an image) that the caller fills.</summary>
    public static T Widget<T>(Transform parent, string name, Vector2 at = default, Vector2 size = default, int depth = 0, Vector2? pivot = null)
        where T : UIWidget, new()
    {
        T w = Node(parent, name, at).AddComponent<T>();
        w.Size = size;
        w.Depth = depth;
        if (pivot is { } p)
        {
            w.Pivot = p;
        }

        return w;
    }

    /// <summary>
    /// A sprite of the atlas (<paramref name="atlas"/>, else the app's main one); <paramref name="sliced"/> stretches it
    /// as 9-slice, <paramref name="collider"/> gives it a collider that follows it.
    /// </summary>
    public static UISprite Sprite(Transform parent, string name, string sprite, Vector2 at = default, Vector2 size = default, int depth = 0,
        bool sliced = false, Color? color = null, UIAtlas? atlas = null, bool collider = false)
    {
        UISprite s = Node(parent, name, at).AddComponent<UISprite>();
        s.SpriteName = sprite;
        s.Size = size;
        s.Depth = depth;
        if (sliced)
        {
            s.Type = SpriteType.Sliced;
        }

        if (color is { } c)
        {
            s.Color = c;
        }

        if (atlas is not null)
        {
            s.Atlas = atlas;
        }

        if (collider)
        {
            s.GameObject.AddComponent<UIBoxCollider>();
        }

        return s;
    }

    /// <summary>
    /// A label in the theme's text colour. <paramref name="key"/> shows that key's string (in capitals with
    /// <paramref name="upper"/>) instead of <paramref name="text"/>; <paramref name="maxLines"/> 1 keeps a long
    /// translation on one line by shrinking it. Text that comes from outside (names of files, tracks, users) is
    /// shown as it is with <paramref name="localize"/> false, brackets and all.
    /// </summary>
    public static UILabel Label(Transform parent, string name, string text, int size, Vector2 at = default, Vector2 box = default, int depth = 5,
        string font = FontLibrary.Regular, Color? color = null, TextAlignment? align = null, Vector2? pivot = null, int? maxLines = null,
        LabelOverflow? overflow = null, string? key = null, bool upper = false, bool localize = true)
    {
        UILabel l = Node(parent, name, at).AddComponent<UILabel>();
        l.Font = FontLibrary.Get(font);
        l.Text = text;
        l.FontSize = size;
        l.Size = box;
        l.Color = color ?? UITheme.Text;
        l.Depth = depth;
        if (align is { } a)
        {
            l.Alignment = a;
        }

        if (pivot is { } p)
        {
            l.Pivot = p;
        }

        if (maxLines is { } lines)
        {
            l.MaxLineCount = lines;
        }

        if (overflow is { } o)
        {
            l.Overflow = o;
        }

        if (key is not null)
        {
            LocalizeUIText.Attach(l, key, upper);
        }
        else if (localize)
        {
            LocalizeUIText.AttachIfKeyed(l);
        }

        return l;
    }

    /// <summary>
    /// A clickable sprite: the sprite, a collider that follows it and a button, which shows <paramref name="hover"/> and
    /// <paramref name="pressed"/> sprites when given.
    /// </summary>
    public static UIButton Button(Transform parent, string name, string sprite, Vector2 at = default, Vector2 size = default, int depth = 0,
        bool sliced = false, Color? color = null, UIAtlas? atlas = null, string? hover = null, string? pressed = null)
    {
        UISprite s = Sprite(parent, name, sprite, at, size, depth, sliced, color, atlas, collider: true);
        UIButton b = s.GameObject.AddComponent<UIButton>();
        b.HoverSprite = hover;
        b.PressedSprite = pressed;
        return b;
    }

    /// <summary>A button whose four state colours are its sprite's own: it answers clicks without lighting up (backdrops, cards).</summary>
    public static UIButton Still(UIButton button)
    {
        Color c = button.GetComponent<UIWidget>()?.Color ?? Color.White;
        button.SetColors(c, c, c, c);
        return button;
    }

    /// <summary>
    /// A labelled 9-slice button of the app's look (<paramref name="sprite"/> "button", "button_accent" or
    /// "button_danger"), its caption <paramref name="textSize"/> high one depth above it, on one line unless
    /// <paramref name="maxLines"/> says otherwise.
    /// </summary>
    public static UIButton Pill(Transform parent, string name, string text, Vector2 at, Vector2 size, int depth = 3, string sprite = "button",
        int textSize = 18, Vector2? textBox = null, PillColors colors = PillColors.Tinted, float disabledAlpha = 0.5f, int? maxLines = 1,
        string? key = null)
    {
        UIButton b = Button(parent, name, sprite, at, size, depth, sliced: true, hover: sprite == "button" ? "button_hover" : null, pressed: "button_pressed");
        Color disabled = new(1, 1, 1, disabledAlpha);
        switch (colors)
        {
            case PillColors.Tinted:
                b.SetColors(Color.White, new Color(0.92f, 0.97f, 1f, 1f), new Color(0.8f, 0.88f, 0.95f, 1f), disabled);
                break;
            case PillColors.Plain:
                b.SetColors(Color.White, Color.White, Color.White, disabled);
                break;
        }

        Label(b.Transform, "Label", text, textSize, box: textBox ?? (size - new Vector2(16, 8)), depth: depth + 1, font: FontLibrary.SemiBold,
            maxLines: maxLines, key: key);
        return b;
    }

    /// <summary>A drawing layer: its widgets draw in its <paramref name="depth"/> order; <paramref name="clip"/> clips them to <paramref name="size"/>.</summary>
    public static UIPanel Panel(Transform parent, string name, int depth, Vector2 at = default, Vector2? size = null, bool clip = false, bool active = true)
    {
        UIPanel panel = Node(parent, name, at, active).AddComponent<UIPanel>();
        panel.Depth = depth;
        if (clip)
        {
            panel.Clipping = PanelClipping.Clip;
        }

        if (size is { } s)
        {
            panel.Size = s;
        }

        return panel;
    }

    /// <summary>A line renderer for the caller to give its points: baselines, arcs, waveforms.</summary>
    public static UILineRenderer Line(Transform parent, string name, Vector2 at = default, Color? color = null, float width = 1)
    {
        UILineRenderer line = Node(parent, name, at).AddComponent<UILineRenderer>();
        line.Color = color ?? UITheme.Text;
        line.Width = width;
        return line;
    }

    /// <summary>
    /// A full-screen dim that takes every touch meant for the screen below; with <paramref name="clickable"/> it is a
    /// still button too, for closing what lies on it.
    /// </summary>
    public static UISprite Backdrop(Transform parent, string name, Color color, Vector2? size = null, int depth = 0, bool clickable = false)
    {
        UISprite s = Sprite(parent, name, "white", size: size ?? Screen, depth: depth, color: color, collider: true);
        if (clickable)
        {
            Still(s.GameObject.AddComponent<UIButton>());
        }

        return s;
    }

    /// <summary>
    /// A vertical list: a clipping panel of <paramref name="size"/> with a scroll view, and under it a grid of rows
    /// <paramref name="cellHeight"/> high whose first row sits at <paramref name="firstRowY"/> (the top row when null).
    /// </summary>
    public static (UIGrid Grid, UIScrollView View) List(Transform parent, string name, Vector2 at, Vector2 size, float cellHeight, int depth,
        float? firstRowY = null, float wheelFactor = 0)
    {
        UIPanel clip = Panel(parent, name, depth, at, size, clip: true);
        UIScrollView view = clip.GameObject.AddComponent<UIScrollView>();
        view.Movement = ScrollMovement.Vertical;
        if (wheelFactor > 0)
        {
            view.ScrollWheelFactor = wheelFactor;
        }

        GameObject gridGo = Node(clip.Transform, "Grid", new Vector2(0, firstRowY ?? ((size.Y / 2) - (cellHeight / 2))));
        UIGrid grid = gridGo.AddComponent<UIGrid>();
        grid.CellHeight = cellHeight;
        grid.CellWidth = size.X;
        return (grid, view);
    }

    /// <summary>A slider on a 9-slice track: the fill (<paramref name="fill"/>) and a thumb sprite that draws over it.</summary>
    public static UISlider Slider(Transform parent, string name, Vector2 at, Vector2 track, string thumb, Vector2 thumbSize, int depth,
        string fill = "slider_fill")
    {
        UISprite t = Sprite(parent, name, "slider_track", at, track, depth, sliced: true, collider: true);
        UISprite f = Sprite(t.Transform, "Foreground", fill, size: track, depth: depth + 1, sliced: true);
        UISprite th = Sprite(t.Transform, "Thumb", thumb, size: thumbSize, depth: depth + 2);
        UISlider slider = t.GameObject.AddComponent<UISlider>();
        slider.Foreground = f;
        slider.Thumb = th.Transform;
        return slider;
    }

    /// <summary>A scale-in from 88 % that popups play when they open.</summary>
    public static void OpeningScale(GameObject go)
    {
        TweenScale scale = go.AddComponent<TweenScale>();
        scale.From = new Vector3(0.88f, 0.88f, 1);
        scale.To = Vector3.One;
        scale.Duration = 0.18f;
        scale.Ease = TweenEase.EaseOut;
        go.Transform.LocalScale = scale.From;
    }
}

/// <summary>How a pill button lights up: tinted on hover and press, plain (its sprites change, not its colour), or the toolkit's own colours.</summary>
public enum PillColors
{
    Tinted,
    Plain,
    Toolkit,
}

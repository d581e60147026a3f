/*
 * Builds the objects of an interstitial screen from code, in layers. Node makes a named object
 * under a parent, Widget adds a sized UI component to it, and Sprite and Text set that component
 * up as an image or a label. Icon, Button and Backdrop are in turn made from Sprite, and Button
 * also uses Text for its caption. The class holds no state of its own; each builder returns what
 * it made so that the caller can configure it further.
 */
using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.interstitials;

/// <summary>Small builders for the interstitial screens: sprites, labels with localised texts, and buttons.</summary>
internal static class InterstitialWidgets
{
    public static GameObject Node(Transform parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        // Parented before the position is set, so x and y end up as offsets from the parent.
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    public static T Widget<T>(Transform parent, string name, float x, float y, float w, float h, int depth) where T : UIWidget, new()
    {
        var widget = Node(parent, name, x, y).AddComponent<T>();
        widget.Size = new Vector2(w, h);
        widget.Depth = depth;
        return widget;
    }

    public static UISprite Sprite(Transform parent, string name, string sprite, float x, float y, float w, float h, int depth, bool sliced = false)
    {
        var s = Widget<UISprite>(parent, name, x, y, w, h, depth);
        s.SpriteName = sprite;
        s.Type = sliced ? SpriteType.Sliced : SpriteType.Simple;
        return s;
    }

    public static UISprite Icon(Transform parent, string name, string sprite, float x, float y, float side, int depth)
    {
        var s = Sprite(parent, name, sprite, x, y, side, side, depth);
        // The sprite name is looked up in the interstitial atlas, so it must be a name from there.
        s.Atlas = InterstitialArt.Atlas;
        return s;
    }

    /// <summary>A label whose text is the localised string of <paramref name="key"/> (looked up on its first frame).</summary>
    public static UILabel Text(Transform parent, string name, string key, int size, float x, float y, float w, float h, int depth, string font = FontLibrary.Regular)
    {
        var l = Widget<UILabel>(parent, name, x, y, w, h, depth);
        l.Font = FontLibrary.Get(font);
        l.FontSize = size;
        // The key goes in as "[key]", e.g. "title" becomes "[title]"; an empty key gives a blank
        // label without a localiser, whose text the caller can set.
        l.Text = key.Length == 0 ? "" : "[" + key + "]";
        l.Color = UITheme.Text;
        l.Overflow = LabelOverflow.ShrinkContent;
        if (key.Length > 0)
        {
            l.GameObject.AddComponent<LocalizeUIText>();
        }

        return l;
    }

    /// <summary>A pill button with a localised caption; the caller adds the components that answer its click.</summary>
    public static GameObject Button(Transform parent, string name, string captionKey, bool accent, float x, float y, float w, float h, int depth)
    {
        var s = Sprite(parent, name, accent ? "button_accent" : "button", x, y, w, h, depth, sliced: true);
        s.GameObject.AddComponent<UIBoxCollider>();
        var b = s.GameObject.AddComponent<UIButton>();
        b.PressedSprite = "button_pressed";
        if (!accent)
        {
            // An accent button gets no hover sprite here, only the shared pressed one.
            b.HoverSprite = "button_hover";
        }

        // The caption takes depth + 1 and a smaller box: a 200 by 50 button gives it 176 by 40.
        Text(s.Transform, "Label", captionKey, 18, 0, 0, w - 24, h - 10, depth + 1, FontLibrary.SemiBold);
        return s.GameObject;
    }

    /// <summary>The dimmed full-screen backdrop that keeps touches from the screen below.</summary>
    public static UISprite Backdrop(Transform parent, float alpha)
    {
        // Depth 0, so widgets meant to show above the backdrop need a higher depth.
        var s = Sprite(parent, "Backdrop", "white", 0, 0, 6000, 6000, 0);
        s.Color = UITheme.Background.WithAlpha(alpha);
        s.GameObject.AddComponent<UIBoxCollider>();
        return s;
    }
}

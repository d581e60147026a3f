/*
 * Creates widgets under a parent and wires them up. New objects come from Child, which attaches
 * them to the parent before anything else, since depth and anchoring are worked out from that
 * parent. The sized CreateSprite overloads refine the plain one, and CreateSlider combines them
 * into a back, a thumb and a foreground. Sprites and widgets also get an anchor from Follow that
 * keeps tracking the parent.
 */
using System.Globalization;
using System.Numerics;
using Quelmora.App.art;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.shell;

/// <summary>
/// Builds UI widgets in code: every created object is a new child of the given parent with the given name. Sprites and
/// pop-up lists use <see cref="Atlas"/> (the main atlas when not set), labels use <see cref="Font_"/>. Main thread.
/// </summary>
public class UserInterfaceTemplate : Behaviour
{
    public UIAtlas? Atlas;
    /// <summary>
    /// May be null: AddLabel then takes the library's regular font, while AddPopupList passes the
    /// null on.
    /// </summary>
    public UIFont? Font_;

    /// <summary>
    /// Looked up at each use, so setting Atlas affects only what is created afterwards.
    /// </summary>
    private UIAtlas AtlasOrMain => Atlas ?? AppAtlases.Main;

    /// <summary>Makes the object clickable: a collider (unless it has one) and a button whose clicks are logged and hooked for analytics.</summary>
    public UIButton AddButton(GameObject _Obj)
    {
        if (_Obj.GetComponent<UIBoxCollider>() is null)
        {
            AddBoxCollider(_Obj);
        }

        UIButton button = _Obj.AddComponent<UIButton>();
        // The object's name is read at click time, so a renamed object is reported under its new
        // name.
        button.Clicked.Add(() =>
        {
            Tools.ResetColorParametrs(button);
            Tools.AMAnaliticsListenOnClickEvent(button, _Obj.Name);
            Log.Info(_Obj.Name + " pressed");
        });
        return button;
    }

    /// <summary>A collider of the widget's size (depth 0) that follows the widget's size.</summary>
    public UIBoxCollider AddBoxCollider(GameObject _Obj) => UIBoxCollider.AddTo(_Obj);

    public GameObject CreateLabel(GameObject parent, string name, string text)
    {
        GameObject go = Child(parent, name);
        AddLabel(go, text);
        return go;
    }

    /// <summary>Puts a label on an existing object: the text filling its parent, shrunk to fit, one depth above the parent.</summary>
    public UILabel AddLabel(GameObject widget, string text)
    {
        // An existing label is reused, so a second call replaces its text and settings instead of
        // stacking another label.
        UILabel label = widget.GetComponent<UILabel>() ?? widget.AddComponent<UILabel>();
        label.Font = Font_ ?? FontLibrary.Get(FontLibrary.Regular);
        label.Text = text;
        Transform? parent = widget.Transform.Parent;
        // A missing parent, or one without a widget, counts as depth 0, which gives the label
        // depth 1.
        label.Depth = DepthOf(parent?.GameObject) + 1;
        if (parent is not null)
        {
            label.SetAnchor(parent);
        }

        label.Overflow = LabelOverflow.ShrinkContent;
        // The upper limit, from which the text shrinks until it fits.
        label.FontSize = 100;
        return label;
    }

    /// <summary>
    /// Copies the parent's size at this moment, or uses 100 by 100 when the parent has no widget.
    /// </summary>
    public GameObject CreateWidget(GameObject parent, string name)
    {
        UIWidget? p = parent.GetComponent<UIWidget>();
        return CreateWidget(parent, name, p?.Width ?? 100, p?.Height ?? 100);
    }

    public GameObject CreateWidget(GameObject parent, string name, float width, float height)
    {
        GameObject go = Child(parent, name);
        UIWidget w = go.AddComponent<UIWidget>();
        w.Size = new Vector2(width, height);
        // Same depth as the parent, unlike sprites and labels, which go one above.
        w.Depth = DepthOf(parent);
        Follow(go, parent);
        return go;
    }

    public GameObject CreateSprite(GameObject parent, string name, string sprite)
    {
        GameObject go = Child(parent, name);
        UISprite s = go.AddComponent<UISprite>();
        s.Atlas = AtlasOrMain;
        // An unknown sprite only logs a warning: the object is still returned, without a sprite
        // name, so callers need no null check.
        if (AtlasOrMain.Contains(sprite))
        {
            s.SpriteName = sprite;
            // Takes the image's own size, from which the aspect-ratio overload gets its
            // proportions.
            s.MakePixelPerfect();
        }
        else
        {
            Log.Warning("KIV UI WARNING: Sprite with name " + name + " isn't found");
        }

        s.Depth = DepthOf(parent) + 1;
        Follow(go, parent);
        return go;
    }

    public GameObject CreateSprite(GameObject parent, string name, string sprite, float width, float height)
    {
        GameObject go = CreateSprite(parent, name, sprite);
        if (AtlasOrMain.Contains(sprite))
        {
            go.GetComponent<UISprite>()!.Size = new Vector2(width, height);
        }

        return go;
    }

    /// <summary>
    /// Scales by one side and keeps the proportions: a 200 by 100 sprite with size 50 becomes 50 by
    /// 25 when based on width and 100 by 50 when based on height. Exactly one flag should be true.
    /// Equal flags only log a warning: with neither, the sprite keeps its size; with both, the
    /// height step runs last and its mode stays.
    /// </summary>
    public GameObject CreateSprite(GameObject parent, string name, string sprite, bool isBasedOnWidth, bool isBasedOnHeight, float size)
    {
        GameObject go = CreateSprite(parent, name, sprite);
        UISprite s = go.GetComponent<UISprite>()!;
        if (isBasedOnWidth == isBasedOnHeight)
        {
            Log.Warning("KIV UI WARNING: Check creation params of " + name);
        }

        if (isBasedOnWidth)
        {
            // The ratio must be read before the width changes, or 200 by 100 resized to 50 would
            // give 0.5 instead of 2. A zero height falls back to 1 rather than dividing by zero.
            s.AspectRatio = s.Height > 0 ? s.Width / s.Height : 1;
            s.KeepAspectRatio = AspectMode.BasedOnWidth;
            s.Width = size;
        }

        if (isBasedOnHeight)
        {
            s.AspectRatio = s.Height > 0 ? s.Width / s.Height : 1;
            s.KeepAspectRatio = AspectMode.BasedOnHeight;
            s.Height = size;
        }

        return go;
    }

    /// <summary>A slider: the back sprite (returned) with a thumb as tall as the back, a foreground of the back's size, value changes logged.</summary>
    public GameObject CreateSlider(GameObject parent, string name, string backSprite, string thumbSprite, string? foregroundSprite,
        bool isBasedOnWidth, bool isBasedOnHeight, float size, FillDirection direction, float startingValue)
    {
        // The back comes first because the thumb and the foreground take their sizes from its
        // final size.
        GameObject back = CreateSprite(parent, name, backSprite, isBasedOnWidth, isBasedOnHeight, size);
        UIWidget backWidget = back.GetComponent<UIWidget>()!;
        GameObject thumb = CreateSprite(back, "Thumb", thumbSprite, false, true, backWidget.Height);
        // Without a foreground sprite, a plain widget of the same size stands in, so the slider
        // still has a foreground to work with.
        GameObject foreground = string.IsNullOrEmpty(foregroundSprite)
            ? CreateWidget(back, "Foreground", backWidget.Width, backWidget.Height)
            : CreateSprite(back, "Foreground", foregroundSprite, backWidget.Width, backWidget.Height);

        UISlider slider = back.AddComponent<UISlider>();
        slider.Foreground = foreground.GetComponent<UIWidget>();
        slider.Thumb = thumb.Transform;
        if (thumb.GetComponent<UIAnchor>() is { } anchor)
        {
            // CreateSprite gave the thumb an anchor that keeps following the back; left on, it
            // would compete with the slider for the thumb's position.
            anchor.Enabled = false;
        }

        slider.FillDirection = direction;
        // Set silently and before the logging handler is added, so the starting value isn't logged
        // as a change.
        slider.SetValue(startingValue, notify: false);
        slider.Changed.Add(() => Log.Info(name + "'s value was changed to " + slider.Value.ToString(CultureInfo.InvariantCulture)));
        AddBoxCollider(thumb);
        return back;
    }

    /// <summary>Adds a pop-up list drawn with <see cref="Atlas"/> and <see cref="Font_"/> holding the options in order.</summary>
    public UIPopupList AddPopupList(GameObject _Obj, IEnumerable<string> Options)
    {
        UIPopupList list = _Obj.AddComponent<UIPopupList>();
        list.Atlas = AtlasOrMain;
        list.Font = Font_;
        foreach (string option in Options)
        {
            list.AddItem(option);
        }

        return list;
    }

    public void SetAnchors(GameObject _Obj, float pixelX, float pixelY, float relativeX, float relativeY)
    {
        // Reuses the anchor that CreateWidget or CreateSprite added, keeping its container. Both
        // offsets are replaced, not added to, so repeated calls don't accumulate.
        UIAnchor anchor = _Obj.GetComponent<UIAnchor>() ?? _Obj.AddComponent<UIAnchor>();
        anchor.PixelOffset = new Vector2(pixelX, pixelY);
        anchor.RelativeOffset = new Vector2(relativeX, relativeY);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Engine);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    private static int DepthOf(GameObject? go) => go?.GetComponent<UIWidget>()?.Depth ?? 0;

    private static void Follow(GameObject go, GameObject parent)
    {
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        anchor.Container = parent.GetComponent<UIWidget>();
        // Keeps the anchor running, so the child follows later moves and size changes of the
        // parent.
        anchor.RunOnlyOnce = false;
    }
}

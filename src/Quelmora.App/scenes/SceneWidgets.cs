using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.scenes;

/// <summary>The code-built scenes' two basic widgets: a sprite and a label, placed in their parent's UI units.</summary>
internal static class SceneWidgets
{
    public static UISprite Sprite(Transform parent, string name, string sprite, float x, float y, float w, float h, int depth)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<UISprite>();
        s.SpriteName = sprite;
        s.Size = new Vector2(w, h);
        s.Depth = depth;
        return s;
    }

    /// <summary>A label in the theme's text colour at depth 5.</summary>
    public static UILabel Label(Transform parent, string name, string text, int size, float x, float y, float w, float h, string font = FontLibrary.Regular)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var l = go.AddComponent<UILabel>();
        l.Font = FontLibrary.Get(font);
        l.Text = text;
        l.FontSize = size;
        l.Size = new Vector2(w, h);
        l.Color = UITheme.Text;
        l.Depth = 5;
        return l;
    }
}

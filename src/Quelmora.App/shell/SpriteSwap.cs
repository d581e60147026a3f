using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>Shows a sprite by name on an object (as a button's normal sprite when it is a button, else on its sprite), or text on its label.</summary>
internal static class SpriteSwap
{
    public static void Set(GameObject? target, string sprite)
    {
        if (target is null)
        {
            return;
        }

        if (target.GetComponent<UIButton>() is { } button)
        {
            button.NormalSprite = sprite;
        }
        else if (target.GetComponent<UISprite>() is { } image)
        {
            image.SpriteName = sprite;
        }
    }

    public static string? Get(GameObject? target) =>
        target?.GetComponent<UISprite>()?.SpriteName;

    /// <summary>Shows text on the object's label, when it has one.</summary>
    public static void SetText(GameObject? target, string text)
    {
        if (target?.GetComponent<UILabel>() is { } label)
        {
            label.Text = text;
        }
    }
}

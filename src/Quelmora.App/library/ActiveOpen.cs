using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The add-loop button: its press sends the loop list back to the pack level, its release opens the loop panel.
/// Main thread.
/// </summary>
public sealed class ActiveOpen : Behaviour
{
    public const string NormalSprite = "loops_player_add_btn@3x";
    public const string PressedSprite = "loops_player_add_btn_pressed@3x";

    /// <summary>The loop panel object.</summary>
    public GameObject? panel;

    public void OnPress(bool isDown)
    {
        UISprite? sprite = GetComponent<UISprite>();
        if (isDown)
        {
            if (sprite is not null)
            {
                sprite.SpriteName = PressedSprite;
            }

            Scrollchild.stolbec = "..";
            Prefs.SetInt(Name_press.OneLoopKey, 1);
        }
        else
        {
            if (sprite is not null)
            {
                sprite.SpriteName = NormalSprite;
            }

            if (panel is not null)
            {
                panel.SetActive(true);
                panel.SendMessage("Show");
            }
        }
    }
}

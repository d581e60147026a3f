using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// One cell of the loop library list (<see cref="Scrollchild"/>). A tap records the choice in the list's class-wide
/// fields; a release after a drag (the list was scrolled) chooses nothing. When the list must change level, every
/// cell destroys itself. Main thread.
/// </summary>
public sealed class Name_press : Behaviour
{
    public const string SelectedSprite = "loops_list_select@3x";
    public const string OneLoopKey = "oneloop";

    /// <summary>The number of cells the list last saw in its grid.</summary>
    public static int one;

    /// <summary>The cell's label.</summary>
    public UILabel? lab;

    /// <summary>The audio file browser that the "MyMusic" row opens; given by the panel that builds the list.</summary>
    public GameObject? browser;

    /// <summary>The last drag notification moved more than 0.5 UI units.</summary>
    public bool drag;

    public override void Start()
    {
        if (Prefs.GetInt(OneLoopKey) == 0)
        {
            Scrollchild.stolbec = "..";
            Prefs.SetInt(OneLoopKey, 1);
        }
    }

    public override void Update()
    {
        if ((Scrollchild.stroka != -1 || Scrollchild.stolbec == "..") && one >= 1)
        {
            GameObject.Destroy(GameObject);
        }
    }

    /// <summary>Drag notification: <paramref name="delta"/> is the pointer's movement in window pixels since the last one.</summary>
    public void OnDrag(Vector2 delta)
    {
        float scale = GameObject.GetComponentInParent<UIRoot>()?.PixelScale ?? 1f;
        drag = delta.Length() / scale > 0.5f;
    }

    public void OnPress(bool isDown)
    {
        if (isDown)
        {
            return;
        }

        if (drag)
        {
            drag = false;
            return;
        }

        string x = lab?.Text ?? "";
        Scrollchild.stolbec = null;
        switch (x)
        {
            case "DnB":
                Scrollchild.stroka = 0;
                break;
            case "Dub":
                Scrollchild.stroka = 1;
                break;
            case "\u041Douse":
                Scrollchild.stroka = 2;
                break;
            case "Trap":
                Scrollchild.stroka = 3;
                break;
            case "MyMusic":
                OpenFileBrowser();
                break;
            default:
                if (Scrollchild.stroka == -1)
                {
                    Scrollchild.stolbec = x;
                }

                break;
        }

        if (Transform.Parent is { } parent)
        {
            foreach (Transform cell in parent)
            {
                if (cell.GameObject.GetComponent<UISprite>() is { } sprite)
                {
                    sprite.SpriteName = "";
                }
            }
        }

        if (GetComponent<UISprite>() is { } own)
        {
            own.SpriteName = SelectedSprite;
        }
    }

    private void OpenFileBrowser() => browser?.SetActive(true);
}

using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.shell;

/// <summary>The screen side a drop-down panel comes in from.</summary>
public enum PanelSide
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// Slides its panel in from one side by the panel's own size and out again, fading a full-screen backdrop that
/// closes the panel when tapped, with an entry on the back-action stack while open. <see cref="isShowing"/> changes
/// only when an animation has finished. The panel holds at most one back action: a toggle while it is still moving
/// never pushes a second one, and a close takes off only the action its open pushed. A pop-up list opened inside the
/// panel is closed with it; while one is open, back closes the list first. Main thread.
/// </summary>
public class DropDownPanel : Behaviour
{
    public UIButton? ui_openCloseButton;
    public TweenAlpha? ui_fade;
    public PanelSide panelSide = PanelSide.Top;
    public UICallbackList onOpened = new();
    public UICallbackList onClosed = new();
    public TweenPosition? tween;

    private bool showing;
    private BackEntry? back;
    private Vector3 openPosition;
    private Vector3 closedPosition;

    public bool isShowing => showing;

    /// <summary>True while the panel's back action is on the stack (from open until close).</summary>
    public bool HasBackAction => back?.IsPushed == true;

    private BackEntry Back => back ??= new BackEntry(OnBack);

    public Vector3 OpenPosition => openPosition;

    public Vector3 ClosedPosition => closedPosition;

    public override void Start()
    {
        tween ??= GetComponent<TweenPosition>();
        closedPosition = Transform.LocalPosition;
        UIWidget? panel = GetComponent<UIWidget>();
        float width = panel?.Width ?? 0;
        float height = panel?.Height ?? 0;
        openPosition = closedPosition + panelSide switch
        {
            PanelSide.Top => new Vector3(0, -height, 0),
            PanelSide.Bottom => new Vector3(0, height, 0),
            PanelSide.Left => new Vector3(width, 0, 0),
            _ => new Vector3(-width, 0, 0),
        };
        if (tween is not null)
        {
            tween.From = closedPosition;
            tween.To = openPosition;
            tween.Enabled = false;
        }

        ui_openCloseButton?.Clicked.Add(Toggle);
        if (ui_fade is not null)
        {
            SetBackdropCollider(false);
            if (ui_fade.GetComponent<UIButton>() is { } backdrop)
            {
                // A disabled button still takes clicks but never tints, so the fade alone sets the backdrop's look.
                backdrop.Enabled = false;
                backdrop.Clicked.Add(CloseIfShowing);
            }
        }
    }

    public void Toggle()
    {
        if (showing)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        SetBackdropCollider(true);
        Back.Push();

        if (tween is not null)
        {
            tween.SetOnFinished(Opened);
            tween.PlayForward();
        }
        else
        {
            Transform.LocalPosition = openPosition;
            Opened();
        }

        ui_fade?.PlayForward();
    }

    public void Close()
    {
        SetBackdropCollider(false);
        if (tween is not null)
        {
            tween.SetOnFinished(Closed);
        }

        CloseLists();
        Back.Pop();

        if (tween is not null)
        {
            tween.PlayReverse();
        }
        else
        {
            Transform.LocalPosition = closedPosition;
            Closed();
        }

        ui_fade?.PlayReverse();
    }

    /// <summary>Back while open: an open list inside the panel closes first, then the panel.</summary>
    private void OnBack()
    {
        if (!CloseLists())
        {
            Close();
        }
    }

    /// <summary>Closes the pop-up lists (and follow-us lists) open inside the panel; true when there was one.</summary>
    private bool CloseLists()
    {
        bool any = false;
        foreach (UIPopupList list in GameObject.GetComponentsInChildren<UIPopupList>(includeInactive: true))
        {
            if (list.IsOpen)
            {
                list.Close();
                any = true;
            }
        }

        foreach (UIFollowUs links in GameObject.GetComponentsInChildren<UIFollowUs>(includeInactive: true))
        {
            if (links.showing)
            {
                links.Close();
                any = true;
            }
        }

        return any;
    }

    private void CloseIfShowing()
    {
        if (showing)
        {
            Close();
        }
    }

    private void Opened()
    {
        showing = true;
        SetButtonFlip(SpriteFlip.Vertically);
        onOpened.Execute(Log);
    }

    private void Closed()
    {
        showing = false;
        SetButtonFlip(SpriteFlip.Nothing);
        onClosed.Execute(Log);
    }

    private void SetButtonFlip(SpriteFlip flip)
    {
        if (ui_openCloseButton?.TargetWidget is UISprite sprite)
        {
            sprite.Flip = flip;
        }
    }

    private void SetBackdropCollider(bool on)
    {
        if (ui_fade?.GetComponent<UIBoxCollider>() is { } c)
        {
            c.Enabled = on;
        }
    }
}

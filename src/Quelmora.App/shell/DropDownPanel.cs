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
/// never pushes a second one, and a close pops only the action its open pushed. Main thread.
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
    private bool actionPushed;
    private Vector3 openPosition;
    private Vector3 closedPosition;

    public bool isShowing => showing;

    /// <summary>True while the panel's back action is on the stack (from open until close).</summary>
    public bool HasBackAction => actionPushed;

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
        if (!actionPushed)
        {
            BackButton.AddAction(Close);
            actionPushed = true;
        }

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

        if (actionPushed)
        {
            BackButton.RemoveLastAction();
            actionPushed = false;
        }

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

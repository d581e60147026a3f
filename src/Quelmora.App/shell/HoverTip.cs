using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.shell;

/// <summary>What a control's tip says: its name and, for controls that have one, its value as the screen shows it.</summary>
public sealed class HoverTipSource : Behaviour
{
    public Func<string>? Caption;
    public Func<string>? Value;

    public string Text
    {
        get
        {
            string name = Caption?.Invoke() ?? GameObject.Name;
            return Value?.Invoke() is { Length: > 0 } value ? Localizator.Format("tip_value", name, value) : name;
        }
    }

    /// <summary>Gives <paramref name="control"/> a tip of the localised <paramref name="nameKey"/> and an optional value.</summary>
    public static HoverTipSource On(GameObject control, string nameKey, Func<string>? value = null)
    {
        HoverTipSource tip = control.GetComponent<HoverTipSource>() ?? control.AddComponent<HoverTipSource>();
        tip.Caption = () => Localizator.GetString(nameKey);
        tip.Value = value;
        return tip;
    }
}

/// <summary>
/// Shows the tip of the control under the mouse once the pointer has rested on it for <see cref="Delay"/> seconds:
/// a small box beside the pointer with the control's name and value, kept up to date while it shows (turn the wheel
/// over a knob and the value follows). A press, a move onto something else, or a window over the control hides it.
/// Main thread.
/// </summary>
public sealed class HoverTip : Behaviour
{
    public const float Delay = 0.6f;

    /// <summary>Pixels the pointer may drift while resting.</summary>
    public const float Steadiness = 4;

    public UIRoot? root;
    public GameObject? box;
    public UISprite? back;
    public UILabel? label;

    private HoverTipSource? over;
    private Vector2 restingAt;
    private float rested;

    public bool IsShowing => box is { ActiveSelf: true };

    public string ShownText => IsShowing ? label?.Text ?? "" : "";

    public static HoverTip Attach(Transform uiRoot)
    {
        GameObject go = Widgets.Panel(uiRoot, "HoverTip", 990, active: false).GameObject;
        UISprite back = Widgets.Sprite(go.Transform, "Box", "popup_bg", depth: 1, sliced: true);
        back.Pivot = new Vector2(0, 1);
        GameObject box = back.GameObject;
        // The tip shows names and values already in the shown language.
        UILabel label = Widgets.Label(box.Transform, "Text", "", 15, depth: 2, font: FontLibrary.SemiBold, align: TextAlignment.Left, pivot: new Vector2(0, 1),
            maxLines: 1, localize: false);
        HoverTip tip = go.AddComponent<HoverTip>();
        tip.root = uiRoot.GameObject.GetComponent<UIRoot>();
        tip.box = box;
        tip.back = back;
        tip.label = label;
        box.SetActive(false);
        go.SetActive(true);
        return tip;
    }

    public override void LateUpdate()
    {
        if (root is null || box is null)
        {
            return;
        }

        Vector2 mouse = Input.MousePosition;
        HoverTipSource? source = Input.GetMouseButton(0) || Input.GetMouseButton(1) ? null : SourceAt(mouse);
        if (source != over || Vector2.Distance(mouse, restingAt) > Steadiness)
        {
            bool sameControl = source == over && IsShowing;
            over = source;
            restingAt = mouse;
            if (!sameControl)
            {
                rested = 0;
                box.SetActive(false);
                return;
            }
        }

        if (over is null)
        {
            return;
        }

        rested += Time.UnscaledDeltaTime;
        if (rested + 1e-4f >= Delay)
        {
            Show(over.Text, mouse);
        }
    }

    private HoverTipSource? SourceAt(Vector2 pixel)
    {
        for (Transform? t = root!.HitTest(pixel)?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<HoverTipSource>() is { Enabled: true } source)
            {
                return source;
            }

            if (t.GameObject.GetComponent<UIRoot>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private void Show(string text, Vector2 mouse)
    {
        label!.Text = text;
        float w = Math.Min(420, label.PrintedSize.X + 24);
        const float h = 34;
        label.Size = new Vector2(400, 24);
        back!.Size = new Vector2(w, h);
        label.Transform.LocalPosition = new Vector3(12, -5, 0);

        // Below and right of the pointer, kept inside the window.
        Vector2 at = root!.ScreenToUI(mouse) + new Vector2(14, -22);
        float halfW = root.Width / 2;
        float halfH = root.Height / 2;
        at.X = Math.Clamp(at.X, -halfW + 4, halfW - w - 4);
        at.Y = Math.Clamp(at.Y, -halfH + h + 4, halfH - 4);
        box!.Transform.LocalPosition = new Vector3(at, 0);
        box.SetActive(true);
    }
}

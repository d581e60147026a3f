using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// A clickable control: tints its target widget (its own widget unless <see cref="TweenTarget"/> says otherwise)
/// with the hover, pressed and disabled colours, swaps to the pressed/hover sprites when given, and runs
/// <see cref="Clicked"/> on a click while enabled. Needs a collider to be touched.
/// </summary>
public class UIButton : Behaviour
{
    private bool hovered;
    private bool pressed;
    private bool started;
    private bool isEnabled = true;
    private Color from;
    private Color to;
    private float blend = 1;

    /// <summary>The object whose widget is tinted (and whose sprite is swapped); this object when null.</summary>
    public GameObject? TweenTarget;

    public Color DefaultColor = Color.White;
    public Color HoverColor = new(0.88f, 0.95f, 1f, 1f);
    public Color PressedColor = new(0.72f, 0.86f, 0.95f, 1f);
    public Color DisabledColor = new(0.45f, 0.45f, 0.48f, 1f);

    /// <summary>Seconds a colour change takes.</summary>
    public float Duration = 0.12f;

    public string? HoverSprite;
    public string? PressedSprite;
    public string? DisabledSprite;

    /// <summary>Runs on a click while the button is enabled.</summary>
    public UICallbackList Clicked = new();

    private string? normalSprite;

    /// <summary>The button that is running its click list, if any.</summary>
    public static UIButton? Current { get; private set; }

    /// <summary>The sprite shown in the normal state; setting it shows it at once on the target sprite.</summary>
    public string? NormalSprite
    {
        get => normalSprite ?? TargetSprite?.SpriteName;
        set
        {
            normalSprite = value;
            if (TargetSprite is { } s)
                s.SpriteName = value;
        }
    }

    /// <summary>Whether clicks run; a disabled button shows the disabled colour and its collider stops taking touches.</summary>
    public bool IsEnabled
    {
        get => isEnabled && (GetComponent<UIBoxCollider>()?.Enabled ?? true);
        set
        {
            isEnabled = value;
            if (GetComponent<UIBoxCollider>() is { } c)
                c.Enabled = value;
            UpdateState(immediate: false);
        }
    }

    public UIWidget? TargetWidget => (TweenTarget ?? GameObject).GetComponent<UIWidget>();

    private UISprite? TargetSprite => (TweenTarget ?? GameObject).GetComponent<UISprite>();

    public override void Start()
    {
        if (!started)
        {
            started = true;
            if (TargetWidget is { } w && DefaultColor == Color.White)
                DefaultColor = w.Color;
            normalSprite ??= TargetSprite?.SpriteName;
        }
        UpdateState(immediate: true);
    }

    public override void OnDisable()
    {
        hovered = pressed = false;
        if (started && TargetWidget is { } w)
            w.Color = isEnabled ? DefaultColor : DisabledColor;
    }

    public virtual void OnHover(bool isOver)
    {
        hovered = isOver;
        UpdateState(false);
    }

    public virtual void OnPress(bool isDown)
    {
        pressed = isDown;
        UpdateState(false);
    }

    public virtual void OnDragOver(GameObject dragged)
    {
        if (dragged == GameObject)
        {
            pressed = true;
            UpdateState(false);
        }
    }

    public virtual void OnDragOut(GameObject dragged)
    {
        if (dragged == GameObject)
        {
            pressed = false;
            UpdateState(false);
        }
    }

    public virtual void OnClick()
    {
        if (!IsEnabled || Current == this)
            return;
        UIButton? previous = Current;
        Current = this;
        try
        {
            Clicked.Execute(Log);
        }
        finally
        {
            Current = previous;
        }
    }

    public override void Update()
    {
        if (blend >= 1)
            return;
        blend = Duration <= 0 ? 1 : Math.Min(1, blend + (Time.UnscaledDeltaTime / Duration));
        if (TargetWidget is { } w)
            w.Color = Color.Lerp(from, to, blend);
    }

    /// <summary>Shows the state colour and sprite; <paramref name="immediate"/> skips the fade.</summary>
    public void UpdateState(bool immediate)
    {
        if (!started)
            return;
        bool enabled = IsEnabled;
        Color target = !enabled ? DisabledColor : pressed ? PressedColor : hovered ? HoverColor : DefaultColor;
        string? sprite = !enabled ? DisabledSprite : pressed ? PressedSprite : hovered ? HoverSprite : null;
        if (TargetSprite is { } s)
            s.SpriteName = string.IsNullOrEmpty(sprite) ? normalSprite : sprite;
        if (TargetWidget is not { } w)
            return;
        if (immediate || Duration <= 0)
        {
            w.Color = target;
            blend = 1;
            return;
        }
        from = w.Color;
        to = target;
        blend = 0;
    }

    /// <summary>Sets all four state colours.</summary>
    public void SetColors(Color normal, Color hover, Color pressedColor, Color disabled)
    {
        DefaultColor = normal;
        HoverColor = hover;
        PressedColor = pressedColor;
        DisabledColor = disabled;
        UpdateState(true);
    }
}

using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// Scrolls the content under a clipping panel (on the same object) by dragging, with momentum after release and a
/// spring back when dragged past the ends; past an end a drag moves at half speed, so the list visibly bounces.
/// Moving shifts the panel's object and shifts its clip offset back, so the window stays put and the content slides.
/// Rows forward their touches with <see cref="UIDragScrollView"/>. Units: UI units unless a name says pixels.
/// </summary>
public sealed class UIScrollView : Behaviour
{
    private bool pressed;
    private Vector2 momentum;
    private float lastDragTime;
    private bool updatingBars;
    private bool subscribed;

    public ScrollMovement Movement = ScrollMovement.Vertical;

    /// <summary>Keeps the content inside the panel (springing back when it leaves).</summary>
    public bool RestrictWithinPanel = true;

    /// <summary>Ignores drags when the content fits inside the panel.</summary>
    public bool DisableDragIfFits;

    /// <summary>Seconds for momentum to fall to about a third.</summary>
    public float MomentumDamping = 0.35f;

    /// <summary>Units moved per wheel step (the wheel axis is 0.1 per notch).</summary>
    public float ScrollWheelFactor = 400;

    public UIScrollBar? HorizontalScrollBar;
    public UIScrollBar? VerticalScrollBar;

    public UICallbackList DragStarted = new();
    public UICallbackList DragFinished = new();

    public UIPanel? Panel => GetComponent<UIPanel>();

    public bool IsDragging => pressed;

    public Vector2 Momentum => momentum;

    public override void Start()
    {
        Subscribe();
        UpdateScrollbars();
    }

    private void Subscribe()
    {
        if (subscribed)
            return;
        subscribed = true;
        HorizontalScrollBar?.Changed.Add(OnBarChanged);
        VerticalScrollBar?.Changed.Add(OnBarChanged);
    }

    /// <summary>The content's bounds in the panel's units: (left, bottom, right, top); empty (all 0) without widgets.</summary>
    public Vector4 Bounds
    {
        get
        {
            UIPanel? panel = Panel;
            if (panel is null)
                return default;
            Matrix3x2.Invert(panel.CurrentToRoot(), out Matrix3x2 inv);
            bool any = false;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // By index: the transform's enumerator is boxed, and this runs every frame.
            for (int i = 0; i < Transform.ChildCount; i++)
                Accumulate(Transform.GetChild(i), inv, ref min, ref max, ref any);
            return any ? new Vector4(min.X, min.Y, max.X, max.Y) : default;
        }
    }

    private static void Accumulate(Transform t, Matrix3x2 inv, ref Vector2 min, ref Vector2 max, ref bool any)
    {
        if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed)
            return;
        if (t.GameObject.GetComponent<UIWidget>() is { Enabled: true } w && w is not UIPanel)
        {
            Vector4 r = w.LocalRect;
            Matrix3x2 m = w.CurrentToRoot() * inv;
            Grow(Vector2.Transform(new Vector2(r.X, r.Y), m), ref min, ref max);
            Grow(Vector2.Transform(new Vector2(r.Z, r.W), m), ref min, ref max);
            Grow(Vector2.Transform(new Vector2(r.X, r.W), m), ref min, ref max);
            Grow(Vector2.Transform(new Vector2(r.Z, r.Y), m), ref min, ref max);
            any = true;
        }
        for (int i = 0; i < t.ChildCount; i++)
            Accumulate(t.GetChild(i), inv, ref min, ref max, ref any);
    }

    private static void Grow(Vector2 p, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    /// <summary>How far the content must move (panel units) to sit within the clip rectangle; zero when it does.</summary>
    public Vector2 ConstrainOffset()
    {
        UIPanel? panel = Panel;
        if (panel is null)
            return Vector2.Zero;
        Vector4 b = Bounds;
        if (b == default)
            return Vector2.Zero;
        Vector4 c = panel.ClipRect;
        Vector2 d = Vector2.Zero;
        if (Movement != ScrollMovement.Vertical)
            d.X = Fit(b.X, b.Z, c.X, c.Z, startAtMin: true);
        if (Movement != ScrollMovement.Horizontal)
            d.Y = Fit(b.Y, b.W, c.Y, c.W, startAtMin: false);
        return d;
    }

    /// <summary>Offset that brings content [lo, hi] into the window [wlo, whi]; content smaller than the window aligns to its start (left, or top).</summary>
    private static float Fit(float lo, float hi, float wlo, float whi, bool startAtMin)
    {
        if (hi - lo <= whi - wlo)
            return startAtMin ? wlo - lo : whi - hi;
        if (lo > wlo)
            return wlo - lo;
        if (hi < whi)
            return whi - hi;
        return 0;
    }

    /// <summary>Moves the content by <paramref name="delta"/> panel units.</summary>
    public void MoveRelative(Vector2 delta)
    {
        if (delta == Vector2.Zero)
            return;
        Vector3 s = Transform.LocalScale;
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + (delta.X * s.X), p.Y + (delta.Y * s.Y), p.Z);
        if (Panel is { } panel)
            panel.ClipOffset -= delta;
    }

    /// <summary>Pulls the content back inside the panel, at once or (when not instant) part of the way this frame.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        Vector2 d = ConstrainOffset();
        if (d.LengthSquared() < 1e-6f)
            return false;
        if (instant)
        {
            MoveRelative(d);
            momentum = Vector2.Zero;
        }
        else
        {
            float k = 1 - MathF.Exp(-13f * Time.UnscaledDeltaTime);
            Vector2 step = d * k;
            if (step.LengthSquared() < 0.0025f)
                step = d;
            MoveRelative(step);
            if (d.X != 0 && MathF.Sign(momentum.X) != MathF.Sign(d.X))
                momentum.X = 0;
            if (d.Y != 0 && MathF.Sign(momentum.Y) != MathF.Sign(d.Y))
                momentum.Y = 0;
        }
        UpdateScrollbars();
        return true;
    }

    /// <summary>Puts the content at its start (top for vertical lists, left for horizontal ones) and stops any motion.</summary>
    public void ResetPosition()
    {
        momentum = Vector2.Zero;
        pressed = false;
        UIPanel? panel = Panel;
        if (panel is null)
            return;
        Vector4 b = Bounds;
        if (b == default)
            return;
        Vector4 c = panel.ClipRect;
        Vector2 d = Vector2.Zero;
        if (Movement != ScrollMovement.Vertical)
            d.X = c.X - b.X;
        if (Movement != ScrollMovement.Horizontal)
            d.Y = c.W - b.W;
        MoveRelative(d);
        UpdateScrollbars();
    }

    /// <summary>Settles the content inside the panel and brings the scroll bars up to date.</summary>
    public void UpdatePosition()
    {
        if (RestrictWithinPanel)
            RestrictWithinBounds(instant: true);
        UpdateScrollbars();
    }

    public void UpdateScrollbars()
    {
        UIPanel? panel = Panel;
        if (panel is null || (HorizontalScrollBar is null && VerticalScrollBar is null))
            return;
        Vector4 b = Bounds;
        Vector4 c = panel.ClipRect;
        updatingBars = true;
        try
        {
            if (VerticalScrollBar is { } v)
            {
                float content = b.W - b.Y;
                float view = c.W - c.Y;
                v.BarSize = content <= 0 ? 1 : Math.Clamp(view / content, 0, 1);
                v.Value = content <= view ? 0 : Math.Clamp((b.W - c.W) / (content - view), 0, 1);
            }
            if (HorizontalScrollBar is { } h)
            {
                float content = b.Z - b.X;
                float view = c.Z - c.X;
                h.BarSize = content <= 0 ? 1 : Math.Clamp(view / content, 0, 1);
                h.Value = content <= view ? 0 : Math.Clamp((c.X - b.X) / (content - view), 0, 1);
            }
        }
        finally
        {
            updatingBars = false;
        }
    }

    /// <summary>Scrolls so that the scroll bars would read (x, y).</summary>
    public void SetDragAmount(float x, float y)
    {
        UIPanel? panel = Panel;
        if (panel is null)
            return;
        Vector4 b = Bounds;
        Vector4 c = panel.ClipRect;
        Vector2 d = Vector2.Zero;
        if (Movement != ScrollMovement.Vertical && b.Z - b.X > c.Z - c.X)
            d.X = c.X - (x * ((b.Z - b.X) - (c.Z - c.X))) - b.X;
        if (Movement != ScrollMovement.Horizontal && b.W - b.Y > c.W - c.Y)
            d.Y = c.W + (y * ((b.W - b.Y) - (c.W - c.Y))) - b.W;
        MoveRelative(d);
    }

    private void OnBarChanged()
    {
        if (updatingBars)
            return;
        SetDragAmount(HorizontalScrollBar?.Value ?? 0, VerticalScrollBar?.Value ?? 0);
    }

    private bool Fits()
    {
        UIPanel? panel = Panel;
        if (panel is null)
            return true;
        Vector4 b = Bounds;
        Vector4 c = panel.ClipRect;
        return Movement switch
        {
            ScrollMovement.Horizontal => b.Z - b.X <= c.Z - c.X,
            ScrollMovement.Vertical => b.W - b.Y <= c.W - c.Y,
            _ => b.Z - b.X <= c.Z - c.X && b.W - b.Y <= c.W - c.Y,
        };
    }

    /// <summary>A press (true) or release (false) on the view or a row.</summary>
    public void Press(bool isDown)
    {
        if (isDown)
        {
            pressed = true;
            momentum = Vector2.Zero;
            DragStarted.Execute(Log);
            return;
        }
        if (!pressed)
            return;
        pressed = false;
        // A finger that stopped before lifting leaves no momentum.
        if (Time.UnscaledTime - lastDragTime > 0.1f)
            momentum = Vector2.Zero;
        DragFinished.Execute(Log);
    }

    /// <summary>A drag of <paramref name="pixelDelta"/> window pixels (y up).</summary>
    public void Drag(Vector2 pixelDelta)
    {
        if (DisableDragIfFits && Fits())
            return;
        UIRoot? root = GameObject.GetComponentInParent<UIRoot>() ?? UIRoot.First;
        float scale = root?.PixelScale ?? 1;
        Vector3 lossy = Transform.LossyScale;
        var d = new Vector2(pixelDelta.X / scale / Math.Max(1e-3f, lossy.X), pixelDelta.Y / scale / Math.Max(1e-3f, lossy.Y));
        if (Movement == ScrollMovement.Horizontal)
            d.Y = 0;
        else if (Movement == ScrollMovement.Vertical)
            d.X = 0;
        if (RestrictWithinPanel)
        {
            Vector2 over = ConstrainOffset();
            if ((over.X != 0 && MathF.Sign(over.X) != MathF.Sign(d.X)) || (over.Y != 0 && MathF.Sign(over.Y) != MathF.Sign(d.Y)))
                d *= 0.5f;
        }
        MoveRelative(d);
        float dt = Math.Max(1f / 240f, Time.UnscaledDeltaTime);
        momentum = Vector2.Lerp(momentum, d / dt, 0.5f);
        lastDragTime = Time.UnscaledTime;
        UpdateScrollbars();
    }

    /// <summary>A wheel step over the view or a row (wheel axis units).</summary>
    public void Scroll(float delta)
    {
        if (DisableDragIfFits && Fits())
            return;
        Vector2 d = Movement == ScrollMovement.Horizontal ? new Vector2(delta * ScrollWheelFactor, 0) : new Vector2(0, -delta * ScrollWheelFactor);
        momentum = Vector2.Zero;
        MoveRelative(d);
        if (RestrictWithinPanel)
            RestrictWithinBounds(instant: true);
        UpdateScrollbars();
    }

    public void OnPress(bool isDown) => Press(isDown);

    public void OnDrag(Vector2 delta) => Drag(delta);

    public void OnScroll(float delta) => Scroll(delta);

    public override void LateUpdate()
    {
        if (pressed)
            return;
        float dt = Time.UnscaledDeltaTime;
        if (momentum.LengthSquared() > 1f)
        {
            MoveRelative(momentum * dt);
            momentum *= MathF.Exp(-dt / Math.Max(0.01f, MomentumDamping));
            UpdateScrollbars();
        }
        else
        {
            momentum = Vector2.Zero;
        }
        if (RestrictWithinPanel)
            RestrictWithinBounds(instant: false);
    }
}

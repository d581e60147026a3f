using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// A value 0..1 shown by a foreground widget filled along <see cref="FillDirection"/> and an optional thumb at the
/// fill's edge. <see cref="Changed"/> runs whenever the value changes (also when set from code).
/// </summary>
public class UIProgressBar : Behaviour
{
    private float value = 1;
    private bool notifying;
    private Vector2 foregroundFull;

    /// <summary>The widget that shows the filled part: a sprite is filled, another widget is resized.</summary>
    public UIWidget? Foreground;

    /// <summary>Moves with the fill's edge.</summary>
    public Transform? Thumb;

    public FillDirection FillDirection;

    /// <summary>With 2 or more, the value snaps to that many evenly spaced steps.</summary>
    public int NumberOfSteps;

    public UICallbackList Changed = new();

    /// <summary>The bar whose change list is running, if any.</summary>
    public static UIProgressBar? Current { get; private set; }

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The widget whose rectangle is the bar's full extent: the one on this object, else the foreground.</summary>
    public UIWidget? Background => GetComponent<UIWidget>();

    public bool IsHorizontal => FillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool IsInverted => FillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;

    public override void Start() => ForceUpdate();

    /// <summary>Sets the value; without <paramref name="notify"/> the change list does not run.</summary>
    public void SetValue(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);
        if (NumberOfSteps > 1)
            v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == value)
            return;
        value = v;
        ForceUpdate();
        if (notify && !notifying)
        {
            notifying = true;
            UIProgressBar? previous = Current;
            Current = this;
            try
            {
                Changed.Execute(IsAttached ? Log : null);
            }
            finally
            {
                Current = previous;
                notifying = false;
            }
        }
    }

    /// <summary>Shows the current value on the foreground and thumb.</summary>
    public virtual void ForceUpdate()
    {
        if (Foreground is UISprite sprite)
        {
            if (sprite.Type == SpriteType.Simple)
                sprite.Type = SpriteType.Filled;
            sprite.FillDirection = FillDirection;
            sprite.FillAmount = value;
        }
        else if (Foreground is not null)
        {
            if (foregroundFull == Vector2.Zero)
                foregroundFull = Foreground.Size;
            if (IsHorizontal)
                Foreground.Width = foregroundFull.X * value;
            else
                Foreground.Height = foregroundFull.Y * value;
        }
        PlaceThumb(value);
    }

    /// <summary>Puts the thumb at the position of <paramref name="at"/> (0..1) along the bar.</summary>
    protected void PlaceThumb(float at)
    {
        if (Thumb is null || Thumb.IsDestroyed)
            return;
        UIWidget? bar = Background ?? Foreground;
        if (bar is null)
            return;
        Vector4 r = bar.LocalRect;
        float t = IsInverted ? 1 - at : at;
        Vector2 local = IsHorizontal
            ? new Vector2(r.X + ((r.Z - r.X) * t), (r.Y + r.W) * 0.5f)
            : new Vector2((r.X + r.Z) * 0.5f, r.Y + ((r.W - r.Y) * t));
        var root = Vector2.Transform(local, bar.CurrentToRoot());
        Matrix3x2 parent = Thumb.Parent is null ? Matrix3x2.Identity : UIRoot.ToRootOf(Thumb.Parent);
        Matrix3x2.Invert(parent, out Matrix3x2 inv);
        var p = Vector2.Transform(root, inv);
        Thumb.LocalPosition = new Vector3(p.X, p.Y, Thumb.LocalPosition.Z);
    }

    /// <summary>The bar value (0..1) under a window pixel.</summary>
    protected float ValueAt(Vector2 pixel)
    {
        UIWidget? bar = Background ?? Foreground;
        UIRoot? root = UIRoot.First;
        if (bar is null || root is null)
            return value;
        Vector2 ui = root.ScreenToUI(pixel);
        Matrix3x2.Invert(bar.CurrentToRoot(), out Matrix3x2 inv);
        var local = Vector2.Transform(ui, inv);
        Vector4 r = bar.LocalRect;
        float t = IsHorizontal ? (local.X - r.X) / Math.Max(1e-3f, r.Z - r.X) : (local.Y - r.Y) / Math.Max(1e-3f, r.W - r.Y);
        t = Math.Clamp(t, 0, 1);
        return IsInverted ? 1 - t : t;
    }
}

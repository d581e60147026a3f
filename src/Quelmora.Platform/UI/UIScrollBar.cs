using System.Numerics;

namespace Quelmora.Platform.UI;

/// <summary>
/// A scroll bar: <see cref="BarSize"/> (0..1) is the visible fraction of the content and sets the foreground's
/// length; <see cref="UIProgressBar.Value"/> (0..1) is where it sits in the free space. Pressing the track moves
/// the bar there; dragging moves it along with the pointer.
/// </summary>
public class UIScrollBar : UIProgressBar
{
    private float barSize = 1;
    private float grab;

    public float BarSize
    {
        get => barSize;
        set
        {
            float v = Math.Clamp(value, 0, 1);
            if (v == barSize)
                return;
            barSize = v;
            ForceUpdate();
        }
    }

    public override void ForceUpdate()
    {
        UIWidget? bar = Background;
        if (Foreground is null || bar is null || ReferenceEquals(Foreground, bar))
        {
            PlaceThumb(Value);
            return;
        }
        Vector4 r = bar.LocalRect;
        float along = IsHorizontal ? r.Z - r.X : r.W - r.Y;
        float len = Math.Max(along * barSize, Math.Min(along, 12));
        float free = along - len;
        float t = IsInverted ? 1 - Value : Value;
        float start = (IsHorizontal ? r.X : r.Y) + (free * t);
        Foreground.Pivot = new Vector2(0.5f, 0.5f);
        if (IsHorizontal)
        {
            Foreground.Width = len;
            Foreground.Transform.LocalPosition = new Vector3(start + (len * 0.5f), (r.Y + r.W) * 0.5f, 0);
        }
        else
        {
            Foreground.Height = len;
            Foreground.Transform.LocalPosition = new Vector3((r.X + r.Z) * 0.5f, start + (len * 0.5f), 0);
        }
    }

    public virtual void OnPress(bool isDown)
    {
        if (!isDown)
            return;
        var es = UIEventSystem.Get(Engine);
        float at = ValueAt(es.CurrentPosition);
        // Grabbing the bar keeps the offset; pressing the track beside it centres the bar on the pointer. The bar
        // counts as grabbed where it lies on the track, whether or not it has a collider of its own.
        float from = (1 - barSize) * Value;
        bool onBar = es.CurrentTarget == Foreground?.GameObject || (at >= from && at <= from + barSize);
        grab = onBar ? Value - ToValue(at) : 0;
        if (!onBar)
            Value = ToValue(at);
    }

    public virtual void OnDrag(Vector2 delta) => Value = ToValue(ValueAt(UIEventSystem.Get(Engine).CurrentPosition)) + grab;

    /// <summary>From a position along the track (0..1) to the value that centres the bar there.</summary>
    private float ToValue(float at)
    {
        float free = 1 - barSize;
        return free <= 0 ? 0 : Math.Clamp((at - (barSize * 0.5f)) / free, 0, 1);
    }
}

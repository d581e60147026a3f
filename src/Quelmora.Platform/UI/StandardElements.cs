using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// The standard rectangle layout for the widget on the same object: the edges sit at <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> (fractions of the parent's rectangle); <see cref="SizeDelta"/> is the size beyond the
/// anchors' span, <see cref="AnchoredPosition"/> the pivot's offset from the anchors' reference point. Applied in every
/// layout pass through the widget's edge anchors.
/// </summary>
public sealed class RectPlacement : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The placed size in UI units, as of the last layout.</summary>
    public Vector2 RectSize => GetComponent<UIWidget>()?.Size ?? Vector2.Zero;

    internal void ApplyTo(UIWidget w)
    {
        Transform? parent = Transform.Parent;
        if (parent is null)
            return;
        w.Pivot = Pivot;
        float left = AnchoredPosition.X - (SizeDelta.X * Pivot.X);
        float right = AnchoredPosition.X + (SizeDelta.X * (1 - Pivot.X));
        float bottom = AnchoredPosition.Y - (SizeDelta.Y * Pivot.Y);
        float top = AnchoredPosition.Y + (SizeDelta.Y * (1 - Pivot.Y));
        w.LeftAnchor = new AnchorEdge(parent, AnchorMin.X, left);
        w.RightAnchor = new AnchorEdge(parent, AnchorMax.X, right);
        w.BottomAnchor = new AnchorEdge(parent, AnchorMin.Y, bottom);
        w.TopAnchor = new AnchorEdge(parent, AnchorMax.Y, top);
    }
}

/// <summary>A standard image: a sprite with a fill amount and native size.</summary>
public sealed class UIImage : UISprite
{
    public void SetNativeSize() => MakePixelPerfect();
}

/// <summary>A standard text element.</summary>
public sealed class UIText : UILabel
{
}

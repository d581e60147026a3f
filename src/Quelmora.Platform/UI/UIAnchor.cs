using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// Keeps an object at a point of a container widget (by default its parent's widget, else the UI root):
/// the point is <see cref="Side"/>, moved by <see cref="RelativeOffset"/> (fractions of the container's size)
/// and <see cref="PixelOffset"/> (UI units). Runs every layout pass unless <see cref="RunOnlyOnce"/>.
/// </summary>
public sealed class UIAnchor : Behaviour
{
    public UIWidget? Container;
    public RectSide Side = RectSide.Center;
    public Vector2 RelativeOffset;
    public Vector2 PixelOffset;
    public bool RunOnlyOnce;

    private bool done;

    public override void OnEnable() => done = false;

    internal void Apply(UIRoot root, System.Numerics.Matrix3x2 parentToRoot)
    {
        if (RunOnlyOnce && done)
            return;
        Vector4 rect;
        UIWidget? container = Container ?? Transform.Parent?.GameObject.GetComponent<UIWidget>();
        if (container is not null && !container.IsDestroyed)
            rect = UIRoot.RootRectOf(container);
        else
            rect = root.RootRect;
        (float fx, float fy) = Side switch
        {
            RectSide.BottomLeft => (0f, 0f),
            RectSide.Left => (0f, 0.5f),
            RectSide.TopLeft => (0f, 1f),
            RectSide.Top => (0.5f, 1f),
            RectSide.TopRight => (1f, 1f),
            RectSide.Right => (1f, 0.5f),
            RectSide.BottomRight => (1f, 0f),
            RectSide.Bottom => (0.5f, 0f),
            _ => (0.5f, 0.5f),
        };
        float w = rect.Z - rect.X;
        float h = rect.W - rect.Y;
        var p = new Vector2(rect.X + ((fx + RelativeOffset.X) * w) + PixelOffset.X, rect.Y + ((fy + RelativeOffset.Y) * h) + PixelOffset.Y);
        Matrix3x2.Invert(parentToRoot, out Matrix3x2 inv);
        var local = Vector2.Transform(p, inv);
        float z = Transform.LocalPosition.Z;
        if (local.X != Transform.LocalPosition.X || local.Y != Transform.LocalPosition.Y)
            Transform.LocalPosition = new Vector3(local.X, local.Y, z);
        done = true;
    }
}

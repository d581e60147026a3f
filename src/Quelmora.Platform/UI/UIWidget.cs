using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// The base of everything the UI draws: a rectangle of <see cref="Width"/> × <see cref="Height"/> UI units around
/// its transform's position (placed by <see cref="Pivot"/>), a <see cref="Depth"/> that orders it among the widgets
/// of its panel, a colour and alpha (inherited by its children), and optional edge anchors. A plain UIWidget draws
/// nothing; it groups and places other widgets. Layout runs in the UI root's pass, parents before children.
/// </summary>
public class UIWidget : Behaviour
{
    private float width = 100;
    private float height = 100;

    public Vector2 Pivot = new(0.5f, 0.5f);
    public int Depth;
    public Color Color = Color.White;

    public AnchorEdge LeftAnchor;
    public AnchorEdge RightAnchor;
    public AnchorEdge BottomAnchor;
    public AnchorEdge TopAnchor;

    public AspectMode KeepAspectRatio;

    /// <summary>Width / height kept by <see cref="KeepAspectRatio"/>.</summary>
    public float AspectRatio = 1;

    /// <summary>Last matrix from local units to UI root units, set by the layout pass.</summary>
    internal Matrix3x2 ToRoot = Matrix3x2.Identity;

    internal float FinalAlphaValue = 1;

    public float Width
    {
        get => width;
        set
        {
            width = Math.Max(0, value);
            if (KeepAspectRatio == AspectMode.BasedOnWidth && AspectRatio > 0)
                height = width / AspectRatio;
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = Math.Max(0, value);
            if (KeepAspectRatio == AspectMode.BasedOnHeight && AspectRatio > 0)
                width = height * AspectRatio;
        }
    }

    public Vector2 Size
    {
        get => new(width, height);
        set
        {
            width = Math.Max(0, value.X);
            height = Math.Max(0, value.Y);
        }
    }

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    /// <summary>Alpha after the parents' alpha, as drawn last frame.</summary>
    public float FinalAlpha => FinalAlphaValue;

    public bool IsAnchored => LeftAnchor.IsSet || RightAnchor.IsSet || BottomAnchor.IsSet || TopAnchor.IsSet;

    /// <summary>The widget's rectangle in its own units: (left, bottom, right, top), y up.</summary>
    public Vector4 LocalRect
    {
        get
        {
            float x0 = -Pivot.X * width;
            float y0 = -Pivot.Y * height;
            return new Vector4(x0, y0, x0 + width, y0 + height);
        }
    }

    /// <summary>The rectangle's corners in UI root units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            Vector4 r = LocalRect;
            Matrix3x2 m = CurrentToRoot();
            return
            [
                Vector2.Transform(new Vector2(r.X, r.Y), m),
                Vector2.Transform(new Vector2(r.X, r.W), m),
                Vector2.Transform(new Vector2(r.Z, r.W), m),
                Vector2.Transform(new Vector2(r.Z, r.Y), m),
            ];
        }
    }

    /// <summary>Anchors all four edges to the target's edges with the given absolute offsets (UI units); the relative positions become 0/1.</summary>
    public void SetAnchor(Transform? target, float left, float bottom, float right, float top)
    {
        LeftAnchor = new AnchorEdge(target, 0, left);
        RightAnchor = new AnchorEdge(target, 1, right);
        BottomAnchor = new AnchorEdge(target, 0, bottom);
        TopAnchor = new AnchorEdge(target, 1, top);
    }

    /// <summary>Fills the target exactly.</summary>
    public void SetAnchor(Transform? target) => SetAnchor(target, 0, 0, 0, 0);

    public void SetAnchor(GameObject? target) => SetAnchor(target?.Transform);

    public void ResetAnchors()
    {
        LeftAnchor = default;
        RightAnchor = default;
        BottomAnchor = default;
        TopAnchor = default;
    }

    /// <summary>Sets the size to the content's own size (the sprite's atlas size, the texture's size); nothing for a plain widget.</summary>
    public virtual void MakePixelPerfect()
    {
    }

    /// <summary>Draws the widget; <paramref name="ctx"/> maps its local units to pixels.</summary>
    protected internal virtual void OnFill(UIDrawContext ctx)
    {
    }

    /// <summary>Called by the layout pass before the widget is placed, with the display scale (pixels per unit).</summary>
    protected internal virtual void OnLayout(float pixelScale)
    {
    }

    /// <summary>Whether this widget draws anything (plain widgets and panels do not).</summary>
    protected internal virtual bool Draws => false;

    /// <summary>The matrix to root units computed from the transforms now (not waiting for the layout pass).</summary>
    internal Matrix3x2 CurrentToRoot()
    {
        Matrix3x2 m = Matrix3x2.Identity;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIRoot>() is not null)
                break;
            m *= UIRoot.To2D(t.LocalMatrix);
        }
        return m;
    }

    /// <summary>Applies the edge anchors and aspect mode, given the parent's matrix to root units.</summary>
    internal void ApplyAnchors(UIRoot root, Matrix3x2 parentToRoot)
    {
        if (IsAnchored)
        {
            Matrix3x2.Invert(parentToRoot, out Matrix3x2 inv);
            Vector3 pos = Transform.LocalPosition;
            Vector4 r = LocalRect;
            float left = pos.X + r.X, right = pos.X + r.Z, bottom = pos.Y + r.Y, top = pos.Y + r.W;
            if (LeftAnchor.IsSet)
                left = Vector2.Transform(new Vector2(root.EdgeX(LeftAnchor), 0), inv).X;
            if (RightAnchor.IsSet)
                right = Vector2.Transform(new Vector2(root.EdgeX(RightAnchor), 0), inv).X;
            if (BottomAnchor.IsSet)
                bottom = Vector2.Transform(new Vector2(0, root.EdgeY(BottomAnchor)), inv).Y;
            if (TopAnchor.IsSet)
                top = Vector2.Transform(new Vector2(0, root.EdgeY(TopAnchor)), inv).Y;
            if (LeftAnchor.IsSet && RightAnchor.IsSet)
                width = Math.Max(0, right - left);
            if (BottomAnchor.IsSet && TopAnchor.IsSet)
                height = Math.Max(0, top - bottom);
            ApplyAspect();
            float x = LeftAnchor.IsSet ? left + (Pivot.X * width) : RightAnchor.IsSet ? right - ((1 - Pivot.X) * width) : pos.X;
            float y = BottomAnchor.IsSet ? bottom + (Pivot.Y * height) : TopAnchor.IsSet ? top - ((1 - Pivot.Y) * height) : pos.Y;
            if (x != pos.X || y != pos.Y)
                Transform.LocalPosition = new Vector3(x, y, pos.Z);
        }
        else
        {
            ApplyAspect();
        }
    }

    private void ApplyAspect()
    {
        if (AspectRatio <= 0)
            return;
        if (KeepAspectRatio == AspectMode.BasedOnWidth)
            height = width / AspectRatio;
        else if (KeepAspectRatio == AspectMode.BasedOnHeight)
            width = height * AspectRatio;
    }
}

using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.UI;

/// <summary>
/// The top of a UI tree. Its units are a landscape reference of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>
/// with the origin at the window's centre and y up; the reference is fitted inside the window, so the root's own
/// rectangle (<see cref="Width"/> × <see cref="Height"/>) is the whole window in those units.
/// Each frame a layout pass applies anchors, orders widgets (panel depth, then widget depth, then tree order),
/// and collects the colliders for the event system; <see cref="BuildDrawList"/> writes the result for the host.
/// Main thread; a steady frame allocates nothing.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public const float ReferenceWidth = 1334;
    public const float ReferenceHeight = 750;

    private DrawItem[] items = new DrawItem[256];
    private long[] itemKeys = new long[256];
    private HitItem[] hits = new HitItem[64];
    private long[] hitKeys = new long[64];
    private PanelInfo[] panels = new PanelInfo[16];
    private int itemCount;
    private int hitCount;
    private int panelCount;
    private int order;
    private UIDrawContext? ctx;
    private int framesEnded;
    private int layoutAtFrameEnd = -1;
    private int layoutFrame = -1;
    private int buildNumber;

    /// <summary>Window pixels per UI unit.</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>The window's width in UI units (at least the reference width).</summary>
    public float Width { get; private set; } = ReferenceWidth;

    public float Height { get; private set; } = ReferenceHeight;

    public int ScreenWidth { get; private set; } = (int)ReferenceWidth;

    public int ScreenHeight { get; private set; } = (int)ReferenceHeight;

    /// <summary>The root's rectangle in its units: (left, bottom, right, top).</summary>
    public Vector4 RootRect => new(-Width * 0.5f, -Height * 0.5f, Width * 0.5f, Height * 0.5f);

    /// <summary>Number of widgets drawn by the last pass.</summary>
    public int DrawnWidgets => itemCount;

    /// <summary>The first enabled UI root of the current engine, or null.</summary>
    public static UIRoot? First => Engine.TryGetCurrent() is { } e ? UIEventSystem.Get(e).FirstRoot : null;

    /// <summary>Makes a "UI Root" object with a root and returns the root.</summary>
    public static UIRoot Create(string name = "UI Root")
    {
        var go = new GameObject(name);
        return go.AddComponent<UIRoot>();
    }

    public override void Awake() => UIEventSystem.Get(Engine);

    public override void OnEnable()
    {
        UIEventSystem.Get(Engine).Register(this);
        Engine.FrameEnd += OnFrameEnd;
    }

    public override void OnDisable()
    {
        UIEventSystem.Get(Engine).Unregister(this);
        Engine.FrameEnd -= OnFrameEnd;
    }

    private void OnFrameEnd() => framesEnded++;

    /// <summary>Window pixels (origin top-left, y down) to UI units.</summary>
    public Vector2 ScreenToUI(Vector2 pixel) => new((pixel.X - (ScreenWidth * 0.5f)) / PixelScale, ((ScreenHeight * 0.5f) - pixel.Y) / PixelScale);

    public Vector2 UIToScreen(Vector2 ui) => new((ui.X * PixelScale) + (ScreenWidth * 0.5f), (ScreenHeight * 0.5f) - (ui.Y * PixelScale));

    /// <summary>Runs the layout pass now, whatever was done this frame.</summary>
    public void UpdateLayout()
    {
        ScreenInfo screen = Engine.Screen;
        ScreenWidth = screen.Width;
        ScreenHeight = screen.Height;
        PixelScale = Math.Max(1e-3f, Math.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight));
        Width = ScreenWidth / PixelScale;
        Height = ScreenHeight / PixelScale;
        itemCount = 0;
        hitCount = 0;
        panelCount = 0;
        order = 0;
        panels[0] = new PanelInfo { Depth = 0, Order = 0, Clip = default };
        panelCount = 1;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), Matrix3x2.Identity, 1f, 0, true);
        Array.Sort(itemKeys, items, 0, itemCount);
        Array.Sort(hitKeys, hits, 0, hitCount);
        layoutFrame = Time.FrameCount;
        layoutAtFrameEnd = framesEnded;
    }

    /// <summary>Runs the layout pass unless it already ran since the last frame ended (the host's draw does).</summary>
    internal void EnsureLayout()
    {
        if (layoutAtFrameEnd != framesEnded || layoutFrame < 0)
            UpdateLayout();
    }

    /// <summary>Lays the tree out and writes its drawing for the window size of the engine's screen into <paramref name="list"/>.</summary>
    public void BuildDrawList(DrawList list)
    {
        UpdateLayout();
        buildNumber++;
        list.Width = ScreenWidth;
        list.Height = ScreenHeight;
        ctx ??= new UIDrawContext(list);
        if (!ReferenceEquals(ctx.List, list))
            ctx = new UIDrawContext(list);
        ctx.PixelScale = PixelScale;
        ctx.Frame = buildNumber;
        Matrix3x2 toPixels = RootToPixels;
        for (int i = 0; i < itemCount; i++)
        {
            ref DrawItem it = ref items[i];
            list.SetScissor(panels[it.Panel].Clip);
            ctx.ToPixels = it.Matrix * toPixels;
            ctx.Alpha = it.Alpha;
            if (it.Widget is not null)
                it.Widget.OnFill(ctx);
            else
                it.Line?.Fill(ctx);
        }
        list.SetScissor(default);
    }

    /// <summary>Display frame counter for atlases deciding when a new scale has settled.</summary>
    internal int BuildNumber => buildNumber;

    internal Matrix3x2 RootToPixels => new(PixelScale, 0, 0, -PixelScale, ScreenWidth * 0.5f, ScreenHeight * 0.5f);

    /// <summary>The topmost object with an enabled collider under the window pixel, respecting clipping; null when none.</summary>
    public GameObject? HitTest(Vector2 pixel)
    {
        Vector2 ui = ScreenToUI(pixel);
        for (int i = hitCount - 1; i >= 0; i--)
        {
            ref HitItem h = ref hits[i];
            UIBoxCollider c = h.Collider;
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
                continue;
            PixelRect clip = panels[h.Panel].Clip;
            if (!clip.IsEmpty && (pixel.X < clip.X || pixel.Y < clip.Y || pixel.X >= clip.X + clip.Width || pixel.Y >= clip.Y + clip.Height))
                continue;
            if (!Matrix3x2.Invert(h.Matrix, out Matrix3x2 inv))
                continue;
            var local = Vector2.Transform(ui, inv);
            Vector4 r = c.LocalRect;
            if (local.X >= r.X && local.X <= r.Z && local.Y >= r.Y && local.Y <= r.W)
                return c.GameObject;
        }
        return null;
    }

    internal float EdgeX(in AnchorEdge a)
    {
        Vector4 r = RectOf(a.Target!);
        return r.X + ((r.Z - r.X) * a.Relative) + a.Absolute;
    }

    internal float EdgeY(in AnchorEdge a)
    {
        Vector4 r = RectOf(a.Target!);
        return r.Y + ((r.W - r.Y) * a.Relative) + a.Absolute;
    }

    private Vector4 RectOf(Transform target)
    {
        if (ReferenceEquals(target, Transform) || target.GameObject.GetComponent<UIRoot>() is not null)
            return RootRect;
        if (target.GameObject.GetComponent<UIWidget>() is { } w)
            return RootRectOf(w);
        var p = Vector2.Transform(Vector2.Zero, ToRootOf(target));
        return new Vector4(p.X, p.Y, p.X, p.Y);
    }

    /// <summary>A widget's bounding rectangle in root units (from the layout pass when it has run this frame).</summary>
    internal static Vector4 RootRectOf(UIWidget w)
    {
        (Vector2 min, Vector2 max) = Bounds(w.LocalRect, w.CurrentToRoot());
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The axis-aligned bounds of a local rectangle (left, bottom, right, top) carried through <paramref name="m"/>.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Vector4 r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Z, r.W), m);
        var c = Vector2.Transform(new Vector2(r.X, r.W), m);
        var d = Vector2.Transform(new Vector2(r.Z, r.Y), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    internal static Matrix3x2 ToRootOf(Transform t)
    {
        Matrix3x2 m = Matrix3x2.Identity;
        for (Transform? x = t; x is not null; x = x.Parent)
        {
            if (x.GameObject.GetComponent<UIRoot>() is not null)
                break;
            m *= To2D(x.LocalMatrix);
        }
        return m;
    }

    internal static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private void Visit(Transform t, Matrix3x2 parentToRoot, float alpha, int panel, bool interactable)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
            return;
        UIWidget? widget = null;
        UIBoxCollider? collider = null;
        UILineRenderer? line = null;
        RectPlacement? placement = null;
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UICulling cull when cull.Enabled:
                    return;
                case UIWidget w when widget is null && w.Enabled:
                    widget = w;
                    break;
                case UIBoxCollider c when c.Enabled:
                    collider = c;
                    break;
                case UIAnchor a when a.Enabled:
                    a.Apply(this, parentToRoot);
                    break;
                case UIGroup g when g.Enabled:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable && g.BlocksRaycasts;
                    break;
                case UILineRenderer l when l.Enabled:
                    line = l;
                    break;
                case RectPlacement rp when rp.Enabled:
                    placement = rp;
                    break;
            }
        }
        if (widget is not null)
        {
            placement?.ApplyTo(widget);
            widget.ApplyAnchors(this, parentToRoot);
            widget.OnLayout(PixelScale);
        }
        Matrix3x2 m = To2D(t.LocalMatrix) * parentToRoot;
        if (widget is not null)
        {
            widget.ToRoot = m;
            alpha *= widget.Color.A;
            widget.FinalAlphaValue = alpha;
            if (widget is UIPanel p)
                panel = AddPanel(p, m, panel);
            else if (widget.Draws && alpha > 0.001f && !ClippedOut(widget.LocalRect, m, panel))
                AddItem(Key(panel, widget.Depth), new DrawItem { Widget = widget, Matrix = m, Alpha = alpha, Panel = panel });
        }
        if (line is not null)
            AddItem(Key(panel, 30000 + line.SortingOrder), new DrawItem { Line = line, Matrix = m, Alpha = alpha, Panel = panel });
        if (collider is not null && interactable && !ClippedOut(collider.LocalRect, m, panel))
            AddHit(Key(panel, widget?.Depth ?? 0), new HitItem { Collider = collider, Matrix = m, Panel = panel });
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), m, alpha, panel, interactable);
    }

    /// <summary>
    /// Whether a rectangle (local units under <paramref name="m"/>) lies wholly outside its clipping panel, so that
    /// scrolled-away rows of a long list cost neither drawing nor hit-testing.
    /// </summary>
    private bool ClippedOut(Vector4 r, Matrix3x2 m, int panel)
    {
        PixelRect clip = panels[panel].Clip;
        if (clip.IsEmpty)
            return false;
        (Vector2 min, Vector2 max) = Bounds(r, m * RootToPixels);
        return max.X < clip.X || max.Y < clip.Y || min.X > clip.X + clip.Width || min.Y > clip.Y + clip.Height;
    }

    private long Key(int panel, int depth)
    {
        ref PanelInfo p = ref panels[panel];
        long d = (long)Math.Clamp(depth + 32768, 0, 65535);
        long pd = (long)Math.Clamp(p.Depth + 32768, 0, 65535);
        return (pd << 48) | ((long)(p.Order & 0xFFF) << 36) | (d << 20) | (uint)(order++ & 0xFFFFF);
    }

    private int AddPanel(UIPanel p, Matrix3x2 m, int parent)
    {
        if (panelCount == panels.Length)
            Array.Resize(ref panels, panels.Length * 2);
        PixelRect clip = panels[parent].Clip;
        if (p.Clipping == PanelClipping.Clip)
        {
            Vector4 r = p.ClipRect;
            Matrix3x2 toPx = m * RootToPixels;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), toPx);
            var b = Vector2.Transform(new Vector2(r.Z, r.W), toPx);
            int x0 = (int)MathF.Round(Math.Min(a.X, b.X));
            int x1 = (int)MathF.Round(Math.Max(a.X, b.X));
            int y0 = (int)MathF.Round(Math.Min(a.Y, b.Y));
            int y1 = (int)MathF.Round(Math.Max(a.Y, b.Y));
            if (!clip.IsEmpty)
            {
                x0 = Math.Max(x0, clip.X);
                y0 = Math.Max(y0, clip.Y);
                x1 = Math.Min(x1, clip.X + clip.Width);
                y1 = Math.Min(y1, clip.Y + clip.Height);
            }
            // An empty intersection must still clip everything: keep a 1-pixel box off-screen.
            clip = x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : new PixelRect(-10, -10, 1, 1);
        }
        panels[panelCount] = new PanelInfo { Depth = p.Depth, Order = panelCount, Clip = clip };
        return panelCount++;
    }

    private void AddItem(long key, in DrawItem item)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref itemKeys, itemKeys.Length * 2);
        }
        itemKeys[itemCount] = key;
        items[itemCount++] = item;
    }

    private void AddHit(long key, in HitItem item)
    {
        if (hitCount == hits.Length)
        {
            Array.Resize(ref hits, hits.Length * 2);
            Array.Resize(ref hitKeys, hitKeys.Length * 2);
        }
        hitKeys[hitCount] = key;
        hits[hitCount++] = item;
    }

    private struct DrawItem
    {
        public UIWidget? Widget;
        public UILineRenderer? Line;
        public Matrix3x2 Matrix;
        public float Alpha;
        public int Panel;
    }

    private struct HitItem
    {
        public UIBoxCollider Collider;
        public Matrix3x2 Matrix;
        public int Panel;
    }

    private struct PanelInfo
    {
        public int Depth;
        public int Order;
        public PixelRect Clip;
    }
}

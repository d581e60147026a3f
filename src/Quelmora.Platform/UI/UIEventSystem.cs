using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;

namespace Quelmora.Platform.UI;

/// <summary>
/// Turns pointer input into UI notifications, once per frame at the engine's frame start. Every finger and the
/// mouse has its own target: the topmost object with a collider under it when it went down (widget depth within
/// panel depth, clipped by panels). Notifications go by method name to every component of the target object:
/// OnPress(bool down), OnClick(), OnDoubleClick(), OnDragStart(), OnDrag(Vector2 delta), OnDragEnd(),
/// OnDragOver(GameObject dragged) / OnDragOut(GameObject dragged) to the object the drag moves onto / leaves,
/// OnDrop(GameObject dragged), OnHover(bool) for the mouse, OnScroll(float) for the wheel, and for standard elements
/// OnBeginDrag(Vector2 pointer) / OnEndDrag(Vector2 pointer). Drag deltas are window pixels with y up (so an
/// upward drag is positive, like the UI's units). One event system per engine, kept in its services.
/// </summary>
public sealed class UIEventSystem
{
    private readonly Engine engine;
    private readonly List<UIRoot> roots = [];
    private readonly Dictionary<int, Pointer> pointers = [];
    private readonly List<int> endedScratch = [];
    private Pointer? mouse;

    private UIEventSystem(Engine engine)
    {
        this.engine = engine;
        engine.FrameStart += Process;
    }

    /// <summary>The event system of the engine, created and registered on first use.</summary>
    public static UIEventSystem Get(Engine engine)
    {
        UIEventSystem? s = engine.GetService<UIEventSystem>();
        if (s is null)
        {
            s = new UIEventSystem(engine);
            engine.SetService(s);
        }
        return s;
    }

    /// <summary>Movement (pixels) beyond which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 4;

    /// <summary>Movement (pixels) beyond which a mouse release is no click.</summary>
    public float MouseClickThreshold { get; set; } = 10;

    /// <summary>Movement (pixels) beyond which a finger release is no click.</summary>
    public float TouchClickThreshold { get; set; } = 40;

    /// <summary>Longest gap (real seconds) between two clicks of a double-click.</summary>
    public float DoubleClickTime { get; set; } = 0.25f;

    public IReadOnlyList<UIRoot> Roots => roots;

    public UIRoot? FirstRoot => roots.Count > 0 ? roots[0] : null;

    /// <summary>The object under the mouse, as of this frame.</summary>
    public GameObject? HoveredObject => mouse?.Hover;

    /// <summary>While a notification is delivered: the object it is about and the pointer's window position.</summary>
    public GameObject? CurrentTarget { get; private set; }

    public Vector2 CurrentPosition { get; private set; }

    /// <summary>The finger id of the pointer being handled (<see cref="InputState.MouseFingerId"/> for the mouse).</summary>
    public int CurrentPointerId { get; private set; }

    /// <summary>Whether any pointer holds a press on <paramref name="go"/>.</summary>
    public bool IsPressed(GameObject go)
    {
        if (mouse?.Pressed == go)
            return true;
        foreach (Pointer p in pointers.Values)
        {
            if (p.Pressed == go)
                return true;
        }
        return false;
    }

    internal void Register(UIRoot root)
    {
        if (!roots.Contains(root))
            roots.Add(root);
    }

    internal void Unregister(UIRoot root) => roots.Remove(root);

    /// <summary>The topmost object with a collider at the window pixel over all roots (later roots on top).</summary>
    public GameObject? HitTest(Vector2 pixel)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            GameObject? hit = roots[i].HitTest(pixel);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    private void Process()
    {
        if (roots.Count == 0)
            return;
        foreach (UIRoot r in roots)
            r.EnsureLayout();
        InputState input = engine.Input;
        float now = engine.Time.RealtimeSinceStartup;
        if (input.TouchCount > 0 || pointers.Count > 0)
        {
            ProcessTouches(input, now);
            return;
        }
        ProcessMouse(input, now);
    }

    private void ProcessTouches(InputState input, float now)
    {
        IReadOnlyList<Touch> touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            if (t.FingerId == InputState.MouseFingerId && mouse is not null)
                continue;
            if (!pointers.TryGetValue(t.FingerId, out Pointer? p))
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    continue;
                p = new Pointer(t.FingerId, isMouse: false);
                pointers[t.FingerId] = p;
                Press(p, t.Position, now);
                if (t.Phase == TouchPhase.Began)
                    continue;
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Move(p, t.Position);
                Release(p, t.Position, now, t.Phase == TouchPhase.Canceled);
                pointers.Remove(t.FingerId);
            }
            else
            {
                Move(p, t.Position);
            }
        }
        // A finger that vanished without an end event is released where it was last seen.
        endedScratch.Clear();
        foreach ((int id, Pointer? p) in pointers)
        {
            bool seen = false;
            for (int i = 0; i < touches.Count; i++)
                seen |= touches[i].FingerId == id;
            if (!seen)
                endedScratch.Add(id);
        }
        foreach (int id in endedScratch)
        {
            Pointer p = pointers[id];
            Release(p, p.Position, now, true);
            pointers.Remove(id);
        }
    }

    private void ProcessMouse(InputState input, float now)
    {
        mouse ??= new Pointer(InputState.MouseFingerId, isMouse: true);
        Pointer p = mouse;

        // The left button's presses and releases in the order they happened, each where it happened, so a click
        // shorter than a frame (or two clicks in one frame) is delivered as it was made.
        IReadOnlyList<InputEvent> events = input.FrameEvents;
        bool buttonEvents = false;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.MouseMove when p.IsDown:
                    Move(p, e.Position);
                    break;
                case InputEventKind.ButtonDown when e.Code == 0:
                    buttonEvents = true;
                    if (p.Pressed is null && !p.IsDown)
                    {
                        UpdateHover(p, e.Position);
                        Press(p, e.Position, now);
                    }
                    break;
                case InputEventKind.ButtonUp when e.Code == 0:
                    buttonEvents = true;
                    if (p.IsDown)
                    {
                        Move(p, e.Position);
                        Release(p, e.Position, now, false);
                    }
                    break;
            }
        }

        // Buttons driven by touches (no events of their own) and the position at the frame's end.
        Vector2 pos = input.MousePosition;
        if (!buttonEvents && input.GetMouseButtonDown(0) && p.Pressed is null)
        {
            UpdateHover(p, pos);
            Press(p, pos, now);
        }
        else if (p.IsDown)
        {
            Move(p, pos);
        }
        if (p.IsDown && !input.GetMouseButton(0))
        {
            Release(p, pos, now, false);
        }
        if (!p.IsDown)
        {
            UpdateHover(p, pos);
            p.Position = pos;
        }
        float wheel = input.GetAxis(InputState.ScrollAxis);
        if (wheel != 0 && p.Hover is { } h)
            Send(h, "OnScroll", wheel, p, pos);
    }

    private void UpdateHover(Pointer p, Vector2 pos)
    {
        GameObject? over = HitTest(pos);
        if (over == p.Hover)
            return;
        if (p.Hover is { IsDestroyed: false } old)
            Send(old, "OnHover", false, p, pos);
        p.Hover = over;
        if (over is not null)
            Send(over, "OnHover", true, p, pos);
    }

    private void Press(Pointer p, Vector2 pos, float now)
    {
        p.IsDown = true;
        p.Position = pos;
        p.PressPosition = pos;
        p.Dragging = false;
        p.TotalMove = 0;
        p.Pressed = HitTest(pos);
        p.Over = p.Pressed;
        if (p.Pressed is { } target)
            Send(target, "OnPress", true, p, pos);
    }

    private void Move(Pointer p, Vector2 pos)
    {
        Vector2 delta = pos - p.Position;
        if (delta == Vector2.Zero)
            return;
        p.Position = pos;
        p.TotalMove += delta.Length();
        GameObject? target = p.Pressed;
        if (target is null || target.IsDestroyed)
            return;
        if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) > DragThreshold)
        {
            p.Dragging = true;
            Send(target, "OnDragStart", null, p, pos);
            Send(target, "OnBeginDrag", pos, p, pos);
        }
        if (!p.Dragging)
            return;
        Send(target, "OnDrag", new Vector2(delta.X, -delta.Y), p, pos);
        GameObject? over = HitTest(pos);
        if (over != p.Over)
        {
            if (p.Over is { IsDestroyed: false } left && left != target)
                Send(left, "OnDragOut", target, p, pos);
            p.Over = over;
            if (over is not null && over != target)
                Send(over, "OnDragOver", target, p, pos);
        }
    }

    private void Release(Pointer p, Vector2 pos, float now, bool canceled)
    {
        GameObject? target = p.Pressed;
        p.IsDown = false;
        p.Pressed = null;
        if (target is null || target.IsDestroyed)
            return;
        Send(target, "OnPress", false, p, pos);
        GameObject? over = HitTest(pos);
        if (p.Dragging)
        {
            Send(target, "OnDragEnd", null, p, pos);
            Send(target, "OnEndDrag", pos, p, pos);
            if (over is not null && over != target)
                Send(over, "OnDrop", target, p, pos);
        }
        float threshold = p.IsMouse ? MouseClickThreshold : TouchClickThreshold;
        if (!canceled && over == target && Vector2.Distance(pos, p.PressPosition) <= threshold && !target.IsDestroyed)
        {
            bool isDouble = p.LastClick == target && now - p.LastClickTime <= DoubleClickTime;
            Send(target, "OnClick", null, p, pos);
            if (isDouble)
            {
                Send(target, "OnDoubleClick", null, p, pos);
                p.LastClick = null;
            }
            else
            {
                p.LastClick = target;
                p.LastClickTime = now;
            }
        }
    }

    private void Send(GameObject target, string method, object? arg, Pointer p, Vector2 pos)
    {
        GameObject? prevTarget = CurrentTarget;
        Vector2 prevPos = CurrentPosition;
        int prevId = CurrentPointerId;
        CurrentTarget = target;
        CurrentPosition = pos;
        CurrentPointerId = p.Id;
        try
        {
            target.SendMessage(method, arg);
        }
        finally
        {
            CurrentTarget = prevTarget;
            CurrentPosition = prevPos;
            CurrentPointerId = prevId;
        }
    }

    private sealed class Pointer(int id, bool isMouse)
    {
        public int Id { get; } = id;
        public bool IsMouse { get; } = isMouse;
        public bool IsDown;
        public bool Dragging;
        public Vector2 Position;
        public Vector2 PressPosition;
        public float TotalMove;
        public GameObject? Pressed;
        public GameObject? Over;
        public GameObject? Hover;
        public GameObject? LastClick;
        public float LastClickTime;
    }
}

using System.Numerics;
using System.Text;

namespace Quelmora.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    MouseMove,
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
    TouchBegan,
    TouchMoved,
    TouchEnded,
    TouchCanceled,
}

/// <summary>
/// One thing the user did, as the window system reported it. <see cref="Code"/> is the mouse button, the
/// <see cref="KeyCode"/> or the finger id; <see cref="Position"/> is the pointer's window pixel when it happened (for
/// buttons, where the mouse was).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public KeyCode Key => (KeyCode)Code;
}

/// <summary>
/// What the user did, as of this frame. Positions are window pixels, origin top-left, y down.
/// The host (or a test) posts events between frames in the order they happened; each is handed at once to
/// <see cref="Posted"/> (for what must not wait for the next frame, such as notes), and <see cref="BeginFrame"/> applies
/// them all in order, listing them in <see cref="FrameEvents"/>. A key or button pressed and released between the same
/// two frames counts as held for one frame (down and held in that frame, up in the next), so readers of the held state
/// see a tap shorter than a frame too. Main thread.
/// </summary>
public sealed class InputState
{
    /// <summary>The axis the mouse wheel drives; one wheel notch is 0.1.</summary>
    public const string ScrollAxis = "Mouse ScrollWheel";

    /// <summary>The finger id a mouse-driven touch uses (real fingers count from 0).</summary>
    public const int MouseFingerId = -1;

    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> downThisFrame = [];
    private readonly HashSet<KeyCode> upThisFrame = [];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsDown = new bool[3];
    private readonly bool[] buttonsUp = new bool[3];
    private readonly List<InputEvent> queue = [];
    private readonly List<InputEvent> deferred = [];
    private readonly List<InputEvent> frameEvents = [];
    private readonly HashSet<KeyCode> keysUpNextFrame = [];
    private readonly bool[] buttonsUpNextFrame = new bool[3];
    private readonly List<Touch> touches = [];
    private readonly List<Touch> visibleTouches = [];
    private readonly Dictionary<int, Vector2> fingerPositions = [];
    private readonly HashSet<int> fingersSeenThisFrame = [];
    private readonly StringBuilder typed = new();
    private Vector2 mousePosition;
    private Vector2 lastMousePosition;
    private Vector2 postedMousePosition;
    private float scroll;
    private float pendingScroll;
    private string inputString = "";

    public Vector2 MousePosition => mousePosition;

    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta => mousePosition - lastMousePosition;

    /// <summary>Whether more than one touch is reported at a time.</summary>
    public bool MultiTouchEnabled { get; set; }

    /// <summary>Whether the first touch also drives the mouse position and left button.</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>Whether the left mouse button also produces a touch (finger <see cref="MouseFingerId"/>) when no real touches are present.</summary>
    public bool MouseAsTouch { get; set; }

    public IReadOnlyList<Touch> Touches => visibleTouches;

    public int TouchCount => visibleTouches.Count;

    /// <summary>Characters typed this frame.</summary>
    public string InputString => inputString;

    public bool AnyKey => held.Count > 0 || buttons[0] || buttons[1] || buttons[2];

    public bool AnyKeyDown => downThisFrame.Count > 0 || buttonsDown[0] || buttonsDown[1] || buttonsDown[2];

    /// <summary>
    /// Raised on the main thread as each event is posted, between frames, before the frame that applies it. A listener
    /// sees the frame state of the last frame; it must not post events itself.
    /// </summary>
    public event Action<InputEvent>? Posted;

    /// <summary>The mouse, key and touch events this frame applied, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    public Touch GetTouch(int index) => visibleTouches[index];

    public bool GetKey(KeyCode key) => held.Contains(key);

    public bool GetKeyDown(KeyCode key) => downThisFrame.Contains(key);

    public bool GetKeyUp(KeyCode key) => upThisFrame.Contains(key);

    public bool GetKey(string name) => KeyNames.TryParse(name, out KeyCode k) && GetKey(k);

    public bool GetKeyDown(string name) => KeyNames.TryParse(name, out KeyCode k) && GetKeyDown(k);

    public bool GetKeyUp(string name) => KeyNames.TryParse(name, out KeyCode k) && GetKeyUp(k);

    public bool GetMouseButton(int button) => (uint)button < 3 && buttons[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && buttonsDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && buttonsUp[button];

    public float GetAxis(string axis) => axis switch
    {
        ScrollAxis => scroll,
        "Mouse X" => MouseDelta.X,
        "Mouse Y" => -MouseDelta.Y,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
        _ => 0f,
    };

    // ---- feeding (host and tests), between frames ----

    /// <summary>Queues an event for the next frame and hands it to <see cref="Posted"/> now.</summary>
    public void Post(InputEvent e)
    {
        if (e.Kind == InputEventKind.MouseMove)
        {
            postedMousePosition = e.Position;
        }

        queue.Add(e);
        Posted?.Invoke(e);
    }

    public void SetMousePosition(Vector2 position) => Post(new InputEvent(InputEventKind.MouseMove, 0, position));

    public void SetMouseButton(int button, bool down) =>
        Post(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, postedMousePosition));

    /// <summary>Wheel notches (positive away from the user).</summary>
    public void AddScroll(float notches) => pendingScroll += notches * 0.1f;

    public void SetKey(KeyCode key, bool down) => Post(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, postedMousePosition));

    public void AddText(string text) => typed.Append(text);

    public void TouchBegan(int fingerId, Vector2 position) => Post(new InputEvent(InputEventKind.TouchBegan, fingerId, position));

    public void TouchMoved(int fingerId, Vector2 position) => Post(new InputEvent(InputEventKind.TouchMoved, fingerId, position));

    public void TouchEnded(int fingerId, bool canceled = false) =>
        Post(new InputEvent(canceled ? InputEventKind.TouchCanceled : InputEventKind.TouchEnded, fingerId, default));

    /// <summary>Applies the queued events; called by the frame loop at the start of each frame.</summary>
    public void BeginFrame()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);

        // Taps shorter than the last frame were held for it; they end now.
        foreach (KeyCode k in keysUpNextFrame)
        {
            if (held.Remove(k))
            {
                upThisFrame.Add(k);
            }
        }

        keysUpNextFrame.Clear();
        for (int b = 0; b < 3; b++)
        {
            if (buttonsUpNextFrame[b] && buttons[b])
            {
                buttons[b] = false;
                buttonsUp[b] = true;
            }

            buttonsUpNextFrame[b] = false;
        }
        lastMousePosition = mousePosition;
        scroll = pendingScroll;
        pendingScroll = 0;
        inputString = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();

        // Ended touches were visible for one frame; moving ones become stationary unless they move again.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            Touch t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
                fingerPositions.Remove(t.FingerId);
            }
            else
            {
                touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }

        fingersSeenThisFrame.Clear();
        frameEvents.Clear();
        queue.InsertRange(0, deferred);
        deferred.Clear();
        foreach (InputEvent e in queue)
        {
            Apply(e);
        }

        queue.Clear();
        SynthesizeMouseTouch();
        RefreshVisibleTouches();
    }

    private void Apply(InputEvent e)
    {
        if (e.Kind is not (InputEventKind.TouchBegan or InputEventKind.TouchMoved or InputEventKind.TouchEnded or InputEventKind.TouchCanceled))
        {
            frameEvents.Add(e);
        }

        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                mousePosition = e.Position;
                break;
            case InputEventKind.ButtonDown when (uint)e.Code < 3:
                buttonsUpNextFrame[e.Code] = false;
                if (!buttons[e.Code])
                {
                    buttons[e.Code] = true;
                    buttonsDown[e.Code] = true;
                }

                break;
            case InputEventKind.ButtonUp when (uint)e.Code < 3:
                if (buttonsDown[e.Code])
                {
                    // Pressed and released within one frame: held for this frame, released in the next, so state
                    // readers see the press.
                    buttonsUpNextFrame[e.Code] = true;
                }
                else if (buttons[e.Code])
                {
                    buttons[e.Code] = false;
                    buttonsUp[e.Code] = true;
                }

                break;
            case InputEventKind.KeyDown:
                keysUpNextFrame.Remove((KeyCode)e.Code);
                if (held.Add((KeyCode)e.Code))
                {
                    downThisFrame.Add((KeyCode)e.Code);
                }

                break;
            case InputEventKind.KeyUp:
                if (downThisFrame.Contains((KeyCode)e.Code))
                {
                    keysUpNextFrame.Add((KeyCode)e.Code);
                }
                else if (held.Remove((KeyCode)e.Code))
                {
                    upThisFrame.Add((KeyCode)e.Code);
                }

                break;
            case InputEventKind.TouchBegan or InputEventKind.TouchMoved or InputEventKind.TouchEnded or InputEventKind.TouchCanceled:
                ApplyTouch(e);
                break;
        }
    }

    private void ApplyTouch(InputEvent e)
    {
        int index = -1;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == e.Code)
            {
                index = i;
                break;
            }
        }

        if (fingersSeenThisFrame.Contains(e.Code) && e.Kind != InputEventKind.TouchMoved)
        {
            // One phase per finger and frame: a begin and an end between two frames show over two frames.
            deferred.Add(e);
            return;
        }

        frameEvents.Add(e);

        switch (e.Kind)
        {
            case InputEventKind.TouchBegan:
                if (index >= 0)
                {
                    touches.RemoveAt(index);
                }

                touches.Add(new Touch(e.Code, e.Position, Vector2.Zero, TouchPhase.Began));
                fingerPositions[e.Code] = e.Position;
                fingersSeenThisFrame.Add(e.Code);
                break;
            case InputEventKind.TouchMoved when index >= 0:
            {
                Touch t = touches[index];
                Vector2 delta = e.Position - t.Position + t.DeltaPosition;
                TouchPhase phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                touches[index] = t with { Position = e.Position, DeltaPosition = delta, Phase = phase };
                fingerPositions[e.Code] = e.Position;
                break;
            }

            case InputEventKind.TouchEnded or InputEventKind.TouchCanceled when index >= 0:
                touches[index] = touches[index] with { Phase = e.Kind == InputEventKind.TouchEnded ? TouchPhase.Ended : TouchPhase.Canceled };
                fingersSeenThisFrame.Add(e.Code);
                break;
        }
    }

    private bool mouseTouchActive;

    private void SynthesizeMouseTouch()
    {
        if (!MouseAsTouch)
        {
            return;
        }

        int index = -1;
        bool real = false;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == MouseFingerId)
            {
                index = i;
            }
            else
            {
                real = true;
            }
        }

        if (!mouseTouchActive)
        {
            if (buttonsDown[0] && !real)
            {
                mouseTouchActive = true;
                touches.Add(new Touch(MouseFingerId, mousePosition, Vector2.Zero, TouchPhase.Began));
            }

            return;
        }

        if (index < 0)
        {
            mouseTouchActive = false;
            return;
        }

        Touch t = touches[index];
        if (!buttons[0])
        {
            touches[index] = t with { Position = mousePosition, Phase = TouchPhase.Ended, DeltaPosition = mousePosition - t.Position };
            mouseTouchActive = false;
        }
        else if (mousePosition != t.Position)
        {
            touches[index] = t with { Position = mousePosition, Phase = TouchPhase.Moved, DeltaPosition = mousePosition - t.Position };
        }
    }

    private void RefreshVisibleTouches()
    {
        visibleTouches.Clear();
        foreach (Touch t in touches)
        {
            if (MultiTouchEnabled || visibleTouches.Count == 0)
            {
                visibleTouches.Add(t);
            }
        }

        if (SimulateMouseWithTouches && !MouseAsTouch && visibleTouches.Count > 0)
        {
            Touch first = visibleTouches[0];
            mousePosition = first.Position;
            if (first.Phase == TouchPhase.Began && !buttons[0])
            {
                buttons[0] = true;
                buttonsDown[0] = true;
            }
            else if (first.Phase is TouchPhase.Ended or TouchPhase.Canceled && buttons[0])
            {
                buttons[0] = false;
                buttonsUp[0] = true;
            }
        }
    }
}

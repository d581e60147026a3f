/*
 * Turns each notification method into a run of one callback list, all through Run, which skips the
 * list while the behaviour is inactive or disabled. During the run the static Current holds this
 * trigger, so a callback shared by several objects can tell which one raised it.
 */
using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>Runs callback lists for the notifications its object receives (clicks, presses, hover, drags).</summary>
public sealed class UIEventTrigger : Behaviour
{
    public UICallbackList Clicked = new();
    public UICallbackList DoubleClicked = new();
    public UICallbackList Pressed = new();
    public UICallbackList Released = new();
    public UICallbackList HoverOver = new();
    public UICallbackList HoverOut = new();
    public UICallbackList DragStarted = new();
    public UICallbackList Dragged = new();
    public UICallbackList DragEnded = new();

    /// <summary>The trigger whose list is running, if any.</summary>
    public static UIEventTrigger? Current { get; private set; }

    public void OnClick() => Run(Clicked);

    public void OnDoubleClick() => Run(DoubleClicked);

    public void OnPress(bool isDown) => Run(isDown ? Pressed : Released);

    public void OnHover(bool isOver) => Run(isOver ? HoverOver : HoverOut);

    public void OnDragStart() => Run(DragStarted);

    /// <summary>
    /// The delta isn't passed on: callbacks learn only that a drag step happened.
    /// </summary>
    public void OnDrag(Vector2 delta) => Run(Dragged);

    public void OnDragEnd() => Run(DragEnded);

    private void Run(UICallbackList list)
    {
        if (!IsActiveAndEnabled)
            return;
        // Restoring the previous trigger supports nesting: if a callback of A clicks B, Current is
        // B for that run and A again afterwards, even after an exception.
        UIEventTrigger? previous = Current;
        Current = this;
        try
        {
            list.Execute(Log);
        }
        finally
        {
            Current = previous;
        }
    }
}

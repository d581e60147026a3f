using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// On a key: the mouse wheel over the keyboard scrolls it sideways by <see cref="step"/> (an octave) a notch,
/// towards the high keys as the wheel turns down. Presses and drags are left to the key, so playing never moves the
/// keyboard.
/// </summary>
public sealed class KeyboardWheelScroll : Behaviour
{
    /// <summary>How far one notch moves the keys, in UI units.</summary>
    public float step = 350;

    private UIScrollView? view;

    /// <summary>The wheel's axis moves 0.1 a notch.</summary>
    public void OnScroll(float delta)
    {
        if ((view ??= GetComponentInParent<UIScrollView>()) is not { } v || delta == 0)
            return;
        v.MoveRelative(new Vector2(delta * 10f * step, 0));
        v.RestrictWithinBounds(instant: true);
        v.UpdateScrollbars();
    }
}

using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// On a key: the mouse wheel over the keyboard scrolls it sideways. Presses and drags are left to the key, so
/// playing never moves the keyboard.
/// </summary>
public sealed class KeyboardWheelScroll : Behaviour
{
    private UIScrollView? view;

    public void OnScroll(float delta) => (view ??= GetComponentInParent<UIScrollView>())?.Scroll(delta);
}

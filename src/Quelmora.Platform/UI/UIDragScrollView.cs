using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>Put on a row of a scrolling list: its presses, drags and wheel steps move the list's scroll view.</summary>
public sealed class UIDragScrollView : Behaviour
{
    /// <summary>The scroll view; the nearest one above this object when not set.</summary>
    public UIScrollView? ScrollView;

    private UIScrollView? Target => ScrollView is { IsDestroyed: false } ? ScrollView : ScrollView = GameObject.GetComponentInParent<UIScrollView>();

    public void OnPress(bool isDown) => Target?.Press(isDown);

    public void OnDrag(Vector2 delta) => Target?.Drag(delta);

    public void OnScroll(float delta) => Target?.Scroll(delta);
}

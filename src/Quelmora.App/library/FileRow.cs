using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// A row of the file browser's list: a tap (press and release without scrolling the list) runs
/// <see cref="Released"/>. A release that ends a drag only scrolled the list and runs nothing. Main thread.
/// </summary>
public sealed class FileRow : Behaviour
{
    /// <summary>Movement in UI units after which a press counts as scrolling, not as a choice.</summary>
    public const float DragLimit = 8f;

    /// <summary>What the row's release does: list a folder, close the browser or select a file.</summary>
    public Action? Released;

    private float moved;

    public void OnPress(bool isDown)
    {
        if (isDown)
        {
            moved = 0;
            return;
        }

        if (moved <= DragLimit)
        {
            Released?.Invoke();
        }
    }

    public void OnDrag(Vector2 delta)
    {
        float scale = GameObject.GetComponentInParent<UIRoot>()?.PixelScale ?? 1f;
        moved += delta.Length() / scale;
    }
}

/*
 * Places a row and up to three optional child rectangles in units of one row height, which Awake
 * stores and OnEnable reads. The sibling index is read only in OnEnable, so reordering rows moves
 * nothing until they are enabled again.
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>Lays a song row out from the screen height: one sixth of it per row, stacked by sibling index. Main thread.</summary>
public sealed class SongResize : Behaviour
{
    public float height;
    public RectPlacement? rect;
    public RectPlacement? rectPlayPause;
    public RectPlacement? rectTitle;
    public RectPlacement? rectDelete;

    public override void Awake()
    {
        height = Engine.Screen.Height / 6f;
        rect ??= GetComponent<RectPlacement>();
    }

    public override void OnEnable()
    {
        float h = height;
        int i = Transform.GetSiblingIndex();
        if (rect is not null)
        {
            // With h = 100, sibling indices 0 and 2 give y = -50 and -250, one row height apart.
            rect.AnchoredPosition = new Vector2(0, (-0.5f * h) - (h * i));
            rect.SizeDelta = new Vector2(0, h);
        }

        if (rectPlayPause is not null)
        {
            rectPlayPause.AnchoredPosition = new Vector2(h, 0);
            rectPlayPause.SizeDelta = new Vector2(h, 0);
        }

        if (rectTitle is not null)
        {
            // Only the position is set here; the title keeps its own size.
            rectTitle.AnchoredPosition = new Vector2(1.5f * h, 0);
        }

        if (rectDelete is not null)
        {
            rectDelete.AnchoredPosition = new Vector2(0.5f * h, 0);
            rectDelete.SizeDelta = new Vector2(h, 0);
        }
    }
}

using System.Numerics;

namespace Quelmora.Platform.UI;

/// <summary>
/// Groups the widgets under it into one layer: panels draw in order of <see cref="UIWidget.Depth"/> (the panel
/// depth), and inside a panel its widgets draw in order of their own depth. With <see cref="Clipping"/> the panel's
/// rectangle, moved by <see cref="ClipOffset"/>, clips what it draws and what can be touched inside it.
/// Its alpha multiplies into everything under it.
/// </summary>
public class UIPanel : UIWidget
{
    public PanelClipping Clipping;

    /// <summary>Shift of the clip rectangle in the panel's units; a scroll view moves the panel and shifts this back.</summary>
    public Vector2 ClipOffset;

    /// <summary>The clip rectangle in panel units: (left, bottom, right, top).</summary>
    public Vector4 ClipRect
    {
        get
        {
            Vector4 r = LocalRect;
            return new Vector4(r.X + ClipOffset.X, r.Y + ClipOffset.Y, r.Z + ClipOffset.X, r.W + ClipOffset.Y);
        }
    }
}

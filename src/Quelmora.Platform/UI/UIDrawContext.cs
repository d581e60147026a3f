using System.Numerics;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.UI;

/// <summary>
/// What a widget needs to draw itself: the list, the mapping from its local UI units to window pixels, its final
/// alpha and the display scale. Corners are snapped to whole pixels when the mapping has no rotation, so art
/// rasterised for the display scale lands texel on pixel.
/// </summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(DrawList list) => List = list;

    public DrawList List { get; }

    /// <summary>Local widget units to window pixels.</summary>
    public Matrix3x2 ToPixels { get; internal set; }

    /// <summary>Product of the widget's alpha and its parents'.</summary>
    public float Alpha { get; internal set; }

    /// <summary>Counts the root's draw-list builds (display frames).</summary>
    public int Frame { get; internal set; }

    /// <summary>Window pixels per UI unit.</summary>
    public float PixelScale { get; internal set; }

    /// <summary>A quad covering the local rectangle (x0, y0)-(x1, y1), y up, with the texture rectangle in normalised UVs (v down).</summary>
    public void Quad(TextureSource? texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        Color c = color;
        c.A *= Alpha;
        uint rgba = c.ToRgba32();
        if ((rgba >> 24) == 0)
            return;
        int slot = texture is null ? -1 : List.UseTexture(texture);
        Matrix3x2 m = ToPixels;
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        if (m.M12 == 0 && m.M21 == 0)
        {
            tl = Round(tl);
            bl = Round(bl);
            br = Round(br);
            tr = Round(tr);
        }
        List.AddQuad(slot, tl, bl, br, tr, u0, v0, u1, v1, rgba);
    }

    /// <summary>A line between two local points, <paramref name="widthUnits"/> UI units wide.</summary>
    public void Line(Vector2 a, Vector2 b, float widthUnits, Color color)
    {
        Color c = color;
        c.A *= Alpha;
        List.AddLine(Vector2.Transform(a, ToPixels), Vector2.Transform(b, ToPixels), Math.Max(1f, widthUnits * PixelScale), c.ToRgba32());
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

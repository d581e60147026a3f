using System.Numerics;

namespace Quelmora.Platform.UI.Art;

/// <summary>
/// One named piece of art: its native size in UI units, its 9-slice border (left, bottom, right, top, in units;
/// zero for simple sprites) and the drawing, made in art units with (0, 0) at its top-left corner.
/// </summary>
public sealed record SpriteDefinition(string Name, float Width, float Height, Vector4 Border, Action<VectorCanvas> Draw)
{
    public SpriteDefinition(string name, float width, float height, Action<VectorCanvas> draw)
        : this(name, width, height, Vector4.Zero, draw)
    {
    }
}

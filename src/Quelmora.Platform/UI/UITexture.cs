using System.Numerics;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.UI;

/// <summary>A whole texture (or the part <see cref="UVRect"/> selects, normalised x, y, width, height) stretched over the widget.</summary>
public class UITexture : UIWidget
{
    public TextureSource? Texture;
    public Vector4 UVRect = new(0, 0, 1, 1);

    protected internal override bool Draws => true;

    /// <summary>One texel per UI unit.</summary>
    public override void MakePixelPerfect()
    {
        if (Texture is not null)
            Size = new Vector2(Texture.Width * UVRect.Z, Texture.Height * UVRect.W);
    }

    protected internal override void OnFill(UIDrawContext ctx)
    {
        if (Texture is null)
            return;
        Vector4 r = LocalRect;
        ctx.Quad(Texture, r.X, r.Y, r.Z, r.W, UVRect.X, UVRect.Y, UVRect.X + UVRect.Z, UVRect.Y + UVRect.W, Color);
    }
}

using System.Numerics;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.UI;

/// <summary>
/// A sprite of an atlas by name, drawn simple, 9-sliced or partly filled, optionally flipped, tinted by the
/// widget colour. An unknown or empty sprite name draws nothing and is no error.
/// </summary>
public class UISprite : UIWidget
{
    private string? spriteName;
    private UIAtlas? cachedAtlas;
    private string? cachedName;
    private int cachedIndex = -1;

    /// <summary>The atlas; the library's default atlas when not set.</summary>
    public UIAtlas? Atlas;

    public SpriteType Type = SpriteType.Simple;
    public SpriteFlip Flip;

    /// <summary>How much of the sprite shows (0..1) along <see cref="FillDirection"/>; used by filled and sliced sprites.</summary>
    public float FillAmount = 1;

    public FillDirection FillDirection;

    public string? SpriteName
    {
        get => spriteName;
        set => spriteName = value;
    }

    /// <summary>Whether the atlas holds the current sprite name.</summary>
    public bool HasSprite => (Atlas ?? UIAtlasLibrary.Default).Contains(spriteName);

    protected internal override bool Draws => true;

    /// <summary>Sets the size to the sprite's size in the atlas.</summary>
    public override void MakePixelPerfect()
    {
        if ((Atlas ?? UIAtlasLibrary.Default).TryGetSize(spriteName, out Vector2 size))
            Size = size;
    }

    public void MakeNativeSize() => MakePixelPerfect();

    protected internal override void OnFill(UIDrawContext ctx)
    {
        UIAtlas atlas = Atlas ?? UIAtlasLibrary.Default;
        if (!ReferenceEquals(atlas, cachedAtlas) || !ReferenceEquals(spriteName, cachedName))
        {
            cachedAtlas = atlas;
            cachedName = spriteName;
            cachedIndex = atlas.IndexOf(spriteName);
        }
        if (cachedIndex < 0 || FillAmount <= 0)
            return;
        atlas.Track(ctx.PixelScale, ctx.Frame);
        AtlasSprite s = atlas.GetSprite(cachedIndex);
        TextureSource tex = atlas.Texture;
        float iw = 1f / tex.Width;
        float ih = 1f / tex.Height;
        float u0 = s.X * iw, v0 = s.Y * ih, u1 = (s.X + s.PixelWidth) * iw, v1 = (s.Y + s.PixelHeight) * ih;
        Vector4 r = LocalRect;
        float fill = Math.Clamp(FillAmount, 0, 1);
        if (Type == SpriteType.Sliced && s.Border != Vector4.Zero)
        {
            if (fill < 1)
                r = Cut(r, fill);
            FillSliced(ctx, tex, s, r, u0, v0, u1, v1);
            return;
        }
        if (fill < 1 && Type != SpriteType.Simple)
        {
            switch (FillDirection)
            {
                case FillDirection.LeftToRight:
                    r.Z = r.X + ((r.Z - r.X) * fill);
                    u1 = u0 + ((u1 - u0) * fill);
                    break;
                case FillDirection.RightToLeft:
                    r.X = r.Z - ((r.Z - r.X) * fill);
                    u0 = u1 - ((u1 - u0) * fill);
                    break;
                case FillDirection.BottomToTop:
                    r.W = r.Y + ((r.W - r.Y) * fill);
                    v0 = v1 - ((v1 - v0) * fill);
                    break;
                default:
                    r.Y = r.W - ((r.W - r.Y) * fill);
                    v1 = v0 + ((v1 - v0) * fill);
                    break;
            }
        }
        if ((Flip & SpriteFlip.Horizontally) != 0)
            (u0, u1) = (u1, u0);
        if ((Flip & SpriteFlip.Vertically) != 0)
            (v0, v1) = (v1, v0);
        ctx.Quad(tex, r.X, r.Y, r.Z, r.W, u0, v0, u1, v1, Color);
    }

    private Vector4 Cut(Vector4 r, float fill) => FillDirection switch
    {
        FillDirection.LeftToRight => r with { Z = r.X + ((r.Z - r.X) * fill) },
        FillDirection.RightToLeft => r with { X = r.Z - ((r.Z - r.X) * fill) },
        FillDirection.BottomToTop => r with { W = r.Y + ((r.W - r.Y) * fill) },
        _ => r with { Y = r.W - ((r.W - r.Y) * fill) },
    };

    private void FillSliced(UIDrawContext ctx, Rendering.TextureSource tex, AtlasSprite s, Vector4 r, float u0, float v0, float u1, float v1)
    {
        // Border in units (left, bottom, right, top); shrink proportionally when the widget is smaller than its corners.
        Vector4 b = s.Border;
        bool flipH = (Flip & SpriteFlip.Horizontally) != 0;
        bool flipV = (Flip & SpriteFlip.Vertically) != 0;
        if (flipH)
            b = new Vector4(b.Z, b.Y, b.X, b.W);
        if (flipV)
            b = new Vector4(b.X, b.W, b.Z, b.Y);
        float w = r.Z - r.X;
        float h = r.W - r.Y;
        float kx = b.X + b.Z > w && b.X + b.Z > 0 ? w / (b.X + b.Z) : 1;
        float ky = b.Y + b.W > h && b.Y + b.W > 0 ? h / (b.Y + b.W) : 1;
        Span<float> xs = [r.X, r.X + (b.X * kx), r.Z - (b.Z * kx), r.Z];
        Span<float> ys = [r.Y, r.Y + (b.Y * ky), r.W - (b.W * ky), r.W];
        // Texture coordinates of the slice lines; v runs downward, so the top border is near v0.
        float su = (u1 - u0) / s.Size.X;
        float sv = (v1 - v0) / s.Size.Y;
        Vector4 ob = s.Border;
        Span<float> us = [u0, u0 + (ob.X * su), u1 - (ob.Z * su), u1];
        Span<float> vs = [v1, v1 - (ob.Y * sv), v0 + (ob.W * sv), v0];
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0)
                continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0)
                    continue;
                int ui = flipH ? 2 - i : i;
                int vj = flipV ? 2 - j : j;
                float ua = us[ui], ub = us[ui + 1], va = vs[vj + 1], vb = vs[vj];
                if (flipH)
                    (ua, ub) = (ub, ua);
                if (flipV)
                    (va, vb) = (vb, va);
                ctx.Quad(tex, xs[i], ys[j], xs[i + 1], ys[j + 1], ua, va, ub, vb, Color);
            }
        }
    }
}

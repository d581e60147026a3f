using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.UI.Text;

/// <summary>A rasterised glyph: its rectangle in the glyph page and its placement (pixels, y down) from the pen on the baseline.</summary>
public readonly record struct GlyphEntry(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyph bitmaps rasterised at the exact pixel size they are shown at, packed into one white-on-transparent page
/// (grey and alpha, 2 bytes a texel: a glyph has no colour of its own).
/// When the page is full it is cleared and <see cref="Generation"/> bumps, so cached layouts lay out again.
/// Locked, so engines on several threads (tests) can share it; the UI itself uses it from its main thread.
/// </summary>
public sealed class GlyphCache
{
    private readonly Dictionary<long, GlyphEntry> entries = [];
    private readonly Lock sync = new();
    private byte[] scratch = new byte[64 * 64];
    private int penX;
    private int penY;
    private int rowHeight;

    public GlyphCache(int side = 1024, int maxSide = 4096)
    {
        MaxSide = maxSide;
        Texture = new TextureSource("glyphs", side, side, TexelLayout.GreyAlpha);
    }

    /// <summary>The process-wide cache the labels share.</summary>
    public static GlyphCache Shared { get; } = new();

    public TextureSource Texture { get; }
    public int MaxSide { get; }

    /// <summary>Bumps whenever earlier entries became invalid.</summary>
    public int Generation { get; private set; }

    public int Count => entries.Count;

    public GlyphEntry Get(FontFace face, int glyph, int pixelSize)
    {
        lock (sync)
            return GetLocked(face, glyph, pixelSize);
    }

    private GlyphEntry GetLocked(FontFace face, int glyph, int pixelSize)
    {
        long key = ((long)face.Id << 48) | ((long)(pixelSize & 0xFFFF) << 32) | (uint)glyph;
        if (entries.TryGetValue(key, out GlyphEntry e))
            return e;
        float scale = face.ScaleFor(pixelSize);
        (int x0, int y0, int w, int h) = face.GlyphBox(glyph, scale);
        if (w <= 0 || h <= 0)
        {
            e = new GlyphEntry(0, 0, 0, 0, x0, y0);
            entries[key] = e;
            return e;
        }
        if (!Reserve(w, h, out int px, out int py))
        {
            Grow();
            if (!Reserve(w, h, out px, out py))
                return new GlyphEntry(0, 0, 0, 0, x0, y0);
        }
        if (scratch.Length < w * h)
            scratch = new byte[w * h];
        Array.Clear(scratch, 0, w * h);
        face.Rasterise(glyph, scale, scratch, w, h, w);
        byte[] pixels = Texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int di = (((py + y) * Texture.Width) + px) * 2;
            for (int x = 0; x < w; x++)
            {
                // premultiplied white: the grey equals the coverage
                byte a = scratch[(y * w) + x];
                pixels[di++] = a;
                pixels[di++] = a;
            }
        }
        Texture.MarkChanged();
        e = new GlyphEntry(px, py, w, h, x0, y0);
        entries[key] = e;
        return e;
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        const int pad = 1;
        if (penX + w + pad > Texture.Width)
        {
            penX = 0;
            penY += rowHeight;
            rowHeight = 0;
        }
        if (penY + h + pad > Texture.Height || w + pad > Texture.Width)
        {
            x = y = 0;
            return false;
        }
        x = penX;
        y = penY;
        penX += w + pad;
        rowHeight = Math.Max(rowHeight, h + pad);
        return true;
    }

    private void Grow()
    {
        int side = Math.Min(MaxSide, Texture.Width * 2);
        Texture.Resize(side, side);
        entries.Clear();
        penX = penY = rowHeight = 0;
        Generation++;
    }
}

using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Quelmora.Platform.UI.Text;

/// <summary>
/// One face of a TrueType/OpenType file (or of a collection), read with stb_truetype. The file bytes stay pinned
/// for the face's lifetime because the native-style reader keeps pointers into them. Reads are safe from any thread.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private static int nextId;
    private readonly GCHandle pin;
    private readonly stbtt_fontinfo info = new();
    private readonly Dictionary<int, int> glyphIndex = [];

    private FontFace(string name, byte[] data, int faceIndex)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        var ptr = (byte*)pin.AddrOfPinnedObject();
        var offset = stbtt_GetFontOffsetForIndex(ptr, faceIndex);
        if (offset < 0 || stbtt_InitFont(info, ptr, offset) == 0)
        {
            pin.Free();
            throw new InvalidDataException($"'{name}' is not a readable font (face {faceIndex})");
        }
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        // Sizes are em sizes, as UI toolkits and designers quote them.
        UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public string Name { get; }

    /// <summary>Process-unique id, used in glyph cache keys.</summary>
    public int Id { get; }

    /// <summary>Ascent, descent (negative) and line gap in font units.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public float UnitsPerEm { get; }

    public static FontFace FromFile(string path, int faceIndex = 0) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex);

    public static FontFace FromBytes(string name, byte[] data, int faceIndex = 0) => new(name, data, faceIndex);

    /// <summary>Pixels per font unit for an em size in pixels.</summary>
    public float ScaleFor(float emPixels) => emPixels / UnitsPerEm;

    /// <summary>The glyph of a code point, or 0 when the face lacks it.</summary>
    public int GetGlyph(int codepoint)
    {
        lock (glyphIndex)
        {
            if (glyphIndex.TryGetValue(codepoint, out var g))
                return g;
            g = stbtt_FindGlyphIndex(info, codepoint);
            glyphIndex[codepoint] = g;
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => GetGlyph(codepoint) != 0;

    /// <summary>Horizontal advance in font units.</summary>
    public int Advance(int glyph)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
        return adv;
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kern(int glyph1, int glyph2) => stbtt_GetGlyphKernAdvance(info, glyph1, glyph2);

    /// <summary>The glyph's bitmap box at <paramref name="scale"/> pixels per unit: offsets from the pen position (y down) and size.</summary>
    public (int X0, int Y0, int Width, int Height) GlyphBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Rasterises the glyph's coverage (one byte per pixel) into <paramref name="dst"/>, <paramref name="stride"/> bytes per row.</summary>
    public void Rasterise(int glyph, float scale, byte[] dst, int width, int height, int stride)
    {
        fixed (byte* p = dst)
            stbtt_MakeGlyphBitmap(info, p, width, height, stride, scale, scale, glyph);
    }

    public void Dispose()
    {
        if (pin.IsAllocated)
            pin.Free();
    }
}

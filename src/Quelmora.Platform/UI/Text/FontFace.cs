using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Quelmora.Platform.UI.Text;

/// <summary>
/// One face of a TrueType/OpenType file (or of a collection), read with stb_truetype. The font's bytes stay put for
/// the face's lifetime because the native-style reader keeps pointers into them: bytes given are pinned; a large file
/// (a system CJK collection is 15 to 20 MB) is mapped read-only instead, so only the tables and glyphs actually read
/// become resident, as pages the system can drop and read again. Reads are safe from any thread.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    /// <summary>Files at least this large are mapped rather than read into memory.</summary>
    public const long MapFromBytes = 1 << 20;

    private static int nextId;
    private readonly GCHandle pin;
    private readonly MemoryMappedFile? map;
    private readonly MemoryMappedViewAccessor? view;
    private bool unmapped;
    private readonly stbtt_fontinfo info = new();
    private readonly Dictionary<int, int> glyphIndex = [];

    private FontFace(string name, byte[] data, int faceIndex)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        if (!Init((byte*)pin.AddrOfPinnedObject(), faceIndex))
        {
            pin.Free();
            throw new InvalidDataException($"'{name}' is not a readable font (face {faceIndex})");
        }
    }

    private FontFace(string name, MemoryMappedFile map, int faceIndex)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        this.map = map;
        view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* ptr = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref ptr);
        if (!Init(ptr + view.PointerOffset, faceIndex))
        {
            Unmap();
            throw new InvalidDataException($"'{name}' is not a readable font (face {faceIndex})");
        }
    }

    /// <summary>Whether the face reads its font from a mapped file rather than from bytes in memory.</summary>
    public bool IsMapped => view is not null;

    private bool Init(byte* ptr, int faceIndex)
    {
        var offset = stbtt_GetFontOffsetForIndex(ptr, faceIndex);
        if (offset < 0 || stbtt_InitFont(info, ptr, offset) == 0)
            return false;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        // Sizes are em sizes, as UI toolkits and designers quote them.
        UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
        return true;
    }

    public string Name { get; }

    /// <summary>Process-unique id, used in glyph cache keys.</summary>
    public int Id { get; }

    /// <summary>Ascent, descent (negative) and line gap in font units.</summary>
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }
    public float UnitsPerEm { get; private set; }

    public static FontFace FromFile(string path, int faceIndex = 0)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var length = new FileInfo(path).Length;
        if (length < MapFromBytes)
            return new FontFace(name, File.ReadAllBytes(path), faceIndex);
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            return new FontFace(name, map, faceIndex);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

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
        Unmap();
    }

    private void Unmap()
    {
        if (view is null || unmapped)
            return;
        unmapped = true;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map!.Dispose();
    }
}

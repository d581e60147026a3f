namespace Quelmora.Platform.UI.Text;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>One glyph placed by a layout, in pixels from the block's top-left (y down), with its page rectangle.</summary>
public readonly record struct PlacedGlyph(float X, float Y, float Width, float Height, int U, int V);

/// <summary>
/// Lays text out in pixels at a given em size: line breaks, word wrapping to a width (CJK may break between any two
/// characters), kerning and alignment. Reuses the caller's list, so a steady label allocates nothing.
/// </summary>
public static class TextLayout
{
    /// <summary>Size of the text block (pixels) at the em size <paramref name="pixelSize"/>, wrapped to <paramref name="maxWidth"/> when above 0.</summary>
    public static (float Width, float Height, int Lines) Measure(UIFont font, string text, int pixelSize, float maxWidth, int maxLines = 0) =>
        Run(font, text, pixelSize, maxWidth, maxLines, TextAlignment.Left, 0, null, null);

    /// <summary>
    /// <paramref name="text"/> as it fits on one line of <paramref name="maxWidth"/>: whole, or cut at the end with "…"
    /// (never within a surrogate pair).
    /// </summary>
    public static string FitOneLine(UIFont font, string text, int pixelSize, float maxWidth)
    {
        if (Measure(font, text, pixelSize, 0).Width <= maxWidth)
            return text;
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Measure(font, string.Concat(text.AsSpan(0, mid), "…"), pixelSize, 0).Width <= maxWidth)
                lo = mid;
            else
                hi = mid - 1;
        }
        if (lo > 0 && char.IsHighSurrogate(text[lo - 1]))
            lo--;
        return string.Concat(text.AsSpan(0, lo).TrimEnd(), "…");
    }

    /// <summary>
    /// Places the glyphs into <paramref name="output"/> (cleared first). Lines are aligned within <paramref name="boxWidth"/>
    /// (or the widest line when it is 0). Returns the block's size.
    /// </summary>
    public static (float Width, float Height, int Lines) Layout(UIFont font, string text, int pixelSize, float maxWidth, int maxLines, TextAlignment align, float boxWidth, GlyphCache cache, List<PlacedGlyph> output)
    {
        output.Clear();
        return Run(font, text, pixelSize, maxWidth, maxLines, align, boxWidth, cache, output);
    }

    private static (float, float, int) Run(UIFont font, string text, int pixelSize, float maxWidth, int maxLines, TextAlignment align, float boxWidth, GlyphCache? cache, List<PlacedGlyph>? output)
    {
        if (pixelSize <= 0 || string.IsNullOrEmpty(text))
            return (0, 0, 0);
        float lineHeight = MathF.Round(font.LineHeight * pixelSize);
        float baseline = MathF.Round(font.Baseline * pixelSize);
        float widest = 0f;
        int lines = 0;
        int i = 0;
        while (true)
        {
            if (maxLines > 0 && lines >= maxLines)
                break;
            int end = LineEnd(font, text, i, pixelSize, maxWidth, out int next, out float width);
            widest = Math.Max(widest, width);
            if (output is not null && cache is not null)
            {
                float box = boxWidth > 0 ? boxWidth : width;
                float x = align switch
                {
                    TextAlignment.Center => MathF.Round((box - width) * 0.5f),
                    TextAlignment.Right => MathF.Round(box - width),
                    _ => 0f,
                };
                Emit(font, text, i, end, pixelSize, x, (lines * lineHeight) + baseline, cache, output);
            }
            lines++;
            if (next >= text.Length)
                break;
            i = next;
        }
        return (widest, lines * lineHeight, lines);
    }

    /// <summary>Finds where the line starting at <paramref name="start"/> ends (exclusive) and where the next begins.</summary>
    private static int LineEnd(UIFont font, string text, int start, int pixelSize, float maxWidth, out int next, out float width)
    {
        float pen = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        int prevGlyph = -1;
        FontFace? prevFace = null;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                next = i + 1;
                width = pen;
                return i;
            }
            int cp = CodePoint(text, i, out int len);
            (FontFace? face, int glyph) = font.Resolve(cp);
            float scale = face.ScaleFor(pixelSize);
            float kern = prevFace == face && prevGlyph >= 0 ? face.Kern(prevGlyph, glyph) * scale : 0;
            float adv = MathF.Round((face.Advance(glyph) * scale) + kern);
            if (ch == ' ')
            {
                lastBreak = i;
                widthAtBreak = pen;
            }
            else if (IsCjk(cp) && i > start)
            {
                lastBreak = i - 1;
                widthAtBreak = pen;
            }
            if (maxWidth > 0 && pen + adv > maxWidth + 0.5f && i > start && ch != ' ')
            {
                if (lastBreak >= start)
                {
                    next = text[lastBreak] == ' ' ? lastBreak + 1 : lastBreak + 1;
                    width = widthAtBreak;
                    return text[lastBreak] == ' ' ? lastBreak : lastBreak + 1;
                }
                next = i;
                width = pen;
                return i;
            }
            pen += adv;
            prevGlyph = glyph;
            prevFace = face;
            i += len - 1;
        }
        next = text.Length;
        width = pen;
        return text.Length;
    }

    private static void Emit(UIFont font, string text, int start, int end, int pixelSize, float x, float baseline, GlyphCache cache, List<PlacedGlyph> output)
    {
        float pen = x;
        int prevGlyph = -1;
        FontFace? prevFace = null;
        for (int i = start; i < end; i++)
        {
            int cp = CodePoint(text, i, out int len);
            (FontFace? face, int glyph) = font.Resolve(cp);
            float scale = face.ScaleFor(pixelSize);
            if (prevFace == face && prevGlyph >= 0)
                pen += face.Kern(prevGlyph, glyph) * scale;
            GlyphEntry e = cache.Get(face, glyph, pixelSize);
            if (e.Width > 0)
                output.Add(new PlacedGlyph(MathF.Round(pen) + e.OffsetX, baseline + e.OffsetY, e.Width, e.Height, e.X, e.Y));
            pen += MathF.Round(face.Advance(glyph) * scale);
            prevGlyph = glyph;
            prevFace = face;
            i += len - 1;
        }
    }

    private static int CodePoint(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }

    private static bool IsCjk(int cp) => cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);
}

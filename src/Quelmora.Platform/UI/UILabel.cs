using System.Numerics;
using Quelmora.Platform.UI.Rendering;
using Quelmora.Platform.UI.Text;

namespace Quelmora.Platform.UI;

/// <summary>
/// Text in a font at <see cref="FontSize"/> UI units (em size), aligned in the widget and centred vertically.
/// Glyphs are rasterised for the display's pixel size, so text is sharp at any window size. The layout is kept
/// until the text, size, widget size, display scale or glyph page change, so a steady label allocates nothing.
/// </summary>
public class UILabel : UIWidget
{
    private readonly List<PlacedGlyph> glyphs = [];
    private string text = string.Empty;
    private string? laidText;
    private UIFont? laidFont;
    private int laidPixelSize = -1;
    private float laidWidth = -1;
    private float laidHeight = -1;
    private LabelOverflow laidOverflow;
    private TextAlignment laidAlign;
    private int laidGeneration = -1;
    private int laidMaxLines = -1;
    private float laidScale;
    private float blockHeight;
    private float blockWidth;

    /// <summary>The font; the app's default UI font when not set.</summary>
    public UIFont? Font;

    /// <summary>Em size in UI units.</summary>
    public int FontSize = 20;

    public TextAlignment Alignment = TextAlignment.Center;
    public LabelOverflow Overflow = LabelOverflow.ShrinkContent;

    /// <summary>Most lines shown; 0 for no limit.</summary>
    public int MaxLineCount;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The size the text was drawn at after shrinking, in UI units.</summary>
    public float FinalFontSize { get; private set; }

    /// <summary>Size of the laid-out text in UI units.</summary>
    public System.Numerics.Vector2 PrintedSize => new(blockWidth, blockHeight);

    protected internal override bool Draws => true;

    /// <summary>Makes the widget exactly as large as its text on one line per paragraph.</summary>
    public override void MakePixelPerfect()
    {
        UIFont font = Font ?? FontLibrary.Default;
        (float w, float h, int _) = TextLayout.Measure(font, text, FontSize, 0);
        Size = new System.Numerics.Vector2(MathF.Ceiling(w), MathF.Ceiling(h));
    }

    protected internal override void OnLayout(float pixelScale)
    {
        UIFont font = Font ?? FontLibrary.Default;
        GlyphCache cache = GlyphCache.Shared;
        if (ReferenceEquals(laidText, text) && laidFont == font && laidScale == pixelScale && laidWidth == Width && laidHeight == Height
            && laidOverflow == Overflow && laidAlign == Alignment && laidGeneration == cache.Generation && laidMaxLines == MaxLineCount
            && laidPixelSize == FontSize)
        {
            return;
        }

        int px = Math.Max(1, (int)MathF.Round(FontSize * pixelScale));
        float boxW = Width * pixelScale;
        float boxH = Height * pixelScale;
        float wrap = Overflow is LabelOverflow.ResizeFreely or LabelOverflow.Ellipsis ? 0 : boxW;
        if (Overflow == LabelOverflow.ShrinkContent && text.Length > 0)
            px = LargestFitting(font, px, boxW, boxH);
        string shown = Overflow == LabelOverflow.Ellipsis ? TextLayout.FitOneLine(font, text, px, boxW) : text;
        (float w, float h, int _) = TextLayout.Layout(font, shown, px, wrap, ClampLines(font, px, boxH), Alignment, Overflow == LabelOverflow.ResizeFreely ? 0 : boxW, cache, glyphs);
        if (cache.Generation != laidGeneration && laidGeneration >= 0 && glyphs.Count > 0)
        {
            // The page was cleared while laying out: lay out once more so every glyph is on the new page.
            (w, h, _) = TextLayout.Layout(font, shown, px, wrap, ClampLines(font, px, boxH), Alignment, Overflow == LabelOverflow.ResizeFreely ? 0 : boxW, cache, glyphs);
        }
        blockWidth = w / pixelScale;
        blockHeight = h / pixelScale;
        FinalFontSize = px / pixelScale;
        if (Overflow == LabelOverflow.ResizeFreely)
            Size = new System.Numerics.Vector2(MathF.Ceiling(blockWidth), MathF.Ceiling(blockHeight));
        else if (Overflow == LabelOverflow.ResizeHeight)
            Height = MathF.Ceiling(blockHeight);
        laidText = text;
        laidFont = font;
        laidScale = pixelScale;
        laidWidth = Width;
        laidHeight = Height;
        laidOverflow = Overflow;
        laidAlign = Alignment;
        laidGeneration = cache.Generation;
        laidMaxLines = MaxLineCount;
        laidPixelSize = FontSize;
    }

    private int ClampLines(UIFont font, int px, float boxH)
    {
        if (Overflow != LabelOverflow.ClampContent)
            return MaxLineCount;
        float lineH = MathF.Round(font.LineHeight * px);
        int fit = Math.Max(1, (int)(boxH / Math.Max(1, lineH)));
        return MaxLineCount > 0 ? Math.Min(MaxLineCount, fit) : fit;
    }

    private int LargestFitting(UIFont font, int px, float boxW, float boxH)
    {
        bool Fits(int size)
        {
            (float w, float h, int lines) = TextLayout.Measure(font, text, size, boxW);
            return h <= boxH + 0.5f && w <= boxW + 0.5f && (MaxLineCount <= 0 || lines <= MaxLineCount);
        }
        if (Fits(px))
            return px;
        int lo = 1, hi = px;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid))
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    protected internal override void OnFill(UIDrawContext ctx)
    {
        if (glyphs.Count == 0)
            return;
        TextureSource tex = GlyphCache.Shared.Texture;
        float k = 1f / ctx.PixelScale;
        Vector4 r = LocalRect;
        float left = Overflow == LabelOverflow.ResizeFreely ? r.X : r.X;
        float top = ((r.Y + r.W) * 0.5f) + (blockHeight * 0.5f);
        float iw = 1f / tex.Width;
        float ih = 1f / tex.Height;
        foreach (PlacedGlyph g in glyphs)
        {
            float x0 = left + (g.X * k);
            float y1 = top - (g.Y * k);
            ctx.Quad(tex, x0, y1 - (g.Height * k), x0 + (g.Width * k), y1, g.U * iw, g.V * ih, (g.U + g.Width) * iw, (g.V + g.Height) * ih, Color);
        }
    }
}

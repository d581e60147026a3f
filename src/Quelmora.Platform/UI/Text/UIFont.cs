namespace Quelmora.Platform.UI.Text;

/// <summary>
/// A UI font: a primary face and fallback faces tried in order for code points it lacks (CJK comes from the
/// system). Sizes are em sizes in UI units.
/// </summary>
public sealed class UIFont
{
    private readonly FontFace primary;
    private readonly Lazy<FontFace[]> fallbacks;

    public UIFont(string name, FontFace primary, IEnumerable<FontFace>? fallbacks = null)
    {
        Name = name;
        this.primary = primary;
        this.fallbacks = new([.. fallbacks ?? []]);
    }

    /// <summary>A font whose fallback face is looked for only when a code point first needs it (finding one can take a while).</summary>
    public UIFont(string name, FontFace primary, Func<FontFace?> fallback)
    {
        Name = name;
        this.primary = primary;
        fallbacks = new(() => fallback() is { } face ? [face] : [], LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public FontFace Primary => primary;
    public IReadOnlyList<FontFace> Faces => [primary, .. fallbacks.Value];

    /// <summary>Line height as a multiple of the em size (primary face).</summary>
    public float LineHeight => (Primary.Ascent - Primary.Descent + Primary.LineGap) / Primary.UnitsPerEm;

    /// <summary>Distance from the top of a line to the baseline, as a multiple of the em size.</summary>
    public float Baseline => Primary.Ascent / Primary.UnitsPerEm;

    /// <summary>The first face that has the code point (and its glyph); the primary face's missing glyph when none does.</summary>
    public (FontFace Face, int Glyph) Resolve(int codepoint)
    {
        int glyph = primary.GetGlyph(codepoint);
        if (glyph != 0)
            return (primary, glyph);
        foreach (FontFace f in fallbacks.Value)
        {
            int g = f.GetGlyph(codepoint);
            if (g != 0)
                return (f, g);
        }
        return (primary, 0);
    }
}

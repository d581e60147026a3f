namespace Quelmora.Platform.UI.Text;

/// <summary>
/// A UI font: a primary face and fallback faces tried in order for code points it lacks (CJK comes from the
/// system). Sizes are em sizes in UI units.
/// </summary>
public sealed class UIFont
{
    private readonly FontFace[] faces;

    public UIFont(string name, FontFace primary, IEnumerable<FontFace>? fallbacks = null)
    {
        Name = name;
        faces = [primary, .. fallbacks ?? []];
    }

    public string Name { get; }
    public FontFace Primary => faces[0];
    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Line height as a multiple of the em size (primary face).</summary>
    public float LineHeight => (Primary.Ascent - Primary.Descent + Primary.LineGap) / Primary.UnitsPerEm;

    /// <summary>Distance from the top of a line to the baseline, as a multiple of the em size.</summary>
    public float Baseline => Primary.Ascent / Primary.UnitsPerEm;

    /// <summary>The first face that has the code point (and its glyph); the primary face's missing glyph when none does.</summary>
    public (FontFace Face, int Glyph) Resolve(int codepoint)
    {
        foreach (var f in faces)
        {
            var g = f.GetGlyph(codepoint);
            if (g != 0)
                return (f, g);
        }
        return (faces[0], 0);
    }
}

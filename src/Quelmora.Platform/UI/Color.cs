/*
 * Holds a colour as four floats, and does tinting, blending and hex conversion on them without
 * limiting the results. Hex text goes through TryParseHex to FromHex, which spreads the bytes over
 * 0..1. Operators and lerps then return new values, so sums above 1 or differences below 0 survive
 * intermediate steps. ToRgba32 is where components are finally clamped and rounded to bytes.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quelmora.Platform.UI;

/// <summary>Linear RGBA colour with components in 0..1 (values outside are kept; clamping happens when packed).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Sequential layout keeps these fields in declaration order, so reordering them changes the
    /// struct's memory layout.
    /// </summary>
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    /// <summary>
    /// The hidden RGB is black, so a lerp from here to White passes through half-transparent grey
    /// (0.5, 0.5, 0.5, 0.5).
    /// </summary>
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);

    /// <summary>A colour from 0xRRGGBB (alpha 1) or, with <paramref name="hasAlpha"/>, 0xRRGGBBAA.</summary>
    public static Color FromHex(uint value, bool hasAlpha = false)
    {
        // Makes room for an opaque alpha so both forms share one decoding: 0xFF8000 becomes
        // 0xFF8000FF.
        if (!hasAlpha)
            value = (value << 8) | 0xFF;
        return new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    /// <summary>Parses "RRGGBB" or "RRGGBBAA", with or without a leading '#'. Returns false on anything else.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // On failure the caller is left with White.
        color = White;
        string s = text.Replace("#", string.Empty, StringComparison.Ordinal);
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        color = FromHex(v, s.Length == 8);
        return true;
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too; use WithAlpha afterwards to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>Packs to 8-bit RGBA (R in the lowest byte, the memory order R, G, B, A on little-endian).</summary>
    public readonly uint ToRgba32()
    {
        // Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
        static uint C(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        // Byte order is the reverse of FromHex's: 0xFF8000 packs to 0xFF0080FF.
        return C(R) | (C(G) << 8) | (C(B) << 16) | (C(A) << 24);
    }

    /// <summary>
    /// Compares exactly, so colours that pack to the same bytes can still differ.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

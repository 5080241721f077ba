/*
 * Represents colours as two value types, one with float channels for blending, tinting and parsing
 * and one with byte channels for compact pixels. Float arithmetic does not clamp, so channels may
 * leave 0..1 until ToColor32 rounds and limits each to a byte; ToColor divides by 255 to come
 * back. Both TryParse overloads end in the span one, which decodes hex digits itself and looks
 * other text up in the Named table.
 */
using System.Numerics;

namespace Labyrix.Engine;

/// <summary>An RGBA colour with float channels, normally in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>
    /// Static fields initialise in textual order and Named copies these presets, so they must stay
    /// above it; otherwise "red" would parse as the all-zero default.
    /// </summary>
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Linear blend from a to b by t, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Alpha blends like the other channels, without premultiplying: Red to Clear at t = 0.5
        // gives (0.5, 0, 0, 0.5), so the red darkens as it fades.
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales alpha too and does not clamp; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name used in rich text.</summary>
    public static bool TryParse(string text, out Color color) => TryParse(text.AsSpan(), out color);

    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Set before any check, so a failed parse leaves opaque white in color.
        color = White;
        if (text.IsEmpty)
            return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            // the short forms "#RGB" and "#RGBA" stand for each digit doubled
            if ((hex.Length == 3 || hex.Length == 4) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var s))
            {
                var n = hex.Length;
                // Digit i counted from the left, as a fraction of 15. For "#F80", D(1) shifts by 4
                // and gives 8/15, equal to 0x88/255.
                float D(int i) => ((s >> (4 * (n - 1 - i))) & 15) / 15f;
                color = new Color(D(0), D(1), D(2), n == 4 ? D(3) : 1f);
                return true;
            }
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                // Six digits fill only the low 24 bits, so shifting makes room for an opaque
                // alpha: FF8000 becomes FF8000FF, and both lengths share the unpacking below.
                if (hex.Length == 6)
                    v = (v << 8) | 0xFF;
                color = new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
                return true;
            }
            // Text starting with '#' is never tried as a name; other digit counts and non-hex
            // characters end here.
            return false;
        }
        foreach (var (name, c) in Named)
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        return false;
    }

    static readonly (string Name, Color Color)[] Named =
    [
        ("red", Red), ("yellow", Yellow), ("green", Green), ("grey", Grey), ("gray", Grey), ("white", White),
        ("black", Black), ("blue", new Color(0, 0, 1)), ("orange", new Color(1, 0.65f, 0)), ("cyan", new Color(0, 1, 1)),
        ("magenta", new Color(1, 0, 1)), ("gold", new Color(1, 0.85f, 0)), ("silver", new Color(0.85f, 0.85f, 0.85f)), ("clear", Clear),
    ];

    /// <summary>
    /// Clamping after rounding keeps the cast from wrapping: 1.2 gives 306, stored as 255, not 50.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>
    /// Exact comparison, without tolerance: Grey taken through Color32 returns as 128/255, about
    /// 0.502, and no longer equals Grey.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An RGBA colour with 8-bit channels, the pixel type of textures.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>
    /// Converting the result back with ToColor32 restores the same bytes, since rounding absorbs
    /// the float error.
    /// </summary>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"({R}, {G}, {B}, {A})");
}

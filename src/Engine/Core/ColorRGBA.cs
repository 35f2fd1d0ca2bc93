/*
 * Represents a colour as four floats, built from floats, bytes or hex text, and blended by
 * ColorGradient. The constructor stores channels unchecked, so values outside 0..1 survive until a
 * caller limits them. Hex text is packed into one 32-bit number, then split into bytes for
 * FromBytes.
 */
using System.Globalization;

namespace Quellor.Engine;

/// <summary>A colour as four 32-bit floats in 0..1.</summary>
public struct ColorRGBA : IEquatable<ColorRGBA>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public ColorRGBA(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static ColorRGBA White => new(1f, 1f, 1f, 1f);
    public static ColorRGBA Black => new(0f, 0f, 0f, 1f);
    public static ColorRGBA Clear => new(0f, 0f, 0f, 0f);
    public static ColorRGBA Red => new(1f, 0f, 0f, 1f);

    public readonly ColorRGBA WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise blend, t not clamped.</summary>
    public static ColorRGBA LerpUnclamped(ColorRGBA a, ColorRGBA b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Clamping t keeps the result between the two colours: t = 1.5 gives b.
    /// </summary>
    public static ColorRGBA Lerp(ColorRGBA a, ColorRGBA b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>A colour from 0..255 channel values.</summary>
    public static ColorRGBA FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' optional). Returns false for anything else,
    /// leaving <paramref name="color"/> white.
    /// </summary>
    public static bool TryParseHex(string? text, out ColorRGBA color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        // Whitespace goes first so the '#' is leading when stripped; the length test then excludes
        // both.
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Opaque alpha is appended so both lengths share one layout: "FF8000" becomes 0xFF8000FF,
        // giving R 1, G about 0.502, B 0, A 1.
        if (s.Length == 6)
            v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Compares exactly, without tolerance; both Equals overloads rely on this, and a NaN channel
    /// makes a colour unequal to itself.
    /// </summary>
    public static bool operator ==(ColorRGBA a, ColorRGBA b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(ColorRGBA a, ColorRGBA b) => !(a == b);
    public readonly bool Equals(ColorRGBA other) => this == other;
    public override readonly bool Equals(object? obj) => obj is ColorRGBA c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// Rounds to three decimals, so slightly different colours can print alike.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>What a screen text is for, which decides its hue: plain text, the orange accent, the gold cash.</summary>
public enum TextRole
{
    Text,
    Accent,
    Cash,
}

/// <summary>
/// The text colours of the screens. Each role has a dark and a light shade of its hue; a text takes the
/// one that stands out more from what lies behind it, so it reads on every theme, the fire theme and
/// the low-contrast look alike. Contrast is the usual ratio of relative luminances, (L1 + 0.05) / (L2 + 0.05).
/// </summary>
public static class TextPalette
{
    /// <summary>The least contrast a text the player must read has against its background.</summary>
    public const float MinimumContrast = 3f;

    public static readonly ColorRGBA DarkText = new(0.13f, 0.15f, 0.22f, 1f);
    public static readonly ColorRGBA LightText = new(1f, 1f, 1f, 1f);
    public static readonly ColorRGBA DarkAccent = new(0.45f, 0.15f, 0f, 1f);
    public static readonly ColorRGBA LightAccent = new(1f, 0.82f, 0.63f, 1f);
    public static readonly ColorRGBA DarkCash = new(0.36f, 0.23f, 0f, 1f);
    public static readonly ColorRGBA LightCash = new(1f, 0.9f, 0.55f, 1f);

    // The colours screen texts are authored in, one a role: a text built in one of them follows the theme
    // behind it with its role's shades; a text in any other colour keeps it.
    public static readonly ColorRGBA AuthoredText = new(0.13f, 0.15f, 0.22f, 1f);
    public static readonly ColorRGBA AuthoredAccent = new(0.85f, 0.28f, 0.06f, 1f);
    public static readonly ColorRGBA AuthoredCash = new(0.95f, 0.7f, 0.1f, 1f);

    /// <summary>The shade of <paramref name="role"/> that stands out more from <paramref name="background"/> (opaque).</summary>
    public static ColorRGBA Pick(TextRole role, ColorRGBA background)
    {
        var (dark, light) = role switch
        {
            TextRole.Accent => (DarkAccent, LightAccent),
            TextRole.Cash => (DarkCash, LightCash),
            _ => (DarkText, LightText),
        };
        return Contrast(dark, background) >= Contrast(light, background) ? dark : light;
    }

    /// <summary>Contrast ratio of two opaque colours, 1 (none) to 21 (black on white).</summary>
    public static float Contrast(ColorRGBA a, ColorRGBA b)
    {
        float la = Luminance(a);
        float lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static float Luminance(ColorRGBA c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="under"/> by its alpha.</summary>
    public static ColorRGBA Over(ColorRGBA top, ColorRGBA under)
    {
        float a = Math.Clamp(top.A, 0f, 1f);
        return new ColorRGBA(top.R * a + under.R * (1f - a), top.G * a + under.G * (1f - a), top.B * a + under.B * (1f - a), 1f);
    }

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }
}

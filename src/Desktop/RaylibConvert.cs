using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>Every conversion between engine types and Raylib's, in one place.</summary>
internal static class RaylibConvert
{
    /// <summary>An engine colour (0..1 channels) as Raylib's bytes, its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static Color ToColor(ColorRGBA c, float alpha = 1f) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static Vector3 ToVector3(Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vector2 ToVector2(Vec2 v) => new(v.X, v.Y);

    public static Vec2 ToVec2(Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// A world point for Raylib's right-handed space. The engine's world is left-handed (+X right,
    /// +Y up, +Z forward), so Z is mirrored; a camera looking along +Z then sees +X on its right.
    /// </summary>
    public static Vector3 ToRaylibPoint(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A world direction for Raylib's right-handed space (see <see cref="ToRaylibPoint"/>).</summary>
    public static Vector3 ToRaylibDirection(Vec3 v) => new(v.X, v.Y, -v.Z);

    public static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static byte ToByte(float v)
    {
        if (!(v > 0f))
            return 0;
        if (v >= 1f)
            return 255;
        return (byte)MathF.Round(v * 255f);
    }
}

using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>Every conversion between engine types and Raylib's, in one place.</summary>
/// <remarks>
/// The engine's world is left-handed: +X right, +Y up, +Z forward, and an object's right is
/// up × forward (see <see cref="Quat.LookRotation"/>). Raylib's is right-handed. Mirroring Z maps one
/// onto the other: a camera looking along +Z then has +X on the right of the screen, as the engine
/// means it. Points and directions are mirrored; an object's matrix is conjugated by the mirror
/// (mirror · world · mirror), which keeps its determinant, so triangle winding and back-face culling
/// still hold for meshes authored in the mirrored local space.
/// </remarks>
internal static class RaylibConvert
{
    /// <summary>An engine colour (0..1 channels) as Raylib's bytes, its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static Color ToColor(ColorRGBA c, float alpha = 1f) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static Vector3 ToVector3(Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vector2 ToVector2(Vec2 v) => new(v.X, v.Y);

    public static Vec2 ToVec2(Vector2 v) => new(v.X, v.Y);

    /// <summary>A world point in Raylib's right-handed space (Z mirrored).</summary>
    public static Vector3 ToRaylibPoint(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A world direction in Raylib's right-handed space (see <see cref="ToRaylibPoint"/>).</summary>
    public static Vector3 ToRaylibDirection(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The model matrix Raylib draws a mesh with, in Raylib's layout (translation in M14, M24, M34),
    /// for an object at <paramref name="position"/> turned by <paramref name="rotation"/> and sized by
    /// <paramref name="scale"/>, all in engine world terms. The mesh itself must be in mirrored local
    /// space (local Z negated).
    /// </summary>
    public static Matrix4x4 ToRaylibModel(Vec3 position, Quaternion rotation, Vec3 scale)
    {
        // Row-vector form first: scale, then rotate, then move.
        var m = Matrix4x4.CreateScale(scale.X, scale.Y, scale.Z)
            * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(position.X, position.Y, position.Z);
        // Mirror on both sides: every entry linking Z with X or Y (or with the translation) changes sign.
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M43 = -m.M43;
        m.M34 = -m.M34;
        // Raylib's matrices are column-vector form.
        return Matrix4x4.Transpose(m);
    }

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

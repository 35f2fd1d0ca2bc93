using System.Numerics;
using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// A triangle mesh on the CPU: positions, normals, texture coordinates and triangles whose corners run
/// counter-clockwise seen from the side the face looks at (Raylib's front faces). Built in the renderer's
/// mirrored local space (engine local Z negated, see <see cref="RaylibConvert"/>). Shapes that are never
/// textured leave their coordinates at zero.
/// </summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> TexCoords { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal) => AddVertex(position, normal, Vector2.Zero);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(texCoord);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle turned so that its front faces <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) < 0f)
            (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds a quad (corners in order around it) as two triangles facing <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }
}

/// <summary>The unit shapes the renderer draws, generated once each.</summary>
internal static class Shapes
{
    /// <summary>
    /// A sphere of diameter 1 around the origin, mapped like a globe: u runs once around the Y axis
    /// (<see cref="SphereDirection"/> gives the direction at a texture point), v from the top pole (0)
    /// to the bottom one (1). The seam's column is doubled, so u reaches 1.
    /// </summary>
    public static MeshData Sphere(int rings, int segments)
    {
        var m = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                var n = SphereDirection(u, v);
                m.AddVertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i0 = r * stride + s;
                int i1 = i0 + 1;
                int i2 = i0 + stride;
                int i3 = i2 + 1;
                var outward = m.Positions[i0] + m.Positions[i1] + m.Positions[i2] + m.Positions[i3];
                // The poles' rows collapse to a point: skip the empty triangle there.
                if (r != 0)
                    m.AddTriangle(i0, i1, i3, outward);
                if (r != rings - 1)
                    m.AddTriangle(i0, i3, i2, outward);
            }
        }
        return m;
    }

    /// <summary>The unit direction (mesh space) of the sphere's surface at texture point (u, v).</summary>
    public static Vector3 SphereDirection(float u, float v)
    {
        float polar = MathF.PI * v;
        float a = MathF.Tau * u;
        float ring = MathF.Sin(polar);
        return new Vector3(ring * MathF.Cos(a), MathF.Cos(polar), ring * MathF.Sin(a));
    }

    /// <summary>A cube of side 1 around the origin, flat-shaded.</summary>
    public static MeshData Box()
    {
        var m = new MeshData();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = m.AddVertex(c + (-u - v) * 0.5f, n);
            int b = m.AddVertex(c + (u - v) * 0.5f, n);
            int d = m.AddVertex(c + (u + v) * 0.5f, n);
            int e = m.AddVertex(c + (-u + v) * 0.5f, n);
            m.AddQuad(a, b, d, e, n);
        }
        return m;
    }

    /// <summary>A cylinder of diameter 1 and height 1 standing on the Y axis, centred on the origin.</summary>
    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments;
            float a1 = MathF.Tau * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            int b0 = m.AddVertex(n0 * 0.5f - Vector3.UnitY * 0.5f, n0);
            int b1 = m.AddVertex(n1 * 0.5f - Vector3.UnitY * 0.5f, n1);
            int t1 = m.AddVertex(n1 * 0.5f + Vector3.UnitY * 0.5f, n1);
            int t0 = m.AddVertex(n0 * 0.5f + Vector3.UnitY * 0.5f, n0);
            m.AddQuad(b0, b1, t1, t0, n0 + n1);
        }
        AddFlatDisc(m, 0.5f, segments, Vector3.UnitY);
        AddFlatDisc(m, -0.5f, segments, -Vector3.UnitY);
        return m;
    }

    /// <summary>A flat disc of diameter 1 in the XZ plane, with a face up and a face down.</summary>
    public static MeshData Disc(int segments)
    {
        var m = new MeshData();
        AddFlatDisc(m, 0f, segments, Vector3.UnitY);
        AddFlatDisc(m, 0f, segments, -Vector3.UnitY);
        return m;
    }

    /// <summary>A flat ring from <paramref name="innerRadius"/> to 0.5 in the XZ plane, both faces.</summary>
    public static MeshData Ring(float innerRadius, int segments)
    {
        var m = new MeshData();
        float inner = Math.Clamp(innerRadius, 0f, 0.5f);
        foreach (var n in new[] { Vector3.UnitY, -Vector3.UnitY })
        {
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments;
                float a1 = MathF.Tau * (s + 1) / segments;
                var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                int o0 = m.AddVertex(d0 * 0.5f, n);
                int o1 = m.AddVertex(d1 * 0.5f, n);
                int i1 = m.AddVertex(d1 * inner, n);
                int i0 = m.AddVertex(d0 * inner, n);
                m.AddQuad(o0, o1, i1, i0, n);
            }
        }
        return m;
    }

    /// <summary>A 1×1 square in the XY plane facing both ways (sprites).</summary>
    public static MeshData Quad()
    {
        var m = new MeshData();
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ })
        {
            int a = m.AddVertex(new Vector3(-0.5f, -0.5f, 0f), n);
            int b = m.AddVertex(new Vector3(0.5f, -0.5f, 0f), n);
            int c = m.AddVertex(new Vector3(0.5f, 0.5f, 0f), n);
            int d = m.AddVertex(new Vector3(-0.5f, 0.5f, 0f), n);
            m.AddQuad(a, b, c, d, n);
        }
        return m;
    }

    /// <summary>
    /// A slab through an outline of engine-local XZ points: the top face at y = 0 (where balls roll),
    /// the bottom at y = −<paramref name="thickness"/>, and the sides. Null when the outline encloses nothing.
    /// </summary>
    public static MeshData? PolygonSlab(IReadOnlyList<Vec2> outline, float thickness)
    {
        // Into the mirrored local space: engine z becomes -z.
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            var q = new Vector2(p.X, -p.Y);
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], q) > 1e-10f)
                pts.Add(q);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-10f)
            pts.RemoveAt(pts.Count - 1);
        var triangles = Triangulation.Triangulate(pts);
        if (triangles.Count == 0)
            return null;

        var m = new MeshData();
        foreach (var (y, n) in new[] { (0f, Vector3.UnitY), (-thickness, -Vector3.UnitY) })
        {
            int first = m.VertexCount;
            foreach (var p in pts)
                m.AddVertex(new Vector3(p.X, y, p.Y), n);
            for (int i = 0; i < triangles.Count; i += 3)
                m.AddTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2], n);
        }
        if (thickness > 0f)
        {
            bool ccw = Triangulation.SignedArea(pts) > 0f;
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Count];
                var edge = b - a;
                // Outward is to the right of a counter-clockwise walk (in x, z terms).
                var o2 = ccw ? new Vector2(edge.Y, -edge.X) : new Vector2(-edge.Y, edge.X);
                if (o2.LengthSquared() < 1e-12f)
                    continue;
                var n = Vector3.Normalize(new Vector3(o2.X, 0f, o2.Y));
                int ta = m.AddVertex(new Vector3(a.X, 0f, a.Y), n);
                int tb = m.AddVertex(new Vector3(b.X, 0f, b.Y), n);
                int bb = m.AddVertex(new Vector3(b.X, -thickness, b.Y), n);
                int ba = m.AddVertex(new Vector3(a.X, -thickness, a.Y), n);
                m.AddQuad(ta, tb, bb, ba, n);
            }
        }
        return m;
    }

    private static void AddFlatDisc(MeshData m, float y, int segments, Vector3 n)
    {
        int centre = m.AddVertex(new Vector3(0f, y, 0f), n);
        int first = m.VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            m.AddVertex(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n);
        }
        for (int s = 0; s < segments; s++)
            m.AddTriangle(centre, first + s, first + (s + 1) % segments, n);
    }
}

/// <summary>Splits a simple polygon into triangles by clipping ears.</summary>
internal static class Triangulation
{
    /// <summary>The signed area of a polygon, positive when its corners run counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        double a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a / 2);
    }

    /// <summary>
    /// Triangles (index triples into <paramref name="pts"/>) covering a simple polygon given in either
    /// direction. Empty for fewer than three corners or no area. An outline that is not simple still
    /// gives triangles (the rest are fanned) rather than nothing.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>();
        int n = pts.Count;
        if (n < 3)
            return result;
        float area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-9f)
            return result;
        float sign = area > 0f ? 1f : -1f;
        var remaining = new List<int>(n);
        for (int i = 0; i < n; i++)
            remaining.Add(i);

        int guard = 0;
        while (remaining.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                int ib = remaining[i];
                int ic = remaining[(i + 1) % remaining.Count];
                if (!IsEar(pts, remaining, ia, ib, ic, sign))
                    continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
                break;
        }
        // Three left (the last ear), or a tangled outline: fan what is left.
        for (int i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]);
            result.Add(remaining[i]);
            result.Add(remaining[i + 1]);
        }
        return result;
    }

    private static bool IsEar(IReadOnlyList<Vector2> pts, List<int> remaining, int ia, int ib, int ic, float sign)
    {
        var a = pts[ia];
        var b = pts[ib];
        var c = pts[ic];
        float cross = Cross(b - a, c - b) * sign;
        if (cross <= 1e-12f)
            return false;
        foreach (int j in remaining)
        {
            if (j == ia || j == ib || j == ic)
                continue;
            if (Inside(pts[j], a, b, c, sign))
                return false;
        }
        return true;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float sign) =>
        Cross(b - a, p - a) * sign > 0f && Cross(c - b, p - b) * sign > 0f && Cross(a - c, p - c) * sign > 0f;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

namespace Quellor.Engine;

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>: vertices in the object's local frame and three vertex
/// indices per triangle. Immutable; one mesh may be shared by many colliders and their copies.
/// </summary>
/// <remarks>
/// <para>A mesh whose triangles bound a convex solid (every <see cref="FlatMesh"/> ground with a thickness)
/// collides as that one solid: a perfectly smooth surface without seams between triangles, and cheaper.
/// Any other mesh collides triangle by triangle; a triangle is then solid from the side its normal
/// (b − a) × (c − a) points to, and rays and shapes coming from behind pass through it.</para>
/// <para><see cref="RaycastHit.TriangleIndex"/> always counts triangles in the list given here, also for
/// triangles left out of the world because they are degenerate at the current scale.</para>
/// </remarks>
public sealed class ColliderMesh
{
    private readonly Vec3[] vertices;
    private readonly int[] triangles;
    private readonly int topTriangles = -1;

    /// <summary>Copies the vertices and the index triples.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of 3, an index is out of range, or a vertex is not finite.</exception>
    public ColliderMesh(IReadOnlyList<Vec3> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        this.vertices = new Vec3[vertices.Count];
        for (int i = 0; i < this.vertices.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"Vertex {i} is not finite.", nameof(vertices));
            this.vertices[i] = v;
        }
        this.triangles = new int[triangles.Count];
        for (int i = 0; i < this.triangles.Length; i++)
        {
            int index = triangles[i];
            if ((uint)index >= (uint)this.vertices.Length)
                throw new ArgumentException($"Index {index} at position {i} is outside the {this.vertices.Length} vertices.", nameof(triangles));
            this.triangles[i] = index;
        }
    }

    public IReadOnlyList<Vec3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => triangles;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// How many triangles at the start of the list make the upward-facing top surface (for the flat
    /// grounds of <see cref="FlatMesh"/>); equal to <see cref="TriangleCount"/> for a mesh built by hand.
    /// </summary>
    public int TopTriangleCount
    {
        get => topTriangles < 0 ? TriangleCount : topTriangles;
        init => topTriangles = value;
    }

    internal ReadOnlySpan<Vec3> VertexSpan => vertices;

    internal ReadOnlySpan<int> TriangleSpan => triangles;

    /// <summary>The last collision mesh built from this one, reused while the scale stays the same.</summary>
    internal MeshBuild? Built { get; set; }

    /// <summary>
    /// True when the triangles bound a convex solid: every vertex lies on or behind every triangle's
    /// plane and not all of them lie in one plane. Such a mesh collides as one convex shape.
    /// </summary>
    internal bool IsConvexSolid
    {
        get
        {
            if (convexState == 0)
                convexState = ComputeConvexSolid() ? 1 : 2;
            return convexState == 1;
        }
    }

    private int convexState;

    private bool ComputeConvexSolid()
    {
        int count = TriangleCount;
        // Checking is vertices × triangles; big meshes are level geometry, not flat grounds.
        if (count < 4 || (long)count * vertices.Length > 4_000_000)
            return false;
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = new Vec3(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y), MathF.Min(min.Z, v.Z));
            max = new Vec3(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y), MathF.Max(max.Z, v.Z));
        }
        float size = (max - min).Magnitude;
        float tolerance = 1e-5f * size + 1e-7f;
        bool volume = false;
        for (int t = 0; t < count; t++)
        {
            var a = vertices[triangles[3 * t]];
            var normal = Vec3.Cross(vertices[triangles[3 * t + 1]] - a, vertices[triangles[3 * t + 2]] - a);
            float length = normal.Magnitude;
            if (!(length > 1e-12f * size * size))
                continue;
            normal /= length;
            float plane = Vec3.Dot(normal, a);
            foreach (var v in vertices)
            {
                float side = Vec3.Dot(normal, v) - plane;
                if (side > tolerance)
                    return false;
                if (side < -tolerance)
                    volume = true;
            }
        }
        return volume;
    }
}

/// <summary>
/// Flat grounds for a <see cref="MeshCollider"/>: the top face lies at local y = 0 facing up, the bottom
/// at y = −thickness facing down, joined by outward-facing side walls (a thickness of 0 gives the top
/// face alone). Outlines are fanned from their centroid, so they must be convex.
/// </summary>
/// <remarks>
/// Triangle order: first the top face, where triangle i spans outline points i and i + 1 (wrapping), then
/// the bottom face in the same order, then two side triangles per outline edge.
/// </remarks>
public static class FlatMesh
{
    /// <summary>A circle of <paramref name="radius"/> metres approximated by <paramref name="segments"/> sides (at least 3).</summary>
    public static ColliderMesh Disc(float radius, int segments, float thickness) =>
        Ellipse(radius, radius, segments, thickness);

    /// <summary>
    /// A stretched circle with half-widths <paramref name="radiusX"/> along x and <paramref name="radiusZ"/>
    /// along z; outline point i sits at angle 2π·i/segments from +x towards +z.
    /// </summary>
    public static ColliderMesh Ellipse(float radiusX, float radiusZ, int segments, float thickness)
    {
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A disc needs at least 3 segments.");
        if (!(radiusX > 0f) || !(radiusZ > 0f) || !float.IsFinite(radiusX) || !float.IsFinite(radiusZ))
            throw new ArgumentOutOfRangeException(nameof(radiusX), "Radii must be positive and finite.");
        var outline = new Vec2[segments];
        for (int i = 0; i < segments; i++)
        {
            double a = 2.0 * Math.PI * i / segments;
            outline[i] = new Vec2((float)(radiusX * Math.Cos(a)), (float)(radiusZ * Math.Sin(a)));
        }
        return Polygon(outline, thickness);
    }

    /// <summary>
    /// A convex polygon; each outline point (x, y) becomes the local point (x, 0, y). Either winding works.
    /// </summary>
    public static ColliderMesh Polygon(IReadOnlyList<Vec2> outline, float thickness)
    {
        ArgumentNullException.ThrowIfNull(outline);
        int n = outline.Count;
        if (n < 3)
            throw new ArgumentException("A polygon needs at least 3 points.", nameof(outline));
        if (!(thickness >= 0f) || !float.IsFinite(thickness))
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "Thickness must be 0 or more.");

        bool solid = thickness > 0f;
        float cx = 0f, cz = 0f;
        foreach (var p in outline)
        {
            cx += p.X;
            cz += p.Y;
        }
        cx /= n;
        cz /= n;

        var vertices = new List<Vec3>(solid ? 2 * n + 2 : n + 1) { new(cx, 0f, cz) };
        foreach (var p in outline)
            vertices.Add(new Vec3(p.X, 0f, p.Y));
        int bottom = vertices.Count;
        if (solid)
        {
            vertices.Add(new Vec3(cx, -thickness, cz));
            foreach (var p in outline)
                vertices.Add(new Vec3(p.X, -thickness, p.Y));
        }

        var triangles = new List<int>(solid ? 12 * n : 3 * n);
        for (int i = 0; i < n; i++)
            AddFacing(vertices, triangles, 0, 1 + i, 1 + (i + 1) % n, Vec3.Up);
        if (solid)
        {
            for (int i = 0; i < n; i++)
                AddFacing(vertices, triangles, bottom, bottom + 1 + i, bottom + 1 + (i + 1) % n, Vec3.Down);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var mid = (vertices[1 + i] + vertices[1 + j]) * 0.5f;
                var outward = new Vec3(mid.X - cx, 0f, mid.Z - cz);
                AddFacing(vertices, triangles, 1 + i, 1 + j, bottom + 1 + i, outward);
                AddFacing(vertices, triangles, 1 + j, bottom + 1 + j, bottom + 1 + i, outward);
            }
        }
        return new ColliderMesh(vertices, triangles) { TopTriangleCount = n };
    }

    // Appends a, b, c in the order whose normal points along `facing`.
    private static void AddFacing(List<Vec3> v, List<int> triangles, int a, int b, int c, Vec3 facing)
    {
        var normal = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        triangles.Add(a);
        if (Vec3.Dot(normal, facing) >= 0f)
        {
            triangles.Add(b);
            triangles.Add(c);
        }
        else
        {
            triangles.Add(c);
            triangles.Add(b);
        }
    }
}

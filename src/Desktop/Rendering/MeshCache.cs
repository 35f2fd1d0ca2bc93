using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The GPU meshes of the unit shapes, made on first use: one per fixed kind, one per ring width and
/// one per polygon outline (looked up by the outline's points, so copied grounds share one). Outline
/// meshes not drawn for a while are let go, so an outline that keeps changing does not pile up.
/// Needs an open window; <see cref="Dispose"/> before it closes.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>
    /// Sphere detail levels, coarse to fine, each with the largest on-screen radius (pixels) it is
    /// used up to: its outline then strays from a true circle by about a third of a pixel at most.
    /// </summary>
    private static readonly (int Rings, int Segments, float MaxPixelRadius)[] SphereLevels =
    [
        (8, 12, 8f),
        (12, 18, 22f),
        (16, 26, 50f),
        (22, 36, 100f),
        (32, 52, float.PositiveInfinity),
    ];
    public const int RoundSegments = 40;
    /// <summary>Depth of the slab under a polygon surface.</summary>
    public const float PolygonThickness = 0.3f;
    private const int UnusedFramesBeforeRelease = 300;

    private readonly Dictionary<MeshKind, Mesh> fixedKinds = new();
    private readonly Mesh?[] sphereLevels = new Mesh?[SphereLevels.Length];
    private readonly Dictionary<int, Mesh> rings = new();
    private readonly Dictionary<OutlineKey, OutlineEntry> outlines = new();
    private readonly List<OutlineKey> stale = new();
    private Mesh? quad;
    private long frame;

    /// <summary>Meshes uploaded so far (for diagnostics).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
            return;
        stale.Clear();
        foreach (var (key, entry) in outlines)
        {
            if (frame - entry.LastUsed > UnusedFramesBeforeRelease)
                stale.Add(key);
        }
        foreach (var key in stale)
        {
            if (outlines.Remove(key, out var entry) && entry.Mesh is { } mesh)
                Raylib.UnloadMesh(mesh);
        }
    }

    /// <summary>
    /// The mesh for a renderer, or null when it has nothing to draw (an empty outline).
    /// <paramref name="pixelRadius"/> is how big it shows on screen; spheres pick their detail by it.
    /// </summary>
    public Mesh? For(MeshRenderer renderer, float pixelRadius)
    {
        switch (renderer.Mesh)
        {
            case MeshKind.Sphere:
                return Sphere(pixelRadius);
            case MeshKind.Polygon:
                return Polygon(renderer.Outline);
            case MeshKind.Ring:
            {
                int key = (int)MathF.Round(Math.Clamp(renderer.InnerRadius, 0f, 0.5f) * 1000f);
                if (!rings.TryGetValue(key, out var ring))
                {
                    ring = Upload(Shapes.Ring(key / 1000f, RoundSegments * 2));
                    rings[key] = ring;
                }
                return ring;
            }
            default:
                if (!fixedKinds.TryGetValue(renderer.Mesh, out var mesh))
                {
                    mesh = Upload(renderer.Mesh switch
                    {
                        MeshKind.Box => Shapes.Box(),
                        MeshKind.Cylinder => Shapes.Cylinder(RoundSegments),
                        _ => Shapes.Disc(RoundSegments * 2),
                    });
                    fixedKinds[renderer.Mesh] = mesh;
                }
                return mesh;
        }
    }

    /// <summary>The coarsest sphere whose outline looks round at <paramref name="pixelRadius"/>.</summary>
    public Mesh Sphere(float pixelRadius)
    {
        int level = 0;
        while (level < SphereLevels.Length - 1 && !(pixelRadius <= SphereLevels[level].MaxPixelRadius))
            level++;
        if (sphereLevels[level] is not { } mesh)
        {
            var (rings, segments, _) = SphereLevels[level];
            mesh = Upload(Shapes.Sphere(rings, segments));
            sphereLevels[level] = mesh;
        }
        return mesh;
    }

    /// <summary>A double-sided unit square in the XY plane, for sprites.</summary>
    public Mesh Quad => quad ??= Upload(Shapes.Quad());

    /// <summary>Radius around the local origin that holds the renderer's unit shape.</summary>
    public static float LocalRadius(MeshRenderer renderer)
    {
        switch (renderer.Mesh)
        {
            case MeshKind.Polygon:
            {
                float r = 0f;
                foreach (var p in renderer.Outline)
                    r = MathF.Max(r, p.Magnitude);
                return MathF.Max(r, PolygonThickness);
            }
            case MeshKind.Box:
                return 0.8661f;
            case MeshKind.Cylinder:
                return 0.7072f;
            default:
                return 0.5f;
        }
    }

    public void Dispose()
    {
        foreach (var m in fixedKinds.Values)
            Raylib.UnloadMesh(m);
        for (int i = 0; i < sphereLevels.Length; i++)
        {
            if (sphereLevels[i] is { } m)
                Raylib.UnloadMesh(m);
            sphereLevels[i] = null;
        }
        foreach (var m in rings.Values)
            Raylib.UnloadMesh(m);
        foreach (var e in outlines.Values)
        {
            if (e.Mesh is { } m)
                Raylib.UnloadMesh(m);
        }
        if (quad is { } q)
            Raylib.UnloadMesh(q);
        fixedKinds.Clear();
        rings.Clear();
        outlines.Clear();
        quad = null;
    }

    private Mesh? Polygon(List<Vec2> outline)
    {
        var key = new OutlineKey(outline);
        if (!outlines.TryGetValue(key, out var entry))
        {
            var data = Shapes.PolygonSlab(outline, PolygonThickness);
            entry = new OutlineEntry(data is null ? null : Upload(data));
            // The key keeps its own copy: the renderer's list may change afterwards.
            outlines[key.Detached()] = entry;
        }
        entry.LastUsed = frame;
        return entry.Mesh;
    }

    private unsafe Mesh Upload(MeshData data)
    {
        if (data.VertexCount > ushort.MaxValue)
            throw new InvalidOperationException($"A generated mesh has {data.VertexCount} vertices; Raylib meshes hold at most {ushort.MaxValue}.");
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            v[i] = data.Positions[i];
            n[i] = Vector3.Normalize(data.Normals[i]);
            uv[i] = data.TexCoords[i];
        }
        for (int i = 0; i < data.Indices.Count; i++)
            idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        Uploads++;
        return mesh;
    }

    private sealed class OutlineEntry(Mesh? mesh)
    {
        public Mesh? Mesh { get; } = mesh;
        public long LastUsed;
    }

    /// <summary>An outline compared by its points.</summary>
    private readonly struct OutlineKey : IEquatable<OutlineKey>
    {
        private readonly IReadOnlyList<Vec2> points;
        private readonly int hash;

        public OutlineKey(IReadOnlyList<Vec2> points)
        {
            this.points = points;
            var h = new HashCode();
            h.Add(points.Count);
            // Indexed: a foreach through the interface would box its enumerator every frame.
            for (int i = 0; i < points.Count; i++)
            {
                h.Add(points[i].X);
                h.Add(points[i].Y);
            }
            hash = h.ToHashCode();
        }

        private OutlineKey(Vec2[] copy, int hash)
        {
            points = copy;
            this.hash = hash;
        }

        public OutlineKey Detached() => new(points.ToArray(), hash);

        public bool Equals(OutlineKey other)
        {
            if (hash != other.hash || points.Count != other.points.Count)
                return false;
            for (int i = 0; i < points.Count; i++)
            {
                if (points[i].X != other.points[i].X || points[i].Y != other.points[i].Y)
                    return false;
            }
            return true;
        }

        public override bool Equals(object? obj) => obj is OutlineKey k && Equals(k);

        public override int GetHashCode() => hash;
    }
}

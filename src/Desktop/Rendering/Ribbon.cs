using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>One point of a ribbon: where it passes, how wide it is there and its colour there.</summary>
internal readonly record struct RibbonPoint(Vec3 Position, float Width, ColorRGBA Color);

/// <summary>
/// Camera-facing ribbons (trails, lines): a strip through points whose flat side turns towards the
/// camera. Each point gets one pair of edge vertices, across the average direction of its two
/// segments, so neighbouring pieces share their edges and bends show no gaps or overlaps.
/// </summary>
internal static class Ribbon
{
    /// <summary>The distinct points of the ribbon being built, reused from one ribbon to the next.</summary>
    [ThreadStatic]
    private static List<RibbonPoint>? scratch;

    /// <summary>
    /// Appends the strip's triangles (three corners each, in engine world space) to
    /// <paramref name="triangles"/>. Repeated points are skipped; nothing is added for fewer than two distinct points.
    /// </summary>
    public static void Build(IReadOnlyList<RibbonPoint> points, Vec3 camera, List<(Vec3 Position, ColorRGBA Color)> triangles)
    {
        var pts = scratch ??= new List<RibbonPoint>();
        pts.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (pts.Count == 0 || (p.Position - pts[^1].Position).SqrMagnitude > 1e-10f)
                pts.Add(p);
        }
        if (pts.Count < 2)
            return;

        Span<Vec3> left = pts.Count <= 256 ? stackalloc Vec3[pts.Count] : new Vec3[pts.Count];
        Span<Vec3> right = pts.Count <= 256 ? stackalloc Vec3[pts.Count] : new Vec3[pts.Count];
        var lastSide = Vec3.Zero;
        for (int i = 0; i < pts.Count; i++)
        {
            var before = pts[Math.Max(i - 1, 0)].Position;
            var after = pts[Math.Min(i + 1, pts.Count - 1)].Position;
            var along = (after - before).Normalized;
            var side = Vec3.Cross(along, camera - pts[i].Position).Normalized;
            // Looking straight along the ribbon there is no side; keep the previous one.
            if (side.SqrMagnitude < 0.5f)
                side = lastSide;
            lastSide = side;
            var half = side * (pts[i].Width * 0.5f);
            left[i] = pts[i].Position - half;
            right[i] = pts[i].Position + half;
        }
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var ca = pts[i].Color;
            var cb = pts[i + 1].Color;
            triangles.Add((left[i], ca));
            triangles.Add((left[i + 1], cb));
            triangles.Add((right[i + 1], cb));
            triangles.Add((left[i], ca));
            triangles.Add((right[i + 1], cb));
            triangles.Add((right[i], ca));
        }
    }
}

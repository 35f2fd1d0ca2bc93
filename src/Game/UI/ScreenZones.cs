using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Extents seen from a camera, as tangents of the angles off its view axis: x right, y up (a point at
/// camera-space (x, y, z) has tangents x/z and y/z). A perspective picture maps them linearly to pixels.
/// </summary>
public readonly record struct TangentRect(float Left, float Right, float Bottom, float Top)
{
    public float Width => Right - Left;
    public float Height => Top - Bottom;
}

/// <summary>
/// Where things go on screen: the bar at the top (score, progress, wallet, settings), the bar at the bottom
/// (throw counter, hint; on the title the start line), the title's tray (upgrade cards and the hourly
/// countdown) and, between them and above the banner, the zone the world's table is fitted into. The
/// layout component keeps them current for the window's real size and the banner; the window host reads
/// <see cref="WorldZone"/> and frames the table into it with <see cref="TableFraming"/>.
/// </summary>
public static class ScreenZones
{
    /// <summary>True once a scene with the game's layout has measured its zones.</summary>
    public static bool Measured { get; internal set; }

    /// <summary>The zone the table is fitted into, in window pixels (top-left origin, y down).</summary>
    public static UIRect WorldZone { get; internal set; }

    /// <summary>The banner strip in window pixels (empty when no banner shows).</summary>
    public static UIRect Banner { get; internal set; }

    /// <summary>
    /// Where a world point lands in the window (pixels, top-left origin) as the resting camera sees it with
    /// the table fitted into <see cref="WorldZone"/>: how the interface points at spots on the table.
    /// </summary>
    public static Vec2 RestScreenPoint(Vec3 world, Vec2 window) =>
        TableFraming.ScreenPoint(world, window, TableFraming.WindowEdges(window, WorldZone, TableFraming.RestTable));
}

/// <summary>
/// Fits the table into a zone of the window: the table's box as the resting camera sees it (in tangents)
/// is scaled and moved so it fills the zone, centred, and the window's edges are turned back into the
/// tangents an off-centre perspective projection needs. Pure math, so it is tested without a window.
/// </summary>
public static class TableFraming
{
    /// <summary>
    /// A box round every table the game lays out (x, y, z in world units, at rest): the widest ground's
    /// outline with its walls, from the floor to a little over a ball's top.
    /// </summary>
    public static (Vec3 Min, Vec3 Max) TableBox()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var g in TableLayout.Grounds)
        {
            foreach (var p in g.Outline)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Y + g.Z);
                maxZ = MathF.Max(maxZ, p.Y + g.Z);
            }
        }
        float wall = TableLayout.WallThickness;
        return (new Vec3(minX - wall, 0f, minZ - wall), new Vec3(maxX + wall, TableLayout.WallHeight + 0.2f, maxZ + wall));
    }

    /// <summary>The table's box as the game's resting camera sees it.</summary>
    public static readonly TangentRect RestTable = RestTangents();

    private static TangentRect RestTangents()
    {
        var (min, max) = TableBox();
        return Tangents(RestCamera.Position, RestCamera.LookAt, min, max);
    }

    /// <summary>The window pixel (top-left origin) of a world point seen from the resting camera through a view with those edges.</summary>
    public static Vec2 ScreenPoint(Vec3 world, Vec2 window, TangentRect edges)
    {
        var eye = RestCamera.Position;
        var f = Normalize(RestCamera.LookAt - eye);
        var r = Normalize(Cross(Vec3.Up, f));
        var u = Cross(f, r);
        var d = world - eye;
        float z = MathF.Max(Vec3.Dot(d, f), 1e-3f);
        float x = Vec3.Dot(d, r) / z;
        float y = Vec3.Dot(d, u) / z;
        return new Vec2((x - edges.Left) / edges.Width * window.X, (edges.Top - y) / edges.Height * window.Y);
    }

    /// <summary>The box's extent in tangents for a camera at <paramref name="eye"/> looking at <paramref name="target"/> (world up is +y).</summary>
    public static TangentRect Tangents(Vec3 eye, Vec3 target, Vec3 boxMin, Vec3 boxMax)
    {
        var f = Normalize(target - eye);
        var r = Normalize(Cross(Vec3.Up, f));
        var u = Cross(f, r);
        float l = float.MaxValue, ri = float.MinValue, b = float.MaxValue, t = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vec3((i & 1) == 0 ? boxMin.X : boxMax.X, (i & 2) == 0 ? boxMin.Y : boxMax.Y, (i & 4) == 0 ? boxMin.Z : boxMax.Z);
            var d = p - eye;
            float z = Vec3.Dot(d, f);
            if (!(z > 1e-3f))
                continue;
            float x = Vec3.Dot(d, r) / z;
            float y = Vec3.Dot(d, u) / z;
            l = MathF.Min(l, x);
            ri = MathF.Max(ri, x);
            b = MathF.Min(b, y);
            t = MathF.Max(t, y);
        }
        return l <= ri ? new TangentRect(l, ri, b, t) : new TangentRect(-1f, 1f, -1f, 1f);
    }

    /// <summary>
    /// The tangents of the window's four edges such that <paramref name="table"/> fills <paramref name="zone"/>
    /// (window pixels, y down), centred and with its proportions kept. <paramref name="zoom"/> above 1 shows
    /// the table smaller (a wider field of view than the one the game frames for).
    /// </summary>
    public static TangentRect WindowEdges(Vec2 window, UIRect zone, TangentRect table, float zoom = 1f)
    {
        if (!(zone.Width > 0f && zone.Height > 0f && table.Width > 0f && table.Height > 0f && window.X > 0f && window.Y > 0f))
            return new TangentRect(-1f, 1f, -1f, 1f);
        // Pixels per tangent unit.
        float a = MathF.Min(zone.Width / table.Width, zone.Height / table.Height) / MathF.Max(zoom, 0.05f);
        float cu = (table.Left + table.Right) / 2f;
        float cv = (table.Bottom + table.Top) / 2f;
        float zx = zone.X + zone.Width / 2f;
        float zy = zone.Y + zone.Height / 2f;
        return new TangentRect(cu - zx / a, cu + (window.X - zx) / a, cv - (window.Y - zy) / a, cv + zy / a);
    }

    private static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    private static Vec3 Normalize(Vec3 v)
    {
        float m = MathF.Sqrt(Vec3.Dot(v, v));
        return m > 0f ? new Vec3(v.X / m, v.Y / m, v.Z / m) : Vec3.Forward;
    }
}

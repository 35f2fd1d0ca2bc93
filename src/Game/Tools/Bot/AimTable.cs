using System.Runtime.InteropServices;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The table as the bot sees it while it plans a throw: the solid colliders of the aiming layers, read once
/// from the physics world and kept as plain shapes (a sphere per ball, an upright box per wall or obstacle),
/// so the hundreds of flat sweeps of one plan cost a few multiplications each instead of a physics query.
/// A sweep here reports what <see cref="PhysicsWorld.SphereCast"/> would: the first shape the moving sphere
/// touches, skipping shapes it overlaps at the start. A table with any other shape (a mesh, a capsule, a
/// tilted box) is swept through the physics world instead.
/// </summary>
internal sealed partial class AimTable
{
    /// <summary>A ball's sphere: centre, radius, its collider and the ball it belongs to.</summary>
    private readonly record struct Ball(Vec3 Centre, float Radius, Collider Collider, PoolBall? Owner);

    /// <summary>
    /// An upright box: its collider, centre, local x and z axes on the table, half sizes, height span, and
    /// how far its corners lie from the centre across the table (for a quick miss).
    /// </summary>
    private readonly record struct Block(Collider Collider, Vec3 Centre, Vec2 AxisX, Vec2 AxisZ, float HalfX, float HalfZ, float Bottom, float Top, float Reach);

    private readonly List<Collider> colliders = new();
    private readonly List<Ball> balls = new();
    private readonly List<Block> blocks = new();
    private PhysicsWorld? world;
    private int mask;
    private bool plain;

    /// <summary>
    /// The first thing a sweep touches: how far the centre moved, the unit surface normal there (level with
    /// the table for the plain shapes, whose sides are upright), the collider and its ball, if it is one.
    /// </summary>
    public readonly record struct Hit(float Distance, Vec3 Normal, Collider Collider, PoolBall? Ball);

    /// <summary>Reads the world's solid colliders on <paramref name="layerMask"/> as they are now.</summary>
    public void Capture(PhysicsWorld physics, int layerMask)
    {
        world = physics;
        mask = layerMask;
        balls.Clear();
        blocks.Clear();
        ForgetTouching();
        focused = false;
        physics.GetSolidColliders(layerMask, colliders);
        plain = true;
        foreach (var c in colliders)
        {
            if (!TryAdd(c))
            {
                plain = false;
                break;
            }
        }
        colliders.Clear();
        gridBuilt = false;
        if (plain)
            BuildGrid();
    }

    /// <summary>Forgets the shapes (they hold balls, which must not outlive their stage).</summary>
    public void Release()
    {
        balls.Clear();
        blocks.Clear();
        ForgetTouching();
        focused = false;
        gridBuilt = false;
        world = null;
    }

    private void ForgetTouching()
    {
        touching.Clear();
        touchingKnown = false;
    }

    private bool TryAdd(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (c is SphereCollider sphere)
        {
            float radius = sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var centre = t.Position + Quat.Rotate(t.Rotation, Vec3.Scale(sphere.Center, scale));
            balls.Add(new Ball(centre, radius, c, c.GameObject.GetComponentInParent<PoolBall>()));
            return true;
        }
        if (c is not BoxCollider box)
            return false;
        // Only a box standing upright cuts the sweep's plane in the same rectangle at every height.
        var up = Quat.Rotate(t.Rotation, Vec3.Up);
        if (MathF.Abs(up.X) > 1e-5f || MathF.Abs(up.Z) > 1e-5f)
            return false;
        var x = Quat.Rotate(t.Rotation, Vec3.Right);
        var z = Quat.Rotate(t.Rotation, Vec3.Forward);
        var half = Vec3.Scale(box.Size, new Vec3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))) * 0.5f;
        var middle = t.Position + Quat.Rotate(t.Rotation, Vec3.Scale(box.Center, scale));
        var axisX = new Vec2(x.X, x.Z).Normalized;
        var axisZ = new Vec2(z.X, z.Z).Normalized;
        blocks.Add(new Block(box, middle, axisX, axisZ, half.X, half.Z, middle.Y - half.Y, middle.Y + half.Y,
            MathF.Sqrt(half.X * half.X + half.Z * half.Z)));
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the table direction
    /// <paramref name="direction"/> (unit length, x and z) for at most <paramref name="maxDistance"/> metres.
    /// </summary>
    public bool SphereCast(Vec3 origin, float radius, Vec2 direction, float maxDistance, out Hit hit)
    {
        hit = default;
        if (world is null)
            return false;
        if (!plain)
            return PhysicsCast(origin, radius, direction, maxDistance, out hit);
        float best = maxDistance;
        bool found = false;
        var allBalls = CollectionsMarshal.AsSpan(balls);
        var allBlocks = CollectionsMarshal.AsSpan(blocks);
        if (focused && origin == focusOrigin && radius == focusRadius)
        {
            // Only the shapes whose window seen from here holds the direction, in the order of the full walk.
            var sector = sectors[SectorOf(direction)];
            foreach (int i in CollectionsMarshal.AsSpan(sector.Balls))
                SweepBallInto(in allBalls[i], origin, radius, direction, ref best, ref found, ref hit);
            foreach (int i in CollectionsMarshal.AsSpan(sector.Blocks))
                SweepBlockInto(in allBlocks[i], origin, radius, direction, ref best, ref found, ref hit);
            return found;
        }
        if (GridCovers(radius))
            return GridSweep(origin, radius, direction, maxDistance, out hit);
        foreach (ref readonly var b in allBalls)
            SweepBallInto(in b, origin, radius, direction, ref best, ref found, ref hit);
        foreach (ref readonly var b in allBlocks)
            SweepBlockInto(in b, origin, radius, direction, ref best, ref found, ref hit);
        return found;
    }

    private static void SweepBallInto(in Ball b, Vec3 origin, float radius, Vec2 direction, ref float best, ref bool found, ref Hit hit)
    {
        if (SweepBall(b, origin, radius, direction, best, out float distance, out var normal))
        {
            best = distance;
            hit = new Hit(distance, normal, b.Collider, b.Owner);
            found = true;
        }
    }

    private static void SweepBlockInto(in Block b, Vec3 origin, float radius, Vec2 direction, ref float best, ref bool found, ref Hit hit)
    {
        if (SweepBlock(b, origin, radius, direction, best, out float distance, out var normal))
        {
            best = distance;
            hit = new Hit(distance, normal, b.Collider, null);
            found = true;
        }
    }

    /// <summary>Angular sectors round a focused origin; a shape is listed in every sector its window touches.</summary>
    private const int SectorCount = 64;

    /// <summary>
    /// Radians added to each side of a shape's window, far above the rounding of the angles and of the
    /// sweeps' own reach test, so a sector never leaves out a shape the full walk would hit.
    /// </summary>
    private const double WindowMargin = 1e-3;

    private sealed class Sector
    {
        public readonly List<int> Balls = new();
        public readonly List<int> Blocks = new();
    }

    private readonly Sector[] sectors = CreateSectors();
    private bool focused;
    private Vec3 focusOrigin;
    private float focusRadius;

    private static Sector[] CreateSectors()
    {
        var s = new Sector[SectorCount];
        for (int i = 0; i < s.Length; i++)
            s[i] = new Sector();
        return s;
    }

    /// <summary>
    /// Prepares for many sweeps of a sphere of <paramref name="radius"/> from <paramref name="origin"/> (a plan's
    /// fan of throws): each shape is sorted into the sectors of directions that can reach it from there, so a
    /// sweep from that origin looks only at the shapes of its own sector. The sweeps' answers are the same as
    /// without; sweeps from elsewhere walk every shape as before.
    /// </summary>
    public void Focus(Vec3 origin, float radius)
    {
        focused = false;
        if (world is null || !plain)
            return;
        foreach (var s in sectors)
        {
            s.Balls.Clear();
            s.Blocks.Clear();
        }
        var allBalls = CollectionsMarshal.AsSpan(balls);
        for (int i = 0; i < allBalls.Length; i++)
            AddToSectors(origin, allBalls[i].Centre, radius + allBalls[i].Radius, i, blocks: false);
        var allBlocks = CollectionsMarshal.AsSpan(blocks);
        for (int i = 0; i < allBlocks.Length; i++)
            AddBlockToSectors(origin, in allBlocks[i], radius, i);
        focused = true;
        focusOrigin = origin;
        focusRadius = radius;
    }

    /// <summary>Lists shape <paramref name="index"/> in each sector whose directions may pass within <paramref name="reach"/> of <paramref name="centre"/>.</summary>
    private void AddToSectors(Vec3 origin, Vec3 centre, float reach, int index, bool blocks)
    {
        double mx = (double)centre.X - origin.X, mz = (double)centre.Z - origin.Z;
        double distance = Math.Sqrt(mx * mx + mz * mz);
        int first = 0, last = SectorCount - 1;
        // Close by, any direction may touch it: it goes in every sector.
        if (distance > reach * 1.01 + 1e-4)
        {
            double half = Math.Asin(reach / distance) + WindowMargin;
            double middle = Math.Atan2(mz, mx);
            first = (int)Math.Floor((middle - half + Math.PI) / SectorWidth);
            last = (int)Math.Floor((middle + half + Math.PI) / SectorWidth);
            if (last - first + 1 >= SectorCount)
            {
                first = 0;
                last = SectorCount - 1;
            }
        }
        for (int k = first; k <= last; k++)
        {
            var s = sectors[(k % SectorCount + SectorCount) % SectorCount];
            (blocks ? s.Blocks : s.Balls).Add(index);
        }
    }

    /// <summary>
    /// Lists block <paramref name="index"/> in each sector whose directions may touch it: a sweep can only hit
    /// the box widened by the sphere's radius, whose window seen from outside spans the four corner circles'
    /// windows (narrower than its bounding circle's for a long wall).
    /// </summary>
    private void AddBlockToSectors(Vec3 origin, in Block b, float radius, int index)
    {
        double ox = (double)origin.X - b.Centre.X, oz = (double)origin.Z - b.Centre.Z;
        double px = ox * b.AxisX.X + oz * b.AxisX.Y, pz = ox * b.AxisZ.X + oz * b.AxisZ.Y;
        double near = radius * 1.01 + 1e-4;
        double middle = Math.Atan2(-oz, -ox);
        double low = double.PositiveInfinity, high = double.NegativeInfinity;
        bool everywhere = Math.Abs(px) <= b.HalfX + near && Math.Abs(pz) <= b.HalfZ + near;
        for (int corner = 0; corner < 4 && !everywhere; corner++)
        {
            double cx = (corner & 1) == 0 ? b.HalfX : -b.HalfX;
            double cz = (corner & 2) == 0 ? b.HalfZ : -b.HalfZ;
            double mx = b.Centre.X + cx * b.AxisX.X + cz * b.AxisZ.X - origin.X;
            double mz = b.Centre.Z + cx * b.AxisX.Y + cz * b.AxisZ.Y - origin.Z;
            double distance = Math.Sqrt(mx * mx + mz * mz);
            if (distance <= near)
            {
                everywhere = true;
                break;
            }
            double half = Math.Asin(radius / distance);
            // Seen from outside the box, every corner lies within half a turn of its centre's direction.
            double relative = Math.IEEERemainder(Math.Atan2(mz, mx) - middle, 2 * Math.PI);
            low = Math.Min(low, relative - half);
            high = Math.Max(high, relative + half);
        }
        int first = 0, last = SectorCount - 1;
        if (!everywhere)
        {
            first = (int)Math.Floor((middle + low - WindowMargin + Math.PI) / SectorWidth);
            last = (int)Math.Floor((middle + high + WindowMargin + Math.PI) / SectorWidth);
            if (last - first + 1 >= SectorCount)
            {
                first = 0;
                last = SectorCount - 1;
            }
        }
        for (int k = first; k <= last; k++)
            sectors[(k % SectorCount + SectorCount) % SectorCount].Blocks.Add(index);
    }

    private const double SectorWidth = 2 * Math.PI / SectorCount;

    private static int SectorOf(Vec2 direction)
    {
        int k = (int)Math.Floor((Math.Atan2(direction.Y, direction.X) + Math.PI) / SectorWidth);
        return Math.Clamp(k, 0, SectorCount - 1);
    }

    /// <summary>How close counts as touching for <see cref="PushesIntoObstacle"/>: a ball at rest against a wall sits a hair off it.</summary>
    private const float Touching = 0.02f;

    /// <summary>
    /// True when a sphere at <paramref name="origin"/> already touches a wall or obstacle and
    /// <paramref name="direction"/> pushes it into that. The sweeps skip what they start against (as the
    /// physics casts do), so such a throw would look clear; in play it dies on the spot. Only for the
    /// plain table; false with the physics casts.
    /// </summary>
    public bool PushesIntoObstacle(Vec3 origin, float radius, Vec2 direction)
    {
        if (world is null || !plain)
            return false;
        // A plan asks this for one origin in many directions: the blocks it touches are found once for all.
        if (!touchingKnown || origin != touchingOrigin || radius != touchingRadius)
            FindTouching(origin, radius);
        foreach (var (b, nx, nz) in touching)
        {
            // A centre inside the box cannot go anywhere.
            if (nx == 0f && nz == 0f)
                return true;
            float dx = direction.X * b.AxisX.X + direction.Y * b.AxisX.Y, dz = direction.X * b.AxisZ.X + direction.Y * b.AxisZ.Y;
            if (nx * dx + nz * dz < 0f)
                return true;
        }
        return false;
    }

    // The blocks a sphere at touchingOrigin touches, each with the way out of it (from its nearest point to the centre).
    private readonly List<(Block Block, float Nx, float Nz)> touching = new();
    private bool touchingKnown;
    private Vec3 touchingOrigin;
    private float touchingRadius;

    private void FindTouching(Vec3 origin, float radius)
    {
        touching.Clear();
        touchingKnown = true;
        touchingOrigin = origin;
        touchingRadius = radius;
        if (GridCovers(radius))
        {
            GridTouching(origin, radius);
            return;
        }
        foreach (ref readonly var b in CollectionsMarshal.AsSpan(blocks))
            AddIfTouching(in b, origin, radius);
    }

    private void AddIfTouching(in Block b, Vec3 origin, float radius)
    {
        if (!InBlockFrame(b, origin, radius, out float r, out float px, out float pz, out float ex, out float ez))
            return;
        r += Touching;
        if (ex * ex + ez * ez > r * r)
            return;
        touching.Add((b, MathF.Sign(px) * ex, MathF.Sign(pz) * ez));
    }

    private bool PhysicsCast(Vec3 origin, float radius, Vec2 direction, float maxDistance, out Hit hit)
    {
        hit = default;
        if (!world!.SphereCast(origin, radius, new Vec3(direction.X, 0f, direction.Y), maxDistance, mask, out var h) || h.Collider is not { } c)
            return false;
        hit = new Hit(h.Distance, h.Normal, c, c.GameObject.GetComponentInParent<PoolBall>());
        return true;
    }

    /// <summary>False when the path's nearest approach to (x, z) stays further than <paramref name="reach"/>.</summary>
    internal static bool MayReach(Vec3 origin, Vec2 d, float length, float x, float z, float reach)
    {
        float mx = x - origin.X, mz = z - origin.Z;
        float along = Math.Clamp(mx * d.X + mz * d.Y, 0f, length);
        float ox = mx - d.X * along, oz = mz - d.Y * along;
        return ox * ox + oz * oz <= reach * reach;
    }

    private static bool SweepBall(in Ball b, Vec3 origin, float radius, Vec2 d, float maxDistance, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = default;
        float sum = radius + b.Radius;
        if (!MayReach(origin, d, maxDistance, b.Centre.X, b.Centre.Z, sum))
            return false;
        // Centres at other heights touch at a smaller distance across the table.
        float dy = origin.Y - b.Centre.Y;
        float reach2 = sum * sum - dy * dy;
        if (reach2 <= 0f)
            return false;
        float mx = origin.X - b.Centre.X, mz = origin.Z - b.Centre.Z;
        if (!Circle(mx, mz, d, reach2, out distance) || distance > maxDistance)
            return false;
        normal = new Vec3(mx + d.X * distance, 0f, mz + d.Y * distance).Normalized;
        return true;
    }

    /// <summary>
    /// A sphere at <paramref name="origin"/> in the box's frame on the table: the radius <paramref name="r"/> of its
    /// circle at the box's heights (smaller above or below the box, where it reaches across the top or bottom
    /// face), its centre (<paramref name="px"/>, <paramref name="pz"/>) along the box's axes, and how far that lies
    /// outside the box along each (<paramref name="ex"/>, <paramref name="ez"/>). False when the sphere passes
    /// wholly above or below the box.
    /// </summary>
    private static bool InBlockFrame(in Block b, Vec3 origin, float radius, out float r, out float px, out float pz, out float ex, out float ez)
    {
        r = px = pz = ex = ez = 0f;
        float dy = origin.Y > b.Top ? origin.Y - b.Top : origin.Y < b.Bottom ? b.Bottom - origin.Y : 0f;
        if (dy >= radius)
            return false;
        r = dy == 0f ? radius : MathF.Sqrt(radius * radius - dy * dy);
        float ox = origin.X - b.Centre.X, oz = origin.Z - b.Centre.Z;
        px = ox * b.AxisX.X + oz * b.AxisX.Y;
        pz = ox * b.AxisZ.X + oz * b.AxisZ.Y;
        ex = MathF.Max(MathF.Abs(px) - b.HalfX, 0f);
        ez = MathF.Max(MathF.Abs(pz) - b.HalfZ, 0f);
        return true;
    }

    private static bool SweepBlock(in Block b, Vec3 origin, float radius, Vec2 d, float maxDistance, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = default;
        if (!MayReach(origin, d, maxDistance, b.Centre.X, b.Centre.Z, b.Reach + radius))
            return false;
        if (!InBlockFrame(b, origin, radius, out float r, out float px, out float pz, out float ex, out float ez))
            return false;
        float dx = d.X * b.AxisX.X + d.Y * b.AxisX.Y, dz = d.X * b.AxisZ.X + d.Y * b.AxisZ.Y;
        if (ex * ex + ez * ez <= r * r)
            return false;
        // The rounded rectangle's edge: two faces across x, two across z, four corner circles.
        float best = float.PositiveInfinity;
        float nx = 0f, nz = 0f;
        float faceX = b.HalfX + r, faceZ = b.HalfZ + r;
        if (MathF.Abs(px) > faceX && px * dx < 0f)
        {
            float t = (MathF.Abs(px) - faceX) / MathF.Abs(dx);
            if (MathF.Abs(pz + dz * t) <= b.HalfZ && t < best)
            {
                best = t;
                nx = MathF.Sign(px);
                nz = 0f;
            }
        }
        if (MathF.Abs(pz) > faceZ && pz * dz < 0f)
        {
            float t = (MathF.Abs(pz) - faceZ) / MathF.Abs(dz);
            if (MathF.Abs(px + dx * t) <= b.HalfX && t < best)
            {
                best = t;
                nx = 0f;
                nz = MathF.Sign(pz);
            }
        }
        var ld = new Vec2(dx, dz);
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = (corner & 1) == 0 ? b.HalfX : -b.HalfX;
            float cz = (corner & 2) == 0 ? b.HalfZ : -b.HalfZ;
            if (Circle(px - cx, pz - cz, ld, r * r, out float t) && t < best)
            {
                best = t;
                nx = (px + dx * t - cx) / r;
                nz = (pz + dz * t - cz) / r;
            }
        }
        if (!(best > 0f) || best > maxDistance)
            return false;
        distance = best;
        var n = b.AxisX * nx + b.AxisZ * nz;
        normal = new Vec3(n.X, 0f, n.Y).Normalized;
        return true;
    }

    /// <summary>Where a ray from (mx, mz) along <paramref name="d"/> enters the circle of squared radius <paramref name="r2"/> round the origin.</summary>
    private static bool Circle(float mx, float mz, Vec2 d, float r2, out float t)
    {
        t = 0f;
        float c = mx * mx + mz * mz - r2;
        // Starting inside or touching: the physics sweep skips what it already overlaps.
        if (c <= 0f)
            return false;
        float b = mx * d.X + mz * d.Y;
        if (b >= 0f)
            return false;
        float disc = b * b - c;
        if (disc < 0f)
            return false;
        t = -b - MathF.Sqrt(disc);
        return t > 0f;
    }
}

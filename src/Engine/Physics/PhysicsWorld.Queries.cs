using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quellor.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// How deep <see cref="PlaceOnSurface"/> sinks a ball into the surface, in metres: enough for the contact
    /// to hold from one step to the next, far less than the centimetre of overlap the solver tolerates
    /// before it pushes back.
    /// </summary>
    public const float RestingDepth = 0.001f;

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private int queryMask;
    private bool queryTriggers;
    private BodyEntry? queryIgnore;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero) and
    /// reports the nearest collider hit within <paramref name="maxDistance"/> metres (may be infinite) on
    /// the layers of <paramref name="layerMask"/>. Triggers are skipped unless <paramref name="hitTriggers"/>;
    /// colliders the ray starts inside are skipped, and mesh triangles are hit from their front side only.
    /// The scene is synced first, so objects moved or added since the last step are where game code put them.
    /// </summary>
    /// <returns>True on a hit; false with <paramref name="hit"/> left at <c>default</c> otherwise.</returns>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareQuery(origin, direction, maxDistance, layerMask, hitTriggers, null, out var dir))
            return false;
        var o = origin.ToJitter();
        var d = dir.ToJitter();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IEngineShape shape)
            return false;
        var point = origin + dir * lambda;
        int triangle = TriangleOf(proxy, shape.Owner, origin, dir);
        hit = new RaycastHit(lambda, point, normal.ToVec3().Normalized, shape.Owner.Collider, triangle);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> metres from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first non-trigger collider it would touch within
    /// <paramref name="maxDistance"/> metres; <see cref="RaycastHit.Distance"/> is how far the centre moved.
    /// Colliders the sphere already overlaps at the start are skipped. A radius of 0 casts a ray.
    /// </summary>
    /// <returns>True on a hit; false with <paramref name="hit"/> left at <c>default</c> otherwise.</returns>
    public bool SphereCast(Vec3 origin, float radius, Vec3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        SphereCastCore(origin, radius, direction, maxDistance, layerMask, null, out hit);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on the layers of
    /// <paramref name="layerMask"/> that a cast can hit right now: in the world with a shape, colliding and not
    /// triggers, in the order they joined the world. The scene is synced first, as for a cast. For callers that
    /// trace many paths through a scene that holds still and would rather do their own geometry.
    /// </summary>
    public void GetSolidColliders(int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        ObjectDisposedException.ThrowIf(disposed, this);
        results.Clear();
        if (!IsStepping && SceneMayHaveChanged())
            SyncScene();
        foreach (var c in colliders)
        {
            if (c.Entry is { Attached: true, Collides: true, IsTrigger: false } ce && ce.Shapes.Length > 0 &&
                LayerMask.Contains(layerMask, c.GameObject.Layer))
                results.Add(c);
        }
    }

    /// <summary>
    /// Drops a body straight down onto the first surface below it so that it rests there, sunk by
    /// <see cref="RestingDepth"/>: the way to seat a ball on the table before freezing its height. Uses the
    /// body's first sphere collider and looks from one radius above the body's centre down to
    /// <paramref name="maxDrop"/> metres below it, ignoring the body's own colliders and triggers. Moves the
    /// transform (which re-pins a frozen height).
    /// </summary>
    /// <returns>False, moving nothing, when the body has no sphere collider in the world or nothing is below.</returns>
    public bool PlaceOnSurface(Rigidbody body, float maxDrop = 10f, int layerMask = LayerMask.All)
    {
        ArgumentNullException.ThrowIfNull(body);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsStepping && SceneMayHaveChanged())
            SyncScene();
        if (body.Entry is not { } entry)
            return false;
        ColliderEntry? sphere = null;
        foreach (var ce in entry.Colliders)
        {
            if (ce.Collider is SphereCollider && ce.HasKey && ce.Key.Usable)
            {
                sphere = ce;
                break;
            }
        }
        if (sphere is null)
            return false;
        float radius = sphere.Key.Description.Size.X;
        var t = entry.Transform;
        var center = t.Position + Quat.Rotate(t.Rotation, sphere.Key.RelativePosition);
        var start = center + Vec3.Up * radius;
        if (!SphereCastCore(start, radius, Vec3.Down, maxDrop + radius, layerMask, entry, out var hit))
            return false;
        float drop = hit.Distance - radius + RestingDepth;
        t.Position -= Vec3.Up * drop;
        return true;
    }

    private bool SphereCastCore(Vec3 origin, float radius, Vec3 direction, float maxDistance, int layerMask, BodyEntry? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!(radius >= 0f) || !float.IsFinite(radius))
            return false;
        if (radius == 0f && ignore is null)
            return Raycast(origin, direction, maxDistance, layerMask, out hit);
        if (!PrepareQuery(origin, direction, maxDistance, layerMask, hitTriggers: false, ignore, out var dir))
            return false;
        var o = origin.ToJitter();
        var d = dir.ToJitter();
        IDynamicTreeProxy? proxy;
        JVector pointA, pointB, normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda)
            : world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda);
        if (!found || proxy is not IEngineShape shape)
            return false;
        // The sweep's normal points from the moving sphere into what it hit.
        var surfaceNormal = (-normal.ToVec3()).Normalized;
        var point = pointB.ToVec3();
        int triangle = TriangleOf(proxy, shape.Owner, point + surfaceNormal * 0.01f, -surfaceNormal);
        hit = new RaycastHit(lambda, point, surfaceNormal, shape.Owner.Collider, triangle);
        return true;
    }

    private bool PrepareQuery(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, bool hitTriggers, BodyEntry? ignore, out Vec3 dir)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        dir = default;
        float length = direction.Magnitude;
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || float.IsNaN(maxDistance) ||
            !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || layerMask == LayerMask.None)
            return false;
        if (!IsStepping && SceneMayHaveChanged())
            SyncScene();
        dir = direction / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = ignore;
        return true;
    }

    /// <summary>
    /// The mesh triangle a ray hit: the simulated triangle itself, or for a mesh colliding as one convex
    /// solid, the nearest triangle the ray crosses. -1 for anything that is not a mesh.
    /// </summary>
    private static int TriangleOf(IDynamicTreeProxy proxy, ColliderEntry owner, Vec3 origin, Vec3 direction)
    {
        if (proxy is EngineTriangleShape t)
            return owner.MapTriangle(t.Index);
        if (proxy is not EngineConvexHullShape || owner.Mesh is not { } build || owner.Collider is not MeshCollider { Mesh: { } mesh })
            return -1;
        var body = owner.Body!.Body;
        var orientation = body.Orientation;
        var localOrigin = JVector.ConjugatedTransform(origin.ToJitter() - body.Position, orientation);
        var localDirection = JVector.ConjugatedTransform(direction.ToJitter(), orientation);
        var indices = mesh.TriangleSpan;
        var v = build.Vertices;
        int best = -1;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < indices.Length / 3; i++)
        {
            if (RayTriangle(localOrigin, localDirection, v[indices[3 * i]], v[indices[3 * i + 1]], v[indices[3 * i + 2]], out float distance) &&
                distance < nearest)
            {
                nearest = distance;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Ray against a triangle from either side (Möller–Trumbore); distance in units of the direction.</summary>
    private static bool RayTriangle(in JVector origin, in JVector direction, in JVector a, in JVector b, in JVector c, out float distance)
    {
        distance = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        const float edge = 1e-5f;
        if (u < -edge || u > 1f + edge)
            return false;
        var q = JVector.Cross(s, e1);
        float w = JVector.Dot(direction, q) * inv;
        if (w < -edge || u + w > 1f + edge)
            return false;
        distance = JVector.Dot(e2, q) * inv;
        return distance >= 0f;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IEngineShape shape)
            return false;
        var ce = shape.Owner;
        if (!ce.Collides || (ce.IsTrigger && !queryTriggers) || ce.Body is null)
            return false;
        if (queryIgnore is not null && ReferenceEquals(ce.Body, queryIgnore))
            return false;
        return LayerMask.Contains(queryMask, ce.Collider.GameObject.Layer);
    }

    // A ray that starts inside a shape reports it at distance 0; those are not hits.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private static bool AcceptSweepResult(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}

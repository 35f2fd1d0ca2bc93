/*
 * Keeps the simulation shapes of each attached collider matching its settings, and replaces them
 * only on a real difference. The scene sync calls SyncShapes after body poses are synced; it
 * compares a fresh ShapeKey from ComputeKey with the one last built from, and BuildShapes runs
 * when they differ. Meshes go through BuildMesh, whose result is cached on the ColliderMesh, and
 * other kinds through BuildPrimitive. BuildShapes also enters the shapes in shapeOwners, and
 * ReleaseShapes takes them out again by way of ce.Shapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellor.Engine;

// Colliders to Jitter2 shapes: when a collider's shape is out of date, and how each kind is built.
public sealed partial class PhysicsWorld
{
    /// <summary>Rebuilds a collider's shapes when its settings, scale or place on its body changed.</summary>
    private void SyncShapes(ColliderEntry ce)
    {
        var c = ce.Collider;
        var body = ce.Body!;
        bool collides = body.Rigidbody?.DetectCollisions ?? true;
        int version = c.Transform.Version;
        // Cheap test first. Attaching or detaching clears HasKey, which forces a build even if no
        // counter moved.
        if (ce.HasKey && version == ce.SyncedVersion && c.Revision == ce.SyncedRevision && collides == ce.Collides)
            return;
        ce.SyncedVersion = version;
        ce.SyncedRevision = c.Revision;
        var key = ComputeKey(ce, body, collides);
        // Only a moved transform can get past the first test and still stop here. The stored key
        // stays the one last built from, so small drifts add up against it instead of slipping by
        // one at a time.
        if (ce.HasKey && SameShape(key, ce.Key))
            return;
        BuildShapes(ce, body, key);
    }

    /// <summary>
    /// Equal keys, allowing for the rounding a child's pose picks up when its body is moved as a whole, so
    /// that teleporting a compound body does not rebuild (and drop the contacts of) every child shape.
    /// </summary>
    private static bool SameShape(in ShapeKey a, in ShapeKey b) =>
        a.Description == b.Description && a.IsTrigger == b.IsTrigger && a.Collides == b.Collides &&
        a.Usable == b.Usable && a.Revision == b.Revision &&
        (a.RelativePosition - b.RelativePosition).SqrMagnitude < 1e-10f &&
        MathF.Abs(Quaternion.Dot(a.RelativeRotation, b.RelativeRotation)) > 1f - 1e-7f;

    private static ShapeKey ComputeKey(ColliderEntry ce, BodyEntry body, bool collides)
    {
        var c = ce.Collider;
        var t = c.Transform;
        bool usable = c.TryDescribe(t.LossyScale, out var description);
        Vec3 relativePosition = description.Center;
        var relativeRotation = Quaternion.Identity;
        if (!ReferenceEquals(body.Transform, t))
        {
            // Both poses come from transforms, not from the simulation, so a kinematic body still
            // short of its target gives the same key.
            var inverse = Quaternion.Inverse(body.Transform.Rotation);
            // The centre is rotated but not scaled here, so it must already carry the world scale.
            // With no rotation, a body at (10, 0, 0), a child at (12, 0, 0) and a centre of (0, 1,
            // 0) give a relative position of (2, 1, 0).
            var worldCenter = t.Position + Quat.Rotate(t.Rotation, description.Center);
            relativePosition = Quat.Rotate(inverse, worldCenter - body.Transform.Position);
            relativeRotation = Quaternion.Normalize(inverse * t.Rotation);
        }
        return new ShapeKey(description, relativePosition, relativeRotation, c.IsTrigger, collides, usable, c.Revision);
    }

    private void BuildShapes(ColliderEntry ce, BodyEntry body, ShapeKey key)
    {
        simulationChanged = true;
        // Must come before the new state is stored: it ends the old shapes' contacts and clears
        // ce.Shapes, ce.Mesh and ce.TriangleMap.
        ReleaseShapes(ce, removeFromBody: true);
        // Stored even when the key is unusable, so a collider without a shape is not rebuilt at
        // every sync.
        ce.Key = key;
        ce.HasKey = true;
        ce.IsTrigger = key.IsTrigger;
        ce.Collides = key.Collides;
        body.MassDirty = true;
        if (!key.Usable)
            return;

        RigidBodyShape[] shapes;
        if (key.Description.Kind == ShapeKind.Mesh)
        {
            var mesh = ((MeshCollider)ce.Collider).Mesh!;
            var build = mesh.Built;
            // The cache holds one scale, the last built. ce.Mesh keeps this collider's own build
            // when another scale replaces it.
            if (build is null || build.Scale != key.Description.Size)
            {
                build = BuildMesh(mesh, key.Description.Size);
                mesh.Built = build;
            }
            ce.Mesh = build;
            if (build.Hull is not null)
            {
                shapes = [new EngineConvexHullShape(build.Hull, ce)];
            }
            else if (build.Mesh is not null)
            {
                // Shape i is triangle i of the built mesh, so TriangleMap[i] gives its index in
                // the source list. No relative pose is applied: a mesh collider gets its own
                // static body on its own transform.
                int count = build.Mesh.Indices.Length;
                shapes = new RigidBodyShape[count];
                for (int i = 0; i < count; i++)
                    shapes[i] = new EngineTriangleShape(build.Mesh, i, ce);
                ce.TriangleMap = build.Map;
            }
            else
            {
                // Every triangle was degenerate, so ce.Shapes stays empty.
                return;
            }
        }
        else
        {
            shapes = [BuildPrimitive(ce, key)];
        }

        // Preserve leaves the body's mass alone here; MassDirty, set above, marks it for updating.
        body.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes)
            shapeOwners[s.ShapeId] = ce;
        // Must be set before WakeSleepersAround, which reads the trigger's shapes and their world
        // boxes.
        ce.Shapes = shapes;
        body.ExtentDirty();
        if (ce.IsTrigger)
            WakeSleepersAround(ce);
    }

    private static RigidBodyShape BuildPrimitive(ColliderEntry ce, ShapeKey key)
    {
        var size = key.Description.Size;
        var q = key.RelativeRotation;
        // The position limit is squared, so it means one micrometre. W near 1 or -1 is no
        // rotation, since q and -q turn alike.
        bool offset = key.RelativePosition.SqrMagnitude > 1e-12f ||
                      MathF.Abs(q.W) < 1f - 1e-7f;
        if (!offset)
        {
            return key.Description.Kind switch
            {
                ShapeKind.Sphere => new EngineSphereShape(size.X, ce),
                ShapeKind.Box => new EngineBoxShape(size.ToJitter(), ce),
                _ => new EngineCapsuleShape(size.X, size.Y, ce),
            };
        }
        // The inner shape carries no owner; the transformed shape around it does.
        RigidBodyShape inner = key.Description.Kind switch
        {
            ShapeKind.Sphere => new SphereShape(size.X),
            ShapeKind.Box => new BoxShape(size.ToJitter()),
            _ => new CapsuleShape(size.X, size.Y),
        };
        var translation = key.RelativePosition.ToJitter();
        var rotation = JMatrix.CreateFromQuaternion(q.ToJitter());
        return new EngineTransformedShape(inner, translation, rotation, ce);
    }

    /// <summary>
    /// Scales the mesh's vertices and builds what it collides as: its convex solid when it is one (and the
    /// scale keeps it solid), else a triangle mesh without the triangles that are degenerate at this scale,
    /// remembering each kept triangle's index in the original list.
    /// </summary>
    private static MeshBuild BuildMesh(ColliderMesh mesh, Vec3 scale)
    {
        var source = mesh.VertexSpan;
        var indices = mesh.TriangleSpan;
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
            vertices[i] = Vec3.Scale(source[i], scale).ToJitter();

        // Three entries per kept triangle here, one in keptSource: triangle k has its corners at
        // 3k to 3k + 2.
        var kept = new List<int>(indices.Length);
        var keptSource = new List<int>(indices.Length / 3);
        for (int t = 0; t < indices.Length / 3; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            var n = JVector.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // The cross product's length is twice the area. Legs of 0.001 and 0.0005 give 2.5e-13
            // squared, so that triangle goes; the negated test drops NaN too.
            if (!(n.LengthSquared() > 1e-12f))
                continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            keptSource.Add(t);
        }
        if (keptSource.Count == 0)
            return new MeshBuild(scale, vertices, null, Array.Empty<int>(), null);

        // A solid flattened along any axis has no volume, so it falls through to the triangle
        // mesh.
        bool solid = MathF.Abs(scale.X) > MinimumExtent && MathF.Abs(scale.Y) > MinimumExtent && MathF.Abs(scale.Z) > MinimumExtent;
        if (solid && mesh.IsConvexSolid)
        {
            var hull = new JTriangle[keptSource.Count];
            for (int k = 0; k < hull.Length; k++)
                hull[k] = new JTriangle(vertices[kept[3 * k]], vertices[kept[3 * k + 1]], vertices[kept[3 * k + 2]]);
            return new MeshBuild(scale, vertices, null, Array.Empty<int>(), hull);
        }

        var built = new TriangleMesh(vertices, kept.ToArray(), ignoreDegenerated: true);
        // The mesh may drop triangles it finds degenerate itself; match what is left back to our list.
        var triangles = built.Indices;
        var builtVertices = built.Vertices;
        var map = new int[triangles.Length];
        int next = 0;
        // Relies on the mesh keeping the triangles' order. If keptSource is 0, 2, 5 and the mesh
        // drops the middle one, j = 1 fails to match at next = 1, moves on to 2 and maps to 5.
        for (int j = 0; j < triangles.Length; j++)
        {
            var tri = triangles[j];
            while (next < keptSource.Count - 1 && !SameTriangle(builtVertices, tri, vertices, kept, next))
                next++;
            map[j] = keptSource[next];
            next++;
        }
        return new MeshBuild(scale, vertices, built, map, null);
    }

    /// <summary>
    /// Compares corners by position, because the built mesh may number its vertices differently.
    /// Equality is exact and corner order counts.
    /// </summary>
    private static bool SameTriangle(ReadOnlySpan<JVector> builtVertices, TriangleMesh.Triangle tri, JVector[] vertices, List<int> kept, int k) =>
        builtVertices[tri.IndexA].Equals(vertices[kept[3 * k]]) &&
        builtVertices[tri.IndexB].Equals(vertices[kept[3 * k + 1]]) &&
        builtVertices[tri.IndexC].Equals(vertices[kept[3 * k + 2]]);
}

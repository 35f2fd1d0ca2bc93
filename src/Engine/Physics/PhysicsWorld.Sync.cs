using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellor.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings the simulation in line with the scene: which bodies and colliders exist, who carries which
    /// collider, where game code has moved things and what shape each collider has now.
    /// </summary>
    private void SyncScene()
    {
        bool structural = structureDirty;
        structureDirty = false;

        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            bool live = IsLive(rb);
            var e = rb.Entry;
            if (!live && e is not null)
            {
                RemoveBody(e);
                rb.Entry = null;
                structural = true;
            }
            else if (live && e is null)
            {
                rb.Entry = CreateBody(rb, null, rb.Transform, rb.Order);
                structural = true;
            }
            if (rb.IsDestroyed)
            {
                registered.Remove(rb);
                rigidbodies.RemoveAt(i--);
            }
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ce = c.Entry;
            if (!IsLive(c))
            {
                if (ce is not null)
                {
                    DetachCollider(ce);
                    c.Entry = null;
                }
                if (c.IsDestroyed)
                {
                    registered.Remove(c);
                    colliders.RemoveAt(i--);
                }
                continue;
            }
            if (ce is null)
            {
                ce = new ColliderEntry(c, nextColliderId++);
                c.Entry = ce;
            }
            // A moved transform may also be a new parent, so ownership is checked again then.
            if (structural || !ce.Attached || c.Transform.Version != ce.SyncedVersion)
            {
                var owner = c is MeshCollider ? null : FindOwnerRigidbody(c)?.Entry;
                bool same = ce.Attached && (owner is null ? ce.Body!.StaticOwner == c : ReferenceEquals(ce.Body, owner));
                if (!same)
                    AttachCollider(ce, owner);
            }
        }

        foreach (var e in bodies)
            SyncPose(e);

        foreach (var c in colliders)
        {
            if (c.Entry is { Attached: true } ce)
                SyncShapes(ce);
        }
        syncedTransformChanges = Scene.TransformChanges;
        syncedSettingChanges = Scene.PhysicsSettingChanges;
    }

    /// <summary>
    /// False when nothing the scene sync reads has changed since it last ran: no component came, went or was
    /// switched, no transform moved and no collider setting changed. Lets a burst of casts sync once.
    /// </summary>
    private bool SceneMayHaveChanged() =>
        structureDirty || Scene.TransformChanges != syncedTransformChanges || Scene.PhysicsSettingChanges != syncedSettingChanges;

    private BodyEntry CreateBody(Rigidbody? rb, Collider? staticOwner, Transform t, int order)
    {
        simulationChanged = true;
        var body = world.CreateRigidBody();
        // Drag is ours, per second; the simulation's own damping is per step.
        body.Damping = (0f, 0f);
        var position = t.Position.ToJitter();
        var orientation = t.Rotation.ToJitter();
        body.Position = position;
        body.Orientation = orientation;
        var e = new BodyEntry(body, rb, staticOwner, t, order)
        {
            SyncedVersion = t.Version,
            WrittenPosition = position,
            WrittenOrientation = orientation,
            TargetPosition = position,
            TargetOrientation = orientation,
        };
        if (rb is null)
        {
            body.MotionType = MotionType.Static;
            e.Motion = BodyMotion.Static;
        }
        else
        {
            body.DeactivationThreshold = (sleepAngularSpeed, sleepLinearSpeed);
            e.Motion = rb.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.AffectedByGravity = false;
            rb.VelocityDirty = true;
            rb.AngularVelocityDirty = true;
            PinFrozenAxes(rb, t.Position);
        }
        body.BeginCollide += onBeginCollide;
        body.EndCollide += onEndCollide;
        bodies.Add(e);
        return e;
    }

    /// <summary>Takes a body and its shapes out of the simulation, ending their contacts first.</summary>
    private void RemoveBody(BodyEntry e)
    {
        simulationChanged = true;
        foreach (var ce in e.Colliders)
        {
            ReleaseShapes(ce, removeFromBody: false);
            ce.Body = null;
            ce.HasKey = false;
        }
        e.Colliders.Clear();
        e.Removed = true;
        world.Remove(e.Body);
        bodies.Remove(e);
    }

    private void AttachCollider(ColliderEntry ce, BodyEntry? owner)
    {
        DetachCollider(ce);
        owner ??= CreateBody(null, ce.Collider, ce.Collider.Transform, ce.Collider.Order);
        int i = owner.Colliders.Count;
        while (i > 0 && owner.Colliders[i - 1].Collider.Order > ce.Collider.Order)
            i--;
        owner.Colliders.Insert(i, ce);
        ce.Body = owner;
        ce.Receiver = owner.Rigidbody?.GameObject ?? ce.Collider.GameObject;
        ce.HasKey = false;
    }

    private void DetachCollider(ColliderEntry ce)
    {
        var b = ce.Body;
        if (b is null)
            return;
        ReleaseShapes(ce, removeFromBody: b.StaticOwner is null);
        b.Colliders.Remove(ce);
        b.MassDirty = true;
        ce.Body = null;
        ce.HasKey = false;
        if (b.StaticOwner is not null && !b.Removed)
            RemoveBody(b);
    }

    /// <summary>Ends the contacts of a collider's shapes and forgets them (removing them from the body if asked).</summary>
    private void ReleaseShapes(ColliderEntry ce, bool removeFromBody)
    {
        if (ce.Shapes.Length > 0)
            simulationChanged = true;
        EndContactsOf(ce);
        foreach (var s in ce.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (removeFromBody)
                ce.Body!.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        ce.Shapes = Array.Empty<RigidBodyShape>();
        ce.TriangleMap = null;
        ce.Mesh = null;
        ce.Body?.ExtentDirty();
    }

    /// <summary>Teleports a body whose transform game code moved; a kinematic body gets a new target instead.</summary>
    private void SyncPose(BodyEntry e)
    {
        var t = e.Transform;
        if (t.Version == e.SyncedVersion)
            return;
        e.SyncedVersion = t.Version;
        var worldPosition = t.Position;
        var position = worldPosition.ToJitter();
        var orientation = t.Rotation.ToJitter();
        if (e.Motion == BodyMotion.Kinematic)
        {
            e.TargetPosition = position;
            e.TargetOrientation = orientation;
            return;
        }
        var body = e.Body;
        if (!body.Position.Equals(position))
        {
            body.Position = position;
            simulationChanged = true;
        }
        if (!body.Orientation.Equals(orientation))
        {
            body.Orientation = orientation;
            simulationChanged = true;
        }
        e.WrittenPosition = position;
        e.WrittenOrientation = orientation;
        if (e.Rigidbody is { } rb)
            PinFrozenAxes(rb, worldPosition);
        foreach (var ce in e.Colliders)
        {
            if (ce.IsTrigger)
                WakeSleepersAround(ce);
        }
    }

    /// <summary>
    /// Wakes sleeping bodies a trigger overlaps now or overlapped before. Pairs where neither body is
    /// awake are not tested, so a trigger that appears or moves over sleeping balls would otherwise never
    /// notice them arrive or leave.
    /// </summary>
    private void WakeSleepersAround(ColliderEntry trigger)
    {
        foreach (var p in triggerPairs)
        {
            if (!p.Touching)
                continue;
            var other = ReferenceEquals(p.A, trigger) ? p.B : ReferenceEquals(p.B, trigger) ? p.A : null;
            if (other?.Body is { IsDynamic: true } b && !b.Body.IsActive)
                Wake(b.Body);
        }
        foreach (var shape in trigger.Shapes)
        {
            wakeCandidates.Clear();
            var box = shape.WorldBoundingBox;
            world.DynamicTree.Query(wakeCandidates, box);
            foreach (var proxy in wakeCandidates)
            {
                if (proxy is IEngineShape { Owner.Body: { IsDynamic: true } b } && !b.Body.IsActive)
                    Wake(b.Body);
            }
        }
        wakeCandidates.Clear();
    }

    /// <summary>Wakes a sleeping body; the simulation only takes it up in its next step, so that step must run.</summary>
    private void Wake(RigidBody body)
    {
        body.SetActivationState(true);
        simulationChanged = true;
    }

    private static void PinFrozenAxes(Rigidbody rb, Vec3 p)
    {
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
            rb.FrozenPosition.X = p.X;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
            rb.FrozenPosition.Y = p.Y;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
            rb.FrozenPosition.Z = p.Z;
    }

    /// <summary>Rebuilds a collider's shapes when its settings, scale or place on its body changed.</summary>
    private void SyncShapes(ColliderEntry ce)
    {
        var c = ce.Collider;
        var body = ce.Body!;
        bool collides = body.Rigidbody?.DetectCollisions ?? true;
        int version = c.Transform.Version;
        if (ce.HasKey && version == ce.SyncedVersion && c.Revision == ce.SyncedRevision && collides == ce.Collides)
            return;
        ce.SyncedVersion = version;
        ce.SyncedRevision = c.Revision;
        var key = ComputeKey(ce, body, collides);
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
            var inverse = Quaternion.Inverse(body.Transform.Rotation);
            var worldCenter = t.Position + Quat.Rotate(t.Rotation, description.Center);
            relativePosition = Quat.Rotate(inverse, worldCenter - body.Transform.Position);
            relativeRotation = Quaternion.Normalize(inverse * t.Rotation);
        }
        return new ShapeKey(description, relativePosition, relativeRotation, c.IsTrigger, collides, usable, c.Revision);
    }

    private void BuildShapes(ColliderEntry ce, BodyEntry body, ShapeKey key)
    {
        simulationChanged = true;
        ReleaseShapes(ce, removeFromBody: true);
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
                int count = build.Mesh.Indices.Length;
                shapes = new RigidBodyShape[count];
                for (int i = 0; i < count; i++)
                    shapes[i] = new EngineTriangleShape(build.Mesh, i, ce);
                ce.TriangleMap = build.Map;
            }
            else
            {
                return;
            }
        }
        else
        {
            shapes = [BuildPrimitive(ce, key)];
        }

        body.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes)
            shapeOwners[s.ShapeId] = ce;
        ce.Shapes = shapes;
        body.ExtentDirty();
        if (ce.IsTrigger)
            WakeSleepersAround(ce);
    }

    private static RigidBodyShape BuildPrimitive(ColliderEntry ce, ShapeKey key)
    {
        var size = key.Description.Size;
        var q = key.RelativeRotation;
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

        var kept = new List<int>(indices.Length);
        var keptSource = new List<int>(indices.Length / 3);
        for (int t = 0; t < indices.Length / 3; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            var n = JVector.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (!(n.LengthSquared() > 1e-12f))
                continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            keptSource.Add(t);
        }
        if (keptSource.Count == 0)
            return new MeshBuild(scale, vertices, null, Array.Empty<int>(), null);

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

    private static bool SameTriangle(ReadOnlySpan<JVector> builtVertices, TriangleMesh.Triangle tri, JVector[] vertices, List<int> kept, int k) =>
        builtVertices[tri.IndexA].Equals(vertices[kept[3 * k]]) &&
        builtVertices[tri.IndexB].Equals(vertices[kept[3 * k + 1]]) &&
        builtVertices[tri.IndexC].Equals(vertices[kept[3 * k + 2]]);

    /// <summary>Mass, motion type, gravity, locks, materials, pending forces and velocities set by game code.</summary>
    private void PrepareDynamics(float dt)
    {
        dynamicBodies.Clear();
        kinematicBodies.Clear();
        float inverseDt = 1f / dt;
        foreach (var e in bodies)
        {
            SyncMaterial(e);
            var rb = e.Rigidbody;
            if (rb is null)
                continue;
            var body = e.Body;

            var motion = rb.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            if (e.Motion != motion)
            {
                simulationChanged = true;
                e.Motion = motion;
                body.MotionType = motion == BodyMotion.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
                if (motion == BodyMotion.Dynamic)
                {
                    // The scene sync ran while the body was still kinematic and only took the transform as a
                    // target: put the body there now, or it would write its old pose back over the transform.
                    if (!body.Position.Equals(e.TargetPosition))
                        body.Position = e.TargetPosition;
                    if (!body.Orientation.Equals(e.TargetOrientation))
                        body.Orientation = e.TargetOrientation;
                    e.WrittenPosition = e.TargetPosition;
                    e.WrittenOrientation = e.TargetOrientation;
                    PinFrozenAxes(rb, e.Transform.Position);
                    rb.VelocityDirty = true;
                    rb.AngularVelocityDirty = true;
                }
                else
                {
                    var t = e.Transform;
                    e.TargetPosition = t.Position.ToJitter();
                    e.TargetOrientation = t.Rotation.ToJitter();
                }
            }
            if (e.MassDirty || e.AppliedMass != rb.Mass)
            {
                simulationChanged = true;
                ApplyMass(e, rb.Mass);
                e.AppliedMass = rb.Mass;
                e.MassDirty = false;
            }
            var locks = rb.Constraints & RigidbodyConstraints.FreezeRotation;
            if (locks != e.AppliedRotationLocks)
            {
                simulationChanged = true;
                body.AllowedMotion = AllowedMotionFor(locks);
                e.AppliedRotationLocks = locks;
            }

            if (motion == BodyMotion.Kinematic)
            {
                rb.ClearPending();
                rb.SleepRequest = SleepRequest.None;
                var v = (e.TargetPosition - body.Position) * inverseDt;
                var w = AngularVelocityTowards(body.Orientation, e.TargetOrientation, inverseDt);
                if (!v.Equals(body.Velocity))
                    body.Velocity = v;
                if (!w.Equals(body.AngularVelocity))
                    body.AngularVelocity = w;
                kinematicBodies.Add(e);
                continue;
            }

            var dv = rb.TakePendingVelocityChange(dt);
            if (rb.VelocityDirty || dv != Vec3.Zero)
            {
                var v = rb.ZeroFrozen(rb.Velocity + dv);
                // A sleeping body keeps a velocity it was given without moving: wake it for any push.
                if (!body.IsActive && v != Vec3.Zero)
                    Wake(body);
                body.Velocity = v.ToJitter();
                rb.SetSimulatedVelocities(v, rb.AngularVelocity);
                rb.VelocityDirty = false;
            }
            if (rb.AngularVelocityDirty)
            {
                if (!body.IsActive && rb.AngularVelocity != Vec3.Zero)
                    Wake(body);
                body.AngularVelocity = rb.AngularVelocity.ToJitter();
                rb.AngularVelocityDirty = false;
            }
            switch (rb.SleepRequest)
            {
                case SleepRequest.Sleep:
                    body.SetActivationState(false);
                    simulationChanged = true;
                    break;
                case SleepRequest.Wake:
                    Wake(body);
                    break;
            }
            rb.SleepRequest = SleepRequest.None;
            dynamicBodies.Add(e);
        }
    }

    /// <summary>
    /// Mass and inertia from the body's solid shapes, scaled to <paramref name="mass"/>. Trigger shapes
    /// are left out, so a sensor around a ball does not make it harder to spin.
    /// </summary>
    private static void ApplyMass(BodyEntry e, float mass)
    {
        bool anyTrigger = false;
        bool anySolid = false;
        foreach (var ce in e.Colliders)
        {
            if (ce.Shapes.Length == 0)
                continue;
            if (ce.IsTrigger)
                anyTrigger = true;
            else
                anySolid = true;
        }
        if (!anyTrigger || !anySolid)
        {
            e.Body.SetMassInertia(mass);
            return;
        }
        JSymmetricMatrix inertia = default;
        float total = 0f;
        foreach (var ce in e.Colliders)
        {
            if (ce.IsTrigger)
                continue;
            foreach (var s in ce.Shapes)
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out float shapeMass);
                inertia += shapeInertia;
                total += shapeMass;
            }
        }
        if (total > 0f)
            e.Body.SetMassInertia(inertia * (mass / total), mass, setAsInverse: false);
        else
            e.Body.SetMassInertia(mass);
    }

    /// <summary>
    /// The simulation combines two bodies' materials by taking the larger; give each body its first
    /// collider's values so that pairs of equal materials need no per-pair fix (see the narrow-phase filter).
    /// </summary>
    private static void SyncMaterial(BodyEntry e)
    {
        if (e.Colliders.Count == 0)
            return;
        var c = e.Colliders[0].Collider;
        if (e.BodyRestitution != c.Bounciness)
        {
            e.Body.Restitution = c.Bounciness;
            e.BodyRestitution = c.Bounciness;
        }
        if (e.BodyFriction != c.Friction)
        {
            e.Body.Friction = c.Friction;
            e.BodyFriction = c.Friction;
        }
    }

    private static MotionAxes AllowedMotionFor(RigidbodyConstraints locks)
    {
        var axes = MotionAxes.Linear;
        if ((locks & RigidbodyConstraints.FreezeRotationX) == 0)
            axes |= MotionAxes.AngularX;
        if ((locks & RigidbodyConstraints.FreezeRotationY) == 0)
            axes |= MotionAxes.AngularY;
        if ((locks & RigidbodyConstraints.FreezeRotationZ) == 0)
            axes |= MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>The angular velocity (rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in 1 / inverseDt seconds.</summary>
    private static JVector AngularVelocityTowards(in JQuaternion from, in JQuaternion to, float inverseDt)
    {
        var delta = to.ToQuaternion() * Quaternion.Conjugate(from.ToQuaternion());
        if (delta.W < 0f)
            delta = Quaternion.Negate(delta);
        float s = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (s < 1e-7f)
            return JVector.Zero;
        float angle = 2f * MathF.Atan2(s, delta.W);
        float k = angle / s * inverseDt;
        return new JVector(delta.X * k, delta.Y * k, delta.Z * k);
    }

    /// <summary>
    /// Gravity, added before the solver runs. A frozen axis keeps it too: the ground must push back
    /// against the weight for friction to roll the ball; the axis is restored after the sub-step.
    /// </summary>
    private void BeforeSubStep(float h)
    {
        var pull = (gravity * h).ToJitter();
        foreach (var e in dynamicBodies)
        {
            if (!e.Rigidbody!.UseGravity)
                continue;
            ref var d = ref e.Body.Data;
            if (d.IsActive)
                d.Velocity += pull;
        }
    }

    /// <summary>
    /// Our drag (per second) and the frozen axes, which we hold ourselves rather than lock in the solver.
    /// Drag divides by 1 + drag·(h / dragSplit), dragSplit times: a whole step slows as its usual sub-steps would.
    /// </summary>
    private void AfterSubStep(float h, int dragSplit)
    {
        foreach (var e in dynamicBodies)
        {
            var rb = e.Rigidbody!;
            ref var d = ref e.Body.Data;
            if (!d.IsActive)
                continue;
            if (rb.Drag > 0f)
                d.Velocity *= DragFactor(rb.Drag, h, dragSplit);
            if (rb.AngularDrag > 0f)
                d.AngularVelocity *= DragFactor(rb.AngularDrag, h, dragSplit);
            var frozen = rb.Constraints & RigidbodyConstraints.FreezePosition;
            if (frozen == 0)
                continue;
            ZeroFrozenVelocity(ref d.Velocity, frozen);
            var pin = rb.FrozenPosition;
            if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
                d.Position.X = pin.X;
            if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
                d.Position.Y = pin.Y;
            if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
                d.Position.Z = pin.Z;
        }
    }

    private static float DragFactor(float drag, float h, int split)
    {
        float once = 1f / (1f + drag * (h / split));
        float factor = once;
        for (int i = 1; i < split; i++)
            factor *= once;
        return factor;
    }

    private static void ZeroFrozenVelocity(ref JVector v, RigidbodyConstraints frozen)
    {
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
            v.X = 0f;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
            v.Y = 0f;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
            v.Z = 0f;
    }

    /// <summary>Puts kinematic bodies exactly on their targets and writes dynamic bodies back to the scene.</summary>
    private void FinishStep()
    {
        foreach (var e in kinematicBodies)
        {
            ref var d = ref e.Body.Data;
            d.Position = e.TargetPosition;
            d.Orientation = e.TargetOrientation;
        }
        foreach (var e in dynamicBodies)
        {
            var body = e.Body;
            var rb = e.Rigidbody!;
            var position = body.Position;
            var orientation = body.Orientation;
            var t = e.Transform;
            if (!position.Equals(e.WrittenPosition) || !orientation.Equals(e.WrittenOrientation))
            {
                t.Position = position.ToVec3();
                t.Rotation = orientation.ToQuaternion();
                e.WrittenPosition = position;
                e.WrittenOrientation = orientation;
            }
            e.SyncedVersion = t.Version;
            foreach (var ce in e.Colliders)
                ce.SyncedVersion = ce.Collider.Transform.Version;
            // A body at rest in the solver reports no motion, whatever velocity it was left holding.
            if (body.IsActive)
                rb.SetSimulatedVelocities(body.Velocity.ToVec3(), body.AngularVelocity.ToVec3());
            else
                rb.SetSimulatedVelocities(Vec3.Zero, Vec3.Zero);
        }
    }
}

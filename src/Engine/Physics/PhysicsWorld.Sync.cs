using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quellor.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings the simulation in line with the scene: which bodies and colliders exist, who carries which
    /// collider, where game code has moved things and what shape each collider has now.
    /// </summary>
    private void SyncScene()
    {
        // Most steps nothing but the simulation itself moved anything: then there is nothing to catch up with.
        bool movedInStep = MovedTransformsInStep();
        if (!structureDirty && movedInStep && Scene.PhysicsSettingChanges == syncedSettingChanges && Scene.Destructions == syncedDestructions)
        {
            syncedTransformChanges = Scene.TransformChanges;
            return;
        }
        syncedDestructions = Scene.Destructions;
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
    /// Empties the scene's list of moved transforms that carry bodies or colliders; true when every body and
    /// collider on them is already where the world has it (the simulation's own writing back keeps them so).
    /// </summary>
    private bool MovedTransformsInStep()
    {
        var moved = Scene.MovedPhysicsTransforms;
        bool inStep = true;
        foreach (var t in moved)
        {
            t.QueuedForPhysics = false;
            if (inStep && !InStep(t))
                inStep = false;
        }
        moved.Clear();
        return inStep;
    }

    private static bool InStep(Transform t)
    {
        int version = t.Version;
        foreach (var comp in t.GameObject.ComponentList)
        {
            if (comp is Rigidbody rb)
            {
                if (rb.Entry is { } e ? e.SyncedVersion != version : IsLive(rb))
                    return false;
            }
            else if (comp is Collider c)
            {
                if (c.Entry is not { } ce)
                {
                    if (IsLive(c))
                        return false;
                }
                else if (!ce.Attached || ce.SyncedVersion != version ||
                    (ReferenceEquals(ce.Body!.Transform, t) && ce.Body.SyncedVersion != version))
                {
                    return false;
                }
            }
        }
        return true;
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
        materialsDirty = true;
        if (rb is not null)
            movers.Add(e);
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
        if (e.Rigidbody is not null)
            movers.Remove(e);
    }

    private void AttachCollider(ColliderEntry ce, BodyEntry? owner)
    {
        DetachCollider(ce);
        owner ??= CreateBody(null, ce.Collider, ce.Collider.Transform, ce.Collider.Order);
        int i = owner.Colliders.Count;
        while (i > 0 && owner.Colliders[i - 1].Collider.Order > ce.Collider.Order)
            i--;
        owner.Colliders.Insert(i, ce);
        materialsDirty = true;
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
        materialsDirty = true;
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
}

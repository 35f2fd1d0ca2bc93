using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellor.Engine;

// Around each step: mass, material and motion locks handed to the bodies, drag per sub-step, and poses written back.
public sealed partial class PhysicsWorld
{
    /// <summary>Mass, motion type, gravity, locks, materials, pending forces and velocities set by game code.</summary>
    private void PrepareDynamics(float dt)
    {
        dynamicBodies.Clear();
        kinematicBodies.Clear();
        float inverseDt = 1f / dt;
        // A body takes its first collider's material: only a new body, a change of colliders or a changed
        // material can change what it should have.
        int materialChanges = Collider.MaterialChanges;
        if (materialsDirty || materialChanges != syncedMaterialChanges)
        {
            materialsDirty = false;
            syncedMaterialChanges = materialChanges;
            foreach (var e in bodies)
                SyncMaterial(e);
        }
        foreach (var e in movers)
        {
            var rb = e.Rigidbody!;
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
                var jv = v.ToJitter();
                if (!IsZeroOverZero(jv, body.Velocity))
                    body.Velocity = jv;
                rb.SetSimulatedVelocities(v, rb.AngularVelocity);
                rb.VelocityDirty = false;
            }
            if (rb.AngularVelocityDirty)
            {
                if (!body.IsActive && rb.AngularVelocity != Vec3.Zero)
                    Wake(body);
                var jw = rb.AngularVelocity.ToJitter();
                if (!IsZeroOverZero(jw, body.AngularVelocity))
                    body.AngularVelocity = jw;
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
    /// True when <paramref name="value"/> and the body's <paramref name="current"/> velocity are both exactly zero
    /// (bit for bit, no minus zero): writing it would change nothing, as the simulation's setter wakes a dynamic
    /// body only for a velocity that is not zero. Balls at rest are told to stop at every step.
    /// </summary>
    private static bool IsZeroOverZero(in JVector value, in JVector current) =>
        (BitConverter.SingleToInt32Bits(value.X) | BitConverter.SingleToInt32Bits(value.Y) | BitConverter.SingleToInt32Bits(value.Z) |
         BitConverter.SingleToInt32Bits(current.X) | BitConverter.SingleToInt32Bits(current.Y) | BitConverter.SingleToInt32Bits(current.Z)) == 0;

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
                t.SetPositionAndRotation(position.ToVec3(), orientation.ToQuaternion());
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

namespace Quellor.Engine;

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on its descendants (down to the next
/// Rigidbody) form the body's shape. While the object is active and the component enabled the physics
/// world moves the body and writes its pose back to the transform after each fixed step; moving the
/// transform from game code teleports the body.
/// </summary>
/// <remarks>
/// Values set between steps take effect at the next fixed step. Units: metres, seconds, kilograms, radians.
/// </remarks>
public sealed class Rigidbody : Component
{
    private Vec3 velocity;
    private Vec3 angularVelocity;
    private float drag;
    private float angularDrag = 0.05f;
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool detectCollisions = true;
    private RigidbodyConstraints constraints;
    private BodyEntry? entry;

    /// <summary>Linear velocity in m/s (world space). Components on frozen position axes read and stay 0.</summary>
    public Vec3 Velocity
    {
        get => velocity;
        set
        {
            velocity = ZeroFrozen(value);
            VelocityDirty = true;
        }
    }

    /// <summary>Angular velocity in rad/s about world axes (direction is the axis, length the rate).</summary>
    public Vec3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            AngularVelocityDirty = true;
        }
    }

    /// <summary>Magnitude of <see cref="Velocity"/> in m/s.</summary>
    public float Speed => velocity.Magnitude;

    /// <summary>
    /// Linear drag per second, 0 or more (default 0): over a step of dt the velocity is divided by
    /// 1 + Drag·dt, so the slowing does not depend on how the step is cut up.
    /// </summary>
    public float Drag
    {
        get => drag;
        set => drag = NonNegative(value, nameof(Drag));
    }

    /// <summary>Angular drag per second, applied to the angular velocity like <see cref="Drag"/> (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = NonNegative(value, nameof(AngularDrag));
    }

    /// <summary>Mass in kg (default 1); must be positive. The inertia follows the colliders' shapes scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be positive and finite.");
            mass = value;
        }
    }

    /// <summary>
    /// A kinematic body ignores forces, gravity and contacts and follows its transform: each fixed step it
    /// moves to where the transform is, at the speed that takes it there in one step, so it pushes dynamic
    /// bodies it sweeps into. Its <see cref="Velocity"/> is kept but unused until it is dynamic again.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    /// <summary>Whether the world's gravity pulls this body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>
    /// When false the body's colliders are left out of everything: contacts, triggers and casts. The body
    /// still moves (default true).
    /// </summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value)
                return;
            detectCollisions = value;
            SceneIfAttached?.NotePhysicsSettingChanged();
        }
    }

    /// <summary>
    /// Frozen axes. Freezing a position axis pins the body's coordinate on it to its current value (read
    /// from the transform) and zeroes the velocity along it; moving the transform later re-pins it there.
    /// Freezing a rotation axis stops turning about that world axis.
    /// </summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            var added = value & ~constraints & RigidbodyConstraints.FreezePosition;
            constraints = value;
            if (added != 0)
            {
                var p = Transform.Position;
                if ((added & RigidbodyConstraints.FreezePositionX) != 0)
                    FrozenPosition.X = p.X;
                if ((added & RigidbodyConstraints.FreezePositionY) != 0)
                    FrozenPosition.Y = p.Y;
                if ((added & RigidbodyConstraints.FreezePositionZ) != 0)
                    FrozenPosition.Z = p.Z;
                velocity = ZeroFrozen(velocity);
                VelocityDirty = true;
            }
        }
    }

    /// <summary>True while the physics world has put the body to sleep (at rest, not simulated until touched or woken).</summary>
    public bool IsSleeping => Entry is { } e && e.Motion == BodyMotion.Dynamic && !e.Body.IsActive;

    /// <summary>
    /// Adds to the body's motion at the next fixed step (see <see cref="ForceMode"/> for the units). Calls
    /// add up; a kinematic body drops them.
    /// </summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                PendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// Pushes the body straight away from <paramref name="center"/> with <see cref="AddForce"/> of magnitude
    /// <paramref name="force"/> × (1 − d / <paramref name="radius"/>), where d is the distance from the centre
    /// to the body's position. Nothing happens at or beyond the radius, or when the body sits exactly on the
    /// centre (there is no direction to push in).
    /// </summary>
    public void AddExplosionForce(float force, Vec3 center, float radius, ForceMode mode = ForceMode.Force)
    {
        if (!(radius > 0f))
            return;
        var offset = Transform.Position - center;
        float distance = offset.Magnitude;
        if (!(distance < radius) || distance < 1e-6f)
            return;
        AddForce(offset * (force * (1f - distance / radius) / distance), mode);
    }

    /// <summary>Puts the body to sleep at the next step; it stays at rest until something touches it or it is woken.</summary>
    public void Sleep()
    {
        SleepRequest = SleepRequest.Sleep;
        velocity = Vec3.Zero;
        angularVelocity = Vec3.Zero;
        VelocityDirty = AngularVelocityDirty = true;
    }

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => SleepRequest = SleepRequest.Wake;

    internal Vec3 FrozenPosition;
    internal Vec3 PendingForce;
    internal Vec3 PendingAcceleration;
    internal Vec3 PendingImpulse;
    internal Vec3 PendingVelocityChange;

    internal bool VelocityDirty { get; set; }

    internal bool AngularVelocityDirty { get; set; }

    internal SleepRequest SleepRequest { get; set; }

    /// <summary>The world's record of this body; a copied template's stale record is ignored.</summary>
    internal BodyEntry? Entry
    {
        get => entry is not null && ReferenceEquals(entry.Rigidbody, this) ? entry : null;
        set => entry = value;
    }

    /// <summary>The velocity change of the pending forces over a step of <paramref name="dt"/>; clears them.</summary>
    internal Vec3 TakePendingVelocityChange(float dt)
    {
        var dv = (PendingForce / mass + PendingAcceleration) * dt + PendingImpulse / mass + PendingVelocityChange;
        ClearPending();
        return dv;
    }

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vec3.Zero;
    }

    /// <summary>Stores what the simulation computed without flagging it as a game-side change.</summary>
    internal void SetSimulatedVelocities(Vec3 linear, Vec3 angular)
    {
        velocity = ZeroFrozen(linear);
        angularVelocity = angular;
    }

    internal Vec3 ZeroFrozen(Vec3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
            v.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0)
            v.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0)
            v.Z = 0f;
        return v;
    }

    protected internal override void OnEnable() => PhysicsWorld.NotifyChanged(this);

    protected internal override void OnDisable() => PhysicsWorld.NotifyChanged(this);

    internal override void OnRemovedFromScene() => PhysicsWorld.NotifyRemoved(this);

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "Must be 0 or more and finite.");
        return value;
    }
}

internal enum SleepRequest
{
    None,
    Sleep,
    Wake,
}

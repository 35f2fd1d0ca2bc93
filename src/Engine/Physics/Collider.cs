namespace Quellor.Engine;

/// <summary>
/// Base of every collider component. A collider belongs to the nearest active <see cref="Rigidbody"/> on
/// its own object or an ancestor (several colliders on one body make a compound body); with none it is
/// static and placed by its own transform. Shapes take the transform's <see cref="Transform.LossyScale"/>.
/// A collider only exists in the physics world while it is enabled and its object is active.
/// </summary>
/// <remarks>
/// Materials of two touching colliders combine by averaging: bounciness (a + b) / 2 and friction (a + b) / 2.
/// Contacts between a trigger and anything report enter and exit only and never push.
/// </remarks>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float bounciness;
    private float friction = 0.6f;
    private ColliderEntry? entry;

    // Only the engine's own colliders exist: the physics world has to know how to build each one.
    private protected Collider()
    {
    }

    /// <summary>A trigger reports enter and exit but does not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Restitution in [0, 1] (values outside are clamped): 0 stops along the normal, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => SetMaterial(ref bounciness, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Coulomb friction coefficient, 0 or more (default 0.6).</summary>
    public float Friction
    {
        get => friction;
        set => SetMaterial(ref friction, float.IsNaN(value) ? 0f : Math.Max(0f, value));
    }

    private static int materialChanges;

    /// <summary>
    /// Bumped whenever any collider's bounciness or friction changes, in any scene: the physics worlds look at
    /// their static bodies' materials only after it moved (or a static body came in).
    /// </summary>
    internal static int MaterialChanges => Volatile.Read(ref materialChanges);

    private static void SetMaterial(ref float field, float value)
    {
        // Bit for bit, so that even a zero turning into minus zero reaches the simulation.
        bool changed = BitConverter.SingleToInt32Bits(field) != BitConverter.SingleToInt32Bits(value);
        field = value;
        if (changed)
            Interlocked.Increment(ref materialChanges);
    }

    /// <summary>
    /// The rigid body this collider moves with: the one the physics world attached it to, or (before the
    /// world has seen it) the nearest active one on this object or an ancestor. Null for a static collider.
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var e = Entry;
            if (e is not null)
                return e.Body?.Rigidbody;
            return this is MeshCollider ? null : PhysicsWorld.FindOwnerRigidbody(this);
        }
    }

    /// <summary>Bumped by every change that needs the collider's shapes rebuilt.</summary>
    internal int Revision { get; private set; }

    /// <summary>Bumps <see cref="Revision"/> and tells the scene that something the physics world reads has changed.</summary>
    private protected void ShapeChanged()
    {
        Revision++;
        SceneIfAttached?.NotePhysicsSettingChanged();
    }

    /// <summary>Stores a shape value and bumps <see cref="Revision"/> when it changed, so the world rebuilds the shape.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        ShapeChanged();
    }

    /// <summary>A length of 0 or more; NaN and infinities count as 0.</summary>
    private protected static float Length(float value) => float.IsFinite(value) ? Math.Max(0f, value) : 0f;

    /// <summary>The world's record of this collider; a copied template's stale record is ignored.</summary>
    internal ColliderEntry? Entry
    {
        get => entry is not null && ReferenceEquals(entry.Collider, this) ? entry : null;
        set => entry = value;
    }

    /// <summary>
    /// The collider's geometry in its object's local frame with the object's world scale applied.
    /// False when the scale squashes it to nothing.
    /// </summary>
    internal abstract bool TryDescribe(Vec3 lossyScale, out ShapeDescription description);

    protected internal override void OnEnable() => PhysicsWorld.NotifyChanged(this);

    protected internal override void OnDisable() => PhysicsWorld.NotifyChanged(this);

    internal override void OnRemovedFromScene() => PhysicsWorld.NotifyRemoved(this);

    /// <summary>Largest absolute component of a scale: what a round shape's radius is multiplied by.</summary>
    private protected static float MaxAbs(Vec3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private protected static Vec3 Abs(Vec3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    private protected static bool IsUsable(float v) => float.IsFinite(v) && v > PhysicsWorld.MinimumExtent;
}

/// <summary>Kinds of collision shape the world builds.</summary>
internal enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
    Mesh,
}

/// <summary>
/// Scaled geometry of one collider in its object's frame: for a sphere Size.X is the radius, for a box
/// Size is the full extent, for a capsule Size.X is the radius and Size.Y the length of the straight part,
/// for a mesh Size is the scale applied to its vertices. Center is the scaled local offset.
/// </summary>
internal readonly record struct ShapeDescription(ShapeKind Kind, Vec3 Size, Vec3 Center);

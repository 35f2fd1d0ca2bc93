namespace Quellor.Engine;

/// <summary>
/// What a contact call reports to one side of a touch: the other collider, its object and tag, where the
/// touch began, its normal and how fast the two were closing. See <see cref="PhysicsWorld.DispatchEvents"/>
/// for when the calls come.
/// </summary>
public sealed class Contact
{
    public Contact(Collider other, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public SceneObject GameObject => Collider.GameObject;

    public string Tag => Collider.GameObject.Tag;

    /// <summary>World position of the first contact point, taken when the touch began (also for an end).</summary>
    public Vec3 Point { get; }

    /// <summary>Unit contact normal pointing from the other collider towards this one, taken when the touch began.</summary>
    public Vec3 Normal { get; }

    /// <summary>
    /// This side's body velocity minus the other side's, in m/s (a static side counts as still): for a
    /// begin, as they met (before the bounce); for an end, as they parted. Its length is the impact speed.
    /// </summary>
    public Vec3 RelativeVelocity { get; }
}

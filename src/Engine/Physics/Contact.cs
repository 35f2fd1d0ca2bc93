namespace Quellor.Engine;

/// <summary>What a contact call reports: the other collider, its object and tag, and the first contact point.</summary>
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

    /// <summary>World position of the first contact point.</summary>
    public Vec3 Point { get; }

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vec3 Normal { get; }

    public Vec3 RelativeVelocity { get; }
}

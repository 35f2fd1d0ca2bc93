namespace Quellor.Engine;

/// <summary>
/// What a cast hit. A cast that hits nothing hands back <c>default</c>: no collider, distance 0 and
/// <see cref="TriangleIndex"/> -1.
/// </summary>
public readonly struct RaycastHit : IEquatable<RaycastHit>
{
    // Stored off by one so that the default value reads as "no triangle".
    private readonly int trianglePlusOne;

    internal RaycastHit(float distance, Vec3 point, Vec3 normal, Collider collider, int triangleIndex)
    {
        Distance = distance;
        Point = point;
        Normal = normal;
        Collider = collider;
        trianglePlusOne = triangleIndex + 1;
    }

    /// <summary>
    /// How far the cast travelled to the hit, in metres along the (normalised) direction. For a sphere cast
    /// it is the distance the sphere's centre moved.
    /// </summary>
    public float Distance { get; }

    /// <summary>World point on the hit collider's surface.</summary>
    public Vec3 Point { get; }

    /// <summary>Unit surface normal of the hit collider at <see cref="Point"/>, pointing out of it.</summary>
    public Vec3 Normal { get; }

    /// <summary>The collider hit, or null for no hit.</summary>
    public Collider? Collider { get; }

    /// <summary>The object of the collider hit, or null for no hit.</summary>
    public SceneObject? GameObject => Collider?.GameObject;

    /// <summary>The rigid body the hit collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>For a <see cref="MeshCollider"/>, the index of the triangle hit in its mesh's triangle list; else -1.</summary>
    public int TriangleIndex => trianglePlusOne - 1;

    public bool Equals(RaycastHit other) =>
        Distance.Equals(other.Distance) && Point == other.Point && Normal == other.Normal &&
        ReferenceEquals(Collider, other.Collider) && trianglePlusOne == other.trianglePlusOne;

    public override bool Equals(object? obj) => obj is RaycastHit h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Distance, Point, Normal, Collider, trianglePlusOne);

    public static bool operator ==(RaycastHit a, RaycastHit b) => a.Equals(b);

    public static bool operator !=(RaycastHit a, RaycastHit b) => !a.Equals(b);

    public override string ToString() =>
        Collider is null ? "(no hit)" : $"{Collider.GameObject.Name} at {Point} d={Distance:0.###} n={Normal}";
}

namespace Quellor.Engine;

/// <summary>A sphere. Its world radius is <see cref="Radius"/> times the largest absolute axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vec3 center;

    /// <summary>Radius in local units (default 0.5), 0 or more.</summary>
    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, Length(value));
    }

    /// <summary>Centre in the object's local frame (scaled with it).</summary>
    public Vec3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal override bool TryDescribe(Vec3 lossyScale, out ShapeDescription description)
    {
        float r = radius * MaxAbs(lossyScale);
        description = new ShapeDescription(ShapeKind.Sphere, new Vec3(r, r, r), Vec3.Scale(center, lossyScale));
        return IsUsable(r);
    }
}

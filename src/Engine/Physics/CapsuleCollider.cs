namespace Quellor.Engine;

/// <summary>
/// A capsule standing along its object's local Y axis: a cylinder of <see cref="Radius"/> capped by two
/// half spheres, <see cref="Height"/> from tip to tip. The radius scales with the larger of the absolute
/// X and Z world scales, the height with the absolute Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vec3 center;

    /// <summary>Radius in local units (default 0.5), 0 or more.</summary>
    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, Length(value));
    }

    /// <summary>Tip-to-tip height in local units (default 2); never less than twice the radius once scaled.</summary>
    public float Height
    {
        get => height;
        set => SetShape(ref height, Length(value));
    }

    /// <summary>Centre in the object's local frame (scaled with it).</summary>
    public Vec3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal override bool TryDescribe(Vec3 lossyScale, out ShapeDescription description)
    {
        float r = radius * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Z));
        float h = height * MathF.Abs(lossyScale.Y);
        float straight = MathF.Max(0f, h - 2f * r);
        description = new ShapeDescription(ShapeKind.Capsule, new Vec3(r, straight, r), Vec3.Scale(center, lossyScale));
        return IsUsable(r);
    }
}

namespace Quellor.Engine;

/// <summary>A box aligned with its object's axes. Its world size is <see cref="Size"/> times the absolute world scale per axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 size = Vec3.One;
    private Vec3 center;

    /// <summary>Full extent along each local axis (default 1, 1, 1); negative components count as positive.</summary>
    public Vec3 Size
    {
        get => size;
        set => SetShape(ref size, Abs(value));
    }

    /// <summary>Centre in the object's local frame (scaled with it).</summary>
    public Vec3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal override bool TryDescribe(Vec3 lossyScale, out ShapeDescription description)
    {
        var s = Vec3.Scale(size, Abs(lossyScale));
        description = new ShapeDescription(ShapeKind.Box, s, Vec3.Scale(center, lossyScale));
        return IsUsable(s.X) && IsUsable(s.Y) && IsUsable(s.Z);
    }
}

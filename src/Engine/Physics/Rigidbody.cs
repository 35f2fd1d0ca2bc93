namespace Quellor.Engine;

/// <summary>Placeholder rigid body (the physics adapter replaces this file).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public sealed class Rigidbody : Component
{
    public Vec3 Velocity { get; set; }
    public Vec3 AngularVelocity { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public bool IsKinematic { get; set; }
}

namespace Quellor.Engine;

/// <summary>
/// World axes a <see cref="Rigidbody"/> may not move along or turn about. A frozen position axis keeps the
/// body's coordinate on that axis where it was when the freeze was set (or where the game last put the
/// transform) and its velocity on that axis at 0.
/// </summary>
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

/// <summary>
/// How <see cref="Rigidbody.AddForce"/> turns its argument into a velocity change Δv, with dt the fixed
/// step the change is applied in and m the body's mass.
/// </summary>
public enum ForceMode
{
    /// <summary>A force in newtons: Δv = F·dt/m.</summary>
    Force,

    /// <summary>An acceleration in m/s², mass ignored: Δv = F·dt.</summary>
    Acceleration,

    /// <summary>An impulse in N·s: Δv = F/m.</summary>
    Impulse,

    /// <summary>A velocity change in m/s, mass ignored: Δv = F.</summary>
    VelocityChange,
}

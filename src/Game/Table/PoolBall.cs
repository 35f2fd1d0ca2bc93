using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A numbered ball on the table.</summary>
public sealed class PoolBall : Component
{
    /// <summary>The ball's rigid body.</summary>
    public Rigidbody? Body;

    protected override void OnCreate()
    {
        Body = GetComponent<Rigidbody>();
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The ball the player throws. For now it rests at its start position and knows whether it is alive.</summary>
public sealed class SlingshotPlayer : Component
{
    public static SlingshotPlayer? Instance;

    /// <summary>The player's rigid body, taken at creation.</summary>
    public Rigidbody? r;
    public bool IsAlive = true;
    public Vec3 defaultPosition;
    public SceneObject? Sphere;

    protected override void OnCreate()
    {
        Instance = this;
        r = GetComponent<Rigidbody>();
        defaultPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>True when the body's speed is above 0.25.</summary>
    public bool Moving => r is not null && r.Velocity.Magnitude > 0.25f;

    public void PlaySuccessAnimation()
    {
    }

    public void MoveStageInAnimation()
    {
    }

    public void MoveStageOutAnimation()
    {
        Transform.Position = defaultPosition;
    }

    /// <summary>Back to the start position, at rest and not alive.</summary>
    public void Restart()
    {
        IsAlive = false;
        Transform.Position = defaultPosition;
        if (r is not null)
        {
            r.Velocity = Vec3.Zero;
            r.AngularVelocity = Vec3.Zero;
            r.Constraints = RigidbodyConstraints.None;
        }
    }
}

namespace Quellor.Engine.Tests.Physics;

public sealed class MaterialChangeTests
{
    private const float WallFaceX = 4.5f;

    /// <summary>
    /// A wall's bounciness changed after it has been in the world for a while still reaches the simulation:
    /// the ball leaves it at the average of the new values, not of what the wall was built with.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(1f, 0.4f, 0.4f, 0.4f)]
    public void StaticWall_BouncinessChangedInPlay_IsTheOneTheBallMeets(float built, float changed, float ballBounciness, float expected)
    {
        using var p = new PhysicsScene();
        var wall = p.StaticBox("Wall", new Vec3(WallFaceX + 0.5f, 0f, 0f), new Vec3(1f, 4f, 4f), built, friction: 0f);
        var ball = p.Ball("Ball", Vec3.Zero, 0.25f, ballBounciness, friction: 0f, gravity: false);
        p.RunSeconds(0.1);

        wall.Bounciness = changed;
        ball.Velocity = new Vec3(20f, 0f, 0f);
        p.RunSeconds(1.0);

        Assert.Equal(-expected * 20f, ball.Velocity.X, 0.3f);
    }

    [Fact]
    public void StaticFloor_FrictionChangedInPlay_StopsASlidingBox()
    {
        using var p = new PhysicsScene();
        var ground = p.BoxGround(friction: 0f);
        var o = p.Scene.CreateObject("Box");
        o.Transform.Position = new Vec3(0f, 0.25f, 0f);
        var rb = o.AddComponent<Rigidbody>();
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(0.5f, 0.5f, 0.5f);
        box.Friction = 1f;
        p.RunSeconds(0.2);

        // Only the floor's new friction can stop it: it was built without any.
        ground.Friction = 1f;
        rb.Velocity = new Vec3(3f, 0f, 0f);
        p.RunSeconds(2.0);

        Assert.True(MathF.Abs(rb.Velocity.X) < 0.05f, $"still sliding at {rb.Velocity.X} m/s");
        Assert.True(o.Transform.Position.X < 2f, $"slid to x = {o.Transform.Position.X}");
    }
}

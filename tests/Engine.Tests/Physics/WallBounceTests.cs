namespace Quellor.Engine.Tests.Physics;

public sealed class WallBounceTests
{
    // A 1 m thick wall whose face is at x = 4.5, long enough for shallow angles.
    private const float WallFaceX = 4.5f;
    private const float BallRadius = 0.25f;
    private const float Speed = 40f;

    // Incidence angles from -78 to +78 degrees off the wall normal, 4 degrees apart.
    public static TheoryData<float> Angles()
    {
        var data = new TheoryData<float>();
        for (int i = 0; i < 40; i++)
            data.Add(-78f + 4f * i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void FastBall_NeverPassesTheWall_AndLeavesWithAveragedRestitution(float angleDegrees)
    {
        using var p = new PhysicsScene();
        p.StaticBox("Wall", new Vec3(WallFaceX + 0.5f, 0f, 0f), new Vec3(1f, 4f, 200f), bounciness: 0.5f, friction: 0f);
        var ball = p.Ball("Ball", Vec3.Zero, BallRadius, bounciness: 1f, friction: 0f, gravity: false);
        float a = angleDegrees * MathF.PI / 180f;
        ball.Velocity = new Vec3(Speed * MathF.Cos(a), 0f, Speed * MathF.Sin(a));

        float deepest = float.MinValue;
        p.RunSeconds(2.0, () => deepest = MathF.Max(deepest, ball.Transform.Position.X));

        // Combined restitution (1 + 0.5) / 2 = 0.75 on the normal component; no friction keeps the tangential one.
        float normalIn = Speed * MathF.Cos(a);
        // A sub-step may carry the ball at most half its radius past first touch before the contact is found.
        Assert.True(deepest <= WallFaceX - BallRadius + 0.5f * BallRadius + 0.01f, $"ball centre reached x = {deepest}");
        Assert.True(ball.Transform.Position.X < 0f, $"ball did not come back: x = {ball.Transform.Position.X}");
        Assert.Equal(-0.75f * normalIn, ball.Velocity.X, 0.02f * normalIn + 0.05f);
        Assert.Equal(Speed * MathF.Sin(a), ball.Velocity.Z, 0.05f);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.75f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(0.6f, 0f, 0.3f)]
    [InlineData(0.2f, 0.2f, 0.2f)]
    [InlineData(0f, 0f, 0f)]
    public void HeadOnBounce_ReturnsTheAverageOfBothBouncinesses(float ballBounciness, float wallBounciness, float expected)
    {
        using var p = new PhysicsScene();
        p.StaticBox("Wall", new Vec3(WallFaceX + 0.5f, 0f, 0f), new Vec3(1f, 4f, 4f), wallBounciness, friction: 0f);
        var ball = p.Ball("Ball", Vec3.Zero, BallRadius, ballBounciness, friction: 0f, gravity: false);
        ball.Velocity = new Vec3(20f, 0f, 0f);

        p.RunSeconds(1.0);

        Assert.Equal(-expected * 20f, ball.Velocity.X, 0.3f);
        Assert.True(ball.Transform.Position.X < WallFaceX - BallRadius + 0.05f);
    }

    [Fact]
    public void TwoEqualBalls_HeadOn_ExchangeVelocities()
    {
        // Equal masses and restitution 1: the moving ball stops and the struck one takes its speed.
        using var p = new PhysicsScene();
        var cue = p.Ball("Cue", Vec3.Zero, bounciness: 1f, friction: 0f, gravity: false);
        var target = p.Ball("Target", new Vec3(2f, 0f, 0f), bounciness: 1f, friction: 0f, gravity: false);
        cue.Velocity = new Vec3(10f, 0f, 0f);

        p.RunSeconds(0.5);

        Assert.Equal(0f, cue.Velocity.X, 0.2f);
        Assert.Equal(10f, target.Velocity.X, 0.2f);
    }
}

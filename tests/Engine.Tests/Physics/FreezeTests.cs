/*
 * Checks that freezing an axis of a ball holds exactly, without spoiling its rolling, and that
 * PlaceOnSurface seats a ball properly. SeatBall prepares the ground and the ball, and the caller
 * then sets the constraint, because a dropped ball must be free to fall while it settles. Velocity
 * is set after the freeze. Frozen heights are compared with exact float equality, while rolling
 * speed and spin get a tolerance.
 */
namespace Quellor.Engine.Tests.Physics;

public sealed class FreezeTests
{
    /// <summary>
    /// Has to match the radius that PhysicsScene.Ball uses, since start heights and the expected
    /// spin are worked out from it.
    /// </summary>
    private const float Radius = 0.25f;

    public enum Seating
    {
        /// <summary>Centre exactly one radius above the top face.</summary>
        Exact,

        /// <summary>Seated by <see cref="PhysicsWorld.PlaceOnSurface"/>.</summary>
        Placed,

        /// <summary>Dropped from 0.5 m and left to settle for a second.</summary>
        Settled,
    }

    [Theory]
    [InlineData("box", Seating.Exact)]
    [InlineData("mesh", Seating.Exact)]
    [InlineData("box", Seating.Placed)]
    [InlineData("mesh", Seating.Placed)]
    [InlineData("box", Seating.Settled)]
    [InlineData("mesh", Seating.Settled)]
    public void FrozenHeight_StaysExactlyWhereItWasFrozen_WhileTheBallMovesAcrossTheGround(string ground, Seating seating)
    {
        using var p = new PhysicsScene();
        var ball = SeatBall(p, ground, seating);
        float height = ball.Transform.Position.Y;
        ball.Constraints = RigidbodyConstraints.FreezePositionY;
        // The upward 2 m/s goes against the frozen axis and must be dropped at once: the next
        // assertion reads zero before any step has run.
        ball.Velocity = new Vec3(3f, 2f, 1f);

        Assert.Equal(0f, ball.Velocity.Y);
        var heights = new List<float>();
        // Samples the height throughout the run, so a brief bump over a triangle edge fails even
        // if the ball returns to its height.
        p.RunSeconds(2.0, () => heights.Add(ball.Transform.Position.Y));

        Assert.All(heights, y => Assert.Equal(height, y));
        Assert.Equal(0f, ball.Velocity.Y);
        // Starting from x = -4, even the rolling speed of 5/7 × 3 ≈ 2.14 m/s covers about 4.3 m in
        // two seconds, enough to pass x = 0.
        Assert.True(ball.Transform.Position.X > 0f, $"ball only reached x = {ball.Transform.Position.X}");
    }

    [Theory]
    [InlineData("box", Seating.Placed)]
    [InlineData("mesh", Seating.Placed)]
    [InlineData("box", Seating.Settled)]
    [InlineData("mesh", Seating.Settled)]
    public void SeatedFrozenBall_RollsWithoutSliding(string ground, Seating seating)
    {
        using var p = new PhysicsScene();
        var ball = SeatBall(p, ground, seating);
        ball.Constraints = RigidbodyConstraints.FreezePositionY;
        ball.Velocity = new Vec3(3f, 0f, 1f);
        p.RunSeconds(2.0);

        // A solid ball that starts sliding ends up rolling at 5/7 of its speed, spinning at ω = v / r
        // about the horizontal axis across its path.
        var v = ball.Velocity;
        // The start speed is √(3² + 1²) ≈ 3.16 m/s, so rolling settles near 2.26 m/s.
        Assert.Equal(5f / 7f * MathF.Sqrt(10f), v.Magnitude, 0.05f);
        // Up × v gives the rolling axis: travel along +X means spin about -Z. At 2.26 m/s the spin
        // is about 9 rad/s, so the tolerance is roughly 0.45.
        var spin = Vec3.Cross(Vec3.Up, v) / Radius;
        Assert.Equal(spin.X, ball.AngularVelocity.X, 0.05f * spin.Magnitude);
        Assert.Equal(spin.Z, ball.AngularVelocity.Z, 0.05f * spin.Magnitude);
    }

    private static Rigidbody SeatBall(PhysicsScene p, string ground, Seating seating)
    {
        if (ground == "box")
            p.BoxGround();
        else
            p.DiscGround();
        // The ground's top is at y = 0, so a settling ball starts with its centre at 0.75 and the
        // others at 0.25.
        var start = new Vec3(-4f, seating == Seating.Settled ? 0.5f + Radius : Radius, 0.3f);
        var ball = p.Ball("Ball", start);
        if (seating == Seating.Placed)
            Assert.True(p.World.PlaceOnSurface(ball));
        else if (seating == Seating.Settled)
            p.RunSeconds(1.0);
        return ball;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void PlaceOnSurface_SeatsTheBallOneRestingDepthIntoTheTopFace(string ground)
    {
        using var p = new PhysicsScene();
        if (ground == "box")
            p.BoxGround();
        else
            p.DiscGround();
        // Starts high and off centre to show that placement changes only the height. No step runs,
        // so the move must be immediate.
        var ball = p.Ball("Ball", new Vec3(1.3f, 3f, -2.1f));

        Assert.True(p.World.PlaceOnSurface(ball));

        Assert.Equal(Radius - PhysicsWorld.RestingDepth, ball.Transform.Position.Y, 1e-4f);
        Assert.Equal(1.3f, ball.Transform.Position.X);
        Assert.Equal(-2.1f, ball.Transform.Position.Z);
    }

    [Fact]
    public void FrozenHeight_HoldsABallAboveTheGround_AgainstGravity()
    {
        using var p = new PhysicsScene();
        p.BoxGround();
        var ball = p.Ball("Ball", new Vec3(0f, 2f, 0f));
        ball.Constraints = RigidbodyConstraints.FreezePositionY;
        ball.Velocity = new Vec3(1f, 0f, 0f);
        p.RunSeconds(1.0);

        Assert.Equal(2f, ball.Transform.Position.Y);
        Assert.Equal(1f, ball.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void ClearingTheFreeze_LetsTheBallFallAgain_AndMovingTheTransformRepinsIt()
    {
        using var p = new PhysicsScene();
        var ball = p.Ball("Ball", new Vec3(0f, 5f, 0f));
        ball.Constraints = RigidbodyConstraints.FreezePositionY;
        p.RunSeconds(0.5);
        Assert.Equal(5f, ball.Transform.Position.Y);

        // Moving the transform while frozen sets a new pinned height, so the ball must stay at 8
        // and not return to 5.
        ball.Transform.Position = new Vec3(0f, 8f, 0f);
        p.RunSeconds(0.5);
        Assert.Equal(8f, ball.Transform.Position.Y);

        ball.Constraints = RigidbodyConstraints.None;
        p.RunSeconds(0.5);
        // Half a second of free fall from 8 covers about 1.2 m, which ends near 6.8.
        Assert.True(ball.Transform.Position.Y < 7f);
    }

    [Fact]
    public void FrozenRotation_StopsSpinAboutThatAxis()
    {
        using var p = new PhysicsScene();
        p.BoxGround();
        var ball = p.Ball("Ball", new Vec3(0f, Radius - PhysicsWorld.RestingDepth, 0f));
        ball.Constraints = RigidbodyConstraints.FreezeRotationZ;
        ball.Velocity = new Vec3(3f, 0f, 0f);
        p.RunSeconds(1.0);

        // Rolling along x needs spin about z; without it friction only brakes the slide.
        Assert.Equal(0f, ball.AngularVelocity.Z, 1e-4f);
        // Dropping below 2.5 from a start of 3 shows that friction really acted on the ball.
        Assert.True(ball.Velocity.X < 2.5f);
    }
}

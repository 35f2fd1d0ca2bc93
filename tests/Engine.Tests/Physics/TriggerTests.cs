/*
 * Runs a ball against a trigger box and checks which contact calls each side records. Every test
 * builds its own PhysicsScene, makes the box through Zone, and in most cases lets simulated time
 * pass before reading the recorded lists. The cases cover crossing at speed, sleeping inside, the
 * ball being removed while inside, and raycasts. The number of entries matters as much as their
 * content, since one overlap must give one enter and one exit.
 */
namespace Quellor.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The recorder is added to the box's own object, so it sees the zone's side of a contact; a
    /// test that needs the ball's side adds a second recorder there.
    /// </summary>
    private static (BoxCollider zone, ContactRecorder zoneCalls) Zone(PhysicsScene p, Vec3 position, Vec3 size)
    {
        var zone = p.StaticBox("Zone", position, size, tag: ContactTags.PlayZone);
        zone.IsTrigger = true;
        return (zone, zone.GameObject.AddComponent<ContactRecorder>());
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(40f, 1f)]
    // Thinner than one fixed step of travel at 40 m/s (0.8 m): the overlap starts and ends inside one step.
    [InlineData(40f, 0.1f)]
    public void BallCrossingATrigger_EntersAndExitsOnce_OnBothSides_AndIsNotSlowed(float speed, float thickness)
    {
        using var p = new PhysicsScene();
        var (zone, zoneCalls) = Zone(p, new Vec3(5f, 0f, 0f), new Vec3(thickness, 2f, 2f));
        var ball = p.Ball("Ball", Vec3.Zero, gravity: false);
        var ballCalls = ball.GameObject.AddComponent<ContactRecorder>();
        ball.Velocity = new Vec3(speed, 0f, 0f);

        // Time for 12 m of travel plus 0.1 s: at 2 m/s the ball ends near x = 12.2, at 40 m/s near
        // x = 16, well past the zone around x = 5.
        p.RunSeconds(12.0 / speed + 0.1);

        Assert.True(ball.Transform.Position.X > 6f);
        Assert.Equal(new Vec3(speed, 0f, 0f), ball.Velocity);
        // Comparing with a one-element list checks the count and the partner together, so a
        // repeated enter fails as well as a wrong collider.
        Assert.Equal([ball.GetComponent<SphereCollider>()!], zoneCalls.Enters);
        Assert.Equal([ball.GetComponent<SphereCollider>()!], zoneCalls.Exits);
        Assert.Equal([(Collider)zone], ballCalls.Enters);
        Assert.Equal([(Collider)zone], ballCalls.Exits);
        Assert.Empty(ballCalls.Begins);
        Assert.All(zoneCalls.SteppingAtCall.Concat(ballCalls.SteppingAtCall), Assert.False);
    }

    [Fact]
    public void BallSleepingInsideATrigger_StaysInside()
    {
        using var p = new PhysicsScene();
        p.BoxGround();
        // The zone spans y = 0 to 1, so the ball's centre starts inside it and settling on the
        // ground does not carry it out.
        var (_, zoneCalls) = Zone(p, new Vec3(0f, 0.5f, 0f), new Vec3(2f, 1f, 2f));
        var ball = p.Ball("Ball", new Vec3(0f, 0.3f, 0f));
        p.RunSeconds(4.0);

        Assert.True(ball.IsSleeping);
        Assert.Single(zoneCalls.Enters);
        Assert.Empty(zoneCalls.Exits);
    }

    [Fact]
    public void TriggerAppearingOverOrMovingOffASleepingBall_StillEntersAndExits()
    {
        using var p = new PhysicsScene();
        p.BoxGround();
        var ball = p.Ball("Ball", new Vec3(0f, 0.3f, 0f));
        p.RunSeconds(3.0);
        // The ball must be asleep before the zone exists, or the test would say nothing about
        // sleeping bodies.
        Assert.True(ball.IsSleeping);

        var (zone, zoneCalls) = Zone(p, new Vec3(0f, 0.5f, 0f), new Vec3(2f, 1f, 2f));
        p.RunSeconds(0.2);
        Assert.Single(zoneCalls.Enters);

        // Only the zone moves here, so the exit has to come from the trigger's side.
        zone.Transform.Position = new Vec3(10f, 0.5f, 0f);
        p.RunSeconds(0.2);
        Assert.Single(zoneCalls.Exits);
    }

    /// <summary>
    /// Ways to end an overlap without the ball travelling out of the zone.
    /// </summary>
    public enum Leaving
    {
        Destroy,
        Deactivate,
        DisableCollider,
        DisableRigidbody,
        ScaleToZero,
    }

    [Theory]
    [InlineData(Leaving.Destroy)]
    [InlineData(Leaving.Deactivate)]
    [InlineData(Leaving.DisableCollider)]
    [InlineData(Leaving.DisableRigidbody)]
    [InlineData(Leaving.ScaleToZero)]
    public void BallLeavingTheWorldInsideATrigger_GivesTheTriggerOneExit(Leaving how)
    {
        using var p = new PhysicsScene();
        var (_, zoneCalls) = Zone(p, Vec3.Zero, new Vec3(2f, 2f, 2f));
        var ball = p.Ball("Ball", Vec3.Zero, gravity: false);
        p.RunSeconds(0.2);
        // The overlap has to be established first, otherwise a later exit would have nothing to
        // end.
        Assert.Single(zoneCalls.Enters);

        switch (how)
        {
            case Leaving.Destroy:
                p.Scene.Destroy(ball.GameObject);
                break;
            case Leaving.Deactivate:
                ball.GameObject.SetActive(false);
                break;
            case Leaving.DisableCollider:
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case Leaving.DisableRigidbody:
                ball.Enabled = false;
                break;
            case Leaving.ScaleToZero:
                ball.Transform.LocalScale = Vec3.Zero;
                break;
        }
        p.RunSeconds(0.2);

        // A static collider and a static trigger never meet, so a ball made static leaves the zone too.
        Assert.Single(zoneCalls.Exits);
        Assert.Single(zoneCalls.Enters);
    }

    [Fact]
    public void Raycasts_SkipTriggers_UnlessAskedFor()
    {
        using var p = new PhysicsScene();
        // The zone covers z = 4 to 6 and the wall z = 9 to 11, so a ray that returns the wall has
        // passed through the nearer trigger.
        var (zone, _) = Zone(p, new Vec3(0f, 0f, 5f), new Vec3(2f, 2f, 2f));
        var wall = p.StaticBox("Wall", new Vec3(0f, 0f, 10f), new Vec3(2f, 2f, 2f));

        Assert.True(p.World.Raycast(Vec3.Zero, Vec3.Forward, 100f, LayerMask.All, out var solid));
        Assert.Same(wall, solid.Collider);
        Assert.True(p.World.Raycast(Vec3.Zero, Vec3.Forward, 100f, LayerMask.All, out var any, hitTriggers: true));
        Assert.Same(zone, any.Collider);
        // The near face lies at 5 - 1 = 4.
        Assert.Equal(4f, any.Distance, 1e-4f);
    }
}

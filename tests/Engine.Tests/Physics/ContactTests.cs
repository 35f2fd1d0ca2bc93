/*
 * Checks what contact handlers are told, when they are called and in what order. The tests attach
 * ContactRecorder components to bodies in a small PhysicsScene, set velocities, run the simulation
 * and then inspect the recorded calls. Handlers must run outside the physics step, which is what
 * allows one to destroy, move or disable objects, or to throw, without breaking the simulation.
 */
namespace Quellor.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void BallHittingAWall_BothSidesHearBeginAndEnd_WithNormalsFromTheOtherSide()
    {
        using var p = new PhysicsScene();
        // Bounciness (1 + 0.6) / 2 = 0.8.
        var wall = p.StaticBox("Wall", new Vec3(5f, 0f, 0f), new Vec3(1f, 4f, 4f), bounciness: 0.6f, friction: 0f);
        var wallCalls = wall.GameObject.AddComponent<ContactRecorder>();
        var ball = p.Ball("Ball", Vec3.Zero, bounciness: 1f, friction: 0f, gravity: false);
        var ballCalls = ball.GameObject.AddComponent<ContactRecorder>();
        // The wall's near face is at x = 4.5 and the ball's radius is 0.25, so they meet when its
        // centre reaches 4.25, after about 0.43 s. One second leaves time for both the begin and
        // the end.
        ball.Velocity = new Vec3(10f, 0f, 0f);

        p.RunSeconds(1.0);

        var begin = Assert.Single(ballCalls.Begins);
        Assert.Same(wall, begin.Collider);
        Assert.Same(wall.GameObject, begin.GameObject);
        Assert.Equal(ContactTags.Wall, begin.Tag);
        // The normal points from the other collider towards the listener: -X for the ball here and
        // +X for the wall below. Relative velocity flips its sign between the two sides in the
        // same way.
        Assert.Equal(-1f, begin.Normal.X, 1e-3f);
        // Where the ball meets the wall face at x = 4.5.
        Assert.Equal(4.5f, begin.Point.X, 0.15f);
        Assert.Equal(0f, begin.Point.Y, 0.05f);
        // This side's velocity minus the other's, as they met.
        Assert.Equal(10f, begin.RelativeVelocity.X, 1e-3f);
        // An end reports the speed they part at: 0.8 of 10 m/s back.
        Assert.Equal(-8f, Assert.Single(ballCalls.Ends).RelativeVelocity.X, 0.1f);

        var wallBegin = Assert.Single(wallCalls.Begins);
        Assert.Same(ball.GetComponent<SphereCollider>(), wallBegin.Collider);
        Assert.Equal(ContactTags.PoolBall, wallBegin.Tag);
        Assert.Equal(1f, wallBegin.Normal.X, 1e-3f);
        Assert.Equal(-10f, wallBegin.RelativeVelocity.X, 1e-3f);
        Assert.Equal(8f, Assert.Single(wallCalls.Ends).RelativeVelocity.X, 0.1f);
        // The recorder notes at each call whether the world was stepping, and both sides must have
        // been called outside a step.
        Assert.All(ballCalls.SteppingAtCall.Concat(wallCalls.SteppingAtCall), Assert.False);
    }

    [Fact]
    public void BallRollingOverManyMeshTriangles_TouchesTheGroundOnce()
    {
        using var p = new PhysicsScene();
        // A top face only collides triangle by triangle.
        var ground = p.Scene.CreateObject("Ground").AddComponent<MeshCollider>();
        ground.Mesh = FlatMesh.Disc(10f, 24, 0f);
        // Starts 1 mm lower than its radius of 0.25. Freezing Y keeps that overlap, so the contact
        // has no reason to break while the ball passes from one triangle to the next.
        var ball = p.Ball("Ball", new Vec3(-5f, 0.249f, 0.2f));
        var calls = ball.GameObject.AddComponent<ContactRecorder>();
        ball.Constraints = RigidbodyConstraints.FreezePositionY;
        ball.Velocity = new Vec3(4f, 0f, 0f);

        p.RunSeconds(2.0);

        // Rolling at 5/7 of 4 m/s for most of the two seconds carries it across the middle of the disc.
        Assert.True(ball.Transform.Position.X > 0f);
        Assert.Same(ground, Assert.Single(calls.Begins).Collider);
        Assert.Empty(calls.Ends);
    }

    /// <summary>
    /// What the begin handler does to the scene in the middle of a contact. A new value needs both
    /// a case in the handler's switch and an InlineData row.
    /// </summary>
    public enum Reaction
    {
        DestroyOther,
        DestroySelf,
        DeactivateSelf,
        DeactivateOther,
        TeleportSelf,
        DisableOwnCollider,
        Throw,
    }

    [Theory]
    [InlineData(Reaction.DestroyOther)]
    [InlineData(Reaction.DestroySelf)]
    [InlineData(Reaction.DeactivateSelf)]
    [InlineData(Reaction.DeactivateOther)]
    [InlineData(Reaction.TeleportSelf)]
    [InlineData(Reaction.DisableOwnCollider)]
    [InlineData(Reaction.Throw)]
    public void HandlerThatChangesTheScene_RunsOutsideTheStep_AndLeavesTheWorldWorking(Reaction reaction)
    {
        using var p = new PhysicsScene();
        using var log = Log.Capture();
        var cue = p.Ball("Cue", Vec3.Zero, bounciness: 1f, friction: 0f, gravity: false);
        var target = p.Ball("Target", new Vec3(2f, 0f, 0f), bounciness: 1f, friction: 0f, gravity: false);
        var third = p.Ball("Third", new Vec3(4f, 0f, 0f), bounciness: 1f, friction: 0f, gravity: false);
        var targetCollider = target.GetComponent<SphereCollider>();
        var calls = cue.GameObject.AddComponent<ContactRecorder>();
        calls.OnBegin = c =>
        {
            switch (reaction)
            {
                case Reaction.DestroyOther:
                    p.Scene.Destroy(c.GameObject);
                    break;
                case Reaction.DestroySelf:
                    p.Scene.Destroy(cue.GameObject);
                    break;
                case Reaction.DeactivateSelf:
                    cue.GameObject.SetActive(false);
                    break;
                case Reaction.DeactivateOther:
                    c.GameObject.SetActive(false);
                    break;
                case Reaction.TeleportSelf:
                    cue.Transform.Position = new Vec3(0f, 5f, 0f);
                    break;
                case Reaction.DisableOwnCollider:
                    cue.GetComponent<SphereCollider>()!.Enabled = false;
                    break;
                case Reaction.Throw:
                    // The exception must not escape from RunSeconds; it has to appear as exactly
                    // one logged error, as asserted below.
                    throw new InvalidOperationException("handler failed");
            }
        };
        cue.Velocity = new Vec3(10f, 0f, 0f);

        p.RunSeconds(1.5);

        var begin = Assert.Single(calls.Begins);
        Assert.Same(targetCollider, begin.Collider);
        Assert.All(calls.SteppingAtCall, Assert.False);
        Assert.Equal(reaction == Reaction.Throw ? 1 : 0, log.Errors.Count);
        // The cue passed its speed to the target in the step the contact began. A target still in the
        // world carries it on into the third ball; a removed one takes it away.
        bool targetRemoved = reaction is Reaction.DestroyOther or Reaction.DeactivateOther;
        Assert.Equal(targetRemoved ? 0f : 10f, third.Speed, 0.3f);
        // Without gravity nothing moves the cue vertically, so the height set by the handler must
        // survive the remaining steps.
        if (reaction == Reaction.TeleportSelf)
            Assert.Equal(5f, cue.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void Contacts_AreDeliveredInColliderCreationOrder()
    {
        // Three balls strike three others in the same step; each target hears its begin in creation order.
        using var p = new PhysicsScene();
        var order = new List<string>();
        var cues = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            // Z runs 6, 3, 0 as i grows, the reverse of creation order, so delivery sorted by
            // position would fail the test. Lanes 3 m apart keep the pairs from touching each
            // other.
            var target = p.Ball($"Target {i}", new Vec3(2f, 0f, 3f * (2 - i)), gravity: false);
            target.GameObject.AddComponent<ContactRecorder>().OnBegin = _ => order.Add(target.Name);
            cues.Add(p.Ball($"Cue {i}", new Vec3(0f, 0f, 3f * (2 - i)), gravity: false));
        }
        // Equal speeds over equal gaps make the three hits fall in the same step, which leaves
        // only the delivery order to be tested.
        foreach (var cue in cues)
            cue.Velocity = new Vec3(10f, 0f, 0f);

        p.RunSeconds(0.5);

        Assert.Equal(["Target 0", "Target 1", "Target 2"], order);
    }
}

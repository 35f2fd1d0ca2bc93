namespace Quellor.Engine.Tests.Physics;

public sealed class PairLifetimeTests
{
    /// <summary>A ball resting on the ground under a stage object, as a level's stage holds its balls.</summary>
    private static (SceneObject Stage, Rigidbody Ball) BallOnGroundInStage(PhysicsScene p)
    {
        p.BoxGround();
        var stage = p.Scene.CreateObject("Stage");
        var ball = p.Ball("Ball", new Vec3(0f, 0.25f, 0f));
        ball.Transform.SetParent(stage.Transform, worldPositionStays: true);
        p.RunSeconds(0.5);
        return (stage, ball);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void BallTouchingTheGround_DestroyedWithItsStage_LeavesNoPairAndNoRegisteredCollider(bool kinematic, bool destroyInsideAFrame)
    {
        using var p = new PhysicsScene();
        var (stage, ball) = BallOnGroundInStage(p);
        Assert.Equal(1, p.World.PairCount);
        if (kinematic)
        {
            ball.IsKinematic = true;
            p.RunSeconds(0.2);
        }

        if (destroyInsideAFrame)
        {
            p.Scene.InputPhase += () => p.Scene.Destroy(stage);
            p.RunOneFixedStep();
        }
        else
        {
            p.Scene.Destroy(stage);
        }
        // The ground's collider is all the world still knows of, before any further step.
        Assert.Equal(1, p.World.RegisteredCount);
        Assert.Equal(1, p.World.SimulatedBodyCount);

        p.RunOneFixedStep();
        Assert.Equal(0, p.World.PairCount);
        Assert.Equal(0, p.World.ContactRecordCount);
    }

    [Fact]
    public void SimulationPairTable_FollowsThePairCount_UpAndDownAgain()
    {
        using var p = new PhysicsScene();
        p.BoxGround();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 400; i++)
            balls.Add(p.Ball($"Ball {i}", new Vec3(i % 20 * 0.45f, 0.25f, i / 20 * 0.45f), radius: 0.25f));
        p.RunOneFixedStep();
        p.RunOneFixedStep();
        int crowded = p.World.PairTableSlots;

        foreach (var b in balls.Skip(2))
            p.Scene.Destroy(b.GameObject);
        balls[0].Velocity = new Vec3(1f, 0f, 0f);
        p.RunOneFixedStep();
        p.RunOneFixedStep();

        // 400 balls side by side touch the ground and their neighbours: well over a thousand pairs.
        Assert.True(crowded >= 8192, $"{crowded} slots for the crowd");
        // Two balls on the ground: a handful of pairs, the table's smallest size.
        Assert.Equal(1024, p.World.PairTableSlots);
    }
}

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

    [Fact]
    public void WorldOnATableAnEarlierWorldLeftFull_PlaysAsOneOnAFreshTable()
    {
        // Each on a thread of its own, so only the second starts after a world that shrank a crowded table.
        static (List<Vec3> Poses, bool Reused, int Slots, int Pairs) Play(bool afterACrowd)
        {
            List<Vec3> poses = new();
            bool reused = false;
            int slots = 0, pairs = 0;
            var thread = new Thread(() =>
            {
                if (afterACrowd)
                {
                    using var crowd = new PhysicsScene();
                    crowd.BoxGround();
                    for (int i = 0; i < 100; i++)
                        crowd.Ball($"Crowd {i}", new Vec3(i % 10 * 0.45f, 0.25f, i / 10 * 0.45f));
                    crowd.RunOneFixedStep();
                    crowd.RunOneFixedStep();
                }
                using var p = new PhysicsScene();
                reused = p.World.PairTableReused;
                p.BoxGround();
                p.WallRing(3f, 12, bounciness: 0.8f);
                var balls = new List<Rigidbody>();
                for (int i = 0; i < 6; i++)
                    balls.Add(p.Ball($"Ball {i}", new Vec3(i * 0.6f - 1.5f, 0.25f, i % 2 * 0.3f), bounciness: 0.5f));
                balls[0].Velocity = new Vec3(6f, 0f, 1f);
                balls[5].Velocity = new Vec3(-4f, 0f, -2f);
                p.RunSeconds(2.0);
                poses.AddRange(balls.Select(b => b.Transform.Position));
                slots = p.World.PairTableSlots;
                pairs = p.World.PairCount;
            });
            thread.Start();
            thread.Join();
            return (poses, reused, slots, pairs);
        }

        var fresh = Play(afterACrowd: false);
        var after = Play(afterACrowd: true);
        Assert.False(fresh.Reused);
        Assert.True(after.Reused);
        Assert.Equal(fresh.Poses, after.Poses);
        Assert.Equal((fresh.Slots, fresh.Pairs), (after.Slots, after.Pairs));
    }
}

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
}

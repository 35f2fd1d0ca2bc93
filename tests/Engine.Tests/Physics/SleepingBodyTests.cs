/*
 * Checks that a ball the simulation has put to sleep moves again when it is given a velocity or a
 * push. It rests on a box for 300 frames, is confirmed asleep, and is then set going.
 */
using Quellor.Engine;

namespace Quellor.Engine.Tests.Physics;

public class SleepingBodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SleepingBall_GivenAVelocityOrAPush_Moves(bool usePush)
    {
        var scene = new Scene(SettingsStore.InMemory());
        PhysicsWorld.Attach(scene);
        var ground = scene.CreateObject("ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vec3(40f, 1f, 40f);
        box.Center = new Vec3(0f, -0.5f, 0f);
        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vec3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        for (int i = 0; i < 300; i++)
            scene.RunFrame(1.0 / 60.0);
        Assert.True(body.IsSleeping, "the ball should have fallen asleep at rest");

        var start = ball.Transform.Position;
        // VelocityChange leaves mass out, so both branches ask for the same 5 m/s.
        if (usePush)
            body.AddForce(new Vec3(0f, 0f, 5f), ForceMode.VelocityChange);
        else
            body.Velocity = new Vec3(0f, 0f, 5f);
        for (int i = 0; i < 30; i++)
            scene.RunFrame(1.0 / 60.0);

        // Half a second at 5 m/s is at most 2.5 m.
        Assert.True(ball.Transform.Position.Z - start.Z > 1f, $"moved only to {ball.Transform.Position}");
    }
}

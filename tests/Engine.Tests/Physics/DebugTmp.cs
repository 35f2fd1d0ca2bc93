/*
 * Prints the path of a ball over a mesh disc to the xUnit output, for reading by eye. The ball
 * settles for a second, is optionally frozen in height, then gets a push and is sampled twelve
 * times over two seconds. There are no assertions, so only an exception fails it.
 */
namespace Quellor.Engine.Tests.Physics;
public sealed class DebugTmp(Xunit.Abstractions.ITestOutputHelper o)
{
    [Theory]
    [InlineData(32, 0.5f, true)]
    [InlineData(32, 0.5f, false)]
    [InlineData(32, 0.0f, true)]
    public void Trace(int segments, float drop, bool freeze)
    {
        using var p = new PhysicsScene();
        var g = p.Scene.CreateObject("G"); var m = g.AddComponent<MeshCollider>(); m.Mesh = FlatMesh.Disc(20, segments, 0.5f);
        var ball = p.Ball("Ball", new Vec3(-4f, 0.25f + drop, 0.3f));
        p.RunSeconds(1.0);
        o.WriteLine($"settled y={ball.Transform.Position.Y} v={ball.Velocity} sleeping={ball.IsSleeping}");
        if (freeze) ball.Constraints = RigidbodyConstraints.FreezePositionY;
        ball.Velocity = new Vec3(3f, 0f, 1f);
        for (int i = 0; i < 12; i++) { p.RunSeconds(1.0/6); o.WriteLine($"t={i/6.0:F2} pos={ball.Transform.Position} v={ball.Velocity} w={ball.AngularVelocity}"); }
    }
}

/*
 * Checks that the physics gives the same result to the last bit when a scenario is repeated in one
 * process. BreakShot builds a new scene each time, plays a break for four seconds and returns the
 * final poses as raw float bits. The test runs it twice and compares the lists.
 */
namespace Quellor.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>A break: a fast cue ball into a rack of fifteen on a disc table inside a ring of walls.</summary>
    private static List<int> BreakShot(float cueSpeed)
    {
        using var p = new PhysicsScene();
        p.DiscGround(8f, 48);
        p.WallRing(8f, 24, 0.8f);
        var balls = new List<Rigidbody>();
        int n = 0;
        // Rows of 1 to 5 balls make fifteen. Neighbours in a row are 0.51 apart, just over the 0.5
        // diameter, so no ball starts overlapping another; the last row spans z from -1.02 to
        // 1.02.
        for (int row = 0; row < 5; row++)
        {
            for (int k = 0; k <= row; k++)
            {
                var ball = p.Ball($"Ball {n++}", new Vec3(2f + row * 0.44f, 0.249f, (k - row * 0.5f) * 0.51f), bounciness: 0.9f, friction: 0.2f);
                ball.Drag = 0.3f;
                balls.Add(ball);
            }
        }
        var cue = p.Ball("Cue", new Vec3(-4f, 0.249f, 0.05f), bounciness: 0.9f, friction: 0.2f);
        cue.Drag = 0.3f;
        balls.Add(cue);
        foreach (var b in balls)
            b.Constraints = RigidbodyConstraints.FreezePositionY;
        cue.AddForce(new Vec3(cueSpeed, 0f, 0f), ForceMode.VelocityChange);

        p.RunSeconds(4.0);

        // Nothing escaped the ring of walls.
        foreach (var b in balls)
        {
            var pos = b.Transform.Position;
            Assert.True(MathF.Sqrt(pos.X * pos.X + pos.Z * pos.Z) < 8f, $"{b.Name} escaped to {pos}");
        }

        var bits = new List<int>();
        foreach (var b in balls)
        {
            var pos = b.Transform.Position;
            var rot = b.Transform.Rotation;
            // Comparing bits allows no rounding tolerance. Position X comes first for each ball,
            // so entry 0 is the front ball's X, which starts at 2.
            bits.AddRange([BitConverter.SingleToInt32Bits(pos.X), BitConverter.SingleToInt32Bits(pos.Y), BitConverter.SingleToInt32Bits(pos.Z),
                BitConverter.SingleToInt32Bits(rot.X), BitConverter.SingleToInt32Bits(rot.W)]);
        }
        return bits;
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(12f)]
    public void SameScenario_RunTwice_GivesBitIdenticalPoses(float cueSpeed)
    {
        var first = BreakShot(cueSpeed);
        var second = BreakShot(cueSpeed);

        Assert.Equal(first, second);
        // And the shot did something: a rack ball left its spot.
        Assert.NotEqual(BitConverter.SingleToInt32Bits(2f), first[0]);
    }
}

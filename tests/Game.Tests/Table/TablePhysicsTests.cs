/*
 * Runs the real scene headlessly and checks how balls behave on and off the table, and that play
 * is repeatable. Each test builds its own game and lets it run before reading the static
 * instances, then changes positions, velocities or pointer input and runs on.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Table;

public class TablePhysicsTests
{
    [Fact]
    public void BallFallingTwoUnitsBelowItsStart_LeavesTheStage_WithoutExploding()
    {
        var g = new TestGame().Run(0.5);
        var pool = PoolManager.Instance!;
        var ball = pool.BallsInLevel[0];
        ball.Transform.Position = new Vec3(30f, 0.35f, 0f);
        g.Run(1.5);

        Assert.DoesNotContain(ball, pool.BallsInLevel);
        Assert.False(ball.GameObject.ActiveSelf);
        Assert.False(ball.Exploded);
    }

    [Fact]
    public void FrozenBalls_StayOnTheTable_WhilePlayGoesOn()
    {
        var g = new TestGame().Run(1.0);
        g.Game.StartGame();
        g.Run(0.5);
        var pool = PoolManager.Instance!;
        // Heights are keyed by ball before the push, so a ball that later drops out of
        // BallsInLevel is still checked and cannot escape the assertions.
        var heights = pool.BallsInLevel.ToDictionary(b => b, b => b.Transform.Position.Y);
        foreach (var b in pool.BallsInLevel)
            b.r!.Velocity = new Vec3(2f, 0f, 1f);
        g.Run(3);
        Assert.NotEmpty(heights);
        foreach (var (b, y) in heights)
        {
            // The rim holds every ball on the table: none may have fallen off and left the level.
            Assert.True(b.GameObject.ActiveSelf, $"a ball left the table from {b.Transform.Position}");
            Assert.InRange(b.Transform.Position.Y, y - 0.01f, y + 0.01f);
            Assert.InRange(new Vec2(b.Transform.Position.X, b.Transform.Position.Z).Magnitude, 0f, 5f);
        }
    }

    [Fact]
    public void SameThrowTwice_GivesTheSameResult()
    {
        string Play()
        {
            var g = new TestGame().Run(0.5);
            g.Game.StartGame();
            g.Run(0.5);
            // The drag is stamped from the new scene's own clock, so both plays feed it at the
            // same scene time.
            g.Scene.Pointer.EnqueueAll(Drag.Straight(new Vec2(360f, 700f), new Vec2(380f, 380f), g.Scene.Clock.UnscaledTime));
            g.Run(4);
            return string.Join(";", PoolManager.Instance!.BallsInLevel.Select(b => $"{b.Primed}{b.Transform.Position}"))
                + SlingshotPlayer.Instance!.Transform.Position;
        }

        // Each call builds a new game; the text compares every remaining ball's primed state and
        // position, in list order, then the slingshot's position.
        Assert.Equal(Play(), Play());
    }
}

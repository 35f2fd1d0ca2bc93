/*
 * Runs the autoplay bot on a fresh game until its first success or game over, failing with throw,
 * move and ball counts after 300 seconds.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

public class BotSmokeTests
{
    [Fact]
    public void Bot_PlaysFirstAttemptToAnEnd()
    {
        var g = new TestGame();
        var bot = AutoplayBot.Attach(g.Scene);
        bool ended = g.Host.RunUntil(() => bot.LevelSuccesses + bot.GameOvers >= 1, 300);
        Assert.True(ended, $"throws {bot.Throws}, moves {PoolManager.Instance!.CurrentMove}/{PoolManager.Instance.TotalMoves}, balls {PoolManager.Instance.BallsInLevel.Count(b => !b.Primed)} unprimed");
    }
}

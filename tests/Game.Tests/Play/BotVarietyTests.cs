using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

/// <summary>
/// The bot retries a level with other throws, repeats itself exactly when run again, and clears the arena
/// stage whose last ball hides behind an obstacle (level 489: 7 balls, 3 throws).
/// </summary>
public class BotVarietyTests
{
    private const int ArenaLevel = 489;

    [Fact]
    public void RetriesOfOneLevel_ThrowDifferently()
    {
        var attempts = PlayHeld(ArenaLevel, count: 6);

        var throwSequences = attempts.Select(a => a.Throws).Distinct().Count();
        Assert.True(throwSequences >= 5, string.Join("\n", attempts));
    }

    [Fact]
    public void SameStart_GivesTheSameAttemptsBitForBit()
    {
        var first = PlayHeld(ArenaLevel, count: 3);
        var second = PlayHeld(ArenaLevel, count: 3);

        Assert.Equal(first, second);
    }

    [Fact]
    public void ArenaLevelWithABallBehindAnObstacle_IsClearedWithinThreeAttempts()
    {
        var attempts = PlayHeld(ArenaLevel, count: 3);

        Assert.Contains(attempts, a => a.Success);
    }

    /// <summary>One attempt: how it ended, the launch direction of each throw in degrees, and every ball's state and resting place.</summary>
    private sealed record Attempt(bool Success, string Throws, string Balls);

    /// <summary>
    /// Plays attempts that all start at <paramref name="level"/> (the stored level is put back after a
    /// success). A throw's direction is read from the slingshot ball's velocity in the first frame it moves.
    /// </summary>
    private static List<Attempt> PlayHeld(int level, int count)
    {
        using var log = Log.Capture();
        var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, level));
        var bot = AutoplayBot.Attach(g.Scene);
        var attempts = new List<Attempt>();
        var throws = new List<string>();
        int throwsRead = 0;
        bot.AttemptEnded += success =>
        {
            g.Settings.SetInt(LevelManager.Key_CurrentLevel, level);
            var balls = PoolManager.Instance!.BallsInLevel.Select(b =>
                (b.Exploded ? "X" : b.Primed ? "P" : "u") +
                b.Transform.Position.X.ToString("R", CultureInfo.InvariantCulture) + "," +
                b.Transform.Position.Z.ToString("R", CultureInfo.InvariantCulture));
            attempts.Add(new Attempt(success, string.Join(" ", throws), string.Join(" ", balls)));
            throws.Clear();
        };

        bool ended = g.Host.RunUntil(() =>
        {
            if (bot.Throws > throwsRead && SlingshotPlayer.Instance?.r is { } body && body.Velocity.Magnitude > 1f)
            {
                throwsRead = bot.Throws;
                float degrees = MathF.Atan2(body.Velocity.X, body.Velocity.Z) * 180f / MathF.PI;
                throws.Add(MathF.Round(degrees).ToString(CultureInfo.InvariantCulture));
            }
            return attempts.Count >= count;
        }, 300.0 * count);

        Assert.True(ended, $"{attempts.Count} of {count} attempts ended");
        Assert.Equal(level, bot.HighestLevel);
        Assert.DoesNotContain(log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        return attempts;
    }
}

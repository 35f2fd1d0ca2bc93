/*
 * Plays 200 bot attempts on in-memory settings, once with no flag and once for each of four "ABO_"
 * settings, then judges the run by its report and by the errors captured in the log.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

/// <summary>The bot plays long runs; every attempt must end, nothing may throw, and the scene must not grow.</summary>
public class SoakTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("EasyThrowCount")]
    [InlineData("MultiStage")]
    [InlineData("LowContrast")]
    [InlineData("DifferentArenas")]
    public void TwoHundredAttempts_AllEnd_WithoutExceptions_AndABoundedScene(string? flag)
    {
        using var log = Log.Capture();
        var settings = SettingsStore.InMemory();
        if (flag is not null)
            settings.SetInt("ABO_" + flag, 1);
        Quellor.Game.Analytics.Service = new MemoryAnalytics();
        var run = new AutoplayRun(settings) { MaxAttemptSeconds = 300 };

        var report = run.Play(200);

        Assert.Equal(200, report.Attempts);
        Assert.Equal(0, report.StuckAttempts);
        // Successes and game overs have to add up to the attempts: 150 wins need 50 losses. An
        // attempt that ended in neither way would leave the sum short.
        Assert.Equal(200, report.LevelSuccesses + report.GameOvers);
        Assert.True(report.LongestAttemptSeconds < 300);
        Assert.DoesNotContain(log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(0, report.ExceptionLines);
        Assert.InRange(report.MaxSceneObjects, 1, 4000);
        Assert.Equal((0, 0, 0, 0), (report.EndingsWhileMoving, report.OffersWithdrawn, report.SuccessesAfterGameOver, report.ThrowsLost));
    }
}

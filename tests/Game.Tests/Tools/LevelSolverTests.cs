namespace Quellor.Game.Tests.Tools;

public class LevelSolverTests
{
    private static List<SolverThrow> RoundedToTenths(IEnumerable<SolverThrow> throws) =>
        throws.Select(t => new SolverThrow(MathF.Round(t.AimDegrees, 1), t.Strength)).ToList();

    [Fact]
    public void Level17_SolutionReplays_ButTheSameAimsRoundedToATenthAreCaught()
    {
        var solver = new LevelSolver { PerturbedPlays = 0 };
        var found = solver.Solve(17);
        Assert.True(found.Cleared, found.Note);
        // Its one throw is aimed to the hundredth of a degree; the tenth it rounds to misses.
        Assert.NotEqual(RoundedToTenths(found.Solution), found.Solution);

        // The throws as the report prints them read back to the same floats, which clear the level.
        var options = new System.Text.Json.JsonSerializerOptions { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase };
        string json = System.Text.Json.JsonSerializer.Serialize(found, options);
        var printed = System.Text.Json.JsonSerializer.Deserialize<SolverLevelResult>(json, options)!.Solution;
        Assert.Equal(found.Solution, printed);
        Assert.True(solver.CheckSolution(17, printed).Cleared);
        var rounded = solver.CheckSolution(17, RoundedToTenths(found.Solution));
        Assert.False(rounded.Cleared, rounded.Describe);

        // With its check fed the rounded throws, the search does not report that solution.
        var strict = new LevelSolver { PerturbedPlays = 0, CheckedThrows = RoundedToTenths }.Solve(17);
        Assert.True(!strict.Cleared || !strict.Solution.SequenceEqual(found.Solution), string.Join(" ", strict.Solution));
    }

    [Fact]
    public void LevelShortOfThrows_ReportsBestAttemptAndHowManyItLacks()
    {
        // Level 3 is cleared in two throws of its three; with two taken away it has one.
        var r = new LevelSolver { PerturbedPlays = 0, ThrowsTaken = 2, MaxSimulations = 40 }.Solve(3);

        Assert.False(r.Cleared);
        Assert.Equal(1, r.ThrowsGiven);
        Assert.Equal(1, (int)r.ShortBy!);
        Assert.Equal(1, r.BestAttempt!.ThrowsUsed);
        Assert.True(r.BestAttempt.BallsLeft > 0);
        Assert.Null(r.Margin);
    }

    [Fact]
    public void PerturbedSample_IsSeeded()
    {
        var a = new LevelSolver { PerturbedPlays = 3 }.Solve(5);
        var b = new LevelSolver { PerturbedPlays = 3 }.Solve(5);

        Assert.True(a.Cleared);
        Assert.Equal(3, a.PerturbedPlays);
        Assert.Equal(a.ClearShares, b.ClearShares);
        Assert.Equal(a.Margin, b.Margin);
        Assert.Equal(a.PixelPerfect, a.Margin is null);
    }
}

public class LevelSolverProcessStateTests
{
    [Fact]
    public void BannerOffsetLeftByAnEarlierScene_DoesNotChangeWhatTheSolverFinds()
    {
        // A scene that showed a banner leaves the class-wide offset raised; at 195 pixels the raised title
        // puts the hourly countdown over the spot where the start tap lands.
        float pixels = UIController.lastBottomOffsetPIXELS, units = UIController.lastBottomOffset;
        try
        {
            UIController.lastBottomOffsetPIXELS = 195f;
            UIController.lastBottomOffset = 195f;
            var r = new LevelSolver { PerturbedPlays = 0, ThrowsTaken = 2, MaxSimulations = 40 }.Solve(3);

            Assert.Equal(1, (int)r.ShortBy!);
            Assert.Equal(1, r.BestAttempt!.ThrowsUsed);
            Assert.DoesNotContain("did not come to rest", r.Note);
        }
        finally
        {
            UIController.lastBottomOffsetPIXELS = pixels;
            UIController.lastBottomOffset = units;
        }
    }
}

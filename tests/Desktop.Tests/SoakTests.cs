/*
 * Plays the bot for many attempts in separate headless game processes, one for each entry in
 * Flags, and checks the JSON report each writes. Play starts a process, waits for it and parses
 * its report; the test starts all the plays together and then goes through the results in the
 * order of Flags.
 */
using System.Text.Json;

namespace Quellor.Desktop.Tests;

/// <summary>
/// The bot plays long headless runs with no flag and with each A/B flag: every attempt must end, fairly,
/// nothing may throw, and the scene must not grow. Each flag runs in its own game process, side by side.
/// </summary>
public class SoakTests
{
    private const int Attempts = 200;

    private static readonly string?[] Flags = [null, "EasyThrowCount", "MultiStage", "LowContrast", "DifferentArenas"];

    [Fact]
    public async Task TwoHundredAttemptsPerFlag_AllEnd_Fairly_WithoutExceptions_AndABoundedScene()
    {
        // Play blocks until its process ends, so each call gets its own task. WhenAll keeps the
        // order of its inputs, which lets Zip pair each flag with its own run.
        var runs = await Task.WhenAll(Flags.Select(flag => Task.Run(() => Play(flag))));

        foreach (var (flag, run) in Flags.Zip(runs))
        {
            var (result, report) = run;
            string name = flag ?? "no flag";
            Assert.True(result.ExitCode == 0, $"{name}: {result}");
            var r = report.RootElement;
            int Get(string key) => r.GetProperty(key).GetInt32();
            // The name is part of the compared tuple so that a failure tells which flag it belongs
            // to.
            Assert.Equal((name, Attempts), (name, Get("attempts")));
            Assert.Equal((name, 0), (name, Get("stuckAttempts")));
            // An attempt counted under both endings, or under neither, would move the sum away
            // from 200.
            Assert.Equal((name, Attempts), (name, Get("levelSuccesses") + Get("gameOvers")));
            Assert.True(r.GetProperty("longestAttemptSeconds").GetDouble() < 300, $"{name}: an attempt took {r.GetProperty("longestAttemptSeconds")} s");
            Assert.Equal((name, 0), (name, Get("exceptionLines")));
            Assert.InRange(Get("maxSceneObjects"), 1, 4000);
            Assert.Equal((name, 0, 0, 0, 0),
                (name, Get("endingsWhileMoving"), Get("offersWithdrawn"), Get("successesAfterGameOver"), Get("throwsLost")));
        }
    }

    private static (GameResult Result, JsonDocument Report) Play(string? flag)
    {
        using var game = new GameProcess();
        string report = Path.Combine(game.DataDir, "report.json");
        var args = new List<string> { "--headless", "--autoplay", "--attempts", Attempts.ToString(), "--data-dir", game.DataDir, "--report", report };
        if (flag is not null)
            args.AddRange(["--ab", flag]);
        var result = GameProcess.RunBareWithin(TimeSpan.FromMinutes(10), [.. args]);
        Assert.True(File.Exists(report), $"{flag ?? "no flag"}: no report\n{result}");
        // The report is parsed from a string in memory, so it stays usable after the game's data
        // folder is disposed.
        return (result, JsonDocument.Parse(File.ReadAllText(report)));
    }
}

/*
 * Runs the solver command as a child process and checks that its report does not depend on how the
 * work was divided. Runs with different worker counts, a killed and resumed run, and merged shards
 * are each compared with a plain run through Stable, which removes the timing and worker fields.
 * Other tests make a worker fail through an environment variable, or open a ProgressFile directly
 * to see which saved levels a resume keeps. Ok turns a non-zero exit code into a failure that
 * shows the process's result.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Quellor.Desktop.Tests;

/// <summary>The solvability search through the real executable: replays of its solutions, workers, resumes, shards and failures.</summary>
public sealed class SolveCommandTests
{
    /// <summary>The report without its wall-clock fields: what every run of the same levels must give.</summary>
    private static string Stable(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var level in node["levels"]!.AsArray())
            level!.AsObject().Remove("searchSeconds");
        node["summary"]!.AsObject().Remove("wallSeconds");
        node["summary"]!.AsObject().Remove("workers");
        return node.ToJsonString();
    }

    private static void Ok(GameResult r) => Assert.True(r.ExitCode == 0, r.ToString());

    [Fact]
    public async Task Solve_OneOrSevenWorkersOrAResumedRun_SameReport_AndEveryReplayMatches()
    {
        using var game = new GameProcess();
        string dir = game.DataDir;
        string one = Path.Combine(dir, "one.json"), seven = Path.Combine(dir, "seven.json"), resumed = Path.Combine(dir, "resumed.json");
        string replays = Path.Combine(dir, "replays");
        string[] search = ["--solve", "0..6", "--perturbed-plays", "3"];
        // This run goes on in the background while the seven-worker run is made, so each has its
        // own report and its own replay folder.
        var alone = Task.Run(() => GameProcess.RunBare([.. search, "--workers", "1", "--report", one, "--replays", replays]));
        Ok(GameProcess.RunBare([.. search, "--workers", "7", "--report", seven, "--replays", replays + "7"]));
        Ok(await alone);
        Assert.Equal(Stable(one), Stable(seven));
        // The replay must match byte for byte, so the worker count may not leak into the file.
        Assert.Equal(File.ReadAllBytes(Path.Combine(replays, "level-00003.qrp")), File.ReadAllBytes(Path.Combine(replays + "7", "level-00003.qrp")));

        // A run stopped after its first levels, then resumed, gives the same report.
        using (var stopped = GameProcess.StartBare([.. search, "--workers", "2", "--report", resumed, "--replays", replays + "r"]))
        {
            string progress = Path.Combine(dir, "resumed.levels.jsonl");
            var watch = Stopwatch.StartNew();
            // Polls until three lines are on disk: one that is not a level, and two finished
            // levels. The time limit and the exit check keep the loop from running on if the
            // solver stalls or ends.
            while (LinesIn(progress) < 3 && watch.Elapsed < TimeSpan.FromSeconds(60) && !stopped.HasExited)
                await Task.Delay(20);
            Assert.False(stopped.HasExited, "the run ended before it could be stopped");
            // The workers are processes too, so the whole tree is killed. Waiting for the exit
            // keeps the stopped run from overlapping the resumed one on the same files.
            stopped.Kill(entireProcessTree: true);
            stopped.WaitForExit();
        }
        // No report yet: the one compared below must come from the resumed run.
        Assert.False(File.Exists(resumed));
        Ok(GameProcess.RunBare([.. search, "--workers", "2", "--report", resumed, "--replays", replays + "r", "--resume"]));
        Assert.Equal(Stable(one), Stable(resumed));

        // Each cleared level's replay plays back to its level success through --replay.
        var levels = JsonNode.Parse(File.ReadAllText(one))!["levels"]!.AsArray();
        Assert.All(levels, l => Assert.True((bool)l!["cleared"]!));
        Parallel.ForEach(levels, level =>
        {
            // The report gives the replay's name relative to the replay folder.
            string file = Path.Combine(replays, (string)level!["replay"]!);
            var played = GameProcess.RunBare("--headless", "--replay", file);
            Ok(played);
            Assert.Contains("replay matched: level success", played.StandardOutput);
            Assert.Contains($"throws {level["throwsNeeded"]}/{level["throwsGiven"]}", played.StandardOutput);
        });
    }

    private static int LinesIn(string path)
    {
        try
        {
            // The solver still has this file open for writing, so the reader must allow sharing or
            // the open can fail.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Count(c => c == '\n');
        }
        catch (IOException)
        {
            // A file that does not exist yet also ends up here and counts as no lines, so the
            // caller keeps polling.
            return 0;
        }
    }

    [Fact]
    public async Task ThreeShardsOfLevels0To40_MergedInAnyOrder_EqualTheSingleRun()
    {
        using var game = new GameProcess();
        string dir = game.DataDir;
        string[] search = ["--solve", "0..40", "--perturbed-plays", "0", "--workers", "2"];
        var shards = Enumerable.Range(0, 3).Select(k => Path.Combine(dir, $"shard{k}.json")).ToArray();
        // Shards are numbered from zero: 0/3, 1/3 and 2/3. They run in the background while the
        // single run is made below.
        var runs = shards.Select((path, k) => Task.Run(() => GameProcess.RunBareWithin(TimeSpan.FromMinutes(4), [.. search, "--shard", $"{k}/3", "--report", path]))).ToArray();
        string single = Path.Combine(dir, "single.json");
        Ok(GameProcess.RunBareWithin(TimeSpan.FromMinutes(4), [.. search, "--workers", "3", "--report", single]));
        foreach (var r in runs)
            Ok(await r);
        // Levels 0 to 40 are 41, which three shards split as 14, 14 and 13.
        Assert.Equal(14, JsonNode.Parse(File.ReadAllText(shards[0]))!["levels"]!.AsArray().Count);

        string merged = Path.Combine(dir, "merged.json"), chart = Path.Combine(dir, "chart.png");
        // The shards are passed out of order on purpose, so the merge has to put the levels back
        // in order itself.
        Ok(GameProcess.RunBare("--merge-reports", merged, shards[2], shards[0], shards[1], "--chart", chart));
        Assert.Equal(Stable(single), Stable(merged));
        Assert.True(new FileInfo(chart).Length > 10_000, "the chart is missing or empty");

        // Two shards of three are not the whole range.
        var partial = GameProcess.RunBare("--merge-reports", Path.Combine(dir, "partial.json"), shards[0], shards[1]);
        Assert.Equal(1, partial.ExitCode);
        Assert.Contains("shards 2/3 are missing", partial.StandardError);
    }

    [Fact]
    public void WorkerThatStops_ItsLevelIsRetriedOnce_ThenReportedFailed_OthersStand()
    {
        using var game = new GameProcess();
        string report = Path.Combine(game.DataDir, "r.json");
        // Level 1's worker stops on its first try only, level 2's on every try.
        var run = GameProcess.RunBareWith(new Dictionary<string, string> { ["QUELLOR_SOLVE_FAULT"] = "1@0,2" },
            "--solve", "0..3", "--perturbed-plays", "0", "--workers", "2", "--report", report);

        // One failed level is enough for exit code 1, though the report is still written and the
        // other levels stand.
        Assert.True(run.ExitCode == 1, run.ToString());
        var node = JsonNode.Parse(File.ReadAllText(report))!;
        var levels = node["levels"]!.AsArray();
        // The range starts at 0, so a position in this array is also the level number. Level 1 is
        // cleared because its second try succeeded.
        Assert.Equal([true, true, false, true], levels.Select(l => (bool)l!["cleared"]!).ToArray());
        Assert.Contains("stopped while solving level 2", (string)levels[2]!["failure"]!);
        Assert.Contains("exit code 70", (string)levels[2]!["failure"]!);
        Assert.Null(levels[1]!["failure"]);
        Assert.Equal(2, (int)node["summary"]!["failed"]!.AsArray().Single()!);
        // A failed level counts as done: 3 cleared + 1 failed = 4 of 4.
        Assert.Contains("solved: 4/4 levels done, 3 cleared, 1 failed", run.StandardError);
    }

    [Fact]
    public void ProgressFile_Resumed_KeepsWholeLinesOfItsOwnRun_DropsACutLineAndFailedLevels()
    {
        using var game = new GameProcess();
        string path = Path.Combine(game.DataDir, "r.levels.jsonl");
        var run = new SolveRun(0, 9, null, null, 200, 64);
        var done = new Dictionary<int, Quellor.Game.SolverLevelResult>();
        // The block closes the file before the test appends to it by hand.
        using (var fresh = ProgressFile.Open(path, run, resume: false, done, out string? error)!)
        {
            Assert.Null(error);
            fresh.Append(Quellor.Game.SolverLevelResult.FailedLevel(3, "the worker stopped"));
            // Clearing Failure turns this into a finished level, and the 5 is a mark to look for
            // after the resume.
            fresh.Append(Quellor.Game.SolverLevelResult.FailedLevel(4, "the worker stopped") with { Failure = null, ThrowsGiven = 5 });
        }
        // Half a line with no line break, as a run killed in the middle of a write would leave.
        File.AppendAllText(path, "{\"level\":5,\"clea");

        using (var resumed = ProgressFile.Open(path, run, resume: true, done, out string? error)!)
            Assert.Null(error);

        // Level 3 is absent because it failed and level 5 because its line was cut; a resumed run
        // has to solve both again.
        Assert.Equal([4], done.Keys);
        Assert.Equal(5, done[4].ThrowsGiven);
        // The file itself is cleaned as well: one line that is not a level, plus level 4.
        Assert.Equal(2, File.ReadAllLines(path).Length);

        // Another range's file is refused, not mixed in.
        Assert.Null(ProgressFile.Open(path, run with { To = 8 }, resume: true, new(), out string? other));
        Assert.Contains("another run", other);
    }
}

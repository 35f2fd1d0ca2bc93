/*
 * Runs the real executable in child processes through GameProcess and judges it by exit code,
 * standard output and standard error. Results are JSON, read from standard output or from the file
 * named by --report, while errors and startup marks belong on standard error. A run with
 * --autoplay gets its own data folder from a GameProcess instance.
 */
using System.Globalization;
using Quellor.Engine;
using System.Text.Json;

namespace Quellor.Desktop.Tests;

/// <summary>The window-less commands of the real executable.</summary>
public class HeadlessCommandTests
{
    [Theory]
    [InlineData("7")]
    [InlineData("40")]
    public void DumpLevel_PrintsTheSameBytesInTwoProcesses(string level)
    {
        // The first and third runs are the same command in separate processes, so output that
        // hangs on per-process state, such as randomised string hashes, would differ. The second
        // run shows that the flag does change the level.
        var first = GameProcess.RunBare("--dump-level", level);
        var second = GameProcess.RunBare("--dump-level", level, "--ab", "MultiStage");
        var third = GameProcess.RunBare("--dump-level", level);

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(first.StandardOutput, third.StandardOutput);
        Assert.NotEqual(first.StandardOutput, second.StandardOutput);
        using var doc = JsonDocument.Parse(first.StandardOutput);
        Assert.Equal(int.Parse(level), doc.RootElement.GetProperty("level").GetInt32());
        Assert.True(doc.RootElement.GetProperty("stageList")[0].GetProperty("balls").GetArrayLength() > 0);
    }

    [Fact]
    public void DumpLevel_UnknownFlag_IsOneErrorLine()
    {
        var r = GameProcess.RunBare("--dump-level", "3", "--ab", "NoSuchFlag");
        Assert.Equal(64, r.ExitCode);
        Assert.Contains("--ab", r.StandardError);
    }

    [Fact]
    public void HeadlessAutoplay_WritesAReport()
    {
        using var game = new GameProcess();
        string report = Path.Combine(game.DataDir, "report.json");
        var r = GameProcess.RunBare("--headless", "--autoplay", "--attempts", "3", "--data-dir", game.DataDir, "--report", report);
        Assert.Equal(0, r.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(3, doc.RootElement.GetProperty("attempts").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("stuckAttempts").GetInt32());
        Assert.True(doc.RootElement.GetProperty("simulatedFramesPerSecond").GetDouble() > 0);
        // Without the environment variable the startup trace must stay silent.
        Assert.DoesNotContain("[start]", r.StandardError);
    }

    [Fact]
    public void HeadlessAutoplay_WithTheStartupTrace_MarksEachStepInOrderOnStandardErrorOnly()
    {
        using var game = new GameProcess();
        var r = GameProcess.RunBareWith(new Dictionary<string, string> { [StartupTrace.EnvironmentVariable] = "1" },
            "--headless", "--autoplay", "--attempts", "1", "--data-dir", game.DataDir);
        Assert.Equal(0, r.ExitCode);
        // Parsing the whole of standard output also proves that no mark strayed into it, since a
        // stray line would break the JSON.
        using var report = JsonDocument.Parse(r.StandardOutput);
        Assert.Equal(1, report.RootElement.GetProperty("attempts").GetInt32());
        var marks = r.StandardError.Split('\n').Where(l => l.StartsWith("[start]", StringComparison.Ordinal)).ToList();
        string[] steps = ["main", "data folder, log and settings", "scene built", "attempts played", "report", "end"];
        int at = -1;
        foreach (var step in steps)
        {
            // Each search begins after the previous mark, so other marks may lie between. A
            // missing step gives -1, which is never above at, not even at the start.
            int found = marks.FindIndex(at + 1, l => l.EndsWith(" " + step, StringComparison.Ordinal));
            Assert.True(found > at, $"'{step}' is not marked after the step before it:\n{string.Join('\n', marks)}");
            at = found;
        }
        // The second word of a mark is its time. Sorting must change nothing, so equal times pass
        // but a step back does not.
        var times = marks.Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(times.Order(), times);
    }
}

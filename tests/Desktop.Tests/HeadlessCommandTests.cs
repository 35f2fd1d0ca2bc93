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
    }
}

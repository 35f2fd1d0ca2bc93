namespace Quellor.Desktop.Tests;

/// <summary>The replay, solve and level-picture commands, through the real executable.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayCommandTests
{
    [Fact]
    public void HeadlessBotAttempt_ReplayedFromItsFile_Matches()
    {
        using var game = new GameProcess();
        var run = GameProcess.RunBare("--headless", "--autoplay", "--attempts", "1", "--data-dir", game.DataDir);
        Assert.True(run.ExitCode == 0, run.ToString());
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "replays"), "*.qrp"));

        var played = GameProcess.RunBare("--headless", "--replay", replay);

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Contains("replay matched", played.StandardOutput);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("no such file")]
    public void UnplayableReplay_OneLineAndExitCode65(string damage)
    {
        using var game = new GameProcess();
        string path = Path.Combine(game.DataDir, "bad.qrp");
        if (damage == "cut short")
            File.WriteAllBytes(path, [(byte)'Q', (byte)'R', (byte)'P', (byte)'L', 1, 0, 0, 0, 9, 9]);

        var played = GameProcess.RunBare("--headless", "--replay", path);

        Assert.True(played.ExitCode == 65, played.ToString());
        Assert.Single(played.StandardError.Trim().Split('\n'));
        Assert.Contains("cannot play", played.StandardError);
    }

    [Fact]
    public void Solve_SameRangeTwice_SameLevelsApartFromWallTimes()
    {
        using var game = new GameProcess();
        string a = Path.Combine(game.DataDir, "a.json"), b = Path.Combine(game.DataDir, "b.json");
        Assert.Equal(0, GameProcess.RunBare("--solve", "0..2", "--report", a).ExitCode);
        Assert.Equal(0, GameProcess.RunBare("--solve", "0..2", "--report", b).ExitCode);

        static string Stable(string path)
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
            foreach (var level in node["levels"]!.AsArray())
                level!.AsObject().Remove("searchSeconds");
            node["summary"]!.AsObject().Remove("wallSeconds");
            node["summary"]!.AsObject().Remove("workers");
            return node.ToJsonString();
        }
        Assert.Equal(Stable(a), Stable(b));
        var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(a))!;
        Assert.Equal(3, report["levels"]!.AsArray().Count);
        Assert.True((bool)report["levels"]![0]!["cleared"]!, "level 0, the first tutorial level, should be clearable");
    }

    [SkippableFact]
    public void RenderLevel17_WritesANonBlankPicture()
    {
        using var game = new GameProcess();
        string png = Path.Combine(game.DataDir, "pictures", "level17.png");

        var result = game.RunWithDisplay("--render-level", "17", "--out", png);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Load(png);
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 8)
        {
            for (int x = 0; x < image.Width; x += 8)
            {
                var p = image[x, y];
                colours.Add((p.R, p.G, p.B));
            }
        }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the picture is blank");
    }
}

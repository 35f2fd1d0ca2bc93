/*
 * Runs the game executable as a child process and judges its replay, solve and level-picture
 * commands by exit code, console output and the files they leave. Each test takes a GameProcess
 * for its data folder and puts its inputs and outputs there. The replay tests feed in damaged or
 * crafted files, which must be refused, and then a file recorded by the bot, which must play back
 * to a match. The solve test compares two runs with the timing fields removed, and the picture
 * test samples colours from the written image.
 */
namespace Quellor.Desktop.Tests;

/// <summary>The replay, solve and level-picture commands, through the real executable.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayCommandTests
{
    [Theory]
    [InlineData("cut short")]
    [InlineData("no such file")]
    public void UnplayableReplay_OneLineAndExitCode65(string damage)
    {
        using var game = new GameProcess();
        string path = Path.Combine(game.DataDir, "bad.qrp");
        // In the other case nothing is written, so the path names a file that does not exist.
        if (damage == "cut short")
            File.WriteAllBytes(path, [(byte)'Q', (byte)'R', (byte)'P', (byte)'L', 1, 0, 0, 0, 9, 9]);

        var played = GameProcess.RunBare("--headless", "--replay", path);

        Assert.True(played.ExitCode == 65, played.ToString());
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        Assert.Single(played.StandardError.Trim().Split('\n'));
        Assert.Contains("cannot play", played.StandardError);
    }

    [SkippableTheory]
    [InlineData("fake verdict in the flag")]
    [InlineData("2^31-1 frames")]
    [InlineData("a FIFO")]
    [InlineData("control characters in the name")]
    public void CraftedOrSpecialReplay_RefusedInOneLineWithExitCode65_NeverPlayed(string craft)
    {
        using var game = new GameProcess();
        // Printed raw, this name would send an escape sequence to the terminal and start a new
        // line that reads like a successful verdict.
        string path = Path.Combine(game.DataDir, craft == "control characters in the name" ? "a\u001b[2J\nQuellor: replay matched.qrp" : "crafted.qrp");
        // A complete replay to start from. The first two cases change parts of it with a
        // with-expression, so the refusal comes from the changed value.
        var good = new Quellor.Game.ReplayFile
        {
            LevelIndex = 3,
            AttemptNumber = 1,
            StartUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc),
            RandomState = new Quellor.Engine.RandomState(1, 2, 3, 4),
            Outcome = new Quellor.Game.AttemptOutcome(true, 12, 2, 3, 1, 3),
            Frames = [new(1 / 60.0, 0, 0, 3)],
        };
        switch (craft)
        {
            case "fake verdict in the flag":
                File.WriteAllBytes(path, (good with { ABFlag = "x\nQuellor: replay matched: level success" }).ToBytes());
                break;
            case "2^31-1 frames":
                // The frame entry and the outcome's EndFrame are raised together, so a refusal
                // cannot come from the two disagreeing.
                File.WriteAllBytes(path, (good with { Frames = [new(1 / 60.0, 0, 0, int.MaxValue)], Outcome = good.Outcome with { EndFrame = int.MaxValue } }).ToBytes());
                break;
            case "a FIFO":
                // The skip has to come before the tool is run. Opening a FIFO for reading waits
                // for a writer, and there is none here, so a game that simply opened it would
                // hang.
                Skip.IfNot(OperatingSystem.IsLinux(), "The FIFO is made with mkfifo.");
                GameProcess.RunTool("mkfifo", path);
                break;
            default:
                File.WriteAllBytes(path, [1, 2, 3]);
                break;
        }

        var played = GameProcess.RunBare("--headless", "--replay", path);

        Assert.True(played.ExitCode == 65, played.ToString());
        string line = Assert.Single(played.StandardError.Trim().Split('\n'));
        Assert.StartsWith("Quellor: cannot play", line);
        Assert.DoesNotContain('\u001b', played.StandardError);
        // The verdict is looked for in standard output because the error line may quote the file's
        // name, which in one case contains these very words.
        Assert.DoesNotContain("replay matched", played.StandardOutput);
    }

    [Fact]
    public void HeadlessBotAttempt_ReplayedFromItsFile_Matches_AndRemovesOnlyTheFoldersKilledReplaysLeft()
    {
        using var game = new GameProcess();
        // Makes a temp folder with the replay prefix and a settings file, so that it resembles one
        // left by a replay run.
        string Folder(string what)
        {
            string dir = Directory.CreateTempSubdirectory("quellor-replay-" + what + "-").FullName;
            File.WriteAllText(Path.Combine(dir, Quellor.Engine.DataFolder.SettingsFileName), "{}");
            return dir;
        }
        string stale = Folder("stale"), inUse = Folder("in-use"), fresh = Folder("fresh");
        // Five minutes back makes these two look old; fresh keeps its present time and must
        // survive for that reason.
        foreach (var old in new[] { stale, inUse })
            Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));
        using var held = Quellor.Engine.DataFolderLock.TryAcquire(inUse, out _);
        // Taking the lock can write into the folder and renew its time. Ageing it again means that
        // the lock alone, not its age, protects it.
        Directory.SetLastWriteTimeUtc(inUse, DateTime.UtcNow.AddMinutes(-5));
        try
        {
            var run = GameProcess.RunBare("--headless", "--autoplay", "--attempts", "1", "--data-dir", game.DataDir);
            Assert.True(run.ExitCode == 0, run.ToString());
            // One attempt was asked for, so exactly one replay file must exist.
            string replay = Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "replays"), "*.qrp"));

            var played = GameProcess.RunBare("--headless", "--replay", replay);

            Assert.True(played.ExitCode == 0, played.ToString());
            Assert.Contains("replay matched", played.StandardOutput);
            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(inUse));
            Assert.True(Directory.Exists(fresh));
        }
        finally
        {
            // The lock is released before the deletes, since Windows does not delete a file that
            // is held open.
            held?.Dispose();
            foreach (var dir in new[] { stale, inUse, fresh })
            {
                if (Directory.Exists(dir))
                    Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void Solve_SameRangeTwice_SameLevelsApartFromWallTimes()
    {
        using var game = new GameProcess();
        string a = Path.Combine(game.DataDir, "a.json"), b = Path.Combine(game.DataDir, "b.json");
        Assert.Equal(0, GameProcess.RunBare("--solve", "0..2", "--report", a).ExitCode);
        Assert.Equal(0, GameProcess.RunBare("--solve", "0..2", "--report", b).ExitCode);

        // Removes the fields that may differ between equal runs, so the remaining JSON can be
        // compared as text.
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
        // The range includes both ends: 0..2 is levels 0, 1 and 2.
        Assert.Equal(3, report["levels"]!.AsArray().Count);
        Assert.True((bool)report["levels"]![0]!["cleared"]!, "level 0, the first tutorial level, should be clearable");
    }

    [SkippableFact]
    public void RenderLevel17_WritesANonBlankPicture()
    {
        using var game = new GameProcess();
        // The test does not create the pictures folder, so the command has to.
        string png = Path.Combine(game.DataDir, "pictures", "level17.png");

        var result = game.RunWithDisplay("--render-level", "17", "--out", png);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Load(png);
        var colours = new HashSet<(byte, byte, byte)>();
        // Every eighth pixel in each direction, one in 64, is enough to tell a drawn level from a
        // plain fill.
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

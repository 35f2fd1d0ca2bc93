using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

/// <summary>Two copies of the game on one data folder: the second never touches the first one's progress.</summary>
public class DataFolderOwnerTests
{
    [Fact]
    public void ASecondCopyOnTheSameFolder_IsRefusedInOneLine_OrPlaysInItsOwnFolder_AndTheFirstKeepsItsProgress()
    {
        using var game = new GameProcess();
        string settings = Path.Combine(game.DataDir, DataFolder.SettingsFileName);
        string report = Path.Combine(game.DataDir, "..", Path.GetFileName(game.DataDir) + "-report.json");
        string? ownFolder = null;
        using var first = GameProcess.StartBare("--headless", "--autoplay", "--attempts", "60", "--data-dir", game.DataDir, "--report", report);
        try
        {
            // The first copy owns the folder once its log is open (the lock is taken before it).
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(game.DataDir, DataFolder.LogFileName)) && DateTime.UtcNow < until && !first.HasExited)
                Thread.Sleep(20);
            Assert.False(first.HasExited, "the first copy ended before the second could start");

            var refused = GameProcess.RunBare("--headless", "--autoplay", "--attempts", "1", "--data-dir", game.DataDir);
            // The same folder named by the environment, with no --data-dir: a headless run plays in a folder of its own.
            var elsewhere = GameProcess.RunBareWith(new Dictionary<string, string> { [DataFolder.EnvironmentVariable] = game.DataDir },
                "--headless", "--autoplay", "--attempts", "1");
            Assert.False(first.HasExited, "the first copy ended before the second had been refused; the check proves nothing");

            Assert.True(refused.ExitCode == 75, refused.ToString());
            string line = Assert.Single(refused.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("in use by another copy", line);
            Assert.Contains("--data-dir", line);
            Assert.Equal("", refused.StandardOutput);
            Assert.True(elsewhere.ExitCode == 0, elsewhere.ToString());
            string named = elsewhere.StandardError.Split('\n').Single(l => l.Contains("temporary folder", StringComparison.Ordinal));
            ownFolder = named[(named.IndexOf(": /", StringComparison.Ordinal) + 2)..named.LastIndexOf(" (", StringComparison.Ordinal)];
            Assert.NotEqual(Path.GetFullPath(game.DataDir), Path.GetFullPath(ownFolder));

            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(120)), "the first copy did not finish");
            Assert.Equal(0, first.ExitCode);
            // The refused copy never rotated the first one's log, and the stored level is the first one's own.
            Assert.False(File.Exists(Path.Combine(game.DataDir, "quellor.prev.log")));
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            int highest = doc.RootElement.GetProperty("highestLevel").GetInt32();
            Assert.True(highest > 0, "the bot cleared no level, so progress proves nothing");
            Assert.Equal(highest, new SettingsStore(settings).GetInt("LM_CurrentLevel"));
        }
        finally
        {
            if (!first.HasExited)
                first.Kill();
            File.Delete(report);
            if (ownFolder is not null && Directory.Exists(ownFolder))
                Directory.Delete(ownFolder, recursive: true);
        }
    }
}

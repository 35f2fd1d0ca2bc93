using System.Diagnostics;
using System.Text.Json;
using Quellor.Engine;
using Xunit.Abstractions;

namespace Quellor.Desktop.Tests;

/// <summary>The bot's progress survives a kill at any moment: what a level success logged is on disk.</summary>
public class KillTests(ITestOutputHelper output)
{
    private const string LevelKey = "LM_CurrentLevel";

    /// <summary>Kills per run: a handful in the test command; QUELLOR_KILL_COUNT=100 makes it the long soak.</summary>
    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("QUELLOR_KILL_COUNT"), out int n) && n > 0 ? n : 6;

    [Fact]
    public void KilledAtRandomMoments_TheStoredLevelNeverGoesBackNorBehindTheLastLoggedSuccess()
    {
        using var game = new GameProcess();
        string settings = Path.Combine(game.DataDir, DataFolder.SettingsFileName);
        string events = Path.Combine(game.DataDir, "events.jsonl");
        var history = new List<string>();
        int stored = 0;
        int completed = -1;
        int kills = Kills;
        // On a busy machine the planned kills can all come before the first success; then a few more runs,
        // each allowed longer, make sure at least one kill lands after a level success.
        for (int kill = 0; kill < kills || (completed < 0 && kill < kills + 8); kill++)
        {
            // From start-up (about half a second) to a few levels in.
            double extra = kill < kills ? 0 : (kill - kills + 1) * 1.5;
            var delay = TimeSpan.FromSeconds(0.4 + Random.Shared.NextDouble() * 2.0 + extra);
            using (Process p = GameProcess.StartBare("--headless", "--autoplay", "--attempts", "1000000", "--data-dir", game.DataDir))
            {
                if (p.WaitForExit(delay))
                    Assert.Fail($"the bot stopped by itself (exit code {p.ExitCode}) after {history.Count} kills");
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            int level = File.Exists(settings) ? new SettingsStore(settings).GetInt(LevelKey, 0) : 0;
            completed = LastCompletedLevel(events);
            history.Add($"killed after {delay.TotalSeconds:0.00} s: stored level {level}, last logged success {completed}");
            output.WriteLine(history[^1]);
            Assert.True(level >= stored, "the stored level went back\n" + string.Join("\n", history));
            Assert.True(level > completed, "the stored level is behind the last logged level success\n" + string.Join("\n", history));
            stored = level;
        }

        // Without a single success the checks above held trivially: the kills came too early to test anything.
        Assert.True(completed >= 0, "no level success in any run\n" + string.Join("\n", history));
    }

    /// <summary>The highest level index a "Complete" progression event names, or -1 for none.</summary>
    private static int LastCompletedLevel(string events)
    {
        if (!File.Exists(events))
            return -1;
        int last = -1;
        foreach (string line in File.ReadLines(events))
        {
            JsonElement e;
            try
            {
                e = JsonDocument.Parse(line).RootElement;
            }
            catch (JsonException)
            {
                // A line cut short by the kill is not a logged success.
                continue;
            }
            if (e.TryGetProperty("kind", out var kind) && kind.GetString() == "progression"
                && e.TryGetProperty("fields", out var fields) && fields.TryGetProperty("status", out var status) && status.GetString() == "complete"
                && e.TryGetProperty("name", out var name) && name.GetString() is { } n && n.StartsWith("Level", StringComparison.Ordinal)
                && int.TryParse(n.AsSpan(5), out int index))
                last = Math.Max(last, index);
        }
        return last;
    }
}

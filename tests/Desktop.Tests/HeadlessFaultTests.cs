/*
 * Starts the real executable on damaged or blocked paths and checks the exit code, the message and
 * what is left on disk. Each test first prepares a data folder, then runs the bot, then reads the
 * streams and files. The settings tests share one pattern: whatever stands in the way is kept
 * under a ".damaged" name and a real settings file takes its place. The last two tests guard the
 * player's stored data against a bot run and a flag meant for one run.
 */
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

/// <summary>Headless runs on a bad disk or a bad command line: they say what went wrong and exit non-zero, never hang or lose the report.</summary>
public class HeadlessFaultTests
{
    /// <summary>
    /// Blank lines and surrounding white space are dropped, so Assert.Single counts real messages
    /// only.
    /// </summary>
    private static string[] ErrorLines(GameResult r) =>
        r.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void AReportPathThatCannotBeWritten_IsOneLine_ExitCodeOne_AndTheReportOnStandardOutput()
    {
        using var game = new GameProcess();
        // A plain file where the report's folder should be.
        File.WriteAllText(Path.Combine(game.DataDir, "blocker"), "");
        // No folder can be made beneath a plain file, whatever rights the user has, so the write
        // fails even for root.
        string report = Path.Combine(game.DataDir, "blocker", "report.json");

        var r = GameProcess.RunBare("--headless", "--autoplay", "--data-dir", game.DataDir, "--report", report);

        Assert.True(r.ExitCode == 1, r.ToString());
        // The filter is the report's path, so unrelated warnings may appear, but the failure
        // itself must be told exactly once.
        string line = Assert.Single(ErrorLines(r), l => l.Contains(report, StringComparison.Ordinal));
        Assert.StartsWith("Quellor: could not write the report", line);
        Assert.DoesNotContain("Unhandled", r.StandardError);
        // The attempt was played before the write failed, so its result goes to standard output
        // instead of being lost. Without --attempts the count is 1.
        using var doc = JsonDocument.Parse(r.StandardOutput);
        Assert.Equal(1, doc.RootElement.GetProperty("attempts").GetInt32());
    }

    [Fact]
    public void AFolderInPlaceOfTheSettings_IsMovedAsideWithAWarning_AndEverySaveWorks()
    {
        using var game = new GameProcess();
        string settings = Path.Combine(game.DataDir, DataFolder.SettingsFileName);
        Directory.CreateDirectory(settings);
        // The note makes the folder non-empty and recognisable, so finding its text under
        // ".damaged" later proves that the folder was moved with its contents.
        File.WriteAllText(Path.Combine(settings, "note.txt"), "the player's own");
        // The old fixed temporary name, taken by a folder, is in nobody's way either.
        Directory.CreateDirectory(settings + ".tmp");

        var r = GameProcess.RunBare("--headless", "--autoplay", "--data-dir", game.DataDir);

        Assert.True(r.ExitCode == 0, r.ToString());
        string warning = Assert.Single(ErrorLines(r), l => l.StartsWith("[W] Settings file", StringComparison.Ordinal));
        Assert.Contains("folder", warning);
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(settings + ".damaged", "note.txt")));
        // A readable file at the normal path shows that saving worked after the folder was moved.
        Assert.Equal(SettingsStore.FormatName, JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("format").GetString());
    }

    [SkippableFact]
    public void AFifoInPlaceOfTheSettings_IsRefusedInOneLine_KeptAside_AndTheRunGoesOn()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The FIFO is made and checked with Linux tools (mkfifo, GNU stat).");
        using var game = new GameProcess();
        string settings = Path.Combine(game.DataDir, DataFolder.SettingsFileName);
        // Opening a FIFO for reading normally blocks until a writer appears, so a program that
        // simply opened its settings would hang here.
        GameProcess.RunTool("mkfifo", settings);

        var r = GameProcess.RunBare("--headless", "--autoplay", "--data-dir", game.DataDir);

        Assert.True(r.ExitCode == 0, r.ToString());
        // One line about the settings file (a first launch also warns about files it has not made yet).
        string warning = Assert.Single(ErrorLines(r), l => l.StartsWith("[W]", StringComparison.Ordinal)
            && l.Contains(DataFolder.SettingsFileName, StringComparison.Ordinal));
        Assert.Contains("FIFO", warning);
        // The player's FIFO is moved aside, not deleted, and a real settings file took its place.
        Assert.Equal("fifo", GameProcess.RunTool("stat", "-c", "%F", settings + ".damaged").StandardOutput.Trim());
        Assert.Equal(SettingsStore.FormatName, JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("format").GetString());
    }

    [Fact]
    public void WithoutADataDir_TheBotPlaysInAFreshTemporaryFolder_AndSaysSo()
    {
        // The player's own folder, as the environment names it.
        using var home = new GameProcess();
        string own = Path.Combine(home.DataDir, DataFolder.SettingsFileName);
        var store = new SettingsStore(own);
        store.SetInt("LM_CurrentLevel", 5);
        // The store has to be flushed before the bytes are read, or the snapshot would not hold
        // the level just set.
        store.Flush();
        byte[] before = File.ReadAllBytes(own);

        // Both variables name the watched folder, so a run that fell back to the player's data
        // would be noticed whichever one it read.
        var r = GameProcess.RunBareWith(
            new Dictionary<string, string> { [DataFolder.EnvironmentVariable] = home.DataDir, ["XDG_DATA_HOME"] = home.DataDir },
            "--headless", "--autoplay", "--attempts", "2");

        Assert.True(r.ExitCode == 0, r.ToString());
        string line = Assert.Single(ErrorLines(r), l => l.Contains("temporary folder", StringComparison.Ordinal));
        // Cuts the path out of the message: the +2 skips the colon and blank and lands on the
        // slash, and the cut ends before the last " (". From "x: /tmp/a (y)" it takes "/tmp/a".
        string folder = line[(line.IndexOf(": /", StringComparison.Ordinal) + 2)..line.LastIndexOf(" (", StringComparison.Ordinal)];
        try
        {
            // The run went well, so its folder went with it.
            Assert.False(Directory.Exists(folder), line);
            Assert.Equal(before, File.ReadAllBytes(own));
            // The settings file must also be the only file there, so the run may not leave a log
            // or backup beside it.
            Assert.Equal([own], Directory.GetFiles(home.DataDir));
        }
        finally
        {
            // Reached with the folder still present only if the run left it behind; it is removed
            // here even though the assertion has failed.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheABFlag_HoldsForTheRunOnly_AndIsNeverStored()
    {
        using var game = new GameProcess();
        string path = Path.Combine(game.DataDir, DataFolder.SettingsFileName);
        var store = new SettingsStore(path);
        // A different flag is stored beforehand, so the test catches both faults: MultiStage being
        // saved, and the stored choice being dropped or changed.
        store.SetInt("ABO_LowContrast", 1);
        store.Flush();

        var r = GameProcess.RunBare("--headless", "--autoplay", "--data-dir", game.DataDir, "--ab", "MultiStage");

        Assert.True(r.ExitCode == 0, r.ToString());
        // A new store reads what the run left on disk; the one above would still hold its own
        // values.
        var after = new SettingsStore(path);
        Assert.Equal(["ABO_LowContrast"], after.Keys.Where(k => k.StartsWith("ABO_", StringComparison.Ordinal)));
        Assert.Equal(1, after.GetInt("ABO_LowContrast"));
    }
}

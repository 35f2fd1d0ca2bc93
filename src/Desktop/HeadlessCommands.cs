using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>The commands that run without a window: the level dump and the headless bot.</summary>
internal static class HeadlessCommands
{
    /// <summary>Prints the level's layout as JSON on standard output; only warnings and errors reach standard error.</summary>
    public static int DumpLevel(int level, string? abFlag)
    {
        Log.EchoToStandardError = false;
        Console.Out.Write(LevelDump.BuildAndDescribe(level, abFlag));
        Console.Out.Write('\n');
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The bot plays <see cref="DesktopOptions.Attempts"/> attempts and the report is printed on standard
    /// output (and written to --report FILE). Without --data-dir the run gets a fresh temporary folder, so
    /// a bot never plays on the player's own save, and it is removed after a run that went well. Exit code 1 when an attempt got stuck, the report file
    /// could not be written or a save failed.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        if (!options.Autoplay)
        {
            Console.Error.WriteLine("Quellor: --headless needs --autoplay or --replay FILE (there is nobody to play otherwise)");
            return ExitCodes.Usage;
        }
        // The bot's chatter stays in the log file; standard error keeps warnings and errors.
        Log.EchoToStandardError = false;
        string? dataDir = options.DataDir;
        if (dataDir is null)
        {
            if (CreateTemporaryDataFolder() is not { } temporary)
                return ExitCodes.Failed;
            dataDir = temporary;
            Console.Error.WriteLine($"Quellor: no --data-dir given, so the bot plays in a fresh temporary folder: {dataDir} (your own save is not touched)");
        }
        JitProfile.Start("headless", options.Attempts);
        if (Program.StartBootstrap(dataDir, out int refused, options.NoAds) is not { } bootstrap)
            return refused;
        StartupTrace.Mark("data folder, log and settings");
        // A bot's save is never a player's: its writes stay atomic (a killed run keeps a whole file) but need
        // not wait for the disk, which held the bot back at every level success and advert.
        bootstrap.Settings.FlushesToDisk = false;

        int exitCode;
        ReplayRecorder? recorder = null;
        // Before the session starts: a flag the live server assigned is part of what the replays record.
        using var live = LiveClient.StartIfConfigured(bootstrap.DataDir, bootstrap.Settings, ReplayRecorder.ForLiveClient(bootstrap.DataDir));
        try
        {
            StartupTrace.Mark("live client");
            var session = ReplaySession.Begin(bootstrap.DataDir, ABOverrideManager.RunOverride, options.NoAds);
            StartupTrace.Mark("replay session");
            var run = new AutoplayRun(bootstrap.Settings, session.Clock);
            StartupTrace.Mark("scene built");
            recorder = ReplayRecorder.Attach(run.Host.Scene, session, bootstrap.DataDir);
            StartupTrace.Mark("replay recorder");
            var report = run.Play(options.Attempts);
            StartupTrace.Mark("attempts played");
            string json = report.ToJson();
            StartupTrace.Mark("report");
            exitCode = report.StuckAttempts == 0 ? ExitCodes.Ok : ExitCodes.Failed;
            if (options.ReportPath is { } path && !TryWriteReport(path, json))
                exitCode = ExitCodes.Failed;
            Console.Out.WriteLine(json);
        }
        finally
        {
            // The last attempts' replays may still be on their way to disk.
            recorder?.WaitForWrites();
            StartupTrace.Mark("replays written");
            live?.Stop(TimeSpan.FromSeconds(10));
            bootstrap.Shutdown();
            JitProfile.Stop();
            StartupTrace.Mark("shut down");
        }
        if (Program.SavesFailed(bootstrap))
            exitCode = ExitCodes.Failed;
        if (options.DataDir is null)
            ClearTemporaryDataFolder(dataDir, exitCode);
        StartupTrace.Mark("end");
        return exitCode;
    }

    /// <summary>
    /// A successful run's temporary folder goes with it; a failed run's stays (its replays and log show what
    /// went wrong) and is named once more.
    /// </summary>
    private static void ClearTemporaryDataFolder(string dataDir, int exitCode)
    {
        if (exitCode != ExitCodes.Ok)
        {
            Console.Error.WriteLine($"Quellor: the bot's temporary folder is kept for a look at what went wrong: {dataDir}");
            return;
        }
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quellor: could not remove the bot's temporary folder {dataDir} ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>Writes the report file; on failure says so in one line (the report still goes to standard output).</summary>
    internal static bool TryWriteReport(string path, string json)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            File.WriteAllText(full, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellor: could not write the report to {path} ({e.Message.TrimEnd('.')}); it is printed on standard output instead");
            return false;
        }
    }

    private static string? CreateTemporaryDataFolder()
    {
        try
        {
            return Directory.CreateTempSubdirectory("quellor-autoplay-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quellor: cannot make a temporary data folder for the bot ({e.Message}); give one with --data-dir");
            return null;
        }
    }
}

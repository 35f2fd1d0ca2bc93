using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>
/// --replay FILE: plays a recorded attempt back in the window (watchable) or headless (as fast as possible)
/// and prints one line saying whether the outcome matched. The file name is only ever opened as a file.
/// The replay runs in a temporary data folder made from the file's stored values, so the player's own
/// save is never touched.
/// </summary>
internal static class ReplayCommands
{
    public static int Replay(DesktopOptions options)
    {
        string path = options.ReplayPath!;
        Log.EchoToStandardError = false;
        // The command line's own text is shown escaped as well: a file name may hold anything.
        string shown = GuardedFile.Excerpt(Path.GetFileName(path), 120);
        if (Load(path) is not { } replay)
            return ExitCodes.BadReplay;
        if (!options.Headless && DisplayCheck.MissingDisplayMessage(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay + " (or play the replay with --headless)");
            return ExitCodes.NoDisplay;
        }
        if (replay.GameVersion != ReplayFile.CurrentGameVersion)
            Console.Error.WriteLine($"Quellor: {shown} was recorded by game version {GuardedFile.Excerpt(replay.GameVersion)}, this is {ReplayFile.CurrentGameVersion}; it may not match");

        DeleteStaleFolders();
        string dataDir;
        try
        {
            dataDir = Directory.CreateTempSubdirectory(TempPrefix).FullName;
            ReplaySession.WriteStoredFiles(replay, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quellor: cannot make a temporary data folder for the replay ({e.Message})");
            return ExitCodes.Failed;
        }
        if (Program.StartBootstrap(dataDir, out int refused, replay.NoAds) is not { } bootstrap)
            return refused;
        var verdict = ReplayPlayback.FailingOnExceptions(() =>
        {
            try
            {
                var session = ReplaySession.Resume(replay);
                return options.Headless ? ReplayPlayback.RunHeadless(replay, session, bootstrap.Settings) : Watch(options, replay, session, bootstrap);
            }
            finally
            {
                bootstrap.Shutdown();
                TryDelete(dataDir);
            }
        });
        string line = $"Quellor: {verdict.Describe()} ({shown}, attempt {replay.AttemptNumber} of its session, level {replay.LevelIndex}, {verdict.FramesPlayed} frames)";
        if (verdict.Refused)
            Console.Error.WriteLine(line);
        else
            Console.Out.WriteLine(line);
        return verdict.Refused ? ExitCodes.BadReplay : verdict.Matched ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private const string TempPrefix = "quellor-replay-";

    /// <summary>
    /// Deletes the temporary folders of replays that were killed before they could clean up: a folder is
    /// stale when nobody holds its lock and it is older than a minute (a replay just starting has not taken
    /// its lock yet).
    /// </summary>
    private static void DeleteStaleFolders()
    {
        try
        {
            foreach (var dir in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(TempPrefix + "*"))
            {
                if (dir.LinkTarget is not null || DateTime.UtcNow - dir.LastWriteTimeUtc < TimeSpan.FromMinutes(1))
                    continue;
                using (var taken = DataFolderLock.TryAcquire(dir.FullName, out _))
                {
                    if (taken is null)
                        continue;
                }
                TryDelete(dir.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are only clutter; the replay goes on.
        }
    }

    /// <summary>Reads and checks the file; null after one line naming what is wrong.</summary>
    private static ReplayFile? Load(string path)
    {
        ReplayFile? replay;
        string? error;
        try
        {
            replay = ReplayFile.Load(path, out error);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // A path the system cannot even name.
            replay = null;
            error = GuardedFile.Excerpt(e.Message, 120);
        }
        if (replay is null)
            Console.Error.WriteLine($"Quellor: cannot play {GuardedFile.Excerpt(path, 200)}: {error}");
        return replay;
    }

    /// <summary>The session again in the window with its recorded frame times: the frames before the attempt run unseen, then the attempt plays at its own pace.</summary>
    private static ReplayVerdict Watch(DesktopOptions options, ReplayFile replay, ReplaySession session, GameBootstrap bootstrap)
    {
        ReplayPlayer? player = null;
        Scene? scene = null;
        double? NextFrame()
        {
            // The earlier attempts of the session are not what the player came to see: run them at once.
            while (player is { InAttempt: false, Finished: false } && player.NextFrameSeconds is { } skip && player.Replay.AttemptStartFrame > scene!.Clock.FrameCount + 1)
                scene.RunFrame(skip);
            return player?.NextFrameSeconds;
        }
        using var host = new WindowHost(options, () =>
        {
            scene = new Scene(bootstrap.Settings, GameScene.Build, session.Clock);
            player = ReplayPlayer.Attach(scene, replay, session);
            return scene;
        }, recordedFrames: NextFrame);
        int code = host.Run();
        if (player?.Verdict is { } v)
            return v;
        return new ReplayVerdict(false, code == ExitCodes.Ok ? null : "the window could not show it", replay.Outcome, null, player?.Replay.FrameCount ?? 0);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the replay's temporary folder {dir}: {e.Message}");
        }
    }
}

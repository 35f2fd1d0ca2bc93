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
        if (Load(path) is not { } replay)
            return ExitCodes.BadReplay;
        if (!options.Headless && DisplayCheck.MissingDisplayMessage(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay + " (or play the replay with --headless)");
            return ExitCodes.NoDisplay;
        }
        if (replay.GameVersion != ReplayFile.CurrentGameVersion)
            Console.Error.WriteLine($"Quellor: {path} was recorded by game version {replay.GameVersion}, this is {ReplayFile.CurrentGameVersion}; it may not match");

        string dataDir;
        try
        {
            dataDir = Directory.CreateTempSubdirectory("quellor-replay-").FullName;
            ReplaySession.WriteStoredFiles(replay, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quellor: cannot make a temporary data folder for the replay ({e.Message})");
            return ExitCodes.Failed;
        }
        if (Program.StartBootstrap(dataDir, out int refused, replay.NoAds) is not { } bootstrap)
            return refused;
        ReplayVerdict verdict;
        try
        {
            var session = ReplaySession.Resume(replay);
            verdict = options.Headless ? ReplayPlayback.RunHeadless(replay, session, bootstrap.Settings) : Watch(options, replay, session, bootstrap);
        }
        finally
        {
            bootstrap.Shutdown();
            TryDelete(dataDir);
        }
        Console.Out.WriteLine($"Quellor: {verdict.Describe()} ({Path.GetFileName(path)}, attempt {replay.AttemptNumber} of its session, level {replay.LevelIndex}, {verdict.FramesPlayed} frames)");
        return verdict.Refused ? ExitCodes.BadReplay : verdict.Matched ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>Reads and checks the file; null after one line naming what is wrong.</summary>
    private static ReplayFile? Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Console.Error.WriteLine($"Quellor: cannot play {path}: there is no such file");
                return null;
            }
            if (info.Length > ReplayFile.MaxBodyBytes)
            {
                Console.Error.WriteLine($"Quellor: cannot play {path}: it is far larger than any replay");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellor: cannot read {path}: {e.Message}");
            return null;
        }
        var replay = ReplayFile.Read(bytes, out string? error);
        if (replay is null)
            Console.Error.WriteLine($"Quellor: cannot play {path}: {error}");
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
            scene = new Scene(bootstrap.Settings, GameScene.Build);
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

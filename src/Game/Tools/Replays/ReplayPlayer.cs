using Quellor.Engine;

namespace Quellor.Game;

/// <summary>What playing a replay again found.</summary>
public sealed record ReplayVerdict(bool Matched, string? Refusal, AttemptOutcome Recorded, AttemptOutcome? Replayed, long FramesPlayed)
{
    public bool Refused => Refusal is not null;

    /// <summary>Why the replay did not match when its figures are not the reason (the game failed while playing it).</summary>
    public string? Failure { get; init; }

    /// <summary>One line for the player.</summary>
    public string Describe() =>
        Refused ? "replay refused: " + Refusal
        : Failure is not null ? "replay did not match: " + Failure
        : Matched ? $"replay matched: {Recorded}"
        : $"replay did not match: recorded {Recorded}; replayed {(Replayed is { } r ? r.ToString() : "no ending (the attempt did not end within the recorded frames)")}";
}

/// <summary>
/// Plays a recording into the scene it is attached to, from the recording's start (the launch, or a restart:
/// then the scene, just built, is first put where the session stood, see <see cref="ReplayCheckpoint"/>).
/// At the start of each frame it hands the recorded frame's pointer frames, keys and screen size to the
/// scene, and tells its host how long the frame lasted (<see cref="NextFrameSeconds"/>). It watches the
/// attempts as the recorder did and stops at the recorded attempt's last frame with a <see cref="Verdict"/>.
/// </summary>
public sealed class ReplayPlayer : Component
{
    private readonly AttemptTracker tracker = new();
    private ReplayFile replay = null!;
    private Action? onInput;
    private long next;
    // The run the next frame comes from, and how many of its frames have been played.
    private int run;
    private int playedInRun;
    private AttemptOutcome? replayed;
    private string? refusal;
    private Vec2? size;

    public ReplayFile Replay => replay;

    /// <summary>The verdict, once <see cref="Finished"/>.</summary>
    public ReplayVerdict? Verdict { get; private set; }

    public bool Finished => Verdict is not null;

    // Attempts the session ended before the recording's start.
    private int attemptsBefore;

    /// <summary>True once the recorded attempt has started (the frames before it are the session's earlier play).</summary>
    public bool InAttempt => tracker.Started + attemptsBefore >= replay.AttemptNumber && replayed is null;

    /// <summary>Seconds the next frame lasted in the recording; null when every recorded frame has been played.</summary>
    public double? NextFrameSeconds => run < replay.Frames.Count && !Finished ? replay.Frames[run].Seconds : null;

    public static ReplayPlayer Attach(Scene scene, ReplayFile replay, ReplaySession session)
    {
        var o = scene.CreateObject("ReplayPlayer");
        o.KeepOnReload = true;
        var p = o.AddComponent<ReplayPlayer>();
        p.replay = replay;
        p.attemptsBefore = replay.Checkpoint?.AttemptsBefore ?? 0;
        session.Clock.Scene = scene;
        p.onInput = p.FeedFrame;
        scene.InputPhase += p.onInput;
        GameManager.Restarting += p.OnRestarting;
        // A recording that starts at a restart: the scene, just built, is put where the session stood and restarted.
        replay.Checkpoint?.Resume(scene, replay);
        return p;
    }

    protected override void OnDestroy()
    {
        Scene.InputPhase -= onInput;
        GameManager.Restarting -= OnRestarting;
    }

    /// <summary>A restart ends the attempt it abandons there, as the recorder saw it.</summary>
    private void OnRestarting(GameManager game)
    {
        if (!Finished && game.Scene == Scene)
            Check(next);
    }

    private void FeedFrame()
    {
        if (run >= replay.Frames.Count)
            return;
        var f = replay.Frames[run];
        bool first = playedInRun == 0;
        next++;
        if (++playedInRun >= f.Count)
        {
            run++;
            playedInRun = 0;
        }
        for (int i = f.FirstEvent; first && i < f.FirstEvent + f.EventCount; i++)
        {
            var e = replay.Events[i];
            switch (e.Kind)
            {
                case ReplayEventKind.Pointer:
                    Scene.Pointer.Enqueue(e.Pointer);
                    break;
                case ReplayEventKind.Key when e.Key == GameKey.Back:
                    GameInput.Of(Scene).BackPressed();
                    break;
                case ReplayEventKind.Key when e.Key == GameKey.Leave:
                    GameInput.Of(Scene).LeavePressed();
                    break;
                case ReplayEventKind.Key:
                    GameInput.Of(Scene).ABPanelPressed();
                    break;
                default:
                    size = e.ScreenSize;
                    break;
            }
        }
        // The recorded screen, whatever the window around it: pointer positions only mean something on it.
        if (size is { } s)
        {
            Scene.Pointer.ScreenSize = s;
            UIController.ScreenSize = s;
        }
    }

    protected override void OnLateUpdate()
    {
        if (Finished)
            return;
        Check(next);
        // The last frame's restart (the pause menu's) comes at the frame's end and may still end the attempt.
        if (!Finished && run >= replay.Frames.Count)
            Scene.RunAtFrameEnd(() =>
            {
                if (!Finished)
                    Finish();
            });
    }

    private void Check(long frame)
    {
        if (Finished)
            return;
        var (startedNow, ended) = tracker.Update(frame);
        if (startedNow && tracker.Started + attemptsBefore == replay.AttemptNumber && tracker.Level != replay.LevelIndex)
        {
            refusal = $"the file says its attempt is on level {replay.LevelIndex}, but its stored values start that attempt on level {tracker.Level} (the file was edited, or does not belong to them)";
            Finish();
            return;
        }
        if (ended is { } outcome && tracker.Ended + attemptsBefore == replay.AttemptNumber)
            replayed = outcome;
        if (replayed is not null)
            Finish();
    }

    private void Finish()
    {
        bool matched = refusal is null && replayed is { } r && r.SameAs(replay.Outcome);
        Verdict = new ReplayVerdict(matched, refusal, replay.Outcome, replayed, next);
    }
}

/// <summary>Plays a replay headless, as fast as the CPU allows, on a settings store made from its stored files.</summary>
public static class ReplayPlayback
{
    /// <summary>Builds the session's scene on <paramref name="settings"/> (already made from the stored files) and plays every frame.</summary>
    public static ReplayVerdict RunHeadless(ReplayFile replay, ReplaySession session, SettingsStore settings)
    {
        var scene = new Scene(settings, GameScene.Build, session.Clock);
        scene.Render.Drawn = false;
        var player = ReplayPlayer.Attach(scene, replay, session);
        while (player.NextFrameSeconds is { } seconds)
            scene.RunFrame(seconds);
        return player.Verdict ?? new ReplayVerdict(false, null, replay.Outcome, null, replay.FrameCount);
    }

    /// <summary>
    /// What --replay --headless plays, in this process: the file read and checked, its stored files written
    /// into an empty folder, the session resumed there and every frame played.
    /// </summary>
    public static ReplayVerdict PlayHeadless(byte[] bytes, string emptyDataDir)
    {
        var replay = ReplayFile.Read(bytes, out string? error);
        if (replay is null)
            return new ReplayVerdict(false, error, default, null, 0);
        ReplaySession.WriteStoredFiles(replay, emptyDataDir);
        return FailingOnExceptions(() =>
        {
            var bootstrap = GameBootstrap.Start(emptyDataDir, logToFile: false);
            if (replay.NoAds)
                bootstrap.DisableAds();
            try
            {
                return RunHeadless(replay, ReplaySession.Resume(replay), bootstrap.Settings);
            }
            finally
            {
                bootstrap.Shutdown();
            }
        });
    }

    /// <summary>
    /// Runs <paramref name="play"/>; a replay that made the game log an exception did not end as the attempt
    /// did, whatever the figures say, so such a verdict becomes a mismatch.
    /// </summary>
    public static ReplayVerdict FailingOnExceptions(Func<ReplayVerdict> play)
    {
        int exceptions = 0;
        ReplayVerdict verdict;
        using (Log.AddSink(line =>
        {
            if (line.Level == LogLevel.Error && line.Text.Contains("Exception", StringComparison.Ordinal))
                Interlocked.Increment(ref exceptions);
        }))
        {
            verdict = play();
        }
        return exceptions > 0 && !verdict.Refused
            ? verdict with { Matched = false, Failure = $"the game logged {exceptions} exception(s) while playing it" }
            : verdict;
    }
}

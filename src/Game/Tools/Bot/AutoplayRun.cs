/*
 * Runs the autoplay bot for a given number of attempts without drawing and sums the run up as a
 * report that serialises to JSON. The constructor builds the host and its scene, then attaches the
 * bot; Play steps the host until the bot's success and game-over counters move, and treats a wait
 * that runs out as a stuck attempt. Totals that outlive a call are read before the loop and
 * subtracted afterwards. Game state is reached through the managers' static instances, so it
 * belongs to whichever session is live.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The process's resident memory after that many attempts, in megabytes.</summary>
public sealed record MemorySample(int Attempt, double ResidentMegabytes);

/// <summary>What a headless bot run did.</summary>
public sealed record AutoplayReport(
    int Attempts,
    int LevelSuccesses,
    int GameOvers,
    int ContinuesTaken,
    int HighestLevel,
    double LongestAttemptSeconds,
    int StuckAttempts,
    int ErrorLines,
    int ExceptionLines,
    int SceneObjectsAtEnd,
    int MaxSceneObjects,
    long Frames,
    double SimulatedSeconds,
    double SimulatedFramesPerSecond,
    int EndingsWhileMoving,
    int OffersWithdrawn,
    int SuccessesAfterGameOver,
    int ThrowsLost,
    double AllocatedBytesPerFrame,
    int Gen0Collections,
    List<MemorySample> MemorySamples,
    long CashEarned = 0,
    int UpgradesBought = 0,
    int CashBalance = 0,
    Dictionary<string, int>? UpgradeLevels = null,
    int AdvertsShown = 0,
    int RewardsGranted = 0,
    int RewardsWithheld = 0,
    int ContinuesGiven = 0)
{
    /// <summary>True when none of the fairness counters moved.</summary>
    public bool Fair => EndingsWhileMoving == 0 && OffersWithdrawn == 0 && SuccessesAfterGameOver == 0 && ThrowsLost == 0;

    // Serialised by generated code: reflection over the record would cost a headless run ~40 ms at exit.
    public string ToJson() => JsonSerializer.Serialize(this, AutoplayReportJson.Default.AutoplayReport);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(AutoplayReport))]
internal sealed partial class AutoplayReportJson : JsonSerializerContext;

/// <summary>
/// Plays consecutive attempts with the bot on the real game scene, headless, on a manual clock. An attempt
/// that has not ended after <see cref="MaxAttemptSeconds"/> of simulated time counts as stuck and is retried.
/// </summary>
public sealed class AutoplayRun
{
    /// <summary>The bot's run on <paramref name="settings"/>; <paramref name="calendar"/> is its scene's calendar clock (a recorded session's, or the system's).</summary>
    public AutoplayRun(SettingsStore settings, TimeProvider? calendar = null)
    {
        Host = new HeadlessHost(settings, GameScene.Build, calendar: calendar);
        Host.Scene.Render.Drawn = false;
        // The bot's object is kept on reload, so its counters carry on across the retries and
        // level changes that Play counts.
        Bot = AutoplayBot.Attach(Host.Scene);
    }

    public HeadlessHost Host { get; }

    public AutoplayBot Bot { get; }

    /// <summary>
    /// Limits each wait for the next ending, so it also covers the previous end screen's pause, the
    /// title pause and any upgrade purchases, not just the throws.
    /// </summary>
    public double MaxAttemptSeconds { get; set; } = 600;

    /// <summary>The report samples the resident memory every this many attempts (and after the last).</summary>
    public int MemorySampleEvery { get; set; } = 1000;

    /// <summary>A one-line picture of the session, for the stuck-attempt error.</summary>
    public static string DescribeState()
    {
        var g = GameManager.Instance;
        var p = PoolManager.Instance;
        var pl = SlingshotPlayer.Instance;
        // Only these three are needed for the text below; the level and panel may be missing and
        // then print as nothing.
        if (g is null || p is null || pl is null)
            return "(no session)";
        // One entry per ball: X exploded, P primed, u neither, then "-off" if inactive, position
        // and speed. Exploded is tested first, so a ball that is both shows X; an inactive primed
        // ball at rest reads "P-off@...v0.00".
        var balls = string.Join(" ", p.BallsInLevel.Select(b =>
            $"{(b.Exploded ? "X" : b.Primed ? "P" : "u")}{(b.GameObject.ActiveInHierarchy ? "" : "-off")}@{b.Transform.Position}v{b.r?.Velocity.Magnitude:0.00}"));
        return $"level {LevelManager.Instance?.CurrentLevel}, stage {p.CurrentLevelStageIndex}/{p.StagesInLevel}, moves {p.CurrentMove}/{p.TotalMoves}, " +
            $"started {g.GameStarted}, over {g.isGameOver}, success {g.ScheduledLevelSuccessAnim}, continued {g.hasContinued}, pending move {p.StageMovePending}, " +
            $"panel {UIController.Instance?.TopOfHistory?.PanelName}, player alive {pl.IsAlive} at {pl.Transform.Position} v{pl.r?.Velocity.Magnitude:0.00} kinematic {pl.r?.IsKinematic} preparing {pl.preparingJump}, " +
            $"moving {p.Moving}, time scale {Quellor.Game.GameManager.Instance!.Scene.Clock.TimeScale}, step {GameManager.Instance.Scene.Clock.FixedDeltaTime}, balls [{balls}]";
    }

    /// <summary>
    /// Plays until successes, game overs and stuck attempts together reach the given number. The
    /// bot's counters are not reset here, so the number is a total over the bot's life: with none
    /// stuck, Play(100) followed by Play(150) plays 50 more.
    /// </summary>
    public AutoplayReport Play(int attempts)
    {
        int errorsBefore = Log.ErrorCount;
        int exceptions = 0;
        // Error-level lines include the game's documented progress messages; exceptions are counted apart.
        using var sink = Log.AddSink(l =>
        {
            // The atomic increment keeps the count right if lines are logged from several threads.
            if (l.Level == LogLevel.Error && l.Text.Contains("Exception", StringComparison.Ordinal))
                Interlocked.Increment(ref exceptions);
        });
        int stuck = 0;
        int maxObjects = 0;
        var samples = new List<MemorySample>();
        // Held for the whole call: the report's four fairness counts are read from this same
        // object at the end. Without a game manager a fresh one stands in.
        var invariants = GameManager.Instance?.Invariants ?? new PlayInvariants();
        invariants.Reset();
        // Counts only the calling thread's allocations, so the matching read after the loop must
        // happen on the same thread.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        long framesBefore = Host.Frames;
        long cashBefore = UpgradeManager.CashEarned;
        int boughtBefore = UpgradeManager.UpgradesBought;
        var watch = Stopwatch.StartNew();
        double start = Host.Scene.Clock.UnscaledTime;
        while (Bot.LevelSuccesses + Bot.GameOvers + stuck < attempts)
        {
            // Taken before the wait, so the condition below turns true at the very next ending,
            // won or lost.
            int ended = Bot.LevelSuccesses + Bot.GameOvers;
            bool done = Host.RunUntil(() => Bot.LevelSuccesses + Bot.GameOvers > ended, MaxAttemptSeconds);
            // Read once per pass, when the wait stops, so a peak in the middle of an attempt is
            // not seen.
            maxObjects = Math.Max(maxObjects, Host.Scene.ObjectCount);
            // With the default of 1000 and 2500 attempts, none stuck, samples fall at 1000, 2000
            // and 2500. The interval must not be zero, since the remainder would throw.
            int played = Bot.LevelSuccesses + Bot.GameOvers + stuck;
            if (played % MemorySampleEvery == 0 || played == attempts)
                samples.Add(new MemorySample(played, Math.Round(Environment.WorkingSet / 1048576.0, 1)));
            if (!done)
            {
                // Counting the stuck attempt moves the loop on even if nothing ever ends. It comes
                // before the message so the number is right: after 4 endings and none stuck, this
                // is attempt 4 + 1 = 5.
                stuck++;
                Log.Error($"Autoplay: attempt {ended + stuck} did not end within {MaxAttemptSeconds} s; retrying. {DescribeState()}");
                GameManager.Instance?.Retry();
            }
        }
        // Let the last end screen finish so the scene is measured at rest.
        Host.RunSeconds(0.5);
        // Read after the half-second settling, as the frame and allocation totals are, so the
        // rates divide figures from nearly the same span.
        double wall = watch.Elapsed.TotalSeconds;
        long frames = Host.Frames - framesBefore;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Attempts here is endings plus stuck ones, not the bot's own count of start taps.
        // HighestLevel also looks at the current level, because the bot notes a level only when it
        // taps start. Rates fall back to 0 when their divisor is 0, and a missing manager gives 0,
        // or null for the upgrade levels.
        return new AutoplayReport(
            Attempts: Bot.LevelSuccesses + Bot.GameOvers + stuck,
            LevelSuccesses: Bot.LevelSuccesses,
            GameOvers: Bot.GameOvers,
            ContinuesTaken: Bot.ContinuesTaken,
            HighestLevel: Math.Max(Bot.HighestLevel, LevelManager.Instance?.CurrentLevel ?? 0),
            LongestAttemptSeconds: Math.Round(Bot.LongestAttemptSeconds, 3),
            StuckAttempts: stuck,
            ErrorLines: Log.ErrorCount - errorsBefore,
            ExceptionLines: exceptions,
            SceneObjectsAtEnd: Host.Scene.ObjectCount,
            MaxSceneObjects: maxObjects,
            Frames: Host.Frames,
            SimulatedSeconds: Math.Round(Host.Scene.Clock.UnscaledTime - start, 3),
            SimulatedFramesPerSecond: wall > 0 ? Math.Round(frames / wall, 1) : 0,
            EndingsWhileMoving: invariants.EndingsWhileMoving,
            OffersWithdrawn: invariants.OffersWithdrawn,
            SuccessesAfterGameOver: invariants.SuccessesAfterGameOver,
            ThrowsLost: invariants.ThrowsLost,
            AllocatedBytesPerFrame: frames > 0 ? Math.Round((double)allocated / frames, 1) : 0,
            Gen0Collections: GC.CollectionCount(0) - gen0Before,
            MemorySamples: samples,
            CashEarned: UpgradeManager.CashEarned - cashBefore,
            UpgradesBought: UpgradeManager.UpgradesBought - boughtBefore,
            CashBalance: UpgradeManager.Instance?.CurrentCash ?? 0,
            UpgradeLevels: UpgradeManager.Instance?.UpgradeLevels(),
            AdvertsShown: MonetizationManager.Instance?.AdvertsShown ?? 0,
            RewardsGranted: MonetizationManager.Instance?.RewardsGranted ?? 0,
            RewardsWithheld: MonetizationManager.Instance?.RewardsWithheld ?? 0,
            ContinuesGiven: GameManager.Instance?.ContinuesGiven ?? 0);
    }
}

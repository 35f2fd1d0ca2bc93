using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>How the search plays one sequence of throws, and how it checks a clearing one through a recorded replay.</summary>
public sealed partial class LevelSolver
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The calendar time every play's session starts at: the same for every level, run and machine.</summary>
    public static readonly DateTime SessionStartUtc = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The seed of the shared random numbers at every play's launch.</summary>
    private const int SessionSeed = 0;

    /// <summary>The services file a checked play's data folder holds: no adverts, as the search plays.</summary>
    private const string QuietServices = "{\"ads_enabled\": false}\n";

    private sealed record PlayResult(bool Cleared, bool Over, bool Stuck, int Score, int Stage, int BallsLeft, int ThrowsUsed, int ThrowsGiven,
        List<SolverThrow> Candidates, double Seconds);

    /// <summary>A play recorded into a data folder, as a player's session is.</summary>
    private sealed record Recording(string DataDir, SettingsStore Settings, ReplaySession Session)
    {
        public ReplayRecorder? Recorder { get; set; }
    }

    /// <summary>What checking a solution through its replay found; <see cref="Replay"/> is the kept file's name.</summary>
    internal sealed record SolutionCheck(bool Cleared, string? Replay, string Describe);

    /// <summary>
    /// The session every play starts from: the launch's random numbers, the calendar time and the run's flag,
    /// with no adverts. A checked play's replay holds the same, so it plays back as the search played.
    /// </summary>
    private static ReplayFile SessionStart()
    {
        GlobalRandom.Seed(SessionSeed);
        // The banner's offset is class-wide and outlives the scene that showed it; left raised, it lifts the
        // title (and what lies over the start tap). A search's play shows no banner, so it starts at none.
        UIController.lastBottomOffsetPIXELS = 0f;
        UIController.lastBottomOffset = 0f;
        return new ReplayFile
        {
            ABFlag = ABOverrideManager.RunOverride,
            NoAds = true,
            StartUtc = SessionStartUtc,
            TimeZoneId = "UTC",
            RandomState = GlobalRandom.State,
        };
    }

    private static void WriteLevelValues(SettingsStore settings, int level)
    {
        settings.SetInt(LevelManager.Key_CurrentLevel, level);
        settings.SetInt(GDPRManager.Key_ConsentUserResponse, 1);
    }

    /// <summary>An in-memory store and services in memory, set as a data folder holding <see cref="QuietServices"/> sets them.</summary>
    private static SettingsStore SearchStore(int level)
    {
        var settings = SettingsStore.InMemory();
        WriteLevelValues(settings, level);
        GameServices.Reset();
        GameServices.Config.AdsEnabled = false;
        GameServices.Ads = LocalAdService.FromConfig(GameServices.Config);
        Leaderboard.Service = new LocalLeaderboard();
        Analytics.Service = new MemoryAnalytics();
        return settings;
    }

    /// <summary>
    /// Builds the session afresh, taps start on the title screen and plays <paramref name="throws"/>
    /// (with <paramref name="extraThrows"/> more throws allowed than the level gives). Notes every ball seen
    /// and primed in <paramref name="tally"/>. A recorded play runs on until the recorder has the attempt.
    /// </summary>
    private PlayResult Play(int level, IReadOnlyList<SolverThrow> throws, Tally? tally, int round, int extraThrows, Recording? recording = null)
    {
        var settings = recording?.Settings ?? SearchStore(level);
        var session = recording?.Session ?? ReplaySession.Resume(SessionStart());
        var scene = new Scene(settings, GameScene.Build, session.Clock);
        // Nothing draws a search's play: the aiming preview need not cast for it (a replay plays back the same way).
        scene.Render.Drawn = false;
        session.Clock.Scene = scene;
        if (recording is not null)
            recording.Recorder = ReplayRecorder.Attach(scene, session, recording.DataDir);
        var game = GameManager.Instance!;
        var pool = PoolManager.Instance!;
        bool stuck = !StartFromTitle(scene, game);
        stuck |= !RunUntil(scene, () => game.GameStarted && ReadyToThrow(scene), MaxThrowSeconds);
        pool.TotalMoves += extraThrows - ThrowsTaken;
        int given = pool.TotalMoves;
        Note(pool, tally);
        int used = 0;
        foreach (var t in throws)
        {
            if (Ended(game) || pool.RemainingMoves <= 0)
                break;
            Throw(scene, t);
            used++;
            stuck |= !RunUntil(scene, () => Ended(game) || ReadyToThrow(scene), MaxThrowSeconds);
            Note(pool, tally);
        }
        bool cleared = game.ScheduledLevelSuccessAnim || UIController.Instance?.TopOfHistory?.PanelName == UIPanelName.LEVEL_SUCCESS;
        bool over = !cleared && (Ended(game) || pool.RemainingMoves <= 0);
        int score = pool.CurrentLevelStageIndex * 1000;
        int left = 0;
        foreach (var b in pool.BallsInLevel)
        {
            if (b.Primed || b.Exploded)
                score++;
            else
                left++;
        }
        var candidates = cleared || over || tally is null ? new List<SolverThrow>() : Candidates(pool, round);
        // A recorded play goes on to the end of the attempt, where the recorder hands its replay over.
        if (recording?.Recorder is { } recorder && (cleared || over))
            stuck |= !RunUntil(scene, () => recorder.Recorded > 0, MaxThrowSeconds);
        double seconds = scene.Clock.UnscaledTime;
        var result = new PlayResult(cleared, over, stuck, score, pool.CurrentLevelStageIndex, left, used, given, candidates, seconds);
        // The managers' class-wide hooks go with their objects, so the next build starts clean.
        foreach (var r in scene.Roots.ToArray())
            scene.Destroy(r);
        scene.RunFrame(0);
        return result;
    }

    /// <summary>
    /// Plays <paramref name="solution"/> from the title screen in a data folder of its own with the replay
    /// recorder on, then plays the recorded file back as --replay does. Cleared only when the recorded attempt
    /// is a level success and its replay matches it; the file is then kept in <see cref="ReplayFolder"/>.
    /// </summary>
    internal SolutionCheck CheckSolution(int level, IReadOnlyList<SolverThrow> solution)
    {
        var throws = CheckedThrows?.Invoke(solution) ?? solution;
        string dataDir = Directory.CreateTempSubdirectory("quellor-solve-").FullName;
        string replayDir = Path.Combine(dataDir, "replay");
        try
        {
            File.WriteAllText(Path.Combine(dataDir, ServicesConfig.FileName), QuietServices);
            var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
            bootstrap.DisableAds();
            WriteLevelValues(bootstrap.Settings, level);
            bootstrap.Settings.Flush();
            var start = SessionStart();
            var begun = ReplaySession.Begin(dataDir, start.ABFlag, noAds: true, start.StartUtc);
            var session = ReplaySession.Resume(begun.Start with { TimeZoneId = start.TimeZoneId, RandomState = start.RandomState });
            var recording = new Recording(dataDir, bootstrap.Settings, session);
            PlayResult played;
            try
            {
                played = Play(level, throws, null, 0, 0, recording);
            }
            finally
            {
                recording.Recorder?.WaitForWrites();
                bootstrap.Shutdown();
            }
            if (!played.Cleared)
                return new SolutionCheck(false, null, "played from the title screen, the throws do not clear the level");
            if (recording.Recorder?.LastPath is not { } path)
                return new SolutionCheck(false, null, "the attempt's replay was not written");
            byte[] bytes = File.ReadAllBytes(path);
            var verdict = ReplayPlayback.PlayHeadless(bytes, replayDir);
            if (!verdict.Matched || !verdict.Recorded.Success)
                return new SolutionCheck(false, null, verdict.Describe());
            string? kept = null;
            if (ReplayFolder is { } folder)
            {
                kept = ReplayName(level);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, kept), bytes);
            }
            return new SolutionCheck(true, kept, verdict.Describe());
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not delete the solver's temporary folder {dataDir}: {e.Message}");
            }
        }
    }

    /// <summary>The file name a cleared level's replay is kept under.</summary>
    public static string ReplayName(int level) => string.Create(CultureInfo.InvariantCulture, $"level-{level:D5}{ReplayFile.Extension}");

    /// <summary>Seconds the title screen is shown before the start tap, as the bot looks at it (a tap at once falls before the screen takes it).</summary>
    private const double TitleSeconds = 1.0;

    /// <summary>Taps start on the title screen, as a player does; again if a tap did not start the game.</summary>
    private bool StartFromTitle(Scene scene, GameManager game)
    {
        for (int tap = 0; tap < 3; tap++)
        {
            if (!RunUntil(scene, () => !game.GameStarted && (UIController.Instance?.TopOfHistory?.PanelName ?? UIPanelName.TITLE_SCREEN) == UIPanelName.TITLE_SCREEN, MaxThrowSeconds))
                return false;
            RunUntil(scene, () => false, TitleSeconds);
            scene.Pointer.EnqueueAll(Drag.Tap(scene.Pointer.ScreenSize / 2f, scene.Clock.UnscaledTime));
            if (RunUntil(scene, () => game.GameStarted, TitleSeconds))
                return true;
        }
        return false;
    }

    private static bool Ended(GameManager game) => game.isGameOver || game.ScheduledLevelSuccessAnim;

    private static void Note(PoolManager pool, Tally? tally)
    {
        if (tally is null)
            return;
        var balls = pool.BallsInLevel;
        for (int i = 0; i < balls.Count; i++)
        {
            var key = (pool.CurrentLevelStageIndex, i);
            var p = balls[i].Transform.Position;
            tally.Seen.TryAdd(key, string.Create(CultureInfo.InvariantCulture, $"stage {key.CurrentLevelStageIndex + 1} ball {i + 1} (value {balls[i].CurrentValue}) at ({p.X:0.00}, {p.Z:0.00})"));
            if (balls[i].Primed || balls[i].Exploded)
                tally.PrimedEver.Add(key);
        }
    }

    /// <summary>Aims at the nearest unprimed balls, at each strength; nearest first, so the order is fixed by the table.</summary>
    private List<SolverThrow> Candidates(PoolManager pool, int round)
    {
        var from = SlingshotPlayer.Instance!.Transform.Position;
        var targets = pool.BallsInLevel
            .Where(b => !b.Primed && !b.Exploded && b.GameObject.ActiveInHierarchy)
            .Select(b => (b, d: Vec3.Distance(b.Transform.Position, from)))
            .OrderBy(x => x.d).Take(TargetsPerThrow).ToList();
        var list = new List<SolverThrow>();
        foreach (var (b, _) in targets)
        {
            var p = b.Transform.Position;
            float aim = MathF.Atan2(-(p.X - from.X), p.Z - from.Z) * 180f / MathF.PI;
            foreach (float offset in round == 0 ? [0f] : FineAims)
            {
                foreach (float s in round == 0 ? Strengths : FineStrengths)
                    list.Add(new SolverThrow(MathF.Round(aim + offset, 2), s));
            }
        }
        return list;
    }

    /// <summary>The bot's drag for an aim and strength: the zone reverses the drag and turns it by minus the camera yaw.</summary>
    private static void Throw(Scene scene, SolverThrow t)
    {
        float a = t.AimDegrees * MathF.PI / 180f;
        var aim = new Vec2(-MathF.Sin(a), MathF.Cos(a));
        float yaw = Camera.Main(scene)?.Transform.LocalEulerAngles.Y ?? 0f;
        float theta = yaw * MathF.PI / 180f;
        var reversed = -aim;
        var drag = new Vec2(MathF.Cos(theta) * reversed.X - MathF.Sin(theta) * reversed.Y, MathF.Sin(theta) * reversed.X + MathF.Cos(theta) * reversed.Y);
        float full = scene.FindObjectOfType<ControlZone>()?.MaxPixelAmplitude.Magnitude ?? 400f;
        if (!(full > 0f))
            full = 400f;
        var start = new Vec2(scene.Pointer.ScreenSize.X / 2f, scene.Pointer.ScreenSize.Y * 0.45f);
        scene.Pointer.EnqueueAll(Drag.Straight(start, start + drag * (full * t.Strength), scene.Clock.UnscaledTime, 0.5, 12, 0.3));
    }

    private double stillSince = -1;

    /// <summary>The table is at rest (a short while), the start is done and no primed ball is still waiting to go.</summary>
    private bool ReadyToThrow(Scene scene)
    {
        var game = GameManager.Instance!;
        var pool = PoolManager.Instance!;
        var player = SlingshotPlayer.Instance!;
        bool waiting = false;
        foreach (var b in pool.BallsInLevel)
            waiting |= b.Primed && !b.IsGone;
        if (!game.GameStarted || scene.Pointer.Pending > 0 || scene.Pointer.IsDown || pool.StageMovePending || pool.Moving
            || player.r is { IsKinematic: true } || waiting || game.ScheduledLevelSuccessAnim)
        {
            stillSince = -1;
            return false;
        }
        double now = scene.Clock.UnscaledTime;
        if (stillSince < 0)
            stillSince = now;
        return now - stillSince >= 0.3;
    }

    private bool RunUntil(Scene scene, Func<bool> done, double maxSeconds)
    {
        stillSince = -1;
        double end = scene.Clock.UnscaledTime + maxSeconds;
        while (!done())
        {
            if (scene.Clock.UnscaledTime >= end)
                return false;
            scene.RunFrame(FrameSeconds);
        }
        return true;
    }
}

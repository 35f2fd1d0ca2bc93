using System.Diagnostics;
using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One throw of a search: the aim on the table (degrees, 0 straight ahead, counter-clockwise seen from above) and the pull (0..1).</summary>
public readonly record struct SolverThrow(float AimDegrees, float Strength)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{AimDegrees:0.#}@{Strength:0.##}");
}

/// <summary>What the search found for one level. Every field but <see cref="SearchSeconds"/> is the same on every run.</summary>
public sealed record SolverLevelResult(
    int Level,
    bool Cleared,
    int? ThrowsNeeded,
    int ThrowsGiven,
    IReadOnlyList<string> Solution,
    IReadOnlyList<string> UnreachedBalls,
    int Simulations,
    double SimulatedSeconds,
    string? Note,
    double SearchSeconds);

/// <summary>
/// Decides whether a level can be cleared within its throws by searching throws rather than playing the
/// bot: the level is built afresh from its index, a prefix of throws is played again (play is deterministic,
/// so a prefix always leaves the table the same), and every candidate throw (aimed at each of the nearest
/// unprimed balls, at a few strengths) is tried after it. The best <see cref="BeamWidth"/> prefixes go one
/// throw deeper; a round that runs out of prefixes starts again with a wider beam and finer aims. The search stops at the first sequence that clears the level or when
/// <see cref="MaxSimulations"/> plays are spent; the budget is counted in plays, not seconds, so a range
/// gives the same answer on every machine.
/// </summary>
public sealed class LevelSolver
{
    public int MaxSimulations { get; init; } = 200;
    public int BeamWidth { get; init; } = 2;
    public int TargetsPerThrow { get; init; } = 4;
    public float[] Strengths { get; init; } = [0.7f, 1f];

    /// <summary>The later rounds' aims around each target (degrees) and strengths.</summary>
    public float[] FineAims { get; init; } = [0f, -4f, 4f];
    public float[] FineStrengths { get; init; } = [0.55f, 0.8f, 1f];

    /// <summary>Longest game time one throw may take to come to rest before the play counts as stuck.</summary>
    public double MaxThrowSeconds { get; init; } = 30;

    private const double FrameSeconds = 1.0 / 60.0;

    public SolverLevelResult Solve(int level)
    {
        var watch = Stopwatch.StartNew();
        var primedEver = new HashSet<(int Stage, int Ball)>();
        var seen = new Dictionary<(int Stage, int Ball), string>();
        int simulations = 0;
        double simulated = 0;
        var beam = new List<List<SolverThrow>> { new() };
        int given = 0;
        string? note = null;
        List<SolverThrow>? solution = null;

        // A round that runs out of prefixes with budget left starts again wider and finer (more aims and strengths).
        for (int round = 0; solution is null && simulations < MaxSimulations && round < 4; round++)
        {
        int width = BeamWidth << round;
        beam = new List<List<SolverThrow>> { new() };
        while (solution is null && beam.Count > 0 && simulations < MaxSimulations)
        {
            var next = new List<(List<SolverThrow> Seq, int Score)>();
            foreach (var prefix in beam)
            {
                // The candidates come from the table as the prefix leaves it.
                var probe = Play(level, prefix, primedEver, seen, round);
                simulations++;
                simulated += probe.Seconds;
                given = probe.ThrowsGiven;
                if (probe.Cleared)
                {
                    solution = prefix;
                    break;
                }
                if (probe.Candidates.Count == 0 || prefix.Count >= given)
                    continue;
                foreach (var candidate in probe.Candidates)
                {
                    if (simulations >= MaxSimulations)
                        break;
                    var sequence = new List<SolverThrow>(prefix) { candidate };
                    var r = Play(level, sequence, primedEver, seen, round);
                    simulations++;
                    simulated += r.Seconds;
                    if (r.Stuck)
                        note ??= $"a throw did not come to rest within {MaxThrowSeconds} s";
                    if (r.Cleared)
                    {
                        solution = sequence;
                        break;
                    }
                    if (!r.Over)
                        next.Add((sequence, r.Score));
                }
                if (solution is not null || simulations >= MaxSimulations)
                    break;
            }
            // Best first; ties keep the order the candidates were tried in.
            beam = next.Select((n, i) => (n, i)).OrderByDescending(x => x.n.Score).ThenBy(x => x.i).Take(width).Select(x => x.n.Seq).ToList();
        }
        }
        if (solution is null && note is null)
            note = $"no clearing sequence among the {simulations} plays tried (a search, not a proof: the level may still be clearable)";
        var unreached = seen.Where(kv => !primedEver.Contains(kv.Key)).OrderBy(kv => kv.Key.Stage).ThenBy(kv => kv.Key.Ball).Select(kv => kv.Value).ToList();
        return new SolverLevelResult(level, solution is not null, solution?.Count, given,
            solution?.Select(t => t.ToString()).ToList() ?? [], solution is not null ? [] : unreached,
            simulations, Math.Round(simulated, 3), solution is null ? note : null, Math.Round(watch.Elapsed.TotalSeconds, 3));
    }

    /// <summary>
    /// An in-memory store at <paramref name="level"/> with the privacy question answered, and services
    /// with no advert and a leaderboard in memory: a level built to look at or to search, not to play a session.
    /// </summary>
    public static SettingsStore QuietLevelStore(int level)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(LevelManager.Key_CurrentLevel, level);
        settings.SetInt(GDPRManager.Key_ConsentUserResponse, 1);
        GameServices.Reset();
        GameServices.Config.AdsEnabled = false;
        GameServices.Config.BannerEnabled = false;
        GameServices.Ads = new LocalAdService(fillRate: 0);
        Leaderboard.Service = new LocalLeaderboard();
        return settings;
    }

    private sealed record PlayResult(bool Cleared, bool Over, bool Stuck, int Score, int ThrowsGiven, List<SolverThrow> Candidates, double Seconds);

    /// <summary>Builds the level afresh and plays <paramref name="throws"/>; notes every ball seen and every ball primed.</summary>
    private PlayResult Play(int level, List<SolverThrow> throws, HashSet<(int, int)> primedEver, Dictionary<(int, int), string> seen, int round)
    {
        var settings = QuietLevelStore(level);
        Analytics.Service = new MemoryAnalytics();
        var scene = new Scene(settings, GameScene.Build);
        var game = GameManager.Instance!;
        var pool = PoolManager.Instance!;
        game.StartGame();
        bool stuck = false;
        stuck |= !RunUntil(scene, () => game.GameStarted && ReadyToThrow(scene), MaxThrowSeconds);
        int given = pool.TotalMoves;
        Note(pool, primedEver, seen);
        foreach (var t in throws)
        {
            if (Ended(game))
                break;
            Throw(scene, t);
            stuck |= !RunUntil(scene, () => Ended(game) || ReadyToThrow(scene), MaxThrowSeconds);
            Note(pool, primedEver, seen);
        }
        bool cleared = game.ScheduledLevelSuccessAnim || UIController.Instance?.TopOfHistory?.PanelName == UIPanelName.LEVEL_SUCCESS;
        bool over = !cleared && (Ended(game) || pool.RemainingMoves <= 0);
        int score = pool.CurrentLevelStageIndex * 1000;
        foreach (var b in pool.BallsInLevel)
        {
            if (b.Primed || b.Exploded)
                score++;
        }
        var candidates = cleared || over ? new List<SolverThrow>() : Candidates(pool, round);
        double seconds = scene.Clock.UnscaledTime;
        // The managers' class-wide hooks go with their objects, so the next build starts clean.
        foreach (var r in scene.Roots.ToArray())
            scene.Destroy(r);
        scene.RunFrame(0);
        return new PlayResult(cleared, over, stuck, score, given, candidates, seconds);
    }

    private static bool Ended(GameManager game) => game.isGameOver || game.ScheduledLevelSuccessAnim;

    private static void Note(PoolManager pool, HashSet<(int, int)> primedEver, Dictionary<(int, int), string> seen)
    {
        var balls = pool.BallsInLevel;
        for (int i = 0; i < balls.Count; i++)
        {
            var key = (pool.CurrentLevelStageIndex, i);
            var p = balls[i].Transform.Position;
            seen.TryAdd(key, string.Create(CultureInfo.InvariantCulture, $"stage {key.CurrentLevelStageIndex + 1} ball {i + 1} (value {balls[i].CurrentValue}) at ({p.X:0.00}, {p.Z:0.00})"));
            if (balls[i].Primed || balls[i].Exploded)
                primedEver.Add(key);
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

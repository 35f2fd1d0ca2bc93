using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// One throw of a search: the aim on the table (degrees, 0 straight ahead, counter-clockwise seen from above) and the pull (0..1).
/// Both are the exact values played: a report written as JSON reads back to the same floats.
/// </summary>
public readonly record struct SolverThrow(float AimDegrees, float Strength)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{AimDegrees:R}@{Strength:R}");
}

/// <summary>The best play of a level that was not cleared: how far it got.</summary>
public sealed record SolverAttempt(int Stage, int BallsLeft, int ThrowsUsed, IReadOnlyList<SolverThrow> Throws);

/// <summary>
/// What the search found for one level. Every field but <see cref="SearchSeconds"/> is the same on every
/// run, machine and number of workers.
/// </summary>
public sealed record SolverLevelResult(
    int Level,
    bool Cleared,
    int? ThrowsNeeded,
    int ThrowsGiven,
    IReadOnlyList<SolverThrow> Solution,
    string? Replay,
    double? Margin,
    bool? PixelPerfect,
    IReadOnlyDictionary<string, double>? ClearShares,
    SolverAttempt? BestAttempt,
    JsonNode? ShortBy,
    IReadOnlyList<string> UnreachedBalls,
    int Simulations,
    int PerturbedPlays,
    double SimulatedSeconds,
    string? Note,
    string? Failure,
    double SearchSeconds)
{
    [System.Text.Json.Serialization.JsonIgnore]
    public bool Failed => Failure is not null;

    /// <summary>A level whose worker failed twice: nothing is known about it but the reason.</summary>
    public static SolverLevelResult FailedLevel(int level, string reason) =>
        new(level, false, null, 0, [], null, null, null, null, null, null, [], 0, 0, 0, null, reason, 0);
}

/// <summary>
/// Decides whether a level can be cleared within its throws by searching throws rather than playing the
/// bot: every play is a session of its own that starts on the title screen (a tap, as a player starts),
/// on the level, with the same calendar time and random numbers, and plays a sequence of throws; play is
/// deterministic, so a prefix always leaves the table the same. Every candidate throw (aimed at each of
/// the nearest unprimed balls, at a few strengths) is tried after the best <see cref="BeamWidth"/>
/// prefixes; a round that runs out of prefixes starts again with a wider beam and finer aims. The search
/// stops at the first sequence that clears the level and whose recorded replay plays back to the same
/// ending, or when <see cref="MaxSimulations"/> plays are spent; the budget is counted in plays, not
/// seconds, so a range gives the same answer on every machine.
/// <para>
/// A cleared level is then played <see cref="PerturbedPlays"/> more times with every throw's aim and
/// strength moved a little (a fixed sample, seeded by the level), which gives how exactly a player has
/// to throw (<see cref="SolverLevelResult.Margin"/>). A level that is not cleared is searched once more
/// with <see cref="ExtraThrows"/> more throws than it gives, to say how many it is short by.
/// </para>
/// </summary>
public sealed partial class LevelSolver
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

    /// <summary>Plays of the perturbed sample of a cleared level, spread evenly over <see cref="AimSpreads"/>.</summary>
    public const int DefaultPerturbedPlays = 64;

    public int PerturbedPlays { get; init; } = DefaultPerturbedPlays;

    /// <summary>How far each throw's aim may move in the perturbed sample (degrees, either way), smallest first.</summary>
    public float[] AimSpreads { get; init; } = [0.25f, 0.5f, 1f];

    /// <summary>How far each throw's strength may move in the perturbed sample (a share of it, either way).</summary>
    public float StrengthSpread { get; init; } = 0.05f;

    /// <summary>Throws added to an uncleared level's own for the search that says how many it is short by.</summary>
    public int ExtraThrows { get; init; } = 3;

    /// <summary>Folder the replay of each cleared level is copied to (null: replays are only checked, not kept).</summary>
    public string? ReplayFolder { get; init; }

    /// <summary>Throws taken from every level's own (to make a clearable level short of throws).</summary>
    internal int ThrowsTaken { get; init; }

    /// <summary>Turns the check of a found solution into a check of these throws instead (to show the check catches a wrong one).</summary>
    internal Func<IReadOnlyList<SolverThrow>, IReadOnlyList<SolverThrow>>? CheckedThrows { get; init; }

    public SolverLevelResult Solve(int level) => SolveLevel(level);

    private SolverLevelResult SolveLevel(int level)
    {
        var watch = Stopwatch.StartNew();
        var tally = new Tally();
        var search = Search(level, extraThrows: 0, MaxSimulations, tally);
        int given = search.ThrowsGiven;
        if (search.Solution is { } solution)
        {
            var (margin, shares) = Perturb(level, solution, tally);
            return new SolverLevelResult(level, true, solution.Count, given, solution, search.Replay, margin, margin is null, shares,
                null, null, [], tally.Plays, tally.Perturbed, Math.Round(tally.Seconds, 3), null, null, Math.Round(watch.Elapsed.TotalSeconds, 3));
        }
        string note = tally.StuckNote
            ?? $"no clearing sequence among the {search.Plays} plays tried (a search, not a proof: the level may still be clearable)";
        if (search.Rejected > 0)
            note += $"; {search.Rejected} clearing sequence(s) found did not replay to a level success";
        var unreached = tally.Seen.Where(kv => !tally.PrimedEver.Contains(kv.Key)).OrderBy(kv => kv.Key.Stage).ThenBy(kv => kv.Key.Ball).Select(kv => kv.Value).ToList();
        // More throws than the level gives: found, it says how many were missing.
        var longer = Search(level, ExtraThrows, MaxSimulations, tally, keep: false);
        JsonNode shortBy = longer.Solution is { } s && s.Count > given ? JsonValue.Create(s.Count - given) : JsonValue.Create("not found within the budget");
        return new SolverLevelResult(level, false, null, given, [], null, null, null, null, search.Best, shortBy, unreached,
            tally.Plays, tally.Perturbed, Math.Round(tally.Seconds, 3), note, null, Math.Round(watch.Elapsed.TotalSeconds, 3));
    }

    /// <summary>What every play of a level adds up to: plays, game time, and the balls seen and primed.</summary>
    private sealed class Tally
    {
        public int Plays;
        public int Perturbed;
        public double Seconds;
        public string? StuckNote;
        public readonly HashSet<(int Stage, int Ball)> PrimedEver = new();
        public readonly Dictionary<(int Stage, int Ball), string> Seen = new();
    }

    private sealed record SearchResult(List<SolverThrow>? Solution, string? Replay, int ThrowsGiven, SolverAttempt? Best, int Plays, int Rejected);

    /// <summary>
    /// The beam search with <paramref name="extraThrows"/> more throws than the level gives and a budget of
    /// <paramref name="budget"/> plays. With <paramref name="keep"/> a clearing sequence only counts once its
    /// replay is checked (and the check is what keeps the replay).
    /// </summary>
    private SearchResult Search(int level, int extraThrows, int budget, Tally tally, bool keep = true)
    {
        int plays = 0, given = 0, rejected = 0;
        SolverAttempt? best = null;
        int bestScore = int.MinValue;
        List<SolverThrow>? solution = null;
        string? replay = null;

        bool Clears(List<SolverThrow> sequence, PlayResult r)
        {
            if (!r.Cleared)
                return false;
            if (!keep)
                return true;
            var check = CheckSolution(level, sequence);
            if (check.Cleared)
            {
                replay = check.Replay;
                return true;
            }
            rejected++;
            return false;
        }

        // The plays whose sequences went on into the beam, by the list itself: a prefix leaves the table as it
        // did when it was tried, so its probe reads the same result again instead of playing it once more
        // (and counts as a play all the same, so the budget is spent as before).
        var played = new Dictionary<List<SolverThrow>, PlayResult>(ReferenceEqualityComparer.Instance);

        PlayResult Run(List<SolverThrow> sequence, int round)
        {
            if (!played.Remove(sequence, out var r))
                r = Play(level, sequence, tally, round, extraThrows);
            plays++;
            tally.Plays++;
            tally.Seconds += r.Seconds;
            if (r.Stuck)
                tally.StuckNote ??= $"a throw did not come to rest within {MaxThrowSeconds} s";
            if (extraThrows == 0 && !r.Cleared && r.Score > bestScore)
            {
                bestScore = r.Score;
                best = new SolverAttempt(r.Stage + 1, r.BallsLeft, r.ThrowsUsed, sequence.ToList());
            }
            return r;
        }

        // A round that runs out of prefixes with budget left starts again wider and finer (more aims and strengths).
        for (int round = 0; solution is null && plays < budget && round < 4; round++)
        {
            int width = BeamWidth << round;
            var beam = new List<List<SolverThrow>> { new() };
            while (solution is null && beam.Count > 0 && plays < budget)
            {
                var next = new List<(List<SolverThrow> Seq, int Score)>();
                foreach (var prefix in beam)
                {
                    // The candidates come from the table as the prefix leaves it.
                    var probe = Run(prefix, round);
                    given = probe.ThrowsGiven - extraThrows;
                    if (Clears(prefix, probe))
                    {
                        solution = prefix;
                        break;
                    }
                    if (probe.Candidates.Count == 0 || prefix.Count >= probe.ThrowsGiven)
                        continue;
                    foreach (var candidate in probe.Candidates)
                    {
                        if (plays >= budget)
                            break;
                        var sequence = new List<SolverThrow>(prefix) { candidate };
                        var r = Run(sequence, round);
                        if (Clears(sequence, r))
                        {
                            solution = sequence;
                            break;
                        }
                        if (!r.Over)
                        {
                            next.Add((sequence, r.Score));
                            played[sequence] = r;
                        }
                    }
                    if (solution is not null || plays >= budget)
                        break;
                }
                // Best first; ties keep the order the candidates were tried in.
                beam = next.Select((n, i) => (n, i)).OrderByDescending(x => x.n.Score).ThenBy(x => x.i).Take(width).Select(x => x.n.Seq).ToList();
                // Only the kept prefixes are probed again.
                foreach (var (seq, _) in next)
                {
                    if (!beam.Contains(seq))
                        played.Remove(seq);
                }
            }
        }
        return new SearchResult(solution, replay, given, best, plays, rejected);
    }

    /// <summary>
    /// Plays the cleared <paramref name="solution"/> <see cref="PerturbedPlays"/> times with each throw's aim
    /// moved by up to one of <see cref="AimSpreads"/> and its strength by up to <see cref="StrengthSpread"/>.
    /// The margin is the largest spread at which it, and every smaller one, still clears at least half its plays.
    /// </summary>
    private (double? Margin, Dictionary<string, double> Shares) Perturb(int level, List<SolverThrow> solution, Tally tally)
    {
        var random = new SampleRandom((ulong)level);
        int tiers = AimSpreads.Length;
        var cleared = new int[tiers];
        var played = new int[tiers];
        for (int i = 0; i < PerturbedPlays; i++)
        {
            int tier = i % tiers;
            float spread = AimSpreads[tier];
            var moved = solution.Select(t => new SolverThrow(
                t.AimDegrees + spread * random.NextSigned(),
                t.Strength * (1f + StrengthSpread * random.NextSigned()))).ToList();
            var r = Play(level, moved, null, 0, 0);
            tally.Perturbed++;
            tally.Seconds += r.Seconds;
            played[tier]++;
            if (r.Cleared)
                cleared[tier]++;
        }
        double? margin = null;
        var shares = new Dictionary<string, double>();
        bool holding = true;
        for (int t = 0; t < tiers; t++)
        {
            double share = played[t] == 0 ? 0 : (double)cleared[t] / played[t];
            shares[AimSpreads[t].ToString("R", CultureInfo.InvariantCulture)] = Math.Round(share, 4);
            holding &= played[t] > 0 && share >= 0.5;
            if (holding)
                margin = AimSpreads[t];
        }
        return (margin, shares);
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

    /// <summary>A small seeded generator of our own for the perturbed sample (the game's shared one belongs to the plays).</summary>
    private struct SampleRandom(ulong seed)
    {
        private ulong state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

        /// <summary>Uniform in [-1, 1].</summary>
        public float NextSigned()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (float)((z >> 40) / (double)(1UL << 24) * 2.0 - 1.0);
        }
    }
}

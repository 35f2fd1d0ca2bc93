/*
 * Turns solved levels into a JSON report, joins the reports of shards into one for their whole
 * range, and keeps a line-by-line record from which a stopped run can resume. `SolveRun` ties
 * these together: merging compares it between reports, and resuming compares its JSON with the
 * record's first line. `ToJson` works out the summary from the level list, and `Merge` ends in it
 * too, so a merged summary is counted afresh. A record must come from `ProgressFile.Open`, which
 * hands back the levels already solved before `Append` adds new ones.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>What a solve run covers and how it searches: two runs with the same of these give the same levels.</summary>
internal sealed record SolveRun(int From, int To, string? Shard, string? ABFlag, int BudgetPerLevel, int PerturbedPlaysPerLevel);

/// <summary>The solve report: its levels in order and a summary of them; shard reports merge into the report of their whole range.</summary>
internal static class SolveReport
{
    /// <summary>
    /// Nulls are left out, so a whole run's report has no `shard` property; `Merge` reads an absent
    /// one back as null.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>One level a line, as workers answer and the progress file holds them.</summary>
    internal static readonly JsonSerializerOptions Line = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// Keeps the levels in the order given, so the caller must sort them.
    /// </summary>
    public static string ToJson(SolveRun run, IReadOnlyList<SolverLevelResult> levels, int workers, double wallSeconds)
    {
        // A failed level goes into `failed` alone and not here, so this list holds levels that
        // were solved for without error and still not cleared.
        var notCleared = levels.Where(r => !r.Cleared && !r.Failed).Select(r => r.Level).ToList();
        var failed = levels.Where(r => r.Failed).Select(r => r.Level).ToList();
        var cleared = levels.Where(r => r.Cleared).ToList();
        // Counts cleared levels by margin: 0.5, 0.5 and no margin give "0.5": 2 and "none": 1.
        // Keys sort as text, not as numbers, so "10" comes before "2".
        var margins = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in cleared)
        {
            string key = r.Margin is { } m ? m.ToString("R", CultureInfo.InvariantCulture) : "none";
            margins[key] = margins.GetValueOrDefault(key) + 1;
        }
        // The property names here are the format that `Merge` reads back, so renaming one means
        // changing both. An empty list gives a `clearedShare` of 0, as 0/0 would be NaN, which the
        // serializer refuses; 2 cleared of 3 gives 0.6667.
        var report = new
        {
            levels,
            summary = new
            {
                from = run.From,
                to = run.To,
                shard = run.Shard,
                abFlag = run.ABFlag,
                levels = levels.Count,
                cleared = cleared.Count,
                clearedShare = levels.Count == 0 ? 0 : Math.Round((double)cleared.Count / levels.Count, 4),
                notCleared,
                failed,
                pixelPerfect = cleared.Where(r => r.PixelPerfect == true).Select(r => r.Level).ToList(),
                margins,
                budgetPerLevel = run.BudgetPerLevel,
                perturbedPlaysPerLevel = run.PerturbedPlaysPerLevel,
                simulations = levels.Sum(r => r.Simulations),
                perturbedPlays = levels.Sum(r => r.PerturbedPlays),
                simulatedSeconds = Math.Round(levels.Sum(r => r.SimulatedSeconds), 3),
                workers,
                wallSeconds = Math.Round(wallSeconds, 1),
            },
        };
        return JsonSerializer.Serialize(report, Indented);
    }

    /// <summary>
    /// Reads shard reports of one range and search and merges them; null, or one sentence saying what does not fit
    /// (another range or search, a shard twice or missing, a level twice or missing).
    /// </summary>
    public static string? Merge(IReadOnlyList<string> paths, out string? json, out SolveRun? run, out List<SolverLevelResult>? levels)
    {
        // Callers must go by the returned sentence: `run` is set from the first report on and can
        // be non-null beside an error, while `json` and `levels` are set only on success.
        json = null;
        run = null;
        levels = null;
        var all = new Dictionary<int, SolverLevelResult>();
        var shards = new HashSet<int>();
        int? shardCount = null;
        int workers = 0;
        double wall = 0;
        foreach (string path in paths)
        {
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
            {
                return $"{path} cannot be read as a report ({e.Message.TrimEnd('.')})";
            }
            if (node?["summary"] is not JsonObject summary || node["levels"] is not JsonArray list)
                return $"{path} is not a --solve report (it has no levels and summary)";
            SolveRun here;
            List<SolverLevelResult> found;
            try
            {
                // A missing number makes its cast throw NullReferenceException, which the catch
                // below turns into a sentence; `shard` and `abFlag` are cast to nullable strings,
                // as they may be absent.
                here = new SolveRun((int)summary["from"]!, (int)summary["to"]!, (string?)summary["shard"], (string?)summary["abFlag"],
                    (int)summary["budgetPerLevel"]!, (int)summary["perturbedPlaysPerLevel"]!);
                found = list.Select(l => l.Deserialize<SolverLevelResult>(Line)!).ToList();
                // Shards are counted as if run side by side: 8 workers for 100 s and 8 for 120 s
                // merge into 16 workers and 120 s.
                workers += (int?)summary["workers"] ?? 0;
                wall = Math.Max(wall, (double?)summary["wallSeconds"] ?? 0);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
            {
                return $"{path} is not a --solve report of this game ({e.Message.TrimEnd('.')})";
            }
            // Without its shard, 0/2 and 1/2 of one run compare equal by the record's value
            // equality, and the merged report names no shard.
            var whole = here with { Shard = null };
            if (run is not null && run != whole)
                return $"{path} is of another run ({Describe(here)}) than {paths[0]} ({Describe(run)})";
            run = whole;
            if (here.Shard is { } shard)
            {
                // A shard is written k/n with k counted from 0, so "1/4" is the second of four.
                var parts = shard.Split('/');
                int k = int.Parse(parts[0], CultureInfo.InvariantCulture), n = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (shardCount is { } c && c != n)
                    return $"{path} is shard {shard}, but an earlier report is a shard of {c}";
                shardCount = n;
                if (!shards.Add(k))
                    return $"shard {shard} is given twice";
            }
            else if (shardCount is not null || shards.Count > 0 || all.Count > 0)
            {
                // A whole report gets past this check only when nothing was read before it, so one
                // given alone is simply written anew.
                return $"{path} is a whole run, not a shard: there is nothing to merge it with";
            }
            foreach (var r in found)
            {
                if (!all.TryAdd(r.Level, r))
                    return $"level {r.Level} is in more than one report";
            }
        }
        if (run is null)
            return "no report was given";
        // Checked before the levels, so that a forgotten report is named as a shard: 0/3 and 2/3
        // alone give "1/3" as missing.
        if (shardCount is { } count && shards.Count != count)
        {
            var missing = Enumerable.Range(0, count).Where(k => !shards.Contains(k)).Select(k => $"{k}/{count}");
            return "the reports of shards " + string.Join(", ", missing) + " are missing";
        }
        // Both ends count: 5 to 7 is three levels.
        var expected = Enumerable.Range(run.From, run.To - run.From + 1).ToList();
        // The default is -1 because the usual default, 0, could not be told from a missing level
        // 0.
        if (expected.FirstOrDefault(l => !all.ContainsKey(l), -1) is var gap && gap >= 0)
            return $"no report holds level {gap}";
        // Every expected level is present by now, so a differing count can only mean extra ones.
        if (all.Count != expected.Count)
            return "the reports hold levels outside their range";
        // Ordered by the range, so the order of the paths does not matter.
        levels = expected.Select(l => all[l]).ToList();
        json = ToJson(run, levels, workers, wall);
        return null;
    }

    private static string Describe(SolveRun r) =>
        string.Create(CultureInfo.InvariantCulture, $"levels {r.From}..{r.To}, flag {r.ABFlag ?? "none"}, {r.BudgetPerLevel} plays a level, {r.PerturbedPlaysPerLevel} perturbed plays");
}

/// <summary>
/// The levels of a run as they finish, one JSON line each after a first line naming the run, beside the
/// report (FILE.levels.jsonl for FILE.json). A run stopped at any point resumes from it with --resume: a
/// last line cut short by the stop is dropped, and levels that failed are tried again.
/// </summary>
internal sealed class ProgressFile : IDisposable
{
    private readonly StreamWriter writer;

    private ProgressFile(StreamWriter writer) => this.writer = writer;

    /// <summary>
    /// Only the last extension is replaced: `out/a.b.json` gives `a.b.levels.jsonl` in the same
    /// folder.
    /// </summary>
    public static string PathFor(string reportPath)
    {
        string full = Path.GetFullPath(reportPath);
        return Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full) + ".levels.jsonl");
    }

    /// <summary>Opens the file for a run (a fresh one, or with <paramref name="resume"/> the levels it holds go into <paramref name="done"/>); null with a sentence when it cannot be used.</summary>
    public static ProgressFile? Open(string path, SolveRun run, bool resume, Dictionary<int, SolverLevelResult> done, out string? error)
    {
        error = null;
        // Compared as text on resume, shard included, so any change to the properties of
        // `SolveRun` or their order makes existing progress files unusable.
        string header = JsonSerializer.Serialize(new { run }, SolveReport.Line);
        var kept = new List<string>();
        try
        {
            if (resume && File.Exists(path))
            {
                var lines = File.ReadAllLines(path);
                if (lines.Length == 0 || lines[0] != header)
                {
                    error = $"the progress file {path} is of another run than this one (its first line is {(lines.Length == 0 ? "missing" : lines[0])}); start it without --resume, or give another --report";
                    return null;
                }
                for (int i = 1; i < lines.Length; i++)
                {
                    SolverLevelResult? r = null;
                    try
                    {
                        r = JsonSerializer.Deserialize<SolverLevelResult>(lines[i], SolveReport.Line);
                    }
                    catch (JsonException)
                    {
                        // The run stopped while this line was being written.
                    }
                    // Levels skipped here reach neither `done` nor the rewritten file, so they
                    // count as unsolved.
                    if (r is null || r.Failed || r.Level < run.From || r.Level > run.To)
                        continue;
                    // The first line for a level wins, and its text is kept unchanged, so file and
                    // `done` agree.
                    if (done.TryAdd(r.Level, r))
                        kept.Add(lines[i]);
                }
            }
            else if (resume)
            {
                Console.Error.WriteLine($"Quellor: there is no progress file {path} to resume from; the run starts from its first level");
            }
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            // The file is rewritten without dropped lines before anything is appended; otherwise
            // the next level would be joined to a line cut short. Writing beside it and then
            // moving leaves the old file whole if the writing fails.
            string temporary = path + ".tmp";
            File.WriteAllLines(temporary, kept.Prepend(header));
            File.Move(temporary, path, overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // Each line is flushed as it is written, so a stopped process loses at most the one in
            // progress.
            return new ProgressFile(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // `done` may already hold levels when this is reached.
            error = $"cannot write the progress file {path} ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    /// <summary>
    /// Calls must come one at a time, as a StreamWriter is not thread-safe.
    /// </summary>
    public void Append(SolverLevelResult r)
    {
        try
        {
            writer.WriteLine(JsonSerializer.Serialize(r, SolveReport.Line));
        }
        catch (IOException e)
        {
            // A failed write does not stop the solve, since the level's result is still with the
            // caller.
            Quellor.Engine.Log.Warning($"Solver: could not add level {r.Level} to the progress file ({e.Message}); a resumed run solves it again");
        }
    }

    public void Dispose() => writer.Dispose();
}

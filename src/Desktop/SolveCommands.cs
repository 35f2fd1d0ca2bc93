using System.Diagnostics;
using System.Text.Json;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>
/// --solve FROM..TO: the solvability search over a range of levels, in parallel processes (the game's
/// managers are class-wide, so one process plays one scene at a time). The parent splits the range into
/// interleaved shares, starts this executable once per share with the share's levels, and merges their
/// answers by level. The report is the same on every run except the wall-clock fields
/// (<c>searchSeconds</c> per level, <c>wallSeconds</c> and <c>workers</c> in the summary).
/// </summary>
internal static class SolveCommands
{
    /// <summary>Set in a worker's environment: solve the given levels here, one after another, and print them as JSON lines.</summary>
    private const string WorkerVariable = "QUELLOR_SOLVE_LEVELS";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Solve(int from, int to, DesktopOptions options)
    {
        Log.EchoToStandardError = false;
        if (Environment.GetEnvironmentVariable(WorkerVariable) is { Length: > 0 } share)
            return Worker(share);
        var watch = Stopwatch.StartNew();
        int count = to - from + 1;
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, count);
        var results = new List<SolverLevelResult>();
        var failures = new List<string>();
        var tasks = Enumerable.Range(0, workers).Select(w =>
        {
            var levels = Enumerable.Range(from, count).Where(l => (l - from) % workers == w).ToList();
            return Task.Run(() => RunWorker(levels));
        }).ToArray();
        foreach (var t in tasks)
        {
            var (levels, error) = t.Result;
            results.AddRange(levels);
            if (error is not null)
                failures.Add(error);
        }
        if (failures.Count > 0)
        {
            Console.Error.WriteLine("Quellor: the search failed: " + failures[0]);
            return ExitCodes.Failed;
        }
        results.Sort((a, b) => a.Level.CompareTo(b.Level));
        var notCleared = results.Where(r => !r.Cleared).Select(r => r.Level).ToList();
        var report = new
        {
            levels = results,
            summary = new
            {
                from,
                to,
                abFlag = ABOverrideManager.RunOverride,
                levels = results.Count,
                cleared = results.Count - notCleared.Count,
                clearedShare = Math.Round((double)(results.Count - notCleared.Count) / results.Count, 4),
                notCleared,
                simulations = results.Sum(r => r.Simulations),
                simulatedSeconds = Math.Round(results.Sum(r => r.SimulatedSeconds), 3),
                budgetPerLevel = new LevelSolver().MaxSimulations,
                workers,
                wallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 1),
            },
        };
        string json = JsonSerializer.Serialize(report, Json);
        int code = ExitCodes.Ok;
        if (options.ReportPath is { } path && !HeadlessCommands.TryWriteReport(path, json))
            code = ExitCodes.Failed;
        Console.Out.WriteLine(json);
        return code;
    }

    /// <summary>One worker process for <paramref name="levels"/>; its standard output is one JSON result per line.</summary>
    private static (List<SolverLevelResult> Levels, string? Error) RunWorker(List<int> levels)
    {
        var list = new List<SolverLevelResult>();
        if (levels.Count == 0)
            return (list, null);
        string exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet Quellor.dll" the process is the runtime host: name the game's assembly first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(SolveCommands).Assembly.Location);
        start.ArgumentList.Add("--solve");
        start.ArgumentList.Add($"{levels[0]}..{levels[^1]}");
        if (ABOverrideManager.RunOverride is { } flag)
        {
            start.ArgumentList.Add("--ab");
            start.ArgumentList.Add(flag);
        }
        start.Environment[WorkerVariable] = string.Join(',', levels);
        using var process = Process.Start(start);
        if (process is null)
            return (list, "a worker process could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.Length > 0 && JsonSerializer.Deserialize<SolverLevelResult>(line, Json) is { } r)
                list.Add(r);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || list.Count != levels.Count)
            return (list, $"a worker for levels {levels[0]}..{levels[^1]} stopped with exit code {process.ExitCode}: {errors.Result.Trim()}");
        return (list, null);
    }

    private static int Worker(string share)
    {
        var solver = new LevelSolver();
        var single = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        foreach (var part in share.Split(','))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level) || level < 0 || level > LevelMath.MaxLevel)
            {
                Console.Error.WriteLine($"Quellor: bad level '{part}' in {WorkerVariable}");
                return ExitCodes.Usage;
            }
            Console.Out.WriteLine(JsonSerializer.Serialize(solver.Solve(level), single));
            Console.Out.Flush();
        }
        return ExitCodes.Ok;
    }
}

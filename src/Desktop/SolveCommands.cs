using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>
/// --solve FROM..TO: the solvability search over a range of levels (or one shard of it), in worker
/// processes (the game's managers are class-wide, so one process plays one scene at a time). The parent
/// hands the levels out one at a time to whichever worker is free, writes each answer to the progress
/// file as it comes (so a stopped run resumes), and merges the answers by level. A worker that stops
/// takes only the level it was on with it: that level is tried once more in a fresh worker and otherwise
/// reported as failed with the reason. The report is the same on every run and with any number of workers,
/// except the wall-clock fields (<c>searchSeconds</c> per level, <c>wallSeconds</c> and <c>workers</c> in
/// the summary).
/// </summary>
internal static class SolveCommands
{
    /// <summary>Set in a worker's environment: read levels from standard input, one a line, and answer each with a JSON line.</summary>
    private const string WorkerVariable = "QUELLOR_SOLVE_WORKER";

    /// <summary>
    /// For the tests of a failing worker: "LEVEL" makes a worker stop on that level every time, "LEVEL@TRY"
    /// only on that try (0 the first).
    /// </summary>
    internal const string FaultVariable = "QUELLOR_SOLVE_FAULT";

    public static int Solve(int from, int to, DesktopOptions options)
    {
        Log.EchoToStandardError = false;
        if (Environment.GetEnvironmentVariable(WorkerVariable) == "1")
            return Worker(options);
        var watch = Stopwatch.StartNew();
        var run = new SolveRun(from, to, options.Shard is { } s ? DesktopOptions.ShardText(s) : null, ABOverrideManager.RunOverride,
            new LevelSolver().MaxSimulations, options.PerturbedPlays);
        var levels = Enumerable.Range(from, to - from + 1).Where(l => options.Shard is not { } sh || l % sh.N == sh.K).ToList();
        if (options.ReplaysDir is { } replays && !TryCreateFolder(replays))
            return ExitCodes.Failed;

        var results = new Dictionary<int, SolverLevelResult>();
        ProgressFile? progress = null;
        if (options.ReportPath is { } reportPath)
        {
            progress = ProgressFile.Open(ProgressFile.PathFor(reportPath), run, options.Resume, results, out string? error);
            if (progress is null)
            {
                Console.Error.WriteLine("Quellor: " + error);
                return ExitCodes.Failed;
            }
        }
        var pending = new Queue<int>(levels.Where(l => !results.ContainsKey(l)));
        int workers = Math.Clamp(options.Workers ?? Environment.ProcessorCount / 2, 1, Math.Max(1, pending.Count));
        var gate = new object();
        using var bar = SolveProgress.Start(levels.Count, results.Count, results.Values.Count(r => r.Cleared));
        void Finished(SolverLevelResult r)
        {
            lock (gate)
            {
                results[r.Level] = r;
                progress?.Append(r);
                bar.LevelDone(r.Cleared, r.Failed);
            }
        }
        bool Next(out int level)
        {
            lock (gate)
                return pending.TryDequeue(out level);
        }
        var tasks = Enumerable.Range(0, workers).Select(_ => Task.Run(() => new WorkerSlot(options).Run(Next, Finished))).ToArray();
        Task.WaitAll(tasks);
        progress?.Dispose();
        bar.Finish();

        var ordered = levels.Select(l => results[l]).ToList();
        string json = SolveReport.ToJson(run, ordered, workers, watch.Elapsed.TotalSeconds);
        int code = ordered.Any(r => r.Failed) ? ExitCodes.Failed : ExitCodes.Ok;
        if (options.ReportPath is { } path && !HeadlessCommands.TryWriteReport(path, json))
            code = ExitCodes.Failed;
        if (options.ChartPath is { } chart && !SolveChart.TryWrite(chart, run, ordered))
            code = ExitCodes.Failed;
        Console.Out.WriteLine(json);
        return code;
    }

    /// <summary>--merge-reports OUT IN...: the shard reports as one report of their whole range.</summary>
    public static int Merge(DesktopOptions options)
    {
        Log.EchoToStandardError = false;
        if (SolveReport.Merge(options.MergeInputs, out string? json, out var run, out var levels) is { } error)
        {
            Console.Error.WriteLine("Quellor: cannot merge the reports: " + error);
            return ExitCodes.Failed;
        }
        int code = HeadlessCommands.TryWriteReport(options.MergeOutput!, json!) ? ExitCodes.Ok : ExitCodes.Failed;
        if (options.ChartPath is { } chart && !SolveChart.TryWrite(chart, run!, levels!))
            code = ExitCodes.Failed;
        return code;
    }

    private static bool TryCreateFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellor: cannot make the folder {dir} ({e.Message.TrimEnd('.')})");
            return false;
        }
    }

    /// <summary>One worker process at a time, replaced by a fresh one when it stops.</summary>
    private sealed class WorkerSlot(DesktopOptions options)
    {
        /// <summary>Longest a worker may take over one level (the slowest take seconds) before it counts as stuck and is stopped.</summary>
        private static readonly TimeSpan LevelTimeout = TimeSpan.FromMinutes(10);

        private Process? process;
        private readonly Queue<string> errorTail = new();

        public void Run(TryTake next, Action<SolverLevelResult> finished)
        {
            try
            {
                while (next(out int level))
                {
                    string? reason = null;
                    SolverLevelResult? result = null;
                    for (int attempt = 0; attempt < 2 && result is null; attempt++)
                    {
                        result = Ask(level, attempt, out reason);
                        if (result is null)
                            Log.Warning($"Solver: {reason}" + (attempt == 0 ? "; trying the level once more in a fresh worker" : ""));
                    }
                    finished(result ?? SolverLevelResult.FailedLevel(level, reason!));
                }
            }
            finally
            {
                Stop();
            }
        }

        private SolverLevelResult? Ask(int level, int attempt, out string? reason)
        {
            reason = null;
            try
            {
                var p = process ??= Start();
                p.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {attempt}"));
                p.StandardInput.Flush();
                var read = p.StandardOutput.ReadLineAsync();
                if (!read.Wait(LevelTimeout))
                    reason = $"the worker gave no answer for level {level} within {LevelTimeout.TotalMinutes:0} minutes";
                else if (read.Result is { Length: > 0 } line
                    && JsonSerializer.Deserialize<SolverLevelResult>(line, SolveReport.Line) is { } r && r.Level == level)
                    return r;
            }
            catch (Exception e) when (e is IOException or AggregateException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                reason = $"the worker for level {level} failed: {e.Message.TrimEnd('.')}";
            }
            string tail = Stop();
            reason ??= $"the worker stopped while solving level {level}" + (tail.Length > 0 ? ": " + tail : "");
            return null;
        }

        private Process Start()
        {
            string exe = Environment.ProcessPath ?? "dotnet";
            var start = new ProcessStartInfo(exe)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // Under "dotnet Quellor.dll" the process is the runtime host: name the game's assembly first.
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add(typeof(SolveCommands).Assembly.Location);
            start.ArgumentList.Add("--solve");
            start.ArgumentList.Add("0");
            if (ABOverrideManager.RunOverride is { } flag)
            {
                start.ArgumentList.Add("--ab");
                start.ArgumentList.Add(flag);
            }
            if (options.ReplaysDir is { } dir)
            {
                start.ArgumentList.Add("--replays");
                start.ArgumentList.Add(Path.GetFullPath(dir));
            }
            start.ArgumentList.Add("--perturbed-plays");
            start.ArgumentList.Add(options.PerturbedPlays.ToString(CultureInfo.InvariantCulture));
            start.Environment[WorkerVariable] = "1";
            var p = Process.Start(start) ?? throw new InvalidOperationException("a worker process could not be started");
            lock (errorTail)
                errorTail.Clear();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { Length: > 0 } text)
                    return;
                lock (errorTail)
                {
                    errorTail.Enqueue(text);
                    while (errorTail.Count > 3)
                        errorTail.Dequeue();
                }
            };
            p.BeginErrorReadLine();
            return p;
        }

        /// <summary>Ends the worker (its input closes, so it stops by itself) and gives its exit and last error lines.</summary>
        private string Stop()
        {
            if (process is not { } p)
                return "";
            process = null;
            string code = "";
            try
            {
                p.StandardInput.Close();
            }
            catch (IOException)
            {
            }
            if (!p.WaitForExit(10_000))
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
            code = string.Create(CultureInfo.InvariantCulture, $"exit code {p.ExitCode}");
            p.Dispose();
            lock (errorTail)
                return errorTail.Count == 0 ? code : code + ", " + string.Join(" | ", errorTail);
        }
    }

    private delegate bool TryTake(out int level);

    /// <summary>A worker: one level a line on standard input ("LEVEL TRY"), one JSON result a line on standard output.</summary>
    private static int Worker(DesktopOptions options)
    {
        var solver = new LevelSolver { ReplayFolder = options.ReplaysDir, PerturbedPlays = options.PerturbedPlays };
        string? fault = Environment.GetEnvironmentVariable(FaultVariable);
        while (Console.In.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level > LevelMath.MaxLevel
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int attempt))
            {
                Console.Error.WriteLine($"Quellor: a solver worker got '{line}', not a level and a try");
                return ExitCodes.Usage;
            }
            if (fault is not null && Array.Exists(fault.Split(','), f => f == parts[0] || f == $"{parts[0]}@{parts[1]}"))
            {
                Console.Error.WriteLine($"Quellor: this worker stops on level {level} as {FaultVariable} asks");
                return 70;
            }
            Console.Out.WriteLine(JsonSerializer.Serialize(solver.Solve(level), SolveReport.Line));
            Console.Out.Flush();
        }
        return ExitCodes.Ok;
    }
}

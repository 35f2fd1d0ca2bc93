using System.Diagnostics;
using System.Globalization;

namespace Quellor.Server.Scores;

public enum ReplayCheck
{
    /// <summary>Played again to the very outcome the file records.</summary>
    Matched,
    /// <summary>Played again to another outcome, or to none.</summary>
    NotMatched,
    /// <summary>The game would not play it (damaged, or not fitting its own stored values).</summary>
    Refused,
    /// <summary>It ran past the time limit, or past the memory limit, and was stopped.</summary>
    OverLimit,
    /// <summary>The worker could not be started: the server's fault, not the replay's.</summary>
    WorkerMissing,
}

/// <summary>
/// Plays replays back with the game's own headless replay command (<c>--replay FILE --headless</c>), each
/// in a worker process of its own with a time limit and a managed-memory limit, at most
/// <see cref="LiveOptions.ReplayWorkers"/> at once. A crafted replay can at worst make its own worker fail.
/// </summary>
public sealed class ReplayVerifier
{
    private readonly LiveOptions options;
    private readonly SemaphoreSlim slots;
    private readonly string scratch;
    private readonly ILogger<ReplayVerifier> log;

    public ReplayVerifier(LiveOptions options, ILogger<ReplayVerifier> log)
    {
        this.options = options;
        this.log = log;
        slots = new SemaphoreSlim(Math.Max(1, options.ReplayWorkers));
        scratch = Path.Combine(options.ResolveDataDir(), "replay-checks");
    }

    public string WorkerPath => options.ReplayWorker is { Length: > 0 } p ? Path.GetFullPath(p) : Path.Combine(AppContext.BaseDirectory, "Quellor.dll");

    // Checks under way by attempt id: the same attempt sent again while it is checked waits for that check
    // instead of starting a worker of its own.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<(ReplayCheck, string)>>> running = new(StringComparer.Ordinal);

    /// <summary>Checks the replay whose bytes hash to <paramref name="attemptId"/>; one worker however many requests send it at once.</summary>
    public async Task<(ReplayCheck Result, string Detail)> CheckAsync(string attemptId, byte[] replay, CancellationToken ct)
    {
        var check = running.GetOrAdd(attemptId, _ => new Lazy<Task<(ReplayCheck, string)>>(() => CheckAsync(replay, CancellationToken.None)));
        try
        {
            return await check.Value.WaitAsync(ct);
        }
        finally
        {
            if (check.Value.IsCompleted)
                running.TryRemove(new KeyValuePair<string, Lazy<Task<(ReplayCheck, string)>>>(attemptId, check));
        }
    }

    public async Task<(ReplayCheck Result, string Detail)> CheckAsync(byte[] replay, CancellationToken ct)
    {
        string worker = WorkerPath;
        if (!File.Exists(worker))
            return (ReplayCheck.WorkerMissing, "the replay worker " + worker + " is missing");
        await slots.WaitAsync(ct);
        string file = Path.Combine(scratch, Guid.NewGuid().ToString("N") + ".qrp");
        try
        {
            Directory.CreateDirectory(scratch);
            await File.WriteAllBytesAsync(file, replay, ct);
            return await RunAsync(worker, file, ct);
        }
        finally
        {
            slots.Release();
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }
        }
    }

    private async Task<(ReplayCheck, string)> RunAsync(string worker, string file, CancellationToken ct)
    {
        bool viaHost = worker.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(viaHost ? DotnetHost() : worker)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (viaHost)
            start.ArgumentList.Add(worker);
        foreach (var a in new[] { "--replay", file, "--headless" })
            start.ArgumentList.Add(a);
        // The runtime's own ceiling on the managed heap: past it the worker fails with out-of-memory.
        start.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.ReplayMemoryMegabytes << 20).ToString("x", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment.Remove("DISPLAY");
        // The worker plays a stranger's file: it gets none of the server's own settings (the operator token among them).
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("Live__", StringComparison.OrdinalIgnoreCase) || k.StartsWith("ConnectionStrings__", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);

        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (ReplayCheck.WorkerMissing, "the replay worker could not start: " + e.Message);
        }
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync(ct);
        var stderr = process.StandardError.ReadToEndAsync(ct);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(options.ReplayTimeoutSeconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Kill(process);
            if (ct.IsCancellationRequested)
                throw;
            log.LogWarning("A replay check ran past {Seconds} s and was stopped", options.ReplayTimeoutSeconds);
            return (ReplayCheck.OverLimit, $"it played for longer than {options.ReplayTimeoutSeconds} s, longer than any real attempt");
        }
        string said = LastLine(await stdout) ?? LastLine(await stderr) ?? "";
        return process.ExitCode switch
        {
            0 => (ReplayCheck.Matched, said),
            1 => (ReplayCheck.NotMatched, said),
            65 => (ReplayCheck.Refused, said),
            _ => (ReplayCheck.OverLimit, $"the game could not play it within its limits (exit code {process.ExitCode})"),
        };
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    private static string? LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } lines ? lines[^1] : null;

    private static void Kill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }
}

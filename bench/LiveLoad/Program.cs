using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quellor.LiveLoad;

/// <summary>
/// Load on the live server over loopback, bounded in time and in installs: the server runs as its own
/// process (on its SQLite file, or on PostgreSQL with --postgres), and N simulated installs send event
/// batches (one in ten sent twice, as a client does after a lost answer) and scores with real replays for
/// a fixed time. Before it, the same installs hit /healthz (no storage) for the same time: the bare
/// reference, run on the same machine in the same minute, so the figures that matter are ratios to it.
/// At the end the stored counts are compared with what the server acknowledged.
///
///   dotnet run -c Release --project bench/LiveLoad -- [--installs 32] [--seconds 10] [--postgres CONN] [--screenshot FILE]
/// </summary>
public static class Program
{
    private const string Token = "load-benchmark-token";
    private const int EventsPerBatch = 20;

    public static async Task<int> Main(string[] args)
    {
        int installs = IntArg(args, "--installs", 32);
        double seconds = IntArg(args, "--seconds", 10);
        string? postgres = StringArg(args, "--postgres");
        string? screenshot = StringArg(args, "--screenshot");
        string root = Directory.CreateTempSubdirectory("quellor-live-load-").FullName;
        byte[][] replays = RecordReplays(Path.Combine(root, "game"), 6);

        int port = FreePort();
        var extra = new List<string> { "--Live:EventRequestsPerMinute=1000000", "--Live:ScoreRequestsPerMinute=1000000", "--Logging:LogLevel:Default=Warning" };
        if (postgres is not null)
            extra.Add("--Live:Postgres=" + postgres);
        using var server = StartServer(port, Path.Combine(root, "server"), extra);
        string baseUrl = $"http://127.0.0.1:{port}";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = installs * 2 }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(60) };
        using var op = new HttpClient { BaseAddress = new Uri(baseUrl) };
        op.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);

        var before = await Stats(op);
        var bare = await Run(installs, seconds, async (_, _) => (await http.GetAsync("/healthz")).StatusCode == HttpStatusCode.OK ? 0 : throw new InvalidOperationException("/healthz failed"));

        long acceptedEvents = 0, acceptedBatches = 0, duplicatesRefused = 0, scoresEntered = 0, scoresRefused = 0, errors = 0;
        var ids = Enumerable.Range(0, installs).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        var lastBatch = new string?[installs];
        var load = await Run(installs, seconds, async (worker, n) =>
        {
            string install = ids[worker];
            // Every 25th request of an install is a score with one of the replays; most come back "already
            // entered", as the same attempt is entered once however many installs send it.
            if (n % 25 == 24)
            {
                byte[] replay = replays[(worker + n) % replays.Length];
                long score = ReplayScore(replay);
                var r = await http.PostAsync($"/v1/installs/{install}/scores", Body($"{{\"score\":{score},\"replay\":\"{Convert.ToBase64String(replay)}\"}}"));
                if (r.StatusCode == HttpStatusCode.Created)
                    Interlocked.Increment(ref scoresEntered);
                else if (r.StatusCode == HttpStatusCode.Conflict)
                    Interlocked.Increment(ref scoresRefused);
                else
                    Interlocked.Increment(ref errors);
                return 1; // a score
            }
            bool resend = n % 10 == 9 && lastBatch[worker] is not null;
            string batch = resend ? lastBatch[worker]! : NewBatch(install + "-" + n.ToString(CultureInfo.InvariantCulture), n, 2 + worker * 28 / installs);
            var response = await http.PostAsync($"/v1/installs/{install}/events", Body(batch));
            if (response.StatusCode == HttpStatusCode.OK)
            {
                Interlocked.Increment(ref acceptedBatches);
                Interlocked.Add(ref acceptedEvents, EventsPerBatch);
            }
            else if (response.StatusCode == HttpStatusCode.Conflict && resend)
                Interlocked.Increment(ref duplicatesRefused);
            else
                Interlocked.Increment(ref errors);
            lastBatch[worker] = batch;
            return 0; // an event batch
        });
        var after = await Stats(op);

        long storedEvents = after.GetProperty("events").GetInt64() - before.GetProperty("events").GetInt64();
        long storedBatches = after.GetProperty("batches").GetInt64() - before.GetProperty("batches").GetInt64();
        long storedScores = after.GetProperty("scores").GetInt64() - before.GetProperty("scores").GetInt64();
        bool countsMatch = storedEvents == acceptedEvents && storedBatches == acceptedBatches && storedScores == scoresEntered && errors == 0;
        var report = new Dictionary<string, object>
        {
            ["storage"] = postgres is null ? "sqlite" : "postgresql",
            ["installs"] = installs,
            ["seconds"] = seconds,
            ["bareRequestsPerSecond"] = Math.Round(bare.PerSecond),
            ["bareP99Ms"] = Math.Round(bare.P99Ms, 2),
            ["loadRequestsPerSecond"] = Math.Round(load.PerSecond),
            ["batchP99Ms"] = Math.Round(load.P99Ms, 2),
            ["scoreP50Ms"] = Math.Round(load.ScoreP50Ms, 2),
            ["scoreP99Ms"] = Math.Round(load.ScoreP99Ms, 2),
            ["throughputRatioToBare"] = Math.Round(load.PerSecond / bare.PerSecond, 3),
            ["batchP99RatioToBare"] = Math.Round(load.P99Ms / bare.P99Ms, 2),
            ["acceptedBatches"] = acceptedBatches,
            ["acceptedEvents"] = acceptedEvents,
            ["duplicateBatchesRefused"] = duplicatesRefused,
            ["scoresEntered"] = scoresEntered,
            ["scoresAlreadyEntered"] = scoresRefused,
            ["storedBatches"] = storedBatches,
            ["storedEvents"] = storedEvents,
            ["storedScores"] = storedScores,
            ["errors"] = errors,
            ["countsMatch"] = countsMatch,
        };
        Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        if (screenshot is not null)
            await Screenshot(op, baseUrl, Path.GetFullPath(screenshot));
        server.Kill(entireProcessTree: true);
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return countsMatch ? 0 : 1;
    }

    /// <summary>Requests per second over all, and the 99th-percentile latency of each kind of request.</summary>
    private sealed record Figures(double PerSecond, double P99Ms, double ScoreP99Ms, double ScoreP50Ms);

    /// <summary>
    /// <paramref name="workers"/> loops calling <paramref name="request"/> back to back for <paramref name="seconds"/>;
    /// the request returns its kind (0 an event batch or the bare call, 1 a score), whose latencies are kept apart.
    /// </summary>
    private static async Task<Figures> Run(int workers, double seconds, Func<int, int, Task<int>> request)
    {
        var latencies = new List<(int Kind, double Ms)>[workers];
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<(int, double)>(4096);
            for (int n = 0; clock.Elapsed < until; n++)
            {
                long start = Stopwatch.GetTimestamp();
                int kind = await request(w, n);
                mine.Add((kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            }
        })));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        return new Figures(all.Length / elapsed, Percentile(all, 0, 0.99), Percentile(all, 1, 0.99), Percentile(all, 1, 0.5));
    }

    private static double Percentile((int Kind, double Ms)[] all, int kind, double p)
    {
        var sorted = all.Where(a => a.Kind == kind).Select(a => a.Ms).Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
    }

    private static string NewBatch(string batchId, int n, int furthestLevel)
    {
        var b = new StringBuilder(2048);
        b.Append("{\"batch_id\":\"").Append(batchId).Append("\",\"events\":[");
        for (int i = 0; i < EventsPerBatch; i++)
        {
            if (i > 0)
                b.Append(',');
            string utc = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            if (i >= EventsPerBatch - 3)
            {
                // The advert events of a session: an interstitial, a rewarded video shown and (mostly) watched.
                string name = i == EventsPerBatch - 3 ? "Interstitial:Displayed" : i == EventsPerBatch - 2 ? "Rewarded:Displayed:continue" : n % 4 == 0 ? "Rewarded:Closed:continue" : "Rewarded:Watched:continue";
                b.Append("{\"utc\":\"").Append(utc).Append("\",\"kind\":\"design\",\"name\":\"").Append(name).Append("\",\"fields\":{}}");
                continue;
            }
            // A funnel that narrows: pairs of a start and its ending, fewer of them on later levels, more of
            // the endings fails there, and each install stops at a level of its own.
            int pair = i / 2;
            int level = Math.Min(furthestLevel, (int)Math.Floor(Math.Pow((n * 7 + pair * 13) % 97 / 97.0, 2) * 30));
            string status = i % 2 == 0 ? "start" : (n * 31 + pair * 17) % 30 < 27 - level / 2 ? "complete" : "fail";
            b.Append("{\"utc\":\"").Append(utc)
                .Append("\",\"kind\":\"progression\",\"name\":\"Level").Append(level.ToString("000", CultureInfo.InvariantCulture))
                .Append("\",\"fields\":{\"status\":\"").Append(status).Append("\"}}");
        }
        return b.Append("]}").ToString();
    }

    private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    private static long ReplayScore(byte[] replay) => (long)Math.Truncate(Quellor.Game.ReplayFile.Read(replay, out _)!.Outcome.Score);

    private static async Task<JsonElement> Stats(HttpClient op) =>
        JsonDocument.Parse(await (await op.GetAsync("/operator/stats")).Content.ReadAsStringAsync()).RootElement;

    /// <summary>The dashboard as a browser shows it: Debian's chromium, headless, on a read-only view link.</summary>
    private static async Task Screenshot(HttpClient op, string baseUrl, string file)
    {
        var link = JsonDocument.Parse(await (await op.PostAsync("/operator/view-links", null)).Content.ReadAsStringAsync()).RootElement;
        var start = new ProcessStartInfo("chromium") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--window-size=1400,1500", "--screenshot=" + file, baseUrl + link.GetProperty("url").GetString() })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        await p.WaitForExitAsync();
        Console.Error.WriteLine(File.Exists(file) ? "dashboard screenshot: " + file : "chromium wrote no screenshot");
    }

    private static byte[][] RecordReplays(string dataDir, int attempts)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quellor.dll"), "--headless", "--autoplay", "--attempts", attempts.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return Directory.GetFiles(Path.Combine(dataDir, "replays"), "*.qrp").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
    }

    private static Process StartServer(int port, string dataDir, List<string> extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quellor.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--Live:DataDir=" + dataDir }.Concat(extra))
            start.ArgumentList.Add(a);
        start.Environment["Live__OperatorToken"] = Token;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 300; i++)
        {
            try
            {
                if (probe.GetAsync($"http://127.0.0.1:{port}/healthz").Result.IsSuccessStatusCode)
                    return p;
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the server did not start");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static int IntArg(string[] args, string name, int fallback) =>
        StringArg(args, name) is { } s && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

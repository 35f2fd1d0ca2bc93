/*
 * Serves the game's four routes: settings, events, scores and the leaderboard. Handlers check the
 * install id first, then read any body through RequestBody under a byte limit, and touch the store
 * only after the input has passed. A score takes the longest path: the replay's own facts are
 * compared with the claim and with the install's history, then ReplayVerifier plays it, and only a
 * match is stored. The handlers keep no state themselves; the store, options and clock are
 * injected.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quellor.Server.Scores;
using Quellor.Server.Storage;

namespace Quellor.Server.Players;

/// <summary>
/// The game's endpoints, under /v1: anonymous (an install id the game made once), JSON in and out, every
/// refusal a 4xx with {"error": "..."} and nothing stored.
/// </summary>
public static class PlayerEndpoints
{
    /// <summary>
    /// These names tie the routes to the limiter policies registered at startup; a route naming an
    /// unregistered policy fails when requested.
    /// </summary>
    public const string EventsLimit = "events";
    public const string ScoresLimit = "scores";
    public const string ReadsLimit = "reads";

    /// <summary>
    /// The limiter partitions by the route value called "install", so that parameter name must
    /// stay. The leaderboard has none and falls back to the install query value, then to the
    /// caller's address.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/installs/{install}/settings", GetSettings).RequireRateLimiting(ReadsLimit);
        v1.MapPost("/installs/{install}/events", PostEvents).RequireRateLimiting(EventsLimit);
        v1.MapPost("/installs/{install}/scores", PostScore).RequireRateLimiting(ScoresLimit);
        v1.MapGet("/leaderboard", GetLeaderboard).RequireRateLimiting(ReadsLimit);
    }

    internal static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    private static IResult BadInstall() => Error(400, "the install id must be 32 lower-case hex digits");

    private static IResult GetSettings(string install, LiveStore store, TimeProvider clock)
    {
        if (!PlayerIds.IsInstallId(install))
            return BadInstall();
        // Runs only after the id check, so a malformed id never reaches the store.
        store.TouchInstall(install, clock.GetUtcNow().ToUnixTimeMilliseconds());
        var settings = new JsonObject();
        // Stored values are JSON text. Parsing them nests them as real values; assigned as strings
        // they would arrive quoted and escaped.
        foreach (var (name, json) in store.RemoteSettings())
            settings[name] = JsonNode.Parse(json);
        var flags = store.Flags();
        string? on = Assignment.Pick(install, flags);
        var states = new JsonObject();
        // Lists flags that are off as well. When Pick returns null, no name equals it and they all
        // read false.
        foreach (var f in flags)
            states[f.Name] = f.Name == on;
        return Results.Json(new JsonObject { ["version"] = 1, ["settings"] = settings, ["flags"] = states, ["assigned"] = on });
    }

    private static async Task<IResult> PostEvents(string install, HttpRequest request, LiveStore store, LiveOptions options, TimeProvider clock, CancellationToken ct)
    {
        if (!PlayerIds.IsInstallId(install))
            return BadInstall();
        var (body, problem) = await RequestBody.ReadJsonAsync(request, options.MaxBatchBytes, ct);
        if (problem is not null)
            return problem;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Parse sets error whenever it returns null, which is what makes error! below hold.
        if (EventBatch.Parse(body, options.MaxBatchEvents, now, out string? error) is not { } batch)
            return Error(400, error!);
        var (batchId, events) = batch;
        // False means this batch id was stored before. The 409 with duplicate lets a client that
        // resends after a lost reply tell this from a malformed batch.
        if (!await store.StoreBatchAsync(install, batchId, events, now, ct))
            return Results.Json(new { error = $"batch {batchId} is already stored", duplicate = true }, statusCode: 409);
        return Results.Json(new { stored = events.Count });
    }

    private static async Task<IResult> PostScore(string install, HttpRequest request, LiveStore store, LiveOptions options, ReplayVerifier verifier,
        TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        if (!PlayerIds.IsInstallId(install))
            return BadInstall();
        // Base64 makes the replay a third larger; the rest of the body is a few bytes.
        var (body, problem) = await RequestBody.ReadJsonAsync(request, options.MaxReplayBytes / 3 * 4 + 4096, ct);
        if (problem is not null)
            return problem;
        long claimed;
        byte[] replay;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // TryGetInt64 rejects fractions and values beyond 64 bits, so 12.5 is refused rather
            // than rounded. The kind tests come first because the Try methods throw on the wrong
            // kind.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out claimed) || claimed < 0)
                return Error(400, "score must be a whole number of at least 0");
            if (!root.TryGetProperty("replay", out var r) || r.ValueKind != JsonValueKind.String || !r.TryGetBytesFromBase64(out var bytes) || bytes.Length == 0)
                return Error(400, "replay must be the attempt's replay file in base64");
            replay = bytes;
        }
        catch (JsonException)
        {
            return Error(400, "the body is not valid JSON");
        }
        // The body limit above leaves 4096 spare characters, enough for base64 of about 3072 extra
        // bytes, so the decoded size needs its own exact check.
        if (replay.Length > options.MaxReplayBytes)
            return Error(413, $"the replay is larger than {options.MaxReplayBytes} bytes");
        if (ReplayFacts.Read(replay, out string? why) is not { } facts)
            return Error(422, why!);
        // The recorded score is truncated before comparing: an outcome of 1234.9 matches a claim
        // of 1234, not 1235.
        if (facts.WholeScore != claimed)
            return Error(422, $"the replay's attempt ends on score {facts.WholeScore}, not {claimed}");
        // Spares a worker process for a known attempt. Two requests can both pass here, so the
        // store's answer after the check is the one that decides.
        if (store.HasAttempt(facts.AttemptId))
            return Results.Json(new { error = "this attempt's score is already entered", duplicate = true }, statusCode: 409);
        // A replay proves its own attempt only. Its session starts from a stored score the player could have
        // edited, so that start must be one the server verified for this install before.
        double vouched = store.LastVerifiedScore(install) ?? 0;
        // A start of 0 passes for an install with no verified score. With 300 verified, a start of
        // 300 passes and 500 is refused.
        if (facts.StartScore > 0 && facts.StartScore > vouched)
            return Error(422, $"the replay's session starts from score {ReplayFacts.Whole(facts.StartScore)}, above this install's last verified score {ReplayFacts.Whole(vouched)}");

        // Placed after the cheap checks because it may start a process and wait for a free slot.
        var (result, detail) = await verifier.CheckAsync(facts.AttemptId, replay, ct);
        // Matched has no case and falls through to storing, so any new result that should refuse a
        // replay needs a case here.
        switch (result)
        {
            // The detail can contain the worker's path on the server, so it goes to the log and
            // the client gets a general message.
            case ReplayCheck.WorkerMissing:
                logs.CreateLogger("Scores").LogError("Replay checks cannot run: {Detail}", detail);
                return Error(503, "replays cannot be checked right now");
            case ReplayCheck.NotMatched:
                return Error(422, "the replay does not play to the outcome it records: " + detail);
            case ReplayCheck.Refused:
                return Error(422, "the game refuses the replay: " + detail);
            case ReplayCheck.OverLimit:
                return Error(422, "the replay could not be checked: " + detail);
        }
        var outcome = facts.Replay.Outcome;
        // False here means another request entered the same attempt while this one was being
        // checked.
        if (!store.StoreVerifiedScore(facts.AttemptId, install, claimed, outcome.Score, facts.Replay.LevelIndex, outcome.Success, clock.GetUtcNow().ToUnixTimeMilliseconds()))
            return Results.Json(new { error = "this attempt's score is already entered", duplicate = true }, statusCode: 409);
        // Read after storing so that the new score counts. Best can be higher than the score just
        // entered.
        var rank = store.Rank(install);
        return Results.Json(new { entered = true, score = claimed, best = rank?.Best, rank = rank?.Rank }, statusCode: 201);
    }

    private static IResult GetLeaderboard(HttpRequest request, LiveStore store, LiveOptions options)
    {
        int top = 10;
        // Without the parameter top keeps its 10. A failed parse sets it to 0, but that request is
        // refused before top is used.
        if (request.Query.TryGetValue("top", out var t) && (!int.TryParse(t, out top) || top < 1 || top > options.MaxTop))
            return Error(400, $"top must be a whole number from 1 to {options.MaxTop}");
        string? install = request.Query.TryGetValue("install", out var i) ? i.ToString() : null;
        if (install is not null && !PlayerIds.IsInstallId(install))
            return BadInstall();
        var rows = store.Top(top).Select((e, n) => new { place = n + 1, install = ShortId(e.InstallId), score = e.Score }).ToList();
        // Own is null both when no install was asked for and when the store has no rank for it.
        var own = install is null ? null : store.Rank(install) is { } r ? new { rank = r.Rank, score = r.Best } : null;
        return Results.Json(new { version = 1, top = rows, own });
    }

    /// <summary>The part of an install id the public table shows.</summary>
    public static string ShortId(string installId) => installId[..Math.Min(8, installId.Length)];
}

/// <summary>Reads a request body up to a bound, without trusting its Content-Length.</summary>
public static class RequestBody
{
    /// <summary>
    /// A null Problem means Body is complete; otherwise Body is empty and Problem is the response
    /// to return as it stands.
    /// </summary>
    public static async Task<(ReadOnlyMemory<byte> Body, IResult? Problem)> ReadJsonAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        // A prefix test, so that "application/json; charset=utf-8" is accepted.
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (default, PlayerEndpoints.Error(415, "the body must be application/json"));
        // An early refusal from the declared length. With no length declared the comparison is
        // false and the loop below does the counting.
        if (request.ContentLength > maxBytes)
            return (default, PlayerEndpoints.Error(413, $"the body is larger than {maxBytes} bytes"));
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        for (int n; (n = await request.Body.ReadAsync(chunk, ct)) > 0;)
        {
            // Tested before writing, so the buffer never holds more than maxBytes; a body of
            // exactly maxBytes passes.
            if (buffer.Length + n > maxBytes)
                return (default, PlayerEndpoints.Error(413, $"the body is larger than {maxBytes} bytes"));
            buffer.Write(chunk, 0, n);
        }
        // GetBuffer returns the whole backing array, usually longer than what was written, so it
        // is cut to Length. This avoids the copy ToArray would make.
        return (buffer.GetBuffer().AsMemory(0, (int)buffer.Length), null);
    }
}

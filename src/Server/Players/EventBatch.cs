/*
 * Stands between the raw bytes of an event post and the store. Parse checks the envelope and hands
 * the array's elements one by one to ParseEvent; the first fault ends the work, so a batch comes
 * out whole or not at all. Both return null on failure and put the reason in an out string, which
 * the two small Fail helpers set. Nothing is kept between calls, and the current time comes from
 * the caller. PlayerIds holds the id checks that Parse and the endpoints share.
 */
using System.Globalization;
using System.Text.Json;
using Quellor.Server.Storage;

namespace Quellor.Server.Players;

/// <summary>
/// A batch of events as the game sends it: <c>{"batch_id": "...", "events": [{"utc", "kind", "name", "fields"}]}</c>,
/// each event one line of the game's event file. <see cref="Parse"/> checks every member's type and bound.
/// </summary>
public static class EventBatch
{
    /// <summary>
    /// Matched exactly, case included, and listed in the refusal text. ParseEvent also tests for
    /// "progression" by its literal, so a rename here has to be made there too.
    /// </summary>
    public static readonly string[] Kinds = ["progression", "design", "attribution", "leaderboard", "social"];

    /// <summary>
    /// Bounds the names of fields as well as the event's own name, counted in UTF-16 units rather
    /// than bytes.
    /// </summary>
    public const int MaxNameLength = 128;
    public const int MaxFields = 32;
    public const int MaxFieldLength = 256;

    /// <summary>The batch's id and events; null with one sentence naming the first thing wrong.</summary>
    public static (string BatchId, List<StoredEvent> Events)? Parse(ReadOnlyMemory<byte> body, int maxEvents, long nowMs, out string? error)
    {
        error = null;
        try
        {
            // Valid input nests four deep (root, events, event, fields). Anything past 8 levels
            // throws JsonException and ends in the catch below.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("the body is not a JSON object", out error);
            // The kind is tested before GetString, which throws on a number or an object; the same
            // order holds in the checks further down.
            if (!root.TryGetProperty("batch_id", out var id) || id.ValueKind != JsonValueKind.String || !PlayerIds.IsBatchId(id.GetString()!))
                return Fail("batch_id must be a string of 8 to 64 letters, digits, '-' or '_'", out error);
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("events must be an array", out error);
            int count = list.GetArrayLength();
            // Checked before the list is allocated, so its capacity stays within maxEvents.
            if (count == 0 || count > maxEvents)
                return Fail($"a batch holds 1 to {maxEvents} events, this one {count}", out error);
            var events = new List<StoredEvent>(count);
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The index in the message counts from 0: a fault in the second event reads "event
                // 1: ...".
                if (ParseEvent(e, nowMs, out string? why) is not { } ev)
                    return Fail($"event {i}: {why}", out error);
                events.Add(ev);
                i++;
            }
            // GetString and ParseEvent yield plain strings and numbers, so the result outlives the
            // disposed document.
            return (id.GetString()!, events);
        }
        catch (JsonException e)
        {
            // Keeps the parser's message only up to its first full stop.
            return Fail("the body is not valid JSON (" + e.Message.Split('.')[0] + ")", out error);
        }
    }

    private static StoredEvent? ParseEvent(JsonElement e, long nowMs, out string? why)
    {
        why = null;
        if (e.ValueKind != JsonValueKind.Object)
            return FailEvent("not an object", out why);
        // A time without an offset is read as UTC; one with an offset is converted, so 02:00+02:00
        // and 00:00Z give the same milliseconds.
        if (!e.TryGetProperty("utc", out var utc) || utc.ValueKind != JsonValueKind.String
            || !DateTimeOffset.TryParse(utc.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            return FailEvent("utc must be an ISO 8601 time", out why);
        long ms = when.ToUnixTimeMilliseconds();
        // A clock a day ahead is a wrong clock, not a future event; nothing before the game existed either.
        if (ms < new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds() || ms > nowMs + 86_400_000)
            return FailEvent("utc is out of range", out why);
        if (!e.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String || Array.IndexOf(Kinds, kind.GetString()) < 0)
            return FailEvent("kind must be one of " + string.Join(", ", Kinds), out why);
        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: > 0 and <= MaxNameLength } n)
            return FailEvent($"name must be a string of 1 to {MaxNameLength} characters", out why);
        string? status = null;
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
                return FailEvent("fields must be an object", out why);
            int count = 0;
            foreach (var f in fields.EnumerateObject())
            {
                // The count rises before the test, so 32 fields pass and the 33rd is refused.
                if (++count > MaxFields)
                    return FailEvent($"more than {MaxFields} fields", out why);
                if (f.Name.Length > MaxNameLength || f.Value.ValueKind != JsonValueKind.String || f.Value.GetString()!.Length > MaxFieldLength)
                    return FailEvent($"field values must be strings of at most {MaxFieldLength} characters", out why);
                // Only status is carried into the stored event; other fields are checked and then
                // dropped. If status is repeated, the last one wins.
                if (f.Name == "status")
                    status = f.Value.GetString();
            }
        }
        string k = kind.GetString()!;
        int? level = k == "progression" ? LevelOf(n) : null;
        // A missing status is null and is refused here too. For the other kinds status is optional
        // and may hold any text within the bounds.
        if (k == "progression" && status is not ("start" or "complete" or "fail"))
            return FailEvent("a progression event's status must be start, complete or fail", out why);
        return new StoredEvent(ms, k, n, status, level);
    }

    /// <summary>The level index of a "Level007" progression name; null for other progressions (XP levels).</summary>
    internal static int? LevelOf(string name) =>
        name.StartsWith("Level", StringComparison.Ordinal) && name.Length is > 5 and <= 15
        && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : null;

    private static (string, List<StoredEvent>)? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    private static StoredEvent? FailEvent(string message, out string? why)
    {
        why = message;
        return null;
    }
}

/// <summary>The shapes of the ids players send.</summary>
public static class PlayerIds
{
    /// <summary>An install id: 32 lower-case hex digits (a random 128-bit number the game makes once).</summary>
    public static bool IsInstallId(string? s) => s is { Length: 32 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool IsBatchId(string s) => s.Length is >= 8 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}

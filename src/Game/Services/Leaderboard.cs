using System.Globalization;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Where the game reports its scores; the host picks the service at start-up.</summary>
public static class Leaderboard
{
    public static ILeaderboardService Service { get; set; } = new LocalLeaderboard();
}

/// <summary>
/// The desktop leaderboard: a local table of the best reported scores per board, kept in
/// "leaderboard.json" in the data folder (or only in memory without a path). Bad entries (a score that is
/// not a whole number, a date that is not one) are dropped with one warning and the good ones kept; the
/// file as it was is copied aside first. A file that cannot be used at all (not JSON, too large, a folder
/// or special file in its place) is moved aside and the table starts empty. Kept copies are numbered,
/// "leaderboard.json.damaged", ".damaged.1"…, and never overwritten.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    public const string FileName = "leaderboard.json";

    /// <summary>Scores kept per board.</summary>
    public const int Capacity = 10;

    /// <summary>Largest file read; a real one is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Boards read from a file; the game reports to one.</summary>
    private const int MaxBoards = 100;

    private readonly string? path;
    private readonly TimeProvider time;
    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);

    /// <summary>Boards kept in <paramref name="path"/> (in memory when null), each report stamped from <paramref name="time"/> (the system's clock when null).</summary>
    public LocalLeaderboard(string? path = null, TimeProvider? time = null)
    {
        this.path = path;
        this.time = time ?? TimeProvider.System;
        if (path is not null)
            Load(path);
    }

    /// <summary>The board's best scores, highest first (earlier reports first among equal scores).</summary>
    public IReadOnlyList<LeaderboardEntry> Top(string board) =>
        boards.TryGetValue(board, out var list) ? list : Array.Empty<LeaderboardEntry>();

    public long Best(string board) => Top(board) is { Count: > 0 } t ? t[0].Score : 0;

    /// <summary>Adds the score to the table and writes it; the callback says whether the table reached the disk.</summary>
    public void ReportScore(long score, string board, Action<bool> completed)
    {
        if (!boards.TryGetValue(board, out var list))
            boards[board] = list = new List<LeaderboardEntry>();
        before.Clear();
        before.AddRange(list);
        Add(list, score);
        // A score below the whole table leaves it as it was, and the file with it.
        if (!Same(list, before))
            unsaved = true;
        before.Clear();
        completed(!unsaved || Save());
    }

    // True while the table may differ from its file: after a change until a write succeeds, and from the start,
    // so the first report writes the table whatever came of the file it was read from.
    private bool unsaved = true;
    private readonly List<LeaderboardEntry> before = new(Capacity + 1);

    private static bool Same(List<LeaderboardEntry> a, List<LeaderboardEntry> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }

    private void Add(List<LeaderboardEntry> list, long score)
    {
        list.Add(new LeaderboardEntry(score, time.GetUtcNow().UtcDateTime));
        // Highest first and stable: among equal scores the earlier report stays ahead. The board is short, so
        // an insertion sort does (and, unlike a query, needs nothing compiled on the frame of a level's end).
        for (int i = 1; i < list.Count; i++)
        {
            var entry = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].Score < entry.Score; j--)
                list[j + 1] = list[j];
            list[j + 1] = entry;
        }
        if (list.Count > Capacity)
            list.RemoveRange(Capacity, list.Count - Capacity);
    }

    /// <summary>
    /// Records a run's final score in place of the totals it reported on the way (one entry per
    /// <paramref name="earlier"/> score, the latest of equal ones), so the table lists runs, not their stages.
    /// </summary>
    public void ReplaceRun(string board, IReadOnlyList<long> earlier, long score, Action<bool> completed)
    {
        if (boards.TryGetValue(board, out var list))
        {
            foreach (long e in earlier)
            {
                int at = -1;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i].Score == e && (at < 0 || list[i].Utc >= list[at].Utc))
                        at = i;
                }
                if (at >= 0)
                {
                    list.RemoveAt(at);
                    unsaved = true;
                }
            }
        }
        ReportScore(score, board, completed);
    }

    private bool Save()
    {
        if (path is null)
            return true;
        try
        {
            // Written by hand: the reflection serializer spends tens of milliseconds on its first use,
            // and this runs on the frame of a level's end.
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (board, entries) in boards)
                {
                    w.WriteStartArray(board);
                    foreach (var e in entries)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("score", e.Score);
                        w.WriteString("utc", e.Utc.ToString("O", CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            // Not forced to the disk, as before: this runs on the frame of a level's end.
            GuardedFile.WriteAtomic(path, buffer.WrittenSpan, flushToDisk: false);
            unsaved = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the leaderboard {path}: {e.Message}");
            return false;
        }
    }

    private void Load(string file)
    {
        GuardedFile.DeleteLeftoverTemps(file);
        if (GuardedFile.ReadDataFile(file, MaxFileBytes, "the leaderboard", gameWritesIt: true) is not { } bytes)
            return;
        int dropped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var board in doc.RootElement.EnumerateObject())
            {
                if (boards.Count >= MaxBoards || board.Value.ValueKind != JsonValueKind.Array)
                {
                    dropped++;
                    continue;
                }
                var list = new List<LeaderboardEntry>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    if (ReadEntry(e) is { } entry)
                        list.Add(entry);
                    else
                        dropped++;
                }
                boards[board.Name] = list.OrderByDescending(x => x.Score).Take(Capacity).ToList();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            boards.Clear();
            Log.Warning($"The leaderboard {file} is damaged ({GuardedFile.Excerpt(e.Message, 120)}); the table starts empty, {GuardedFile.TryKeepAside(file)}");
            return;
        }
        if (dropped > 0)
            Log.Warning($"The leaderboard {file} has {dropped} unreadable entr{(dropped == 1 ? "y" : "ies")}, dropped; the good ones are kept and the file as it was is copied: {GuardedFile.TryKeepAside(file, copy: true)}");
    }

    /// <summary>One score, or null when it is not a whole number with a date.</summary>
    private static LeaderboardEntry? ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out long value)
            || !e.TryGetProperty("utc", out var utc) || utc.ValueKind != JsonValueKind.String)
            return null;
        string? text = utc.GetString();
        if (text is null || text.Length > 64
            || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            return null;
        return new LeaderboardEntry(value, when.ToUniversalTime());
    }
}

public readonly record struct LeaderboardEntry(long Score, DateTime Utc);

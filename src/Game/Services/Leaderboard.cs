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
/// "leaderboard.json" in the data folder (or only in memory without a path). A damaged file is set aside
/// as "leaderboard.json.damaged" with a warning and the table starts empty.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    public const string FileName = "leaderboard.json";

    /// <summary>Scores kept per board.</summary>
    public const int Capacity = 10;

    private readonly string? path;
    private readonly Func<DateTime> utcNow;
    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);

    public LocalLeaderboard(string? path = null, Func<DateTime>? utcNow = null)
    {
        this.path = path;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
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
        list.Add(new LeaderboardEntry(score, utcNow().ToUniversalTime()));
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
        completed(Save());
    }

    private bool Save()
    {
        if (path is null)
            return true;
        try
        {
            // Written by hand: the reflection serializer spends tens of milliseconds on its first use,
            // and this runs on the frame of a level's end.
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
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
            File.Move(temp, path, overwrite: true);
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
        string text;
        try
        {
            if (!File.Exists(file))
                return;
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the leaderboard {file}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var board in doc.RootElement.EnumerateObject())
            {
                var list = new List<LeaderboardEntry>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    long score = e.GetProperty("score").GetInt64();
                    var utc = DateTime.Parse(e.GetProperty("utc").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
                    list.Add(new LeaderboardEntry(score, utc));
                }
                boards[board.Name] = list.OrderByDescending(x => x.Score).Take(Capacity).ToList();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentNullException)
        {
            boards.Clear();
            Log.Warning($"The leaderboard {file} is damaged ({e.GetType().Name}); it is kept as {file}.damaged and the table starts empty");
            try
            {
                File.Move(file, file + ".damaged", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not set the damaged leaderboard aside: " + moveError.Message);
            }
        }
    }
}

public readonly record struct LeaderboardEntry(long Score, DateTime Utc);

using System.Data.Common;

namespace Quellor.Server.Storage;

/// <summary>One event as stored: when, what kind, its name, and the status and level read from it.</summary>
public readonly record struct StoredEvent(long UtcMs, string Kind, string Name, string? Status, int? Level);

public readonly record struct FlagRollout(string Name, int Position, int Rollout);

public readonly record struct BoardEntry(string InstallId, long Score);

public readonly record struct FunnelRow(int Level, long Starts, long Completions, long Fails);

public sealed partial class LiveStore
{
    private const long MsPerDay = 86_400_000;

    /// <summary>Counts the install from its first contact; later contacts change nothing.</summary>
    public void TouchInstall(DbConnection c, DbTransaction? t, string installId, long nowMs) =>
        Exec(c, t, "INSERT INTO installs (install_id, first_seen, first_day) VALUES (@i, @n, @d) ON CONFLICT (install_id) DO NOTHING",
            ("@i", installId), ("@n", nowMs), ("@d", nowMs / MsPerDay));

    public void TouchInstall(string installId, long nowMs)
    {
        using var gate = Write();
        using var c = Open();
        TouchInstall(c, null, installId, nowMs);
    }

    /// <summary>The remote settings as name → JSON text of the value.</summary>
    public Dictionary<string, string> RemoteSettings()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT name, value FROM remote_settings ORDER BY name");
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        while (r.Read())
            d[r.GetString(0)] = r.GetString(1);
        return d;
    }

    public void SetRemoteSetting(string name, string jsonValue)
    {
        using var gate = Write();
        using var c = Open();
        Exec(c, null, "INSERT INTO remote_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            ("@n", name), ("@v", jsonValue));
    }

    public void RemoveRemoteSetting(string name)
    {
        using var gate = Write();
        using var c = Open();
        Exec(c, null, "DELETE FROM remote_settings WHERE name = @n", ("@n", name));
    }

    public List<FlagRollout> Flags()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT name, position, rollout FROM flags ORDER BY position");
        using var r = cmd.ExecuteReader();
        var list = new List<FlagRollout>();
        while (r.Read())
            list.Add(new FlagRollout(r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2))));
        return list;
    }

    /// <summary>False when there is no such flag.</summary>
    public bool SetRollout(string name, int percent)
    {
        using var gate = Write();
        using var c = Open();
        return Exec(c, null, "UPDATE flags SET rollout = @r WHERE name = @n", ("@r", percent), ("@n", name)) == 1;
    }

    /// <summary>
    /// Stores a batch and its events in one transaction; false (and nothing stored) when a batch of that id
    /// is already there, so a batch sent again after a lost answer is never counted twice.
    /// </summary>
    public async Task<bool> StoreBatchAsync(string installId, string batchId, IReadOnlyList<StoredEvent> events, long nowMs, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        int added;
        using (var cmd = Command(c, t, "INSERT INTO batches (batch_id, install_id, received, event_count) VALUES (@b, @i, @n, @c) ON CONFLICT (batch_id) DO NOTHING",
            ("@b", batchId), ("@i", installId), ("@n", nowMs), ("@c", events.Count)))
            added = await cmd.ExecuteNonQueryAsync(ct);
        if (added == 0)
        {
            await t.RollbackAsync(ct);
            return false;
        }
        using (var cmd = Command(c, t, "INSERT INTO installs (install_id, first_seen, first_day) VALUES (@i, @n, @d) ON CONFLICT (install_id) DO NOTHING",
            ("@i", installId), ("@n", nowMs), ("@d", nowMs / MsPerDay)))
            await cmd.ExecuteNonQueryAsync(ct);
        // One statement for the whole batch: one round trip to PostgreSQL, one pass for SQLite.
        var sql = new System.Text.StringBuilder("INSERT INTO events (batch_id, seq, install_id, utc, kind, name, status, level) VALUES ", 64 + events.Count * 48);
        var args = new List<(string, object?)>(2 + events.Count * 6) { ("@b", batchId), ("@i", installId) };
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (i > 0)
                sql.Append(", ");
            sql.Append($"(@b, @s{i}, @i, @u{i}, @k{i}, @n{i}, @st{i}, @l{i})");
            args.Add(($"@s{i}", i));
            args.Add(($"@u{i}", e.UtcMs));
            args.Add(($"@k{i}", e.Kind));
            args.Add(($"@n{i}", e.Name));
            args.Add(($"@st{i}", e.Status));
            args.Add(($"@l{i}", e.Level));
        }
        using (var cmd = Command(c, t, sql.ToString(), [.. args]))
            await cmd.ExecuteNonQueryAsync(ct);
        await t.CommitAsync(ct);
        return true;
    }

    /// <summary>The score of the install's last verified attempt, or null when none was verified yet.</summary>
    public double? LastVerifiedScore(string installId)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT last_verified_score FROM installs WHERE install_id = @i", ("@i", installId)) is { } v ? Convert.ToDouble(v) : null;
    }

    public bool HasAttempt(string attemptId)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT 1 FROM scores WHERE attempt_id = @a", ("@a", attemptId)) is not null;
    }

    /// <summary>Enters a verified attempt and makes its score the install's last verified one; false when the attempt is already in.</summary>
    public bool StoreVerifiedScore(string attemptId, string installId, long score, double exactScore, int level, bool success, long nowMs)
    {
        using var gate = Write();
        using var c = Open();
        using var t = c.BeginTransaction();
        int added = Exec(c, t, "INSERT INTO scores (attempt_id, install_id, score, level, success, received) VALUES (@a, @i, @s, @l, @w, @n) ON CONFLICT (attempt_id) DO NOTHING",
            ("@a", attemptId), ("@i", installId), ("@s", score), ("@l", level), ("@w", success ? 1 : 0), ("@n", nowMs));
        if (added == 0)
        {
            t.Rollback();
            return false;
        }
        TouchInstall(c, t, installId, nowMs);
        Exec(c, t, "UPDATE installs SET last_verified_score = @v WHERE install_id = @i", ("@v", exactScore), ("@i", installId));
        t.Commit();
        return true;
    }

    /// <summary>The best verified score of each install, highest first (the earlier install first among equals).</summary>
    public List<BoardEntry> Top(int n)
    {
        using var c = Open();
        using var cmd = Command(c, null,
            "SELECT install_id, MAX(score) AS best, MIN(received) AS since FROM scores GROUP BY install_id ORDER BY best DESC, since ASC LIMIT @n", ("@n", n));
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read())
            list.Add(new BoardEntry(r.GetString(0), Convert.ToInt64(r.GetValue(1))));
        return list;
    }

    /// <summary>The install's best score and its place (1 = top), or null when it has no verified score.</summary>
    public (long Best, long Rank)? Rank(string installId)
    {
        using var c = Open();
        if (Scalar(c, null, "SELECT MAX(score) FROM scores WHERE install_id = @i", ("@i", installId)) is not { } bestValue)
            return null;
        long best = Convert.ToInt64(bestValue);
        long above = Convert.ToInt64(Scalar(c, null,
            "SELECT COUNT(*) FROM (SELECT install_id FROM scores GROUP BY install_id HAVING MAX(score) > @b) AS better", ("@b", best)));
        return (best, above + 1);
    }

    /// <summary>New installs per day (Unix day number → count), oldest first.</summary>
    public List<(long Day, long Count)> InstallsPerDay()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT first_day, COUNT(*) FROM installs GROUP BY first_day ORDER BY first_day");
        using var r = cmd.ExecuteReader();
        var list = new List<(long, long)>();
        while (r.Read())
            list.Add((Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1))));
        return list;
    }

    /// <summary>Level starts, completions and fails by level, from the progression events.</summary>
    public List<FunnelRow> Funnel()
    {
        using var c = Open();
        using var cmd = Command(c, null,
            """
            SELECT level,
                   SUM(CASE WHEN status = 'start' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN status = 'complete' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN status = 'fail' THEN 1 ELSE 0 END)
            FROM events WHERE kind = 'progression' AND level IS NOT NULL
            GROUP BY level ORDER BY level
            """);
        using var r = cmd.ExecuteReader();
        var list = new List<FunnelRow>();
        while (r.Read())
            list.Add(new FunnelRow(Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        return list;
    }

    /// <summary>Where players stop: for each level, the installs whose furthest level started is that one.</summary>
    public Dictionary<int, long> FurthestLevels()
    {
        using var c = Open();
        using var cmd = Command(c, null,
            """
            SELECT furthest, COUNT(*) FROM (
                SELECT install_id, MAX(level) AS furthest FROM events
                WHERE kind = 'progression' AND status = 'start' AND level IS NOT NULL GROUP BY install_id) AS per_install
            GROUP BY furthest
            """);
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<int, long>();
        while (r.Read())
            d[Convert.ToInt32(r.GetValue(0))] = Convert.ToInt64(r.GetValue(1));
        return d;
    }

    /// <summary>Events whose name starts with <paramref name="prefix"/>, for the advert counts.</summary>
    public long CountEvents(string kind, string prefix)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM events WHERE kind = @k AND SUBSTR(name, 1, @n) = @p",
            ("@k", kind), ("@n", prefix.Length), ("@p", prefix)));
    }

    public (long Installs, long Batches, long Events, long Scores) Totals()
    {
        using var c = Open();
        return (Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM installs")),
            Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM batches")),
            Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM events")),
            Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM scores")));
    }

    /// <summary>Events stored for one install by name, for checks that nothing was counted twice.</summary>
    public Dictionary<string, long> EventCounts(string installId)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT kind, name, status, COUNT(*) FROM events WHERE install_id = @i GROUP BY kind, name, status", ("@i", installId));
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        while (r.Read())
            d[r.GetString(0) + ":" + r.GetString(1) + (r.IsDBNull(2) ? "" : ":" + r.GetString(2))] = Convert.ToInt64(r.GetValue(3));
        return d;
    }
}

/*
 * Builds and upgrades the tables that the rest of the class queries, on SQLite and PostgreSQL
 * alike. Migrate compares the step count stored in schema_version with the length of Migrations
 * and runs the missing steps in order over a single connection. Opening a store does not do this,
 * so Migrate has to be called before the first query.
 */
namespace Quellor.Server.Storage;

public sealed partial class LiveStore
{
    /// <summary>
    /// The schema as a list of steps; a database holds the number of steps it has taken in schema_version,
    /// and start-up takes the rest in order, each in its own transaction. Steps are only ever appended.
    /// </summary>
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE installs (
                install_id TEXT PRIMARY KEY,
                first_seen BIGINT NOT NULL,
                first_day BIGINT NOT NULL,
                last_verified_score DOUBLE PRECISION
            )
            """,
            "CREATE INDEX installs_by_day ON installs (first_day)",
            "CREATE TABLE remote_settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE flags (name TEXT PRIMARY KEY, position INTEGER NOT NULL, rollout INTEGER NOT NULL)",
            "CREATE TABLE batches (batch_id TEXT PRIMARY KEY, install_id TEXT NOT NULL, received BIGINT NOT NULL, event_count INTEGER NOT NULL)",
            """
            CREATE TABLE events (
                batch_id TEXT NOT NULL,
                seq INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                utc BIGINT NOT NULL,
                kind TEXT NOT NULL,
                name TEXT NOT NULL,
                status TEXT,
                level INTEGER,
                PRIMARY KEY (batch_id, seq)
            )
            """,
            "CREATE INDEX events_by_name ON events (kind, name)",
            """
            CREATE TABLE scores (
                attempt_id TEXT PRIMARY KEY,
                install_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                level INTEGER NOT NULL,
                success INTEGER NOT NULL,
                received BIGINT NOT NULL
            )
            """,
            "CREATE INDEX scores_by_install ON scores (install_id, score)",
            // The four flags of the game, in its order, none rolled out.
            "INSERT INTO flags (name, position, rollout) VALUES ('EasyThrowCount', 0, 0), ('MultiStage', 1, 0), ('LowContrast', 2, 0), ('DifferentArenas', 3, 0)",
        ],
    ];

    /// <summary>Brings the schema up to date; safe to run from several instances at once on PostgreSQL.</summary>
    public void Migrate()
    {
        using var c = Open();
        // The advisory lock belongs to the database session, so it is taken and released on this
        // same connection. A second instance waits here and, once let in, reads the step count the
        // first one left.
        if (IsPostgres)
            Exec(c, null, "SELECT pg_advisory_lock(727271)");
        try
        {
            Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_version (steps INTEGER NOT NULL)");
            // MAX over an empty table gives NULL, which becomes -1, so a table just created is
            // told apart from a stored count of 0.
            int steps = Convert.ToInt32(Scalar(c, null, "SELECT COALESCE(MAX(steps), -1) FROM schema_version"));
            if (steps < 0)
            {
                Exec(c, null, "INSERT INTO schema_version (steps) VALUES (0)");
                steps = 0;
            }
            if (steps > Migrations.Length)
                throw new InvalidOperationException($"The database's schema has {steps} steps, newer than this server's {Migrations.Length}; run a newer server");
            // The stored count is also the index of the next step: with 0 stored, Migrations[0]
            // runs and 1 is stored; with 1 stored and one step in the list, nothing runs.
            for (int i = steps; i < Migrations.Length; i++)
            {
                using var t = c.BeginTransaction();
                foreach (var sql in Migrations[i])
                    Exec(c, t, sql);
                // Written in the step's own transaction, so a failure undoes the count together
                // with the tables and the next start repeats the whole step.
                Exec(c, t, "UPDATE schema_version SET steps = @s", ("@s", i + 1));
                t.Commit();
            }
        }
        finally
        {
            // Reached after a failed step too; its transaction has been disposed by then, so the
            // unlock runs outside it.
            if (IsPostgres)
                Exec(c, null, "SELECT pg_advisory_unlock(727271)");
        }
    }

    /// <summary>
    /// Needs schema_version to exist, so Migrate comes first.
    /// </summary>
    public int SchemaSteps
    {
        get
        {
            using var c = Open();
            return Convert.ToInt32(Scalar(c, null, "SELECT MAX(steps) FROM schema_version"));
        }
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quellor.Server.Storage;

/// <summary>
/// The server's database: an SQLite file, or a PostgreSQL server when a connection string is given. Both
/// run the same SQL (the subset the two share: ON CONFLICT, excluded, @name parameters, BIGINT and DOUBLE
/// PRECISION columns, times as Unix milliseconds), so the schema and every query exist once.
/// </summary>
public sealed partial class LiveStore : IDisposable
{
    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;
    // SQLite takes one writer at a time; queueing them here is far quicker than letting each wait out
    // the file lock's retries. PostgreSQL needs no such gate.
    private readonly SemaphoreSlim? writeGate;

    private LiveStore(string connectionString, NpgsqlDataSource? postgres, string where)
    {
        this.connectionString = connectionString;
        this.postgres = postgres;
        writeGate = postgres is null ? new SemaphoreSlim(1, 1) : null;
        Where = where;
    }

    /// <summary>Holds the write gate (SQLite only) until disposed.</summary>
    internal async ValueTask<Releaser> WriteAsync(CancellationToken ct)
    {
        if (writeGate is not null)
            await writeGate.WaitAsync(ct);
        return new Releaser(writeGate);
    }

    internal Releaser Write()
    {
        writeGate?.Wait();
        return new Releaser(writeGate);
    }

    internal readonly struct Releaser(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }

    public bool IsPostgres => postgres is not null;

    /// <summary>Where the data lives, for the start-up line: the SQLite file's path, or the PostgreSQL host and database (never the password).</summary>
    public string Where { get; }

    public static LiveStore OpenSqlite(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new LiveStore(cs, null, Path.GetFullPath(path));
        using (var c = store.Open())
        {
            // Readers never wait for the writer, and a crash loses at most the last transaction.
            Exec(c, null, "PRAGMA journal_mode=WAL");
        }
        return store;
    }

    public static LiveStore OpenPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var source = NpgsqlDataSource.Create(builder);
        return new LiveStore(connectionString, source, $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}");
    }

    public DbConnection Open()
    {
        if (postgres is not null)
            return postgres.OpenConnection();
        var c = new SqliteConnection(connectionString);
        c.Open();
        // Several writers queue behind SQLite's one write lock instead of failing at once.
        Exec(c, null, "PRAGMA busy_timeout=10000");
        return c;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null)
            return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        Exec(c, null, "PRAGMA busy_timeout=10000");
        return c;
    }

    public void Dispose()
    {
        postgres?.Dispose();
        if (postgres is null)
            SqliteConnection.ClearAllPools();
    }

    internal static int Exec(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, t, sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, t, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    internal static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}

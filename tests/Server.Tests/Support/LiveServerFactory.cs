using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Npgsql;
using Quellor.Server.Storage;

namespace Quellor.Server.Tests;

/// <summary>
/// The server in the framework's test host, on a fresh SQLite file or a fresh PostgreSQL database, with
/// limits small enough to reach in a test.
/// </summary>
public sealed class LiveServerFactory : WebApplicationFactory<Program>
{
    public const string Token = "test-operator-token-7f3a";
    public const int EventRequestsPerMinute = 20;

    private readonly Dictionary<string, string> overrides;

    public LiveServerFactory(string? postgres = null, Dictionary<string, string>? overrides = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quellor-server-tests", Guid.NewGuid().ToString("N"));
        Postgres = postgres;
        this.overrides = overrides ?? [];
    }

    public string DataDir { get; }

    public string? Postgres { get; }

    public LiveStore Store => (LiveStore)Services.GetService(typeof(LiveStore))!;

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Live:DataDir", DataDir);
        builder.UseSetting("Live:OperatorToken", Token);
        builder.UseSetting("Live:EventRequestsPerMinute", EventRequestsPerMinute.ToString());
        builder.UseSetting("Live:MaxBatchEvents", "50");
        builder.UseSetting("Live:MaxBatchBytes", "16384");
        builder.UseSetting("Live:MaxReplayBytes", "65536");
        builder.UseSetting("Live:ReplayTimeoutSeconds", "60");
        if (Postgres is not null)
            builder.UseSetting("Live:Postgres", Postgres);
        foreach (var (key, value) in overrides)
            builder.UseSetting(key, value);
    }

    public HttpClient Operator()
    {
        var c = CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false });
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return c;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Where the PostgreSQL tests find their server: QUELLOR_TEST_POSTGRES, a connection string for a role that may create databases.</summary>
public static class PostgresServer
{
    public const string Variable = "QUELLOR_TEST_POSTGRES";

    /// <summary>True where a missing server must fail the tests rather than skip them: CI, or a run that set the variable.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } || ConnectionString is not null;

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>Makes a fresh database for one fixture and gives its connection string; null when there is no server to use.</summary>
    public static string? CreateDatabase(out string? why)
    {
        why = null;
        if (ConnectionString is not { } admin)
        {
            why = $"no PostgreSQL server: set {Variable} to a connection string (.ci/run does)";
            if (Required)
                throw new InvalidOperationException("PostgreSQL is required here (CI) but " + why);
            return null;
        }
        string name = "quellor_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    public static void DropDatabase(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        string name = b.Database!;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(ConnectionString!);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Real replays: the game's bot plays two attempts headless once per test run, and their files are kept.</summary>
public static class RecordedReplays
{
    private static readonly Lazy<byte[][]> Files = new(Record);

    /// <summary>The first two attempts of one session, both level successes.</summary>
    public static byte[] First => Files.Value[0];

    public static byte[] Second => Files.Value[1];

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Quellor.dll");

    private static byte[][] Record()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellor-server-tests", "replays-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameDll, "--headless", "--autoplay", "--attempts", "2", "--data-dir", dir })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the bot did not finish two attempts in a minute");
        }
        var files = Directory.GetFiles(Path.Combine(dir, "replays"), "*.qrp").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        if (files.Length < 2)
            throw new InvalidOperationException("the bot left fewer than two replays:\n" + output.Result + errors.Result);
        Directory.Delete(dir, recursive: true);
        return files;
    }
}

public static class Json
{
    public static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");
}

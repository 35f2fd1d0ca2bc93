namespace Quellor.Server;

/// <summary>
/// The server's configuration, section "Live" (appsettings.json, environment variables such as
/// Live__OperatorToken, or --Live:Key=value on the command line). Every key has a default that runs.
/// </summary>
public sealed class LiveOptions
{
    /// <summary>Folder of the SQLite file (live.db) and the replay worker's scratch files; default the user's data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string; when set, the data goes there instead of the SQLite file.</summary>
    public string? Postgres { get; set; }

    /// <summary>The operator's token for the dashboard and its forms. Empty: the operator side is closed.</summary>
    public string OperatorToken { get; set; } = "";

    /// <summary>Requests one install may make to the event endpoint per minute.</summary>
    public int EventRequestsPerMinute { get; set; } = 60;

    /// <summary>Score submissions one install may make per minute.</summary>
    public int ScoreRequestsPerMinute { get; set; } = 30;

    public int MaxBatchEvents { get; set; } = 500;

    public int MaxBatchBytes { get; set; } = 256 * 1024;

    /// <summary>Largest replay taken (as sent, before the base64 of the request).</summary>
    public int MaxReplayBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The game executable that plays replays back (Quellor.dll beside the server by default).</summary>
    public string? ReplayWorker { get; set; }

    public double ReplayTimeoutSeconds { get; set; } = 60;

    /// <summary>Managed memory one replay check may use, in megabytes.</summary>
    public int ReplayMemoryMegabytes { get; set; } = 768;

    /// <summary>Replay checks run at once; more wait their turn.</summary>
    public int ReplayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Largest N the leaderboard answers.</summary>
    public int MaxTop { get; set; } = 100;

    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir))
            return Path.GetFullPath(DataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(root, "quellor-live");
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// What a recorded session starts from, taken before its scene is built: the data folder's stored files,
/// the global generator's state, the calendar time and the run's flags. Taking it also points the game's
/// calendar clock at <see cref="SessionClock"/>, so the hourly and daily rewards read a time that a
/// replay can give again.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>Files the game writes but never reads back while playing: they are not part of the start.</summary>
    private static readonly string[] NotStored =
        [DataFolder.LogFileName, "quellor.prev.log", EventFile.FileName, "analytics.jsonl"];

    /// <summary>A stored file larger than this is left out (and the replay may then not match).</summary>
    public const int MaxStoredFileBytes = 4 << 20;

    private ReplaySession(ReplayFile start, SessionClock clock)
    {
        Start = start;
        Clock = clock;
    }

    /// <summary>The replay header every attempt of the session shares.</summary>
    public ReplayFile Start { get; }

    public SessionClock Clock { get; }

    /// <summary>
    /// Takes the start of a session in <paramref name="dataDir"/>; call after the bootstrap and before the scene is built.
    /// The session's calendar time starts at <paramref name="startUtc"/> (now by default) and runs on with the scene's time.
    /// </summary>
    public static ReplaySession Begin(string dataDir, string? abFlag, bool noAds, DateTime? startUtc = null)
    {
        var files = new List<(string, byte[])>();
        try
        {
            foreach (var path in Directory.GetFiles(dataDir).OrderBy(p => p, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(path);
                if (Array.IndexOf(NotStored, name) >= 0 || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".damaged", StringComparison.Ordinal))
                    continue;
                var info = new FileInfo(path);
                if (info.Length > MaxStoredFileBytes)
                {
                    Log.Warning($"Replays: {name} is larger than {MaxStoredFileBytes >> 20} MB and is left out of this session's replays");
                    continue;
                }
                files.Add((name, File.ReadAllBytes(path)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Replays: could not read the data folder's stored files: " + e.Message);
        }
        var utc = startUtc?.ToUniversalTime() ?? DateTime.UtcNow;
        utc = new DateTime(utc.Ticks - utc.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        var start = new ReplayFile
        {
            ABFlag = abFlag,
            NoAds = noAds,
            StartUtc = utc,
            TimeZoneId = TimeZoneInfo.Local.Id,
            RandomState = GlobalRandom.State,
            StoredFiles = files,
        };
        return Resume(start);
    }

    /// <summary>The session a replay was recorded in, about to be played again: same generator state and calendar time.</summary>
    public static ReplaySession Resume(ReplayFile start)
    {
        GlobalRandom.State = start.RandomState;
        ABOverrideManager.RunOverride = start.ABFlag;
        var clock = new SessionClock(start.StartUtc, FindZone(start.TimeZoneId));
        LocalTime.Clock = clock;
        return new ReplaySession(start, clock);
    }

    /// <summary>Writes the stored files into an empty data folder for a replay.</summary>
    public static void WriteStoredFiles(ReplayFile replay, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        foreach (var (name, bytes) in replay.StoredFiles)
            File.WriteAllBytes(Path.Combine(dataDir, name), bytes);
    }

    private static TimeZoneInfo FindZone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.Utc;
        }
    }
}

/// <summary>
/// The calendar clock of a recorded session: its start time plus the scene's real seconds, so a replay
/// (which runs the same frames faster or slower) reads the same calendar times as the attempt did.
/// </summary>
public sealed class SessionClock(DateTime startUtc, TimeZoneInfo zone) : ILocalClock
{
    /// <summary>The scene whose clock counts; before it exists the time stands at the start.</summary>
    public Scene? Scene { get; set; }

    public DateTime UtcNow => startUtc.AddTicks((long)Math.Round((Scene?.Clock.UnscaledTime ?? 0) * TimeSpan.TicksPerSecond));

    public TimeZoneInfo TimeZone => zone;
}

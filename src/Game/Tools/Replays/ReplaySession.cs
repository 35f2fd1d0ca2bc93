using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// What a recorded session starts from, taken before its scene is built: the data folder's stored files,
/// the global generator's state, the calendar time and the run's flags. Its <see cref="Clock"/> is the
/// calendar clock to build the session's scene on, so the hourly and daily rewards read a time that a
/// replay can give again.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>
    /// The stored files a replay keeps, and nothing else from the data folder: the progress and settings,
    /// the daily-reward stamp and the leaderboard go in as they are; the services configuration and the
    /// remote settings (the local file and the live server's kept copy) only with the members that change
    /// play (see <see cref="PlayMembers"/>), so no key,
    /// ad unit id or address leaves the player's computer in a replay. Kept copies of damaged files, logs,
    /// the event file and the folder's lock never go in.
    /// </summary>
    public static readonly string[] StoredFileNames =
        [DataFolder.SettingsFileName, OfflineManager.saveFilename, LocalLeaderboard.FileName, ServicesConfig.FileName, RemoteSettings.FileName, LiveSettingsCache.FileName];

    /// <summary>Members of the services configuration and the remote settings a replay keeps: how the local ad service fills, fails and is shown.</summary>
    public static readonly string[] PlayMembers =
    [
        "ads_enabled", "banner_enabled", "banner_color", "ad_fill_rate", "ad_load_latency_seconds", "ad_display_failure_rate",
        "ad_seed", "ad_consent_dialog", "attribution_enabled", "attribution_debug", "interstitial_frequency",
    ];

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
    /// The session's calendar time starts at <paramref name="startUtc"/> (by default now on <paramref name="calendar"/>, the
    /// system's clock unless given) and runs on with the scene's time.
    /// </summary>
    public static ReplaySession Begin(string dataDir, string? abFlag, bool noAds, DateTime? startUtc = null, TimeProvider? calendar = null)
    {
        var files = new List<(string, byte[])>();
        foreach (string name in StoredFileNames)
        {
            var read = GuardedFile.Read(Path.Combine(dataDir, name), MaxStoredFileBytes);
            if (read.Kind == GuardedReadKind.TooLarge)
                Log.Warning($"Replays: {name} is larger than {MaxStoredFileBytes >> 20} MB and is left out of this session's replays");
            if (read.Bytes is not { } bytes)
                continue;
            if (name is ServicesConfig.FileName or RemoteSettings.FileName or LiveSettingsCache.FileName)
            {
                // Not an object: the game plays on its defaults, and so does a replay without the file.
                if (PlayMembersOf(bytes) is not { } members)
                    continue;
                bytes = members;
            }
            files.Add((name, bytes));
        }
        var utc = startUtc?.ToUniversalTime() ?? (calendar ?? TimeProvider.System).UtcNow();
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
        return new ReplaySession(start, clock);
    }

    /// <summary>
    /// A JSON object with only the <see cref="PlayMembers"/> of the JSON object in <paramref name="bytes"/>, values as written;
    /// null when it is not a JSON object (the game then uses its defaults, and so does the replay).
    /// </summary>
    internal static byte[]? PlayMembersOf(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions
            {
                AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip, MaxDepth = 16,
            });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                return null;
            using var buffer = new MemoryStream();
            using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (Array.IndexOf(PlayMembers, p.Name) < 0)
                        continue;
                    w.WritePropertyName(p.Name);
                    p.Value.WriteTo(w);
                }
                w.WriteEndObject();
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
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
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return TimeZoneInfo.Utc;
        }
    }
}

/// <summary>
/// The calendar clock of a recorded session: its start time plus the scene's real seconds, so a replay
/// (which runs the same frames faster or slower) reads the same calendar times as the attempt did.
/// Hand it to the scene when the scene is made, then point <see cref="Scene"/> at that scene.
/// </summary>
public sealed class SessionClock(DateTime startUtc, TimeZoneInfo zone) : TimeProvider
{
    /// <summary>The scene whose clock counts; before it exists the time stands at the start.</summary>
    public Scene? Scene { get; set; }

    public override DateTimeOffset GetUtcNow() =>
        new(startUtc.AddTicks((long)Math.Round((Scene?.Clock.UnscaledTime ?? 0) * TimeSpan.TicksPerSecond)).Ticks, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => zone;
}

using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The game as a client of the studio's live server, on only when services.json names a
/// <c>live_endpoint</c>. Everything runs on one background thread; the frame never waits for it.
/// <list type="bullet">
/// <item>At launch it fetches the remote settings and this install's A/B assignment and keeps them
/// (<see cref="LiveSettingsCache"/>); the kept copy is what the next launch plays with, online or not,
/// so nothing a session plays with changes while it plays.</item>
/// <item>The event file is its queue: it sends the lines after the last acknowledged one in batches.
/// A batch's id and line range are written down before it is sent, so after a kill or an offline spell
/// exactly that batch goes again, and the server counts a batch id once.</item>
/// <item>Every replay in replays/ not yet answered is submitted with its score, oldest first (a replay
/// keeps no key or address of the services configuration).</item>
/// </list>
/// Events leave the machine only when the player said yes to the privacy question, or when it does not
/// apply; scores go either way (they carry no event). Files of its own live in the data folder's
/// <c>live/</c>, which replays leave out.
/// </summary>
public sealed class LiveClient : IDisposable
{
    public const string FolderName = "live";
    public const int MaxBatchLines = 200;
    public const int MaxBatchBytes = 128 * 1024;
    /// <summary>Replays submitted per round: the rest wait for the next.</summary>
    public const int MaxScoresPerRound = 5;

    private readonly string dataDir;
    private readonly string folder;
    private readonly Uri endpoint;
    private readonly SettingsStore settings;
    private readonly ServicesConfig config;
    private readonly LiveReplays replays;
    private readonly HttpClient http;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stop = new();
    private volatile bool draining;
    private int failures;

    private LiveClient(string dataDir, Uri endpoint, SettingsStore settings, ServicesConfig config, LiveReplays replays)
    {
        this.dataDir = dataDir;
        this.endpoint = endpoint;
        this.settings = settings;
        this.config = config;
        this.replays = replays;
        folder = Path.Combine(dataDir, FolderName);
        Directory.CreateDirectory(folder);
        InstallId = LoadInstallId(folder);
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(config.LiveTimeoutSeconds) };
        thread = new Thread(Run) { IsBackground = true, Name = "Live client" };
    }

    public string InstallId { get; }

    /// <summary>Batches the server took (new or already stored), for the host's report.</summary>
    public int BatchesDelivered { get; private set; }

    public int ScoresAnswered { get; private set; }

    /// <summary>Called on the client's thread after each round, before it decides whether to stop (a hook for tests).</summary>
    private Action? RoundDone { get; init; }

    internal bool Draining => draining;

    /// <summary>
    /// Starts the client when services.json names an endpoint; null otherwise. Before the session starts it
    /// also puts the kept A/B assignment in force for this run, unless --ab or a flag the player turned on
    /// in the A/B panel says otherwise. <paramref name="dataDir"/> and <paramref name="settings"/> are the
    /// session's data folder and store; <paramref name="replays"/> the replays it keeps there.
    /// </summary>
    public static LiveClient? StartIfConfigured(string dataDir, SettingsStore settings, LiveReplays replays)
    {
        var config = GameServices.Config;
        if (config.LiveEndpoint.Length == 0 || !Uri.TryCreate(config.LiveEndpoint.TrimEnd('/') + "/", UriKind.Absolute, out var endpoint))
        {
            LiveSettingsCache.Forget(dataDir);
            return null;
        }
        LiveSettingsCache.Promote(dataDir, Path.Combine(dataDir, FolderName));
        if (ABOverrideManager.RunOverride is null && !AnyStoredFlagOn(settings)
            && LiveSettingsCache.LoadAssignment(Path.Combine(dataDir, FolderName)) is { } assigned)
        {
            ABOverrideManager.RunOverride = assigned;
            Log.Info("Live: this run plays with A/B flag " + assigned + " as the server assigned it");
        }
        LiveClient client;
        try
        {
            client = Start(dataDir, endpoint, settings, config, replays);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Live: the client's folder cannot be used (" + e.GetType().Name + "); nothing is sent this run");
            return null;
        }
        Log.Info("Live: sending to the studio's server as install " + client.InstallId[..8] + "…");
        return client;
    }

    /// <summary>A client of <paramref name="endpoint"/> on its own thread, with an optional hook after each round.</summary>
    internal static LiveClient Start(string dataDir, Uri endpoint, SettingsStore settings, ServicesConfig config, LiveReplays replays, Action? roundDone = null)
    {
        var client = new LiveClient(dataDir, endpoint, settings, config, replays) { RoundDone = roundDone };
        client.thread.Start();
        return client;
    }

    private static bool AnyStoredFlagOn(SettingsStore store) =>
        ABOverrideManager.FlagNames.Any(n => store.GetInt("ABO_" + n, 0) == 1);

    /// <summary>Sends what is left for up to <paramref name="grace"/>, then stops the thread. What is not sent stays queued on disk.</summary>
    public void Stop(TimeSpan grace)
    {
        draining = true;
        wake.Set();
        if (!thread.Join(grace))
            stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
    }

    public void Dispose()
    {
        stop.Cancel();
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(2));
        http.Dispose();
    }

    private void Run()
    {
        var ct = stop.Token;
        try
        {
            FetchSettings(ct);
            while (!ct.IsCancellationRequested)
            {
                // Read before the round looks at the files: the host writes its last events and then asks for the
                // drain, so only a round that began after the ask has surely seen them.
                bool finalRound = draining;
                bool more = false;
                bool ok = true;
                try
                {
                    if (EventsAllowed())
                        more = SendEvents(ct, out ok);
                    // The events first: a backlog of them is cheap to send, a replay costs the server a check.
                    if (ok && !more)
                        more = SendScores(ct, out ok);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
                {
                    ok = false;
                    if (ct.IsCancellationRequested)
                        return;
                    if (failures++ == 0)
                        Log.Warning("Live: the server cannot be reached (" + e.GetType().Name + "); events and scores wait on disk");
                }
                if (ok)
                    failures = 0;
                RoundDone?.Invoke();
                if (draining && (!ok || (!more && finalRound)))
                    return;
                if (ok && (more || draining))
                    continue;
                // Offline: back off up to half a minute; online: look again every few seconds.
                wake.WaitOne(ok ? TimeSpan.FromSeconds(3) : TimeSpan.FromSeconds(Math.Min(30, 1 << Math.Min(failures, 5))));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // A fault of ours must not take the game down with its thread: the queue waits on disk for the next launch.
            Log.Error("Live: the client stopped on an unexpected error: " + e);
        }
    }

    private bool EventsAllowed() =>
        config.AdConsentDialog == ConsentDialogState.DoesNotApply || settings.GetInt(GDPRManager.Key_ConsentUserResponse, 0) == 1;

    private void FetchSettings(CancellationToken ct)
    {
        try
        {
            using var r = http.GetAsync(new Uri(endpoint, $"v1/installs/{InstallId}/settings"), ct).GetAwaiter().GetResult();
            if (!r.IsSuccessStatusCode)
            {
                Log.Warning($"Live: the server answered {(int)r.StatusCode} for the settings; the kept copy stays");
                return;
            }
            using var doc = JsonDocument.Parse(r.Content.ReadAsStream(ct));
            LiveSettingsCache.Save(folder, doc.RootElement);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning("Live: no settings from the server (" + e.GetType().Name + "); the kept copy stays");
        }
    }

    // Events ------------------------------------------------------------------------------------------

    /// <summary>One round of the event queue; true when more lines wait. <paramref name="ok"/> false when the server could not take them now.</summary>
    private bool SendEvents(CancellationToken ct, out bool ok)
    {
        ok = true;
        var cursor = EventCursor.Load(folder);
        string file = Path.Combine(dataDir, EventFile.FileName);
        if (cursor.PendingId is null)
        {
            var (to, lines) = CompleteLines(file, cursor.Acked);
            if (lines == 0 && to > cursor.Acked)
            {
                // A "line" longer than any batch: not one the game wrote. Step over it rather than stall on it.
                Log.Warning("Live: the event file holds a line longer than " + MaxBatchBytes + " bytes; it is not sent");
                (cursor with { Acked = to }).Save(folder);
                return true;
            }
            if (lines == 0)
                return false;
            cursor = cursor with { PendingId = Guid.NewGuid().ToString("N"), PendingFrom = cursor.Acked, PendingTo = to };
            // Written down before it is sent: a kill from here on sends this very batch again.
            cursor.Save(folder);
        }
        var events = ReadEvents(file, cursor.PendingFrom, cursor.PendingTo);
        var status = HttpStatusCode.OK;
        if (events.Count > 0)
        {
            var body = new StringBuilder(cursor.PendingTo > cursor.PendingFrom ? (int)(cursor.PendingTo - cursor.PendingFrom) + 64 : 64);
            body.Append("{\"batch_id\":\"").Append(cursor.PendingId).Append("\",\"events\":[").AppendJoin(',', events).Append("]}");
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var r = http.PostAsync(new Uri(endpoint, $"v1/installs/{InstallId}/events"), content, ct).GetAwaiter().GetResult();
            status = r.StatusCode;
        }
        if (status is HttpStatusCode.OK or HttpStatusCode.Conflict)
            BatchesDelivered++;
        else if ((int)status is >= 400 and < 500 and not 429 and not 408)
            Log.Warning($"Live: the server refused a batch of events ({(int)status}); it is dropped");
        else
        {
            ok = false;
            return true;
        }
        (cursor with { Acked = cursor.PendingTo, PendingId = null }).Save(folder);
        return CompleteLines(file, cursor.PendingTo).Lines > 0;
    }

    /// <summary>
    /// The end offset and count of up to <see cref="MaxBatchLines"/> whole lines after <paramref name="from"/>;
    /// no line but an end past <paramref name="from"/> when a full batch's bytes hold no line end.
    /// </summary>
    private static (long To, int Lines) CompleteLines(string file, long from)
    {
        if (!File.Exists(file))
            return (from, 0);
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (s.Length < from)
            return (from, 0); // the file was replaced by a shorter one: nothing of it is ours to resend
        s.Position = from;
        var buffer = new byte[Math.Min(MaxBatchBytes, (int)Math.Min(int.MaxValue, s.Length - from))];
        int n = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        long end = from;
        int lines = 0;
        for (int i = 0; i < n && lines < MaxBatchLines; i++)
        {
            if (buffer[i] == (byte)'\n')
            {
                lines++;
                end = from + i + 1;
            }
        }
        if (lines == 0 && n == MaxBatchBytes)
            return (from + n, 0);
        return (end, lines);
    }

    /// <summary>The well-formed event lines of a range; a damaged line (a kill mid-write) is left out.</summary>
    private static List<string> ReadEvents(string file, long from, long to)
    {
        var list = new List<string>();
        if (to <= from)
            return list;
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (s.Length < to)
            return list;
        s.Position = from;
        var bytes = new byte[to - from];
        s.ReadExactly(bytes);
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (IsEventLine(line))
                list.Add(line);
        }
        return list;
    }

    internal static bool IsEventLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            return e.ValueKind == JsonValueKind.Object && e.TryGetProperty("utc", out _) && e.TryGetProperty("kind", out _) && e.TryGetProperty("name", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Scores ------------------------------------------------------------------------------------------

    private bool SendScores(CancellationToken ct, out bool ok)
    {
        ok = true;
        string kept = replays.Folder;
        if (!Directory.Exists(kept))
            return false;
        string answeredPath = Path.Combine(folder, "answered-replays.txt");
        var answered = File.Exists(answeredPath) ? new HashSet<string>(File.ReadAllLines(answeredPath), StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
        var waiting = Directory.GetFiles(kept, "*" + replays.Extension).Select(Path.GetFileName).OfType<string>()
            .Where(n => !answered.Contains(n)).Order(StringComparer.Ordinal).ToList();
        int sent = 0;
        foreach (var name in waiting)
        {
            if (sent == MaxScoresPerRound)
                return true;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(kept, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // pruned or being written: the next round sees it settled
            }
            if (replays.ScoreOf(bytes) is not { } replayScore)
                continue;
            long score = (long)Math.Clamp(Math.Truncate(replayScore), 0, long.MaxValue);
            string body = "{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + ",\"replay\":\"" + Convert.ToBase64String(bytes) + "\"}";
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var r = http.PostAsync(new Uri(endpoint, $"v1/installs/{InstallId}/scores"), content, ct).GetAwaiter().GetResult();
            int status = (int)r.StatusCode;
            if (status is 429 or 408 or >= 500)
            {
                ok = false;
                return true;
            }
            if (status >= 400 && status != 409)
                Log.Warning($"Live: the server did not enter the score of {name} ({status})");
            ScoresAnswered++;
            sent++;
            File.AppendAllText(answeredPath, name + "\n");
        }
        return false;
    }

    private static string LoadInstallId(string folder)
    {
        string path = Path.Combine(folder, "install-id");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigitLower))
                return kept;
        }
        catch (IOException)
        {
        }
        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        AtomicWrite(path, fresh + "\n");
        return fresh;
    }

    internal static void AtomicWrite(string path, string text)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>How far the event file is acknowledged, and the batch in flight (its id and line range), if any.</summary>
    private sealed record EventCursor(long Acked, string? PendingId, long PendingFrom, long PendingTo)
    {
        private const string FileName = "events-cursor.json";

        public static EventCursor Load(string folder)
        {
            string path = Path.Combine(folder, FileName);
            try
            {
                if (!File.Exists(path))
                    return new EventCursor(0, null, 0, 0);
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var e = doc.RootElement;
                string? id = e.TryGetProperty("pending_id", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                return new EventCursor(e.GetProperty("acked").GetInt64(), id,
                    id is null ? 0 : e.GetProperty("pending_from").GetInt64(), id is null ? 0 : e.GetProperty("pending_to").GetInt64());
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Starting over could only send old events again, which a new batch id would count twice: better stop here.
                Log.Warning("Live: the event cursor is damaged; events already in the file are not sent again");
                long end = File.Exists(Path.Combine(Path.GetDirectoryName(folder)!, EventFile.FileName)) ? new FileInfo(Path.Combine(Path.GetDirectoryName(folder)!, EventFile.FileName)).Length : 0;
                return new EventCursor(end, null, 0, 0);
            }
        }

        public void Save(string folder)
        {
            string json = PendingId is null
                ? $"{{\"acked\":{Acked}}}"
                : $"{{\"acked\":{Acked},\"pending_id\":\"{PendingId}\",\"pending_from\":{PendingFrom},\"pending_to\":{PendingTo}}}";
            AtomicWrite(Path.Combine(folder, FileName), json + "\n");
        }
    }
}

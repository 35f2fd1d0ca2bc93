using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Records every frame of the session it is attached to (the real seconds of the frame, the pointer
/// frames the scene consumed, the device keys and screen size changes) and, when an attempt ends, hands
/// that attempt's replay to a background <see cref="ReplayWriter"/>, which writes it to the data folder's
/// <c>replays/</c> and keeps the newest <see cref="Keep"/>. Attach it before the first frame. It only
/// listens: the game plays the same with or without it.
/// <para>
/// A replay holds every frame since its start: the launch, or the last restart that ran between frames
/// with no advert on its way (see <see cref="ReplayCheckpoint"/>), where the recording begins again. So a
/// replay is about one attempt long, whatever its number. The recording is kept as the replay body's own
/// frame records: runs of frames of one length without input collapse into one record, and what was
/// recorded before the previous attempt's end has already gone to the writer. Ending an attempt costs the
/// frames recorded since the last one. Past <see cref="MaxRecordingBytes"/> since its start the recorder
/// stops for the rest of the run with one warning.
/// </para>
/// </summary>
public sealed class ReplayRecorder : Component
{
    public const string FolderName = "replays";

    /// <summary>Replays kept in the folder; older ones are deleted as new ones come.</summary>
    public const int Keep = 50;

    /// <summary>The replays kept in <paramref name="dataDir"/>, as the live client submits them with their scores.</summary>
    public static LiveReplays ForLiveClient(string dataDir) =>
        new(Path.Combine(dataDir, FolderName), ReplayFile.Extension, bytes => ReplayFile.Read(bytes, out _)?.Outcome.Score);

    /// <summary>Body bytes a recording may hold from its start (before deflating); far more than any real attempt needs.</summary>
    public const long MaxRecordingBytes = 64L << 20;

    private readonly ConcurrentQueue<GameKey> keys = new();
    private readonly AttemptTracker tracker = new();
    // Frame records closed since the last replay was handed over (the session's start before the first).
    private readonly MemoryStream body = new();
    private readonly BinaryWriter bodyWriter;
    // The frame being recorded: it is closed into a record when the next one begins, or when an attempt ends on it.
    private readonly List<ReplayEvent> frameEvents = new();
    private double frameSeconds;
    private bool frameOpen;
    // The run of frames of one length without input that the next such frame may join.
    private double runSeconds;
    private int runCount;
    private long frames;
    // What the recording holds so far, held to the limits a replay may have (see ReplayFile.MaxFrames and the rest).
    private double recordedSeconds;
    private int records;
    private int recordedEvents;
    private long recordedBytes;
    private bool stopped;
    private ReplaySession session = null!;
    // Where the recording starts (the session's launch, then the last checkpoint), and whether the next replay is its first.
    private ReplayFile start = null!;
    private bool newStart = true;
    private string dataDir = "";
    private ReplayWriter writer = null!;
    private string folder = "";
    private Vec2 lastSize;
    private Action? onInput;
    private Action<PointerFrame>? onPointer;
    private int level;
    private int faultsAtLastHand;

    public ReplayRecorder() => bodyWriter = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);

    /// <summary>Replays handed to the writer so far (<see cref="Written"/> follows once they are on disk).</summary>
    public int Recorded { get; private set; }

    /// <summary>Replays written to disk so far.</summary>
    public int Written => writer.Written;

    /// <summary>The last replay written to disk, or null.</summary>
    public string? LastPath => writer.LastPath;

    /// <summary>False once the recording passed <see cref="RecordingLimit"/> and stopped for the rest of the run.</summary>
    public bool Recording => !stopped;

    /// <summary>Body bytes after which recording stops; <see cref="MaxRecordingBytes"/> unless a test lowers it.</summary>
    internal long RecordingLimit { get; set; } = MaxRecordingBytes;

    /// <summary>Starts recording <paramref name="scene"/> (before its first frame) into <paramref name="dataDir"/>/replays.</summary>
    public static ReplayRecorder Attach(Scene scene, ReplaySession session, string dataDir)
    {
        var o = scene.CreateObject("ReplayRecorder");
        o.KeepOnReload = true;
        var r = o.AddComponent<ReplayRecorder>();
        r.session = session;
        r.start = session.Start;
        r.dataDir = dataDir;
        session.Clock.Scene = scene;
        r.folder = Path.Combine(dataDir, FolderName);
        DeleteLeftovers(r.folder);
        r.writer = new ReplayWriter(r.folder);
        session.Start.WriteStart(r.bodyWriter);
        r.onInput = r.BeginFrame;
        r.onPointer = r.OnPointer;
        scene.InputPhase += r.onInput;
        scene.Pointer.Consumed += r.onPointer;
        GameInput.Of(scene).Pressed += r.OnKey;
        GameManager.Restarting += r.OnRestarting;
        return r;
    }

    /// <summary>Removes the temporary files of replays a killed run or a full disk left behind (the data folder is this run's alone).</summary>
    private static void DeleteLeftovers(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
                return;
            foreach (var leftover in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension + ".tmp"))
                File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Replays: could not remove unfinished replays: " + GuardedFile.Excerpt(e.Message, 200));
        }
    }

    /// <summary>Blocks until every replay handed over so far is on disk; hosts call it before they exit, tests before they read one.</summary>
    public void WaitForWrites() => writer.WaitForWrites();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        Scene.InputPhase -= onInput;
        Scene.Pointer.Consumed -= onPointer;
        GameInput.Of(Scene).Pressed -= OnKey;
        GameManager.Restarting -= OnRestarting;
    }

    /// <summary>
    /// A restart: the attempt it abandoned (if any) is handed over first, then, when it runs between frames with
    /// nothing on its way, the recording begins again here (the frames before it are no replay's any more).
    /// </summary>
    private void OnRestarting(GameManager game)
    {
        if (stopped || game.Scene != Scene)
            return;
        var (_, ended) = tracker.Update(frames);
        if (ended is { } outcome)
            Hand(outcome);
        if (!ReplayCheckpoint.CanTake(Scene))
            return;
        var checkpoint = ReplayCheckpoint.Take(Scene, tracker.Ended);
        start = session.Start with { RandomState = GlobalRandom.State, StoredFiles = CheckpointFiles(), Checkpoint = checkpoint };
        frameOpen = false;
        frameEvents.Clear();
        runCount = 0;
        body.SetLength(0);
        frames = 0;
        recordedSeconds = 0;
        records = 0;
        recordedEvents = 0;
        recordedBytes = 0;
        // The first frame of the new recording says the screen size again.
        lastSize = default;
        start.WriteStart(bodyWriter);
        newStart = true;
    }

    /// <summary>The stored files as they stand now: the settings as held in memory, the others as on disk (the services' members as at the launch).</summary>
    private List<(string Name, byte[] Bytes)> CheckpointFiles()
    {
        var files = new List<(string, byte[])>();
        foreach (string name in ReplaySession.StoredFileNames)
        {
            if (name == DataFolder.SettingsFileName)
            {
                files.Add((name, Scene.Settings.Snapshot()));
                continue;
            }
            if (name is ServicesConfig.FileName or RemoteSettings.FileName)
            {
                files.AddRange(session.Start.StoredFiles.Where(f => f.Name == name));
                continue;
            }
            if (GuardedFile.Read(Path.Combine(dataDir, name), ReplaySession.MaxStoredFileBytes).Bytes is { } bytes)
                files.Add((name, bytes));
        }
        return files;
    }

    private void OnKey(GameKey key) => keys.Enqueue(key);

    /// <summary>First thing in a frame: a new frame with the keys pressed since the last one and a changed screen size.</summary>
    private void BeginFrame()
    {
        if (stopped)
            return;
        CloseFrame();
        frameOpen = true;
        frameSeconds = Scene.Clock.UnscaledDeltaSeconds;
        frames++;
        recordedSeconds += frameSeconds;
        // A frame no replay may hold (the computer slept for an hour in the middle of it).
        if (frameSeconds >= ReplayFile.MaxFrameSeconds)
        {
            Stop();
            return;
        }
        var size = Scene.Pointer.ScreenSize;
        if (size != lastSize)
        {
            lastSize = size;
            frameEvents.Add(new ReplayEvent(ReplayEventKind.ScreenSize, default, 0, size));
        }
        while (keys.TryDequeue(out var key))
            frameEvents.Add(new ReplayEvent(ReplayEventKind.Key, default, key, default));
    }

    private void OnPointer(PointerFrame f)
    {
        if (stopped)
            return;
        frameEvents.Add(new ReplayEvent(ReplayEventKind.Pointer, f, 0, default));
        // A frame no replay may hold (the window stood still for a long while with the mouse moving).
        if (frameEvents.Count > ReplayFile.MaxEventsPerFrame)
            Stop();
    }

    /// <summary>Folds the frame being recorded into the open run, or writes it with its inputs.</summary>
    private void CloseFrame()
    {
        if (!frameOpen)
            return;
        frameOpen = false;
        if (frameEvents.Count == 0 && runCount > 0 && runCount < int.MaxValue && ReplayFile.SameSeconds(frameSeconds, runSeconds))
        {
            runCount++;
            return;
        }
        CloseRun();
        if (frameEvents.Count == 0)
        {
            runSeconds = frameSeconds;
            runCount = 1;
            return;
        }
        ReplayFile.WriteFrame(bodyWriter, frameSeconds, frameEvents, 0, frameEvents.Count);
        records++;
        recordedEvents += frameEvents.Count;
        frameEvents.Clear();
    }

    private void CloseRun()
    {
        if (runCount == 0)
            return;
        ReplayFile.WriteRun(bodyWriter, runSeconds, runCount);
        records++;
        runCount = 0;
    }

    protected override void OnLateUpdate()
    {
        if (stopped)
            return;
        var (startedNow, ended) = tracker.Update(frames);
        if (startedNow)
            level = tracker.Level;
        if (ended is { } outcome)
            Hand(outcome);
        // The limits leave room for the open frame and run, which the next replay's ending may add.
        if (recordedBytes + body.Length > RecordingLimit || frames >= ReplayFile.MaxFrames - 2 || recordedSeconds >= ReplayFile.MaxPlaySeconds - 7200
            || records >= ReplayFile.MaxFrameRecords - 2 || recordedEvents + frameEvents.Count >= ReplayFile.MaxEvents - ReplayFile.MaxEventsPerFrame)
            Stop();
    }

    /// <summary>Hands the attempt's replay to the writer: the records closed since the last one, and its own ending.</summary>
    private void Hand(AttemptOutcome outcome)
    {
        // Every input of the frame is in by now (pointer frames are consumed in the input phase).
        CloseFrame();
        var attempt = start with
        {
            LevelIndex = level,
            AttemptNumber = tracker.Ended,
            AttemptStartFrame = tracker.StartFrame,
            Outcome = outcome,
        };
        using var ending = new MemoryStream();
        using (var w = new BinaryWriter(ending, Encoding.UTF8, leaveOpen: true))
        {
            // The open run goes into this replay's ending only: it may still grow, and is recorded once it closes.
            if (runCount > 0)
                ReplayFile.WriteRun(w, runSeconds, runCount);
            attempt.WriteEnd(w, frames);
        }
        byte[] newBody = body.ToArray();
        recordedBytes += newBody.Length;
        body.SetLength(0);

        var started = session.Start.StartUtc;
        // An attempt in which a fault was counted keeps its replay past the usual pruning, to be looked at.
        int faults = GameManager.Instance?.Invariants.Total ?? 0;
        string mark = faults > faultsAtLastHand ? ReplayWriter.FaultMark : "";
        faultsAtLastHand = faults;
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{started:yyyyMMdd-HHmmss}-{Environment.ProcessId}-a{tracker.Ended:D4}-{GameManager.LevelEventName(level).ToLowerInvariant()}{mark}{ReplayFile.Extension}");
        writer.Add(new ReplayWriteJob(Path.Combine(folder, name), newBody, ending.ToArray(), newStart));
        newStart = false;
        Recorded++;
    }

    /// <summary>The safety net for a session that records far more than any real one: no more replays this run.</summary>
    private void Stop()
    {
        stopped = true;
        StopListening();
        body.SetLength(0);
        body.Capacity = 0;
        frameEvents.Clear();
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Replays: this session's recording passed {RecordingLimit / 1048576.0:0.##} MB or the frames, time or inputs a replay may hold, so nothing more is recorded in this run"));
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Records every frame of the session it is attached to (the real seconds of the frame, the pointer
/// frames the scene consumed, the device keys and screen size changes) and, when an attempt ends, writes
/// that attempt's replay to the data folder's <c>replays/</c>, keeping the newest <see cref="Keep"/>.
/// Attach it before the first frame. It only listens: the game plays the same with or without it.
/// </summary>
public sealed class ReplayRecorder : Component
{
    public const string FolderName = "replays";

    /// <summary>Replays kept in the folder; older ones are deleted as new ones come.</summary>
    public const int Keep = 50;

    private readonly List<ReplayFrame> frames = new();
    private readonly List<ReplayEvent> events = new();
    private readonly ConcurrentQueue<GameKey> keys = new();
    private readonly AttemptTracker tracker = new();
    private ReplaySession session = null!;
    private string folder = "";
    private Vec2 lastSize;
    private int framesStart;
    private Action? onInput;
    private Action<PointerFrame>? onPointer;
    private int level;

    /// <summary>Replays written by this recorder.</summary>
    public int Written { get; private set; }

    /// <summary>The last replay written, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Starts recording <paramref name="scene"/> (before its first frame) into <paramref name="dataDir"/>/replays.</summary>
    public static ReplayRecorder Attach(Scene scene, ReplaySession session, string dataDir)
    {
        var o = scene.CreateObject("ReplayRecorder");
        o.KeepOnReload = true;
        var r = o.AddComponent<ReplayRecorder>();
        r.session = session;
        session.Clock.Scene = scene;
        r.folder = Path.Combine(dataDir, FolderName);
        r.onInput = r.BeginFrame;
        r.onPointer = r.OnPointer;
        scene.InputPhase += r.onInput;
        scene.Pointer.Consumed += r.onPointer;
        GameInput.Pressed += r.OnKey;
        return r;
    }

    protected override void OnDestroy()
    {
        Scene.InputPhase -= onInput;
        Scene.Pointer.Consumed -= onPointer;
        GameInput.Pressed -= OnKey;
    }

    private void OnKey(GameKey key) => keys.Enqueue(key);

    /// <summary>First thing in a frame: a new frame record with the keys pressed since the last one and a changed screen size.</summary>
    private void BeginFrame()
    {
        framesStart = events.Count;
        var size = Scene.Pointer.ScreenSize;
        if (size != lastSize)
        {
            lastSize = size;
            events.Add(new ReplayEvent(ReplayEventKind.ScreenSize, default, 0, size));
        }
        while (keys.TryDequeue(out var key))
            events.Add(new ReplayEvent(ReplayEventKind.Key, default, key, default));
        frames.Add(new ReplayFrame(Scene.Clock.UnscaledDeltaSeconds, framesStart, events.Count - framesStart));
    }

    private void OnPointer(PointerFrame f)
    {
        events.Add(new ReplayEvent(ReplayEventKind.Pointer, f, 0, default));
        var last = frames[^1];
        frames[^1] = last with { EventCount = events.Count - last.FirstEvent };
    }

    protected override void OnLateUpdate()
    {
        long frame = frames.Count;
        var (startedNow, ended) = tracker.Update(frame);
        if (startedNow)
            level = tracker.Level;
        if (ended is { } outcome)
            Write(outcome);
    }

    private void Write(AttemptOutcome outcome)
    {
        var replay = session.Start with
        {
            LevelIndex = level,
            AttemptNumber = tracker.Ended,
            AttemptStartFrame = tracker.StartFrame,
            Outcome = outcome,
            Frames = frames.ToArray(),
            Events = events.ToArray(),
        };
        var start = session.Start.StartUtc;
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{start:yyyyMMdd-HHmmss}-{Environment.ProcessId}-a{tracker.Ended:D4}-{GameManager.LevelEventName(level).ToLowerInvariant()}{ReplayFile.Extension}");
        string path = Path.Combine(folder, name);
        try
        {
            Directory.CreateDirectory(folder);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, replay.ToBytes());
            File.Move(temp, path, overwrite: true);
            Written++;
            LastPath = path;
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replays: could not write {path}: {e.Message}");
        }
    }

    /// <summary>Deletes the oldest replays beyond <see cref="Keep"/> (names start with the session's time, so they sort by age).</summary>
    private void Prune()
    {
        var all = Directory.GetFiles(folder, "*" + ReplayFile.Extension);
        if (all.Length <= Keep)
            return;
        Array.Sort(all, StringComparer.Ordinal);
        for (int i = 0; i < all.Length - Keep; i++)
        {
            try
            {
                File.Delete(all[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Replays: could not delete the old replay {all[i]}: {e.Message}");
            }
        }
    }
}

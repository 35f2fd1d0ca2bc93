namespace Quellor.Engine;

/// <summary>The scene's clocks as they stand between two frames, bit for bit (see <see cref="Scene.CaptureTime"/>).</summary>
public readonly record struct SceneTime(
    double Time, double UnscaledTime, double FixedTime, float DeltaTime, float UnscaledDeltaTime, double UnscaledDeltaSeconds,
    float TimeScale, float FixedDeltaTime, double FixedAccumulator);

/// <summary>A pending delayed call as data: its owner (object path and component type), name, due game time and period.</summary>
public readonly record struct ScheduledCallState(string Owner, string Name, double Due, double Period);

/// <summary>
/// Between-frame work and checkpoints: what a scene built afresh needs to stand where a running one stands
/// (its clocks and the due times of its delayed calls), so that both go on the same from there.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Action> frameEndCalls = new();
    private bool runningFrameEnd;

    /// <summary>True outside <see cref="RunFrame"/> and while the calls of <see cref="RunAtFrameEnd"/> run.</summary>
    public bool IsBetweenFrames => !inFrame || runningFrameEnd;

    /// <summary>
    /// Runs <paramref name="call"/> at the end of this frame, after destroyed objects went and before a
    /// reload (at once when no frame is running). Objects it destroys go before the next frame.
    /// </summary>
    public void RunAtFrameEnd(Action call)
    {
        if (!inFrame)
        {
            call();
            return;
        }
        frameEndCalls.Add(call);
    }

    private void RunFrameEndCalls()
    {
        if (frameEndCalls.Count == 0)
            return;
        runningFrameEnd = true;
        try
        {
            // Calls added by a call run in the same pass.
            for (int i = 0; i < frameEndCalls.Count; i++)
            {
                try
                {
                    frameEndCalls[i]();
                }
                catch (Exception e)
                {
                    Log.Error("A call at the end of a frame failed: " + e);
                }
            }
        }
        finally
        {
            frameEndCalls.Clear();
            runningFrameEnd = false;
        }
        FlushDestroyed();
    }

    /// <summary>Runs the first-start calls due (a scene built to be restored runs them before it is).</summary>
    public void RunStartsNow() => RunPendingStarts();

    public SceneTime CaptureTime() => new(
        Clock.Time, Clock.UnscaledTime, Clock.FixedTime, Clock.DeltaTime, Clock.UnscaledDeltaTime, Clock.UnscaledDeltaSeconds,
        Clock.TimeScale, Clock.FixedDeltaTime, fixedAccumulator);

    /// <summary>Sets the clocks to <paramref name="t"/> (between frames); the frame count stays this scene's own.</summary>
    public void RestoreTime(SceneTime t)
    {
        Clock.Restore(t);
        fixedAccumulator = t.FixedAccumulator;
    }

    /// <summary>Every pending delayed call, in the order they would run (due time, then the order they were made).</summary>
    public List<ScheduledCallState> CaptureScheduled()
    {
        var list = new List<ScheduledCall>();
        foreach (var s in scheduledCalls)
        {
            if (!s.Cancelled && !s.Owner.IsDestroyed)
                list.Add(s);
        }
        list.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        return list.ConvertAll(s => new ScheduledCallState(OwnerKey(s.Owner), s.Name, s.Due, s.Period));
    }

    /// <summary>
    /// Makes this scene's pending calls those of <paramref name="calls"/>: each is matched with a pending call of
    /// the same owner and name here, which takes its due time and its place in the order; pending calls here
    /// that match none are cancelled. Returns the calls that found no match (they cannot be made from data).
    /// </summary>
    public List<ScheduledCallState> RestoreScheduled(IReadOnlyList<ScheduledCallState> calls)
    {
        var open = new List<ScheduledCall>();
        foreach (var s in scheduledCalls)
        {
            if (!s.Cancelled && !s.Owner.IsDestroyed)
                open.Add(s);
        }
        var keys = open.ConvertAll(s => OwnerKey(s.Owner));
        var missing = new List<ScheduledCallState>();
        foreach (var c in calls)
        {
            int i = 0;
            while (i < open.Count && (open[i] is null || open[i].Name != c.Name || keys[i] != c.Owner || open[i].Period != c.Period))
                i++;
            if (i == open.Count)
            {
                missing.Add(c);
                continue;
            }
            open[i].Due = c.Due;
            open[i].Sequence = NextScheduleSequence();
            open[i] = null!;
        }
        foreach (var s in open)
        {
            if (s is not null)
                s.Cancelled = true;
        }
        scheduledCalls.RemoveAll(static s => s.Cancelled);
        NoteScheduleChanged();
        return missing;
    }

    private static string OwnerKey(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names) + ":" + c.GetType().Name;
    }
}

namespace Quellor.Engine;

public sealed partial class Scene
{
    /// <summary>Fixed steps run in the current frame (for diagnostics and tests).</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>Most fixed steps one frame may run; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 50;

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real time, in this order: input; pending
    /// first starts; as many fixed steps as the accumulated scaled time holds (per-step calls, world step,
    /// contact and trigger calls); pending first starts; per-frame calls; routines; delayed calls that are
    /// due; tweens; late per-frame calls; then destroyed objects go and a requested reload happens.
    /// Rendering is the host's, after this returns.
    /// </summary>
    public void RunFrame(double realDeltaSeconds)
    {
        inFrame = true;
        try
        {
            Clock.BeginFrame(realDeltaSeconds);
            InputPhase?.Invoke();
            Pointer.Process(Clock.UnscaledTime);
            RunPendingStarts();

            fixedAccumulator += Clock.DeltaTime;
            int steps = 0;
            // A tiny epsilon keeps 0.02 + 0.02 + ... from missing a step on rounding.
            while (fixedAccumulator + 1e-9 >= Clock.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
            {
                float dt = Clock.FixedDeltaTime;
                fixedAccumulator -= dt;
                RunFixedStep(dt);
                steps++;
            }
            if (steps >= MaxFixedStepsPerFrame)
                fixedAccumulator = 0;
            FixedStepsLastFrame = steps;

            RunPendingStarts();
            foreach (var c in SnapshotComponents())
            {
                if (c.IsStarted && c.IsActiveAndEnabled)
                    Guard(c, "update", c.OnUpdate);
            }
            RunRoutines();
            RunDueScheduled();
            Tweens.Update();
            foreach (var c in SnapshotComponents())
            {
                if (c.IsStarted && c.IsActiveAndEnabled)
                    Guard(c, "late update", c.OnLateUpdate);
            }
        }
        finally
        {
            inFrame = false;
        }
        FlushDestroyed();
        if (reloadRequested)
            DoReload();
    }

    private void RunFixedStep(float dt)
    {
        foreach (var c in SnapshotComponents())
        {
            if (c.IsStarted && c.IsActiveAndEnabled)
                Guard(c, "fixed step", c.OnFixedStep);
        }
        if (Physics is not null)
        {
            Physics.Step(dt);
            Physics.DispatchEvents();
        }
        Clock.FixedTime += dt;
    }

    private Component[] snapshot = Array.Empty<Component>();
    private int snapshotVersion = -1;
    private int componentsVersion;

    private Component[] SnapshotComponents()
    {
        // Components added during the pass wait for the next one; the array is reused while nothing changes.
        if (snapshotVersion != componentsVersion)
        {
            snapshot = components.ToArray();
            snapshotVersion = componentsVersion;
        }
        return snapshot;
    }

    internal void AddScheduled(ScheduledCall s) => scheduledCalls.Add(s);

    internal void AddRoutine(Routine r) => routines.Add(r);

    private void RunRoutines()
    {
        if (routines.Count == 0)
            return;
        foreach (var r in routines.ToArray())
            r.StepFromLoop();
        routines.RemoveAll(r => !r.IsRunning);
    }

    private readonly List<ScheduledCall> dueBuffer = new();

    private void RunDueScheduled()
    {
        if (scheduledCalls.Count == 0)
            return;
        double now = Clock.Time;
        long lastSequence = scheduleSequence;
        dueBuffer.Clear();
        foreach (var s in scheduledCalls)
        {
            if (!s.Cancelled && s.Due <= now + 1e-9 && s.Sequence <= lastSequence)
                dueBuffer.Add(s);
        }
        if (dueBuffer.Count == 0)
        {
            scheduledCalls.RemoveAll(s => s.Cancelled);
            return;
        }
        dueBuffer.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var s in dueBuffer)
        {
            if (s.Cancelled || s.Owner.IsDestroyed)
            {
                s.Cancelled = true;
                continue;
            }
            if (s.Period < 0)
            {
                s.Cancelled = true;
                s.Owner.OnScheduledFinished(s);
            }
            else
            {
                // Keep the rhythm on game time without piling up missed calls; a period of 0 runs once a frame.
                s.Due += s.Period;
                if (s.Due <= now)
                    s.Due = now + Math.Max(s.Period, 1e-6);
            }
            Guard(s.Owner, $"delayed call \"{s.Name}\"", s.Call);
        }
        scheduledCalls.RemoveAll(s => s.Cancelled);
    }
}

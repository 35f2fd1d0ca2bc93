using System.Runtime.CompilerServices;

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
            RunPass(ComponentHooks.Update);
            RunRoutines();
            RunDueScheduled();
            Tweens.Update();
            RunPass(ComponentHooks.LateUpdate);
        }
        finally
        {
            inFrame = false;
        }
        FlushDestroyed();
        RunFrameEndCalls();
        if (reloadRequested)
            DoReload();
    }

    private void RunFixedStep(float dt)
    {
        RunPass(ComponentHooks.FixedStep);
        if (Physics is not null)
        {
            Physics.Step(dt);
            Physics.DispatchEvents();
        }
        Clock.FixedTime += dt;
    }

    // The components whose type overrides each per-frame call, in creation order; the others are never visited.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedSteppers = new();
    private int passListsVersion = -1;
    private int componentsVersion;

    // Per hook, the places in its list of the components that were started, active and enabled when the
    // scene's state last changed (most frames nothing is switched on or off, started or destroyed), and
    // the state version they were found at.
    private readonly List<int>[] livePasses = [new(), new(), new()];
    private readonly int[] livePassVersions = [int.MinValue, int.MinValue, int.MinValue];

    /// <summary>
    /// Calls one per-frame hook on every started, active and enabled component that overrides it. Components
    /// added during the pass wait for the next one: the lists are refilled only between passes.
    /// </summary>
    private void RunPass(ComponentHooks hook)
    {
        if (passListsVersion != componentsVersion)
            RefillPassLists();
        var (k, list) = hook switch
        {
            ComponentHooks.Update => (0, updaters),
            ComponentHooks.LateUpdate => (1, lateUpdaters),
            _ => (2, fixedSteppers),
        };
        // Only the refill above changes the list, and it never runs inside a pass of the same hook.
        int count = list.Count;
        var live = livePasses[k];
        int version = stateVersion;
        if (livePassVersions[k] != version)
        {
            live.Clear();
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.IsStarted && c.IsActiveAndEnabled)
                    live.Add(i);
            }
            livePassVersions[k] = version;
        }
        // While the version holds, every component found above is still started, active and enabled: each
        // change to any of that (a start, an enable or disable, an activation, a destruction) moves it.
        int liveCount = live.Count;
        for (int n = 0; n < liveCount; n++)
        {
            int i = live[n];
            Call(list[i], hook);
            if (stateVersion != version)
            {
                // Something was switched on or off, started or destroyed: the rest of the pass looks at every
                // component after this one, as a component switched on now still gets its call in this pass.
                for (int j = i + 1; j < count; j++)
                {
                    var d = list[j];
                    if (d.IsStarted && d.IsActiveAndEnabled)
                        Call(d, hook);
                }
                return;
            }
        }
    }

    // Compiled optimised from the start: its loop over every component runs long the first time the
    // table fills, and the runtime would otherwise compile an optimised copy on that frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefillPassLists()
    {
        updaters.Clear();
        lateUpdaters.Clear();
        fixedSteppers.Clear();
        foreach (var c in components)
        {
            var hooks = c.Hooks;
            if ((hooks & ComponentHooks.Update) != 0)
                updaters.Add(c);
            if ((hooks & ComponentHooks.LateUpdate) != 0)
                lateUpdaters.Add(c);
            if ((hooks & ComponentHooks.FixedStep) != 0)
                fixedSteppers.Add(c);
        }
        passListsVersion = componentsVersion;
    }

    internal void AddScheduled(ScheduledCall s)
    {
        scheduledCalls.Add(s);
        earliestDue = Math.Min(earliestDue, s.Due);
    }

    // No call comes due before this (a lower bound: cancelled calls may hold it down); the list is walked
    // only once it is reached, or when it has grown by many calls since the last walk.
    private double earliestDue = double.NegativeInfinity;
    private int scheduledAfterWalk;

    /// <summary>Forgets the earliest due time: the next frame walks the delayed calls (after their times were set by hand).</summary>
    internal void NoteScheduleChanged() => earliestDue = double.NegativeInfinity;

    internal void AddRoutine(Routine r) => routines.Add(r);

    private void RunRoutines()
    {
        if (routines.Count == 0)
            return;
        // Routines started during the walk wait for the next frame (their first step has already run).
        int count = routines.Count;
        for (int i = 0; i < count; i++)
            routines[i].StepFromLoop();
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private readonly List<ScheduledCall> dueBuffer = new();

    private void RunDueScheduled()
    {
        if (scheduledCalls.Count == 0)
            return;
        double now = Clock.Time;
        if (earliestDue > now + 1e-9 && scheduledCalls.Count < scheduledAfterWalk + 64)
            return;
        long lastSequence = scheduleSequence;
        dueBuffer.Clear();
        foreach (var s in scheduledCalls)
        {
            if (!s.Cancelled && s.Due <= now + 1e-9 && s.Sequence <= lastSequence)
                dueBuffer.Add(s);
        }
        if (dueBuffer.Count == 0)
        {
            scheduledCalls.RemoveAll(static s => s.Cancelled);
            NoteWalked();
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
            try
            {
                s.Call();
            }
            catch (Exception e)
            {
                LogException(s.Owner, $"delayed call \"{s.Name}\"", e);
            }
        }
        dueBuffer.Clear();
        scheduledCalls.RemoveAll(static s => s.Cancelled);
        NoteWalked();
    }

    private void NoteWalked()
    {
        // Calls scheduled during the walk are in the list and counted here.
        double earliest = double.PositiveInfinity;
        foreach (var s in scheduledCalls)
            earliest = Math.Min(earliest, s.Due);
        earliestDue = earliest;
        scheduledAfterWalk = scheduledCalls.Count;
    }
}

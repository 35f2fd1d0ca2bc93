using System.Collections;

namespace Quellor.Engine;

public abstract partial class Component
{
    private List<ScheduledCall>? scheduled;
    private List<Routine>? routines;

    /// <summary>
    /// Calls <paramref name="call"/> once, <paramref name="delaySeconds"/> of game time from now (scaled:
    /// with a time scale of 0 it waits). Several pending calls of one name may coexist.
    /// </summary>
    public void Schedule(string name, double delaySeconds, Action call) =>
        AddScheduled(name, delaySeconds, -1, call);

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="delaySeconds"/> and then every
    /// <paramref name="periodSeconds"/> of game time until cancelled by name or the component is destroyed.
    /// A period of 0 or less repeats once per frame.
    /// </summary>
    public void ScheduleRepeating(string name, double delaySeconds, double periodSeconds, Action call) =>
        AddScheduled(name, delaySeconds, Math.Max(0, periodSeconds), call);

    /// <summary>Cancels every pending call of that name on this component. Returns how many were cancelled.</summary>
    public int CancelScheduled(string name)
    {
        if (scheduled is null)
            return 0;
        int n = 0;
        foreach (var s in scheduled)
        {
            if (!s.Cancelled && s.Name == name)
            {
                s.Cancelled = true;
                n++;
            }
        }
        scheduled.RemoveAll(static s => s.Cancelled);
        return n;
    }

    /// <summary>Cancels every pending call on this component.</summary>
    public void CancelAllScheduled()
    {
        if (scheduled is null)
            return;
        foreach (var s in scheduled)
            s.Cancelled = true;
        scheduled.Clear();
    }

    /// <summary>True when a call of that name is pending on this component.</summary>
    public bool IsScheduled(string name)
    {
        if (scheduled is null)
            return false;
        foreach (var s in scheduled)
        {
            if (!s.Cancelled && s.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>How many calls of that name are pending on this component.</summary>
    public int ScheduledCount(string name) => scheduled?.Count(s => !s.Cancelled && s.Name == name) ?? 0;

    private void AddScheduled(string name, double delay, double period, Action call)
    {
        if (double.IsNaN(delay) || delay < 0)
            delay = 0;
        var s = new ScheduledCall(this, name, Scene.Clock.Time + delay, period, call, Scene.NextScheduleSequence());
        (scheduled ??= new()).Add(s);
        Scene.AddScheduled(s);
    }

    internal void OnScheduledFinished(ScheduledCall s) => scheduled?.Remove(s);

    /// <summary>
    /// Starts a stepwise routine. Each <c>yield return</c> waits: <c>null</c> for the next frame, a
    /// <see cref="Wait"/> value for game time, real time, a condition or a task, or a nested routine.
    /// Routines advance after the per-frame calls and stop when the component is destroyed, its object is
    /// deactivated, or <see cref="StopRoutine"/> is called.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        (routines ??= new()).Add(r);
        Scene.AddRoutine(r);
        // The first step runs at once, up to the first wait.
        r.Step();
        return r;
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        // Stopping takes each routine off the list; stop from the end so the walk stays valid.
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
                routines[i].Stop();
        }
        routines.Clear();
    }

    internal void OnRoutineFinished(Routine r) => routines?.Remove(r);

    internal void ResetSchedulingForClone()
    {
        scheduled = null;
        routines = null;
    }
}

/// <summary>A pending delayed call by name.</summary>
internal sealed class ScheduledCall
{
    public ScheduledCall(Component owner, string name, double due, double period, Action call, long sequence)
    {
        Owner = owner;
        Name = name;
        Due = due;
        Period = period;
        Call = call;
        Sequence = sequence;
    }

    public Component Owner { get; }
    public string Name { get; }
    public double Due { get; set; }
    /// <summary>Negative for a one-shot call.</summary>
    public double Period { get; }
    public Action Call { get; }
    public long Sequence { get; set; }
    public bool Cancelled { get; set; }
}

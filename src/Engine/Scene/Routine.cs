/*
 * Drives coroutine-style routines that pause at each yield and resume on a later frame.
 * Component.StartRoutine takes the first step at once, and StepFromLoop takes later ones, at most
 * one per frame. A step checks the owner, then the pending wait, and then pulls values from the
 * innermost enumerator until one must be waited for. Waits are begun and polled against the
 * scene's clock, and a finished or failed routine removes itself from its owner's list.
 */
using System.Collections;

namespace Quellor.Engine;

/// <summary>What a routine can wait for: <c>yield return Wait.Seconds(0.5)</c>.</summary>
public abstract class Wait
{
    /// <summary>True when the routine may go on.</summary>
    internal abstract bool IsDone(GameClock clock);

    /// <summary>
    /// Runs when the wait is yielded, before the first IsDone, so a wait measures from that moment
    /// and not from its construction.
    /// </summary>
    internal virtual void Begin(GameClock clock) { }

    /// <summary>Waits for game time (scaled).</summary>
    public static Wait Seconds(double seconds) => new TimeWait(seconds, scaled: true);

    /// <summary>Waits for real time (unscaled).</summary>
    public static Wait RealSeconds(double seconds) => new TimeWait(seconds, scaled: false);

    /// <summary>Waits until the condition is true, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Waits for a task to finish (in any state) without blocking the loop.</summary>
    public static Wait ForTask(Task task) => new ConditionWait(() => task.IsCompleted);

    private sealed class TimeWait : Wait
    {
        private readonly double seconds;
        private readonly bool scaled;
        /// <summary>
        /// Clock reading at which the wait is over: 0.5 seconds begun at 2.0 gives 2.5, and the
        /// first step at or past that goes on.
        /// </summary>
        private double end;

        public TimeWait(double seconds, bool scaled)
        {
            this.seconds = seconds;
            this.scaled = scaled;
        }

        internal override void Begin(GameClock clock) => end = (scaled ? clock.Time : clock.UnscaledTime) + seconds;

        internal override bool IsDone(GameClock clock) => (scaled ? clock.Time : clock.UnscaledTime) >= end;
    }

    private sealed class ConditionWait : Wait
    {
        private readonly Func<bool> condition;

        public ConditionWait(Func<bool> condition) => this.condition = condition;

        internal override bool IsDone(GameClock clock) => condition();
    }
}

/// <summary>A running stepwise routine (see <see cref="Component.StartRoutine"/>).</summary>
public sealed class Routine
{
    private readonly Component owner;
    /// <summary>
    /// Nested enumerators, innermost on top; a parent resumes only once everything above it is
    /// popped.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    private Wait? waiting;
    private bool waitingFrame;
    /// <summary>
    /// Frame of the latest step; this is what makes a null yield in frame 10 resume no earlier than
    /// frame 11.
    /// </summary>
    private long lastFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        owner.OnRoutineFinished(this);
    }

    /// <summary>Advances the routine if what it waits for is done. Exceptions end the routine and are logged.</summary>
    internal void StepFromLoop()
    {
        if (lastFrame == owner.Scene.Clock.FrameCount)
            return;
        Step();
    }

    internal void Step()
    {
        if (!IsRunning)
            return;
        lastFrame = owner.Scene.Clock.FrameCount;
        // Checked before the wait is polled, so no condition runs for an inactive owner. The stop
        // is final: reactivating the object does not resume the routine.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Stop();
            return;
        }
        if (waitingFrame)
        {
            waitingFrame = false;
        }
        if (waiting is not null)
        {
            if (!waiting.IsDone(owner.Scene.Clock))
                return;
            waiting = null;
        }
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    // The parent goes on in this same step, so ending a nested routine costs no
                    // extra frame.
                    stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        waitingFrame = true;
                        return;
                    case Wait w:
                        w.Begin(owner.Scene.Clock);
                        // A wait already over, such as zero seconds, continues without losing a
                        // frame.
                        if (w.IsDone(owner.Scene.Clock))
                            continue;
                        waiting = w;
                        return;
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case Task t:
                        waiting = Wait.ForTask(t);
                        if (t.IsCompleted)
                        {
                            waiting = null;
                            continue;
                        }
                        return;
                    // Any other value, even a Routine, waits one frame just as null does.
                    default:
                        waitingFrame = true;
                        return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"Routine on '{owner.Name}' failed: {e}");
        }
        // Reached when the stack is empty or after an exception, which ends the parents of a
        // nested routine too.
        Stop();
    }
}

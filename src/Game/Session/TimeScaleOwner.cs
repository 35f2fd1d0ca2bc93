using System.Runtime.CompilerServices;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The one object that writes a clock's time scale and physics step. Three kinds of request meet here:
/// the game's own timing (set at every restart), slow motion (each pickable asks and ends its own), and
/// pauses (the window losing focus). A pause wins over everything; slow motion wins over the game's
/// timing; ending one request gives back whatever the others still ask for, so a pause that ends in the
/// middle of a slow motion returns to the slow motion, not to full speed.
/// </summary>
public sealed class TimeScaleOwner
{
    private static readonly ConditionalWeakTable<GameClock, TimeScaleOwner> Owners = new();

    private readonly GameClock clock;
    private readonly List<(object Requester, float Scale, float Step)> slowMotions = new();
    private readonly HashSet<string> pauses = new(StringComparer.Ordinal);
    private float gameScale = 1f;
    private float gameStep = 0.02f;

    private TimeScaleOwner(GameClock clock)
    {
        this.clock = clock;
        gameScale = clock.TimeScale;
        gameStep = clock.FixedDeltaTime;
    }

    /// <summary>The owner of that clock's time scale (made on first use).</summary>
    public static TimeScaleOwner Of(GameClock clock) => Owners.GetValue(clock, c => new TimeScaleOwner(c));

    public bool IsPaused => pauses.Count > 0;

    public bool InSlowMotion => slowMotions.Count > 0;

    /// <summary>The game's own time scale and physics step (seconds), used when nothing else asks.</summary>
    public void SetGameTiming(float scale, float fixedStep)
    {
        gameScale = scale;
        gameStep = fixedStep;
        Apply();
    }

    /// <summary>Slow motion for <paramref name="requester"/> until it calls <see cref="EndSlowMotion"/>; the latest request sets the speed.</summary>
    public void BeginSlowMotion(object requester, float scale, float fixedStep)
    {
        slowMotions.RemoveAll(r => ReferenceEquals(r.Requester, requester));
        slowMotions.Add((requester, scale, fixedStep));
        Apply();
    }

    public void EndSlowMotion(object requester)
    {
        if (slowMotions.RemoveAll(r => ReferenceEquals(r.Requester, requester)) > 0)
            Apply();
    }

    /// <summary>Drops every slow motion (a new attempt starts at full speed, whatever the last one left).</summary>
    public void EndAllSlowMotion()
    {
        slowMotions.Clear();
        Apply();
    }

    /// <summary>Stops game time for <paramref name="reason"/> until <see cref="Resume"/> with the same reason.</summary>
    public void Pause(string reason)
    {
        if (pauses.Add(reason))
            Apply();
    }

    public void Resume(string reason)
    {
        if (pauses.Remove(reason))
            Apply();
    }

    private void Apply()
    {
        float scale = gameScale;
        float step = gameStep;
        if (slowMotions.Count > 0)
        {
            var last = slowMotions[^1];
            scale = last.Scale;
            step = last.Step;
        }
        clock.FixedDeltaTime = step;
        clock.TimeScale = pauses.Count > 0 ? 0f : scale;
    }
}

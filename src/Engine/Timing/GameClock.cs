namespace Quellor.Engine;

/// <summary>
/// The scene's clocks, in seconds (double). Game time is scaled by <see cref="TimeScale"/>; unscaled time
/// follows the frames' real durations. The host advances them once per frame (<see cref="Scene.RunFrame"/>);
/// nothing in the engine reads the system clock, so a test host can move time by exact amounts.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Scaled game time since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled duration of the current frame (capped by <see cref="MaximumDeltaTime"/> before scaling).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real time since the scene started, as the host measured it.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The real seconds the host handed this frame, exactly (a replay plays them again bit for bit).</summary>
    public double UnscaledDeltaSeconds { get; private set; }

    /// <summary>Same as <see cref="UnscaledTime"/>: real time since start-up.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    /// <summary>Game time at the start of the fixed step being run (or the last one).</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time, 0 or more (0 pauses game time, delayed calls and scaled tweens).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Length of one physics step in game seconds (default 0.02). Values below 0.0001 are raised to it.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) ? Math.Max(value, 0.0001f) : 0.02f;
    }

    /// <summary>Longest real frame time counted, so a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frame rate the window host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical sync: 0 off, 1 on. The window host applies it.</summary>
    public int VSyncCount { get; set; }

    internal void Restore(SceneTime t)
    {
        Time = t.Time;
        UnscaledTime = t.UnscaledTime;
        FixedTime = t.FixedTime;
        DeltaTime = t.DeltaTime;
        UnscaledDeltaTime = t.UnscaledDeltaTime;
        UnscaledDeltaSeconds = t.UnscaledDeltaSeconds;
        TimeScale = t.TimeScale;
        FixedDeltaTime = t.FixedDeltaTime;
    }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
            realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        UnscaledDeltaSeconds = realDelta;
        UnscaledTime += realDelta;
        double capped = Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = (float)(capped * timeScale);
        Time += capped * timeScale;
    }
}

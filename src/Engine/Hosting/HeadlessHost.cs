namespace Quellor.Engine;

/// <summary>
/// Runs a scene without a window on a manual clock: every frame advances exactly
/// <see cref="FrameSeconds"/> of real time, as fast as the CPU allows. Tests and benchmarks use it.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(SettingsStore settings, Action<Scene> builder, double frameSeconds = DefaultFrameSeconds, TimeProvider? calendar = null)
    {
        if (!(frameSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame must last some time.");
        FrameSeconds = frameSeconds;
        Scene = new Scene(settings, builder, calendar);
    }

    public Scene Scene { get; }

    /// <summary>Real seconds per frame.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    public void RunFrame()
    {
        Scene.RunFrame(FrameSeconds);
        Frames++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Scene.Clock.UnscaledTime + seconds - 1e-9;
        while (Scene.Clock.UnscaledTime < end)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the time runs out.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Scene.Clock.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Scene.Clock.UnscaledTime >= end)
                return false;
            RunFrame();
        }
        return true;
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The in-level progress bar: one step per exploded ball.</summary>
public sealed class LevelProgressDisplayer : Component
{
    public static LevelProgressDisplayer? Instance;

    public UISlider? ProgressBar;
    public int currentTargetValue;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Balls the bar counts: the level's balls in play.</summary>
    public int TotalBalls { get; private set; }

    public void InitProgressBar(int level, int totalBalls)
    {
        currentTargetValue = 0;
        TotalBalls = Math.Max(0, totalBalls);
        if (ProgressBar is not null)
        {
            ProgressBar.MinValue = 0f;
            ProgressBar.MaxValue = Math.Max(1, TotalBalls);
            ProgressBar.Value = 0f;
        }
    }

    /// <summary>A ball left the level before play (laid on a pillar or a hole): the bar no longer waits for it.</summary>
    public void RemoveBallFromTotal()
    {
        TotalBalls = Math.Max(0, TotalBalls - 1);
        if (ProgressBar is not null)
            ProgressBar.MaxValue = Math.Max(1, TotalBalls);
    }

    /// <summary>Moves the bar to step <paramref name="i"/> over a tenth of a second.</summary>
    public void SetProgressStep(int i)
    {
        currentTargetValue = i;
        Tweens.CancelAll(GameObject);
        if (ProgressBar is not { } bar)
            return;
        Tweens.Value(GameObject, bar.Value, i, 0.1f).OnUpdate((float v) => bar.Value = v);
    }
}

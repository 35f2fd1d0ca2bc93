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

    public void InitProgressBar(int level, int totalBalls)
    {
        currentTargetValue = 0;
        if (ProgressBar is not null)
        {
            ProgressBar.MinValue = 0f;
            ProgressBar.MaxValue = Math.Max(1, totalBalls);
            ProgressBar.Value = 0f;
        }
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

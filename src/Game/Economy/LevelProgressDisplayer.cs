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

    public void SetProgressStep(int i)
    {
        currentTargetValue = i;
        if (ProgressBar is not null)
            ProgressBar.Value = i;
    }
}

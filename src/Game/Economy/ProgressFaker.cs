using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The title screen's share of players who completed the level.</summary>
public sealed class ProgressFaker : Component
{
    public static ProgressFaker? Instance;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void UpdatePercentageAnimation()
    {
    }

    public void NextLevel()
    {
    }
}

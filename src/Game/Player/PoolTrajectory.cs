using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The aiming preview shown while the player drags. The drawing arrives with the presentation work.</summary>
public sealed class PoolTrajectory : Component
{
    public bool IsShown { get; private set; }

    public void ShowTrajectory() => IsShown = true;

    public void HideTrajectory() => IsShown = false;
}

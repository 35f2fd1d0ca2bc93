using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One upgrade bought with cash. Its percentage scales what it upgrades (100 at level 0).</summary>
public sealed class Upgrade : Component
{
    public string UpgradeName = "";
    public float BasePercentage = 100f;
    public float PercentagePerLevel = 10f;
    public int CurrentLevel;

    public float CurrentPercentage => BasePercentage + PercentagePerLevel * CurrentLevel;
}

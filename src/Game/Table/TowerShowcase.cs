using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Shows the tower of <see cref="Level"/> when the kit's scene starts: the example tower for level 47.</summary>
public sealed class TowerShowcase : Component
{
    public int Level = 47;

    protected override void OnStart()
    {
        if (TowerManager.Instance is not { } tower)
            return;
        if (Level == 47)
            tower.ShowExampleTower();
        else
            tower.InitTower(Level);
    }
}

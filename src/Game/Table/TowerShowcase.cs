using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Shows the example tower when the kit's scene starts.</summary>
public sealed class TowerShowcase : Component
{
    protected override void OnStart() => TowerManager.Instance?.ShowExampleTower();
}

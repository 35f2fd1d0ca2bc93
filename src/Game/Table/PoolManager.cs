using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The table: builds each level's stages and resolves moves. Layout arrives with the table work.</summary>
public sealed class PoolManager : Component
{
    public static PoolManager? Instance;

    /// <summary>Balls of the current stage.</summary>
    public List<PoolBall> BallsInLevel = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Removes the previous level's stages.</summary>
    public void Restart() => BallsInLevel.Clear();

    /// <summary>Builds the level for the stored level index.</summary>
    public void SpawnLevel()
    {
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Builds a tower of 15 floors showing the 15 levels below a given level, the nearest at the bottom, coloured
/// along <see cref="TowerColor"/> from the bottom up and with labels fading towards the top. Nothing in the
/// game's flow calls it: the tower kit shows the example tower of level 47.
/// </summary>
public sealed class TowerManager : Component
{
    public const int FloorCount = 15;

    public static TowerManager? Instance;

    public TowerFloor? FloorModel;
    public float StartingY;
    public float FloorOffset = 1f;
    public ColorGradient TowerColor = new();
    public List<TowerFloor> CurrentFloors = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Adds 15 floors for <paramref name="currentLevel"/>; floors already built stay (call <see cref="ClearTower"/> first).</summary>
    public void InitTower(int currentLevel)
    {
        if (FloorModel is null)
        {
            Log.Error("TowerManager has no floor model");
            return;
        }
        for (int k = 0; k < FloorCount; k++)
        {
            var copy = Scene.Instantiate(FloorModel.GameObject, FloorModel.Transform.Parent);
            copy.SetActive(true);
            var floor = copy.GetComponent<TowerFloor>()!;
            float t = k / (float)FloorCount;
            floor.Init(currentLevel - 1 - k, TowerColor.Evaluate(t), StartingY + FloorOffset * k, 1f - t);
            CurrentFloors.Add(floor);
        }
    }

    public void ShowExampleTower() => InitTower(47);

    /// <summary>Removes every floor built (at the end of the frame while the game runs).</summary>
    public void ClearTower()
    {
        foreach (var floor in CurrentFloors)
        {
            if (!floor.IsDestroyed)
                Scene.Destroy(floor.GameObject);
        }
        CurrentFloors.Clear();
    }
}

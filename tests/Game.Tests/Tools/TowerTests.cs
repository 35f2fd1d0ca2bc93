/*
 * Builds the level tower in a headless scene and checks its floors' labels, heights, colours and
 * removal. TowerContent.Build sets up the scene, two frames are run, and the floors are read from
 * the static TowerManager.Instance, which is why it is fetched only after the build.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

public class TowerTests
{
    /// <summary>
    /// Builds with the default level, 47, whose tower shows the levels below it.
    /// </summary>
    private static (HeadlessHost Host, TowerManager Tower) ExampleTower()
    {
        var host = new HeadlessHost(SettingsStore.InMemory(), TowerContent.Build);
        host.RunFrames(2);
        return (host, TowerManager.Instance!);
    }

    [Fact]
    public void ExampleTower_OfLevel47_Labels46DownTo32_FromTheBottomUp_AtEvenHeights()
    {
        var (_, tower) = ExampleTower();

        Assert.Equal(15, tower.CurrentFloors.Count);
        for (int k = 0; k < 15; k++)
        {
            var floor = tower.CurrentFloors[k];
            // The floor at index k shows 46 - k, so the top one, at k = 14, shows 32.
            Assert.Equal((46 - k).ToString(System.Globalization.CultureInfo.InvariantCulture), floor.LevelDisplayer!.Text);
            Assert.Equal(new Vec3(0f, TowerContent.StartingY + TowerContent.FloorOffset * k, 0f), floor.Transform.LocalPosition);
            Assert.True(floor.GameObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// The bottom label is level - 1 and the top one level - 15: level 5 gives 4 and -10. Numbers
    /// are not stopped at zero.
    /// </summary>
    [Theory]
    [InlineData(0, "-1", "-15")]
    [InlineData(5, "4", "-10")]
    [InlineData(99_999, "99998", "99984")]
    public void ChosenLevel_TowerShowsTheFifteenLevelsBelowIt_NegativesIncluded(int level, string bottom, string top)
    {
        var host = new HeadlessHost(SettingsStore.InMemory(), s => TowerContent.Build(s, level));
        host.RunFrames(2);
        var floors = TowerManager.Instance!.CurrentFloors;

        Assert.Equal(15, floors.Count);
        Assert.Equal((bottom, top), (floors[0].LevelDisplayer!.Text, floors[14].LevelDisplayer!.Text));
    }

    [Fact]
    public void ExampleTower_ColoursFloorsAlongTheGradient_AndFadesTheLabelsTowardsTheTop()
    {
        var (_, tower) = ExampleTower();
        var gradient = TowerContent.FloorColors();

        // Samples the bottom, middle and top floors.
        foreach (int k in new[] { 0, 7, 14 })
        {
            var floor = tower.CurrentFloors[k];
            Assert.Equal(gradient.Evaluate(k / 15f), floor.TowerModel!.Material.Color);
            // Compared to five decimals, as the alpha is a computed float.
            Assert.Equal(1f - k / 15f, floor.LevelDisplayer!.Color.A, 5);
        }
        // Each floor has its own material: the template keeps white.
        Assert.Equal(ColorRGBA.White, tower.FloorModel!.TowerModel!.SharedMaterial!.Color);
        // The divisor is 15 and not 14, so the top label keeps an alpha of 1/15 and does not
        // vanish.
        Assert.Equal(1f / 15f, tower.CurrentFloors[14].LevelDisplayer!.Color.A, 5);
    }

    [Fact]
    public void TowerOfLevel5_LabelsItsUpperFloorsZeroAndBelow()
    {
        var (_, tower) = ExampleTower();
        // InitTower adds to the floors already there, so the example tower is cleared first.
        tower.ClearTower();

        tower.InitTower(5);

        var labels = tower.CurrentFloors.Select(f => f.LevelDisplayer!.Text).ToArray();
        Assert.Equal(new[] { "4", "3", "2", "1", "0", "-1", "-2", "-3", "-4", "-5", "-6", "-7", "-8", "-9", "-10" }, labels);
    }

    [Fact]
    public void InitTowerTwice_LeavesThirtyFloors_TwoPerHeight_UntilClearTowerRemovesThem()
    {
        var (host, tower) = ExampleTower();

        tower.InitTower(47);
        Assert.Equal(30, tower.CurrentFloors.Count);
        // The second tower starts at the same height as the first, so floors coincide in pairs.
        Assert.Equal(2, tower.CurrentFloors.Count(f => f.Transform.LocalPosition.Y == TowerContent.StartingY));

        // Copied out beforehand, because ClearTower empties the list through which the objects are
        // reached.
        var objects = tower.CurrentFloors.Select(f => f.GameObject).ToList();
        tower.ClearTower();
        host.RunFrame();
        Assert.Empty(tower.CurrentFloors);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Bench;

/// <summary>
/// Building levels 0 to 1000 from their index, on the real game scene. The benchmark measures a whole
/// pass (each build with the physics world's catch-up after it); the cleanup also times every level's build
/// on its own and prints the median and the worst.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmark
{
    public const int LastLevel = 1000;

    private Scene scene = null!;

    [Params(false, true)]
    public bool MultiStage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        var settings = SettingsStore.InMemory();
        if (MultiStage)
            settings.SetInt("ABO_MultiStage", 1);
        scene = new Scene(settings, GameScene.Build);
        scene.RunFrame(0);
    }

    [Benchmark(OperationsPerInvoke = LastLevel + 1)]
    public void BuildLevels0To1000()
    {
        for (int level = 0; level <= LastLevel; level++)
        {
            Build(level);
            CatchUp(scene);
        }
    }

    private void Build(int level) => Build(scene, level);

    public static void Build(Scene scene, int level)
    {
        LevelManager.Instance!.CurrentLevel = level;
        PoolManager.Instance!.SpawnLevel();
        // Let the old level's objects go, as a frame end would.
        scene.RunFrame(0);
    }

    /// <summary>
    /// Brings the physics world in line with the scene, as the game's next frame does with its step. Until then
    /// the world still holds the last level's destroyed bodies and colliders (it lets them go when it next
    /// looks at the scene), so builds with nothing in between would keep every level built alive, and the
    /// collector would mark hundreds of megabytes the game never holds.
    /// </summary>
    public static void CatchUp(Scene scene) => (scene.Physics as PhysicsWorld)?.Raycast(Vec3.Zero, new Vec3(0f, -1f, 0f), 1e-3f, LayerMask.All, out _);

    [GlobalCleanup]
    public void PerLevelTimes()
    {
        var times = new double[LastLevel + 1];
        for (int level = 0; level <= LastLevel; level++)
        {
            var sw = Stopwatch.StartNew();
            Build(level);
            times[level] = sw.Elapsed.TotalMilliseconds;
            CatchUp(scene);
        }
        var sorted = times.OrderBy(t => t).ToArray();
        int worst = Array.IndexOf(times, sorted[^1]);
        Console.WriteLine($"// Level build (multi-stage {MultiStage}): median {sorted[sorted.Length / 2]:0.000} ms, worst {sorted[^1]:0.000} ms (level {worst})");
    }
}

using Quellor.Engine;
using Quellor.Game;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quellor.Game.Tests;

/// <summary>The real game scene on a headless host, with a settings store the test can prefill.</summary>
internal sealed class TestGame
{
    public TestGame(SettingsStore? settings = null, Action<SettingsStore>? prefill = null)
    {
        Settings = settings ?? SettingsStore.InMemory();
        prefill?.Invoke(Settings);
        Analytics = new MemoryAnalytics();
        Quellor.Game.Analytics.Service = Analytics;
        Host = new HeadlessHost(Settings, GameScene.Build);
    }

    public SettingsStore Settings { get; }
    public HeadlessHost Host { get; }
    public MemoryAnalytics Analytics { get; }
    public Scene Scene => Host.Scene;

    public GameManager Game => GameManager.Instance!;
    public LevelManager Level => LevelManager.Instance!;

    /// <summary>Runs frames for that many seconds of real time.</summary>
    public TestGame Run(double seconds)
    {
        Host.RunSeconds(seconds);
        return this;
    }
}

/*
 * Sets up settings, analytics and adverts, then builds the game scene on a headless host and runs
 * it briefly, so callers get a game already started. Look, Play, Pool and Level read static
 * instances, so they are not bound to this object when another game is built later.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

/// <summary>The real game scene built with the tools the command line would open, on a headless host.</summary>
public sealed class ToolsGame
{
    public ToolsGame(GameTools tools, SettingsStore? settings = null, Action<SettingsStore>? prefill = null, LocalAdService? ads = null, TimeProvider? calendar = null)
    {
        Settings = settings ?? SettingsStore.InMemory();
        // Prefilled before the scene is built, so the game starts from these values.
        prefill?.Invoke(Settings);
        Quellor.Game.Analytics.Service = new MemoryAnalytics();
        // Reset comes before the advert service is set, or it could undo that choice; both precede
        // the build.
        GameServices.Reset();
        Ads = ads ?? new LocalAdService();
        GameServices.Ads = Ads;
        Host = new HeadlessHost(Settings, s => GameScene.Build(s, tools), calendar: calendar);
        Host.RunSeconds(0.1);
    }

    public static ToolsGame Creative(Action<SettingsStore>? prefill = null, SettingsStore? settings = null) =>
        new(new GameTools(Creative: true), settings, prefill);

    public SettingsStore Settings { get; }
    public LocalAdService Ads { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public CreativeMode Look => CreativeMode.Instance!;
    public CreativeGameplay Play => CreativeGameplay.Instance!;
    public PoolManager Pool => PoolManager.Instance!;
    public LevelManager Level => LevelManager.Instance!;

    public ToolsGame Run(double seconds)
    {
        Host.RunSeconds(seconds);
        return this;
    }

    /// <summary>A session restart (the retry control), then a few frames.</summary>
    public ToolsGame Restart()
    {
        GameManager.Instance!.Retry();
        return Run(0.1);
    }
}

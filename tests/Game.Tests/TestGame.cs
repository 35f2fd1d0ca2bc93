using Quellor.Engine;
using Quellor.Game;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quellor.Game.Tests;

/// <summary>The real game scene on a headless host, with a settings store the test can prefill.</summary>
internal sealed class TestGame
{
    /// <summary>
    /// A fresh game. <c>ads</c> is the ad service (by default one that fills every load at once, on the
    /// scene's clock); <c>services</c> changes the services' configuration, in which the banner is off
    /// so that it does not move the UI a test measures. <c>calendar</c> is the scene's calendar clock (the system's by default).
    /// </summary>
    public TestGame(SettingsStore? settings = null, Action<SettingsStore>? prefill = null, LocalAdService? ads = null, Action<ServicesConfig>? services = null, TimeProvider? calendar = null)
    {
        Settings = settings ?? SettingsStore.InMemory();
        prefill?.Invoke(Settings);
        Analytics = new MemoryAnalytics();
        Quellor.Game.Analytics.Service = Analytics;
        GameServices.Reset();
        GameServices.Config.BannerEnabled = false;
        services?.Invoke(GameServices.Config);
        Ads = ads ?? new LocalAdService();
        GameServices.Ads = Ads;
        Attribution = new MemoryAttribution();
        GameServices.Attribution = Attribution;
        Quellor.Game.Leaderboard.Service = new LocalLeaderboard();
        // Class-wide UI state outlives a scene, as it does across reloads; each test starts as a launch does,
        // not with the banner offset an earlier test's advert left.
        UIController.lastBottomOffset = 0f;
        UIController.lastBottomOffsetPIXELS = 0f;
        UIController.ScreenSize = new Vec2(720f, 1280f);
        Host = new HeadlessHost(Settings, GameScene.Build, calendar: calendar);
    }

    /// <summary>An ad service that never fills: no rewarded video, so no continue is offered.</summary>
    public static LocalAdService NoVideo() => new(fillRate: 0);

    public SettingsStore Settings { get; }
    public HeadlessHost Host { get; }
    public MemoryAnalytics Analytics { get; }
    public MemoryAttribution Attribution { get; }
    public LocalAdService Ads { get; }
    public Scene Scene => Host.Scene;

    public GameManager Game => GameManager.Instance!;
    public LevelManager Level => LevelManager.Instance!;

    /// <summary>A fresh game a tenth of a second in, with the start tap made and half a second of play behind it.</summary>
    public static TestGame Started(Action<SettingsStore>? prefill = null, LocalAdService? ads = null)
    {
        var g = new TestGame(prefill: prefill, ads: ads).Run(0.1);
        g.Game.StartGame();
        g.Run(0.5);
        return g;
    }

    /// <summary>Presses and releases the pointer on the middle of the active button of that name, as a click, and runs a tenth of a second.</summary>
    public TestGame Tap(string buttonName)
    {
        QueueTap(Scene, buttonName);
        return Run(0.1);
    }

    /// <summary>Queues a press and release on the middle of the active button of that name in <paramref name="scene"/>.</summary>
    public static void QueueTap(Scene scene, string buttonName)
    {
        var button = scene.FindObjectsOfType<UIButton>().First(b => b.GameObject.Name == buttonName && b.GameObject.ActiveInHierarchy);
        var rt = button.GetComponent<RectTransform>()!;
        var canvas = button.GameObject.GetComponentInParent<Canvas>()!;
        var screen = scene.Pointer.ScreenSize;
        float scale = canvas.ScaleFor(screen);
        var c = rt.GetCanvasRect(canvas.CanvasSizeFor(screen)).Center;
        scene.Pointer.EnqueueAll(Drag.Tap(new Vec2(c.X * scale, screen.Y - c.Y * scale), scene.Clock.UnscaledTime));
    }

    /// <summary>The back key, then the pause menu's RESTART LEVEL.</summary>
    public TestGame RestartFromMenu()
    {
        GameInput.Of(Scene).BackPressed();
        Run(0.05);
        return Tap("RestartLevel");
    }

    /// <summary>Runs frames for that many seconds of real time.</summary>
    public TestGame Run(double seconds)
    {
        Host.RunSeconds(seconds);
        return this;
    }
}

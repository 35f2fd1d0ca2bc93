using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop.Tests;

/// <summary>Tests that run the game in this process: its services and managers are the process's own, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameInProcessCollection
{
    public const string Name = "Game in process";

    /// <summary>
    /// A fresh game at its title in a 720×1280 view, past the privacy question, with local adverts and no
    /// banner, its settings in memory.
    /// </summary>
    public static HeadlessHost StartGame()
    {
        GameServices.Reset();
        GameServices.Config.BannerEnabled = false;
        GameServices.Ads = new LocalAdService();
        var settings = SettingsStore.InMemory();
        settings.SetInt(GDPRManager.Key_ConsentUserResponse, 2);
        UIController.ScreenSize = new Vec2(720f, 1280f);
        return new HeadlessHost(settings, GameScene.Build);
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// What every host does before the first frame: find the data folder, open the log file there, load the
/// settings store, read the services' configuration and point analytics, attribution and the
/// leaderboard at files beside it.
/// </summary>
public sealed class GameBootstrap
{
    private GameBootstrap(string dataDir, SettingsStore settings)
    {
        DataDir = dataDir;
        Settings = settings;
    }

    public string DataDir { get; }

    public SettingsStore Settings { get; }

    public static GameBootstrap Start(string? dataDirOption, bool logToFile = true)
    {
        string dir = DataFolder.Resolve(dataDirOption);
        if (logToFile)
            Log.OpenFile(Path.Combine(dir, DataFolder.LogFileName));
        var settings = new SettingsStore(Path.Combine(dir, DataFolder.SettingsFileName));
        var events = new EventFile(Path.Combine(dir, EventFile.FileName));
        Analytics.Service = new JsonLinesAnalytics(events);
        var config = ServicesConfig.Load(Path.Combine(dir, ServicesConfig.FileName));
        GameServices.Config = config;
        GameServices.Ads = LocalAdService.FromConfig(config);
        GameServices.Attribution = new JsonLinesAttribution(events);
        GameServices.Social = new LocalSocialService(events);
        GameServices.RemoteSettingsPath = Path.Combine(dir, RemoteSettings.FileName);
        Leaderboard.Service = new LocalLeaderboard(Path.Combine(dir, LocalLeaderboard.FileName));
        Log.Info("Data folder: " + dir);
        return new GameBootstrap(dir, settings);
    }

    /// <summary>No advert of any kind for this run (--no-ads).</summary>
    public void DisableAds() => GameServices.Config.AdsEnabled = false;

    /// <summary>Flushes the store and closes the log; call once when the host stops.</summary>
    public void Shutdown()
    {
        Settings.Flush();
        Log.CloseFile();
    }
}

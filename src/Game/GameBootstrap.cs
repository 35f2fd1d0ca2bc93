using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// What every host does before the first frame: find the data folder, open the log file there, load the
/// settings store, read the services' configuration and point analytics, attribution and the
/// leaderboard at files beside it.
/// </summary>
public sealed class GameBootstrap
{
    private readonly DataFolderLock? folderLock;

    private GameBootstrap(string dataDir, SettingsStore settings, DataFolderLock? folderLock)
    {
        DataDir = dataDir;
        Settings = settings;
        this.folderLock = folderLock;
    }

    public string DataDir { get; }

    /// <summary>
    /// The run's settings store, made in <see cref="Start"/> and handed to the scene (components reach it as
    /// <see cref="Component.Settings"/>). It is written to disk (<see cref="SettingsStore.Flush"/>) at these
    /// moments and no others:
    /// <list type="number">
    /// <item>an attempt's end: a level success writes the score, combo, best score and the advance in one write;
    /// a game over writes the reset score and any new best score in one write;</item>
    /// <item>right after something the player did that a kill must not undo: a purchase (balance and level
    /// together), the hourly reward's stamp (collected, or its first hour started), cash given outside play
    /// (a reward collected), the consent answer, the A/B panel's flags, a volume step, the level the creative
    /// tools store (typed, or RESET TO LEVEL 6);</item>
    /// <item>when a count that paces the adverts changes (the session count, the adverts shown), so a kill
    /// never shows adverts sooner than it should;</item>
    /// <item>when the host stops (<see cref="Shutdown"/>: quit from the pause menu, the window closed, a signal).</item>
    /// </list>
    /// Every other write (switches, counters, a migrated or looked-up value, cash earned in play) waits for the
    /// next of these. A tool that fills a data folder for a session to read (the solver's check) flushes it first.
    /// </summary>
    public SettingsStore Settings { get; }

    /// <summary>
    /// Opens the data folder. With <paramref name="takeOwnership"/> the folder's lock is taken first, before
    /// the log or any file there is touched, and held until <see cref="Shutdown"/>; when another copy of the
    /// game holds it this throws <see cref="DataFolderInUseException"/> and nothing in the folder changed.
    /// </summary>
    public static GameBootstrap Start(string? dataDirOption, bool logToFile = true, bool takeOwnership = false)
    {
        string dir = DataFolder.Resolve(dataDirOption);
        DataFolderLock? folderLock = null;
        if (takeOwnership)
            folderLock = DataFolderLock.TryAcquire(dir, out string? owner) ?? throw new DataFolderInUseException(dir, owner);
        if (logToFile)
            Log.OpenFile(Path.Combine(dir, DataFolder.LogFileName));
        // When it is written: see Settings.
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
        return new GameBootstrap(dir, settings, folderLock);
    }

    /// <summary>No advert of any kind for this run (--no-ads).</summary>
    public void DisableAds() => GameServices.Config.AdsEnabled = false;

    /// <summary>Flushes the store and closes the log; call once when the host stops.</summary>
    public void Shutdown()
    {
        Settings.Flush();
        Log.CloseFile();
        folderLock?.Dispose();
    }
}

/// <summary>Another copy of the game owns the data folder (see <see cref="DataFolderLock"/>).</summary>
public sealed class DataFolderInUseException(string folder, string? owner)
    : IOException($"the data folder {folder} is in use by another copy of Quellor{(owner is null ? "" : " (" + owner + ")")}")
{
    public string Folder { get; } = folder;
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// What every host does before the first frame: find the data folder, open the log file there, load the
/// settings store and point analytics at a file beside it.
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
        Analytics.Service = new JsonLinesAnalytics(Path.Combine(dir, "analytics.jsonl"));
        Log.Info("Data folder: " + dir);
        return new GameBootstrap(dir, settings);
    }

    /// <summary>Builds the game scene on these settings.</summary>
    public Scene CreateScene() => new(Settings, GameScene.Build);

    /// <summary>Flushes the store and closes the log; call once when the host stops.</summary>
    public void Shutdown()
    {
        Settings.Flush();
        Log.CloseFile();
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Keeps the time of the last daily-reward collection in the small file "dr.sec" beside the settings file.
/// The file is read with a decoder that only accepts its one layout (<see cref="DailyRewardFile"/>), written
/// through a temporary file and a rename, and a damaged file is moved aside and replaced by a fresh one.
/// </summary>
public sealed class OfflineManager : Component
{
    public static OfflineManager? Instance;

    public const string saveFilename = "dr.sec";

    /// <summary>The last collection on the player's wall clock (kind Local).</summary>
    public DateTime LastRewardCollectionTime;

    /// <summary>Folder of the save file; empty keeps the time in memory only (a store with no file).</summary>
    public string SaveFolder = "";

    /// <summary>Whole minutes since the last collection; a collection stamped in the future counts as just made.</summary>
    public int MinutesSinceLastReward
    {
        get
        {
            double minutes = (Scene.Calendar.UtcNow() - Scene.Calendar.ToUtc(LastRewardCollectionTime)).TotalMinutes;
            return minutes <= 0 ? 0 : (int)Math.Min(minutes, int.MaxValue);
        }
    }

    protected override void OnCreate()
    {
        Instance = this;
        if (SaveFolder.Length == 0 && Settings.FilePath.Length > 0)
            SaveFolder = Path.GetDirectoryName(Settings.FilePath) ?? "";
        LoadDailyRewardInfo();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public string GetSaveFilePath() => SaveFolder.Length == 0 ? "" : Path.Combine(SaveFolder, saveFilename);

    public void LoadDailyRewardInfo()
    {
        string path = GetSaveFilePath();
        if (path.Length == 0)
        {
            LastRewardCollectionTime = Scene.Calendar.LocalNow();
            return;
        }
        GuardedFile.DeleteLeftoverTemps(path);
        // Never read more than a valid file holds: a huge file is rejected by its size alone.
        var read = GuardedFile.Read(path, DailyRewardFile.Length);
        if (read.Kind == GuardedReadKind.Missing)
        {
            Log.Warning("No file to load at path : " + path);
            LastRewardCollectionTime = Scene.Calendar.LocalNow();
            SaveDailyRewardInfo();
            return;
        }
        string error = "";
        if (read.Bytes is { } bytes)
        {
            if (bytes.Length == DailyRewardFile.Length && DailyRewardFile.TryRead(bytes, out var value, out error))
            {
                LastRewardCollectionTime = value;
                return;
            }
            if (bytes.Length != DailyRewardFile.Length)
                error = $"expected {DailyRewardFile.Length} bytes, found {bytes.Length}";
        }
        else
        {
            error = path + " " + read.Problem;
        }
        // A damaged stamp must not hand out a reward: count it as collected now. The file is kept under
        // the first free numbered name, never over an earlier one.
        Log.Error($"Unable to deserialize Daily infos: {GuardedFile.Excerpt(error, 200)}; {GuardedFile.TryKeepAside(path)}");
        LastRewardCollectionTime = Scene.Calendar.LocalNow();
        SaveDailyRewardInfo();
    }

    /// <summary>Writes the time to a temporary file, then renames it over the save file; a failure is logged and the old file stays.</summary>
    public bool SaveDailyRewardInfo()
    {
        string path = GetSaveFilePath();
        if (path.Length == 0)
            return true;
        try
        {
            Directory.CreateDirectory(SaveFolder);
            GuardedFile.WriteAtomic(path, DailyRewardFile.Write(LastRewardCollectionTime));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the daily reward file {path}: {e.Message}");
            return false;
        }
    }

    public void CollectReward()
    {
        LastRewardCollectionTime = Scene.Calendar.LocalNow();
        SaveDailyRewardInfo();
    }
}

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
            double minutes = (LocalTime.UtcNow - LocalTime.ToUtc(LastRewardCollectionTime)).TotalMinutes;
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
            LastRewardCollectionTime = LocalTime.LocalNow;
            return;
        }
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Log.Warning("No file to load at path : " + path);
            LastRewardCollectionTime = LocalTime.LocalNow;
            SaveDailyRewardInfo();
            return;
        }
        if (TryReadFile(path, out var value, out string error))
        {
            LastRewardCollectionTime = value;
            return;
        }
        Log.Error("Unable to deserialize Daily infos: " + error);
        MoveDamagedAside(path);
        // A damaged stamp must not hand out a reward: count it as collected now.
        LastRewardCollectionTime = LocalTime.LocalNow;
        SaveDailyRewardInfo();
    }

    /// <summary>Writes the time to a temporary file, then renames it over the save file; a failure is logged and the old file stays.</summary>
    public bool SaveDailyRewardInfo()
    {
        string path = GetSaveFilePath();
        if (path.Length == 0)
            return true;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(SaveFolder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(DailyRewardFile.Write(LastRewardCollectionTime));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the daily reward file {path}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next save writes the temporary file again.
            }
            return false;
        }
    }

    public void CollectReward()
    {
        LastRewardCollectionTime = LocalTime.LocalNow;
        SaveDailyRewardInfo();
    }

    private static bool TryReadFile(string path, out DateTime value, out string error)
    {
        value = default;
        try
        {
            if (Directory.Exists(path))
            {
                error = "a folder is in the file's place";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Never read more than a valid file holds: a huge file is rejected by its size alone.
            if (stream.Length != DailyRewardFile.Length)
            {
                error = $"expected {DailyRewardFile.Length} bytes, found {stream.Length}";
                return false;
            }
            var bytes = new byte[DailyRewardFile.Length];
            stream.ReadExactly(bytes);
            return DailyRewardFile.TryRead(bytes, out value, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static string FreeName(string target)
    {
        string name = target;
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++)
            name = $"{target}.{n}";
        return name;
    }

    /// <summary>Keeps the damaged file (or folder) as "dr.sec.damaged" (numbered if taken) so nothing is lost.</summary>
    private static void MoveDamagedAside(string path)
    {
        try
        {
            string target = path + ".damaged";
            if (File.Exists(path))
            {
                // Only the latest damaged file is kept.
                if (Directory.Exists(target))
                    target = FreeName(target);
                File.Move(path, target, overwrite: true);
                return;
            }
            Directory.Move(path, File.Exists(target) || Directory.Exists(target) ? FreeName(target) : target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move the damaged daily reward file {path} aside: {e.Message}");
        }
    }
}

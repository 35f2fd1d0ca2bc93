using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The kept copy of what the live server last answered: the remote settings and the A/B assignment, in
/// live/. An answer is kept there when it arrives and put in force at the next launch, before its
/// session starts: the settings as "live-settings.json" in the data folder (the shape of
/// remote-settings.json, which wins over it when present), the flag as the run's flag. That file sits
/// among the stored files on purpose, and never changes while a session plays, so a replay of the
/// session plays with the settings the session had.
/// </summary>
public static class LiveSettingsCache
{
    public const string FileName = "live-settings.json";
    private const string AssignmentFile = "assignment.json";
    private const string KeptSettingsFile = "settings.json";

    /// <summary>Puts the settings kept by an earlier launch in force for this one (call before the session starts).</summary>
    internal static void Promote(string dataDir, string liveFolder)
    {
        string kept = Path.Combine(liveFolder, KeptSettingsFile);
        try
        {
            if (File.Exists(kept))
                LiveClient.AtomicWrite(Path.Combine(dataDir, FileName), File.ReadAllText(kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Live: the kept settings could not be put in force (" + e.GetType().Name + ")");
        }
    }

    /// <summary>Without a live server the game plays as it did before one: the kept settings leave the data folder.</summary>
    internal static void Forget(string dataDir)
    {
        try
        {
            File.Delete(Path.Combine(dataDir, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Live: " + FileName + " could not be removed (" + e.GetType().Name + ")");
        }
    }

    /// <summary>The settings file the game reads at launch: the local one when there is one, else the kept live copy.</summary>
    public static string? SettingsPath(string? localPath)
    {
        if (localPath is null || File.Exists(localPath))
            return localPath;
        string kept = Path.Combine(Path.GetDirectoryName(localPath) ?? "", FileName);
        return File.Exists(kept) ? kept : localPath;
    }

    /// <summary>Keeps a settings answer ({"settings": {...}, "assigned": flag or null}) for the next launch.</summary>
    internal static void Save(string liveFolder, JsonElement answer)
    {
        if (answer.ValueKind != JsonValueKind.Object)
            return;
        if (answer.TryGetProperty("settings", out var settings) && settings.ValueKind == JsonValueKind.Object)
            LiveClient.AtomicWrite(Path.Combine(liveFolder, KeptSettingsFile), settings.GetRawText() + "\n");
        string? assigned = answer.TryGetProperty("assigned", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (assigned is not null && Array.IndexOf(ABOverrideManager.FlagNames, assigned) < 0)
        {
            Log.Warning("Live: the server assigned a flag this game does not have; none is kept");
            assigned = null;
        }
        LiveClient.AtomicWrite(Path.Combine(liveFolder, AssignmentFile), JsonSerializer.Serialize(new Dictionary<string, string?> { ["assigned"] = assigned }) + "\n");
    }

    /// <summary>The kept assignment, or null for none (or a damaged file).</summary>
    internal static string? LoadAssignment(string liveFolder)
    {
        string path = Path.Combine(liveFolder, AssignmentFile);
        try
        {
            if (!File.Exists(path))
                return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("assigned", out var a) && a.ValueKind == JsonValueKind.String
                && Array.IndexOf(ABOverrideManager.FlagNames, a.GetString()) >= 0 ? a.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Live: the kept A/B assignment cannot be read; none applies");
            return null;
        }
    }
}

using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The kept copy of what the live server last answered: the remote settings as "live-settings.json" in
/// the data folder (the shape of remote-settings.json, which wins over it when present), and the A/B
/// assignment in live/assignment.json. The settings file sits among the stored files on purpose, so a
/// replay of a session plays with the settings that session had.
/// </summary>
public static class LiveSettingsCache
{
    public const string FileName = "live-settings.json";
    private const string AssignmentFile = "assignment.json";

    /// <summary>The settings file the game reads at launch: the local one when there is one, else the kept live copy.</summary>
    public static string? SettingsPath(string? localPath)
    {
        if (localPath is null || File.Exists(localPath))
            return localPath;
        string kept = Path.Combine(Path.GetDirectoryName(localPath) ?? "", FileName);
        return File.Exists(kept) ? kept : localPath;
    }

    /// <summary>Keeps a settings answer ({"settings": {...}, "assigned": flag or null}) for the next launch.</summary>
    internal static void Save(string dataDir, string liveFolder, JsonElement answer)
    {
        if (answer.ValueKind != JsonValueKind.Object)
            return;
        if (answer.TryGetProperty("settings", out var settings) && settings.ValueKind == JsonValueKind.Object)
            LiveClient.AtomicWrite(Path.Combine(dataDir, FileName), settings.GetRawText() + "\n");
        string? assigned = answer.TryGetProperty("assigned", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (assigned is not null && Array.IndexOf(GameScene.OverrideNames, assigned) < 0)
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
                && Array.IndexOf(GameScene.OverrideNames, a.GetString()) >= 0 ? a.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Live: the kept A/B assignment cannot be read; none applies");
            return null;
        }
    }
}

using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Remote settings: values that can change without a new build. On the desktop they come from a JSON
/// object in the data folder ("remote-settings.json"), read once at launch; listeners get every update.
/// </summary>
public static class RemoteSettings
{
    public const string FileName = "remote-settings.json";

    /// <summary>Raised on the game loop with the settings that arrived.</summary>
    public static event Action<IReadOnlyDictionary<string, JsonElement>>? Updated;

    /// <summary>Tells the listeners about these values.</summary>
    public static void Publish(IReadOnlyDictionary<string, JsonElement> values) => Updated?.Invoke(values);

    /// <summary>Largest file read; the real one is a few dozen bytes.</summary>
    public const int MaxFileBytes = 64 << 10;

    /// <summary>Reads the file (if there is one) and publishes it. A damaged file is one warning and no update.</summary>
    public static void Fetch(string? path)
    {
        if (path is null || GuardedFile.ReadDataFile(path, MaxFileBytes, "remote settings", gameWritesIt: false) is not { } bytes)
            return;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Remote settings {path} are not a JSON object; ignored");
                return;
            }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.Clone();
            Publish(values);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Remote settings {path} could not be read ({e.GetType().Name}); ignored");
        }
    }
}

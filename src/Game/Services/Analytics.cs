using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Where the game sends its analytics events; the host picks the service at start-up.</summary>
public static class Analytics
{
    public static IAnalyticsService Service { get; set; } = new MemoryAnalytics();
}

/// <summary>Appends each event as one JSON line to a file in the data folder.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    private readonly string path;

    public JsonLinesAnalytics(string path) => this.path = path;

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null) =>
        Append(new Dictionary<string, object?> { ["kind"] = "progression", ["status"] = status.ToString(), ["name"] = name, ["score"] = score });

    public void DesignEvent(string eventId) =>
        Append(new Dictionary<string, object?> { ["kind"] = "design", ["id"] = eventId });

    private void Append(Dictionary<string, object?> e)
    {
        e["utc"] = DateTime.UtcNow.ToString("O");
        try
        {
            File.AppendAllText(path, JsonSerializer.Serialize(e) + "\n");
        }
        catch (IOException ex)
        {
            Log.Warning("Could not write analytics event: " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Warning("Could not write analytics event: " + ex.Message);
        }
    }
}

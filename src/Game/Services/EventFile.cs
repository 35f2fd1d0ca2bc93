using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The JSON-lines event file of the data folder: one object per line with "utc" (ISO 8601), "kind"
/// (progression, design, attribution, leaderboard, social), "name" and "fields" (string values). Writes
/// are serialised, so services reporting from several threads never interleave a line. A write that
/// fails is logged once and the game goes on.
/// </summary>
public sealed class EventFile
{
    public const string FileName = "events.jsonl";

    private readonly object gate = new();
    private readonly string path;
    private readonly Func<DateTime> utcNow;
    private bool failureLogged;

    public EventFile(string path, Func<DateTime>? utcNow = null)
    {
        this.path = path;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Path => path;

    public void Append(string kind, string name, IReadOnlyDictionary<string, string>? fields = null)
    {
        var line = new Dictionary<string, object>
        {
            ["utc"] = utcNow().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["name"] = name,
            ["fields"] = fields ?? new Dictionary<string, string>(),
        };
        string text = JsonSerializer.Serialize(line) + "\n";
        lock (gate)
        {
            try
            {
                File.AppendAllText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failureLogged)
                    Log.Warning($"Could not write to the event file {path}: {e.Message}");
                failureLogged = true;
            }
        }
    }
}

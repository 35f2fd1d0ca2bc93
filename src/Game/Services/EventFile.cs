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
        // Written by hand rather than through the reflection serializer, which is slow on first use.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("utc", utcNow().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteStartObject("fields");
            if (fields is not null)
            {
                foreach (var (key, value) in fields)
                    w.WriteString(key, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        string text = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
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

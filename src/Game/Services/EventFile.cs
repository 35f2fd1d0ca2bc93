using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The JSON-lines event file of the data folder: one object per line with "utc" (ISO 8601), "kind"
/// (progression, design, attribution, leaderboard, social), "name" and "fields" (string values). Writes
/// are serialised, so services reporting from several threads never interleave a line. A write that
/// fails is logged once and the game goes on.
/// <para>
/// Before the first line of a launch the file is looked at once: a folder, FIFO or device in its place is
/// moved aside with a warning (appending to a FIFO would wait for a reader for ever), and a last line cut
/// short by a crash is ended, so this launch's first event starts on a line of its own. Older lines are
/// never rewritten.
/// </para>
/// </summary>
public sealed class EventFile
{
    public const string FileName = "events.jsonl";

    private readonly object gate = new();
    private readonly string path;
    private readonly TimeProvider time;
    private bool failureLogged;
    private bool checkedOnce;

    /// <summary>Events appended to <paramref name="path"/>, each stamped from <paramref name="time"/> (the system's clock when null).</summary>
    public EventFile(string path, TimeProvider? time = null)
    {
        this.path = path;
        this.time = time ?? TimeProvider.System;
    }

    public string Path => path;

    /// <summary>Moves anything but a regular file aside; true when the file does not end on a line break.</summary>
    private bool NeedsNewLine()
    {
        if (Directory.Exists(path) || FileKind.DescribeSpecial(path) is not null)
        {
            Log.Warning($"The event file {path} is not a regular file; {GuardedFile.TryKeepAside(path)}, and a new one is started");
            return false;
        }
        if (!File.Exists(path))
            return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0)
            return false;
        stream.Seek(-1, SeekOrigin.End);
        if (stream.ReadByte() == '\n')
            return false;
        Log.Warning($"The event file {path} ends in a line cut short; it is kept as it is and new events start on a fresh line");
        return true;
    }

    public void Append(string kind, string name, IReadOnlyDictionary<string, string>? fields = null)
    {
        // Written by hand rather than through the reflection serializer, which is slow on first use.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("utc", time.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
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
                if (!checkedOnce)
                {
                    checkedOnce = true;
                    if (NeedsNewLine())
                        text = "\n" + text;
                }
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

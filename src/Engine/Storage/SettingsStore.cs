using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quellor.Engine;

/// <summary>
/// Player settings and small persistent values: string keys mapping to an int, a float or a string,
/// kept in memory and written to one file by <see cref="Flush"/>.
/// <para>
/// A key holds one type at a time: reading it as another type gives the default, and setting it
/// as another type replaces the old value.
/// </para>
/// <para>
/// File: UTF-8 JSON <c>{"format":"quellor-settings","version":1,"int":{...},"float":{...},"string":{...}}</c>
/// with keys sorted ordinally so the file only changes where a value did. Floats are JSON strings
/// in invariant round-trip form ("1.5", "NaN", "-Infinity") so every float survives exactly.
/// Writes go to a temporary file of their own beside it (see <see cref="GuardedFile.TempPathFor"/>), are
/// flushed to the disk and then moved over the file, so a crash mid-write leaves the old file intact;
/// leftover temporary files are deleted on load.
/// </para>
/// <para>
/// Damage never costs data silently. A file that is not our JSON, larger than <see cref="MaxFileBytes"/>,
/// a folder in its place, or not a regular file at all (a FIFO, a device, a socket: these are never
/// opened, since reading one can wait for ever), loads as all defaults with one warning and is moved aside to a kept copy before anything new is
/// written. Single entries of the wrong type or out of range are dropped with one warning listing
/// them and the rest loads; the file as it was is copied to a kept copy first, so a dropped value can
/// be recovered by hand. Kept copies are numbered and never overwritten: "&lt;file&gt;.damaged", then
/// "&lt;file&gt;.damaged.1", "&lt;file&gt;.damaged.2" and so on, the first free name each time.
/// IO failures are logged, never thrown; <see cref="FailedFlushes"/> counts the flushes that failed.
/// </para>
/// Thread-safe.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Value of the "format" member that marks a file as ours.</summary>
    public const string FormatName = "quellor-settings";

    /// <summary>File format version written and understood.</summary>
    public const int FormatVersion = 1;

    /// <summary>Largest settings file read; a real one is a few kilobytes.</summary>
    public const long MaxFileBytes = 16L << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is local and never embedded in HTML, so keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly bool _inMemory;
    private string? _keptCopyPath;
    private bool _dirty;
    private KeepAside _keepPending;
    private int _failedFlushes;

    /// <summary>A store backed by <paramref name="filePath"/>; loads it now if it exists (see the class notes on damage).</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        DeleteLeftoverTemp();
        Load();
    }

    private SettingsStore()
    {
        FilePath = string.Empty;
        _inMemory = true;
    }

    /// <summary>A store with no file: starts empty and <see cref="Flush"/> writes nothing. For tests and tools.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>Absolute path of the settings file; empty for <see cref="InMemory"/> stores.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Where this store kept the file it loaded (see the class notes on damage), or null when it kept
    /// none. Set once the copy is made, which may be at the first flush when it could not be made at load.
    /// </summary>
    public string? KeptCopyPath
    {
        get
        {
            lock (_gate)
            {
                return _keptCopyPath;
            }
        }
    }

    /// <summary>Flushes that failed to write the file since this store was made (a later success does not reset it).</summary>
    public int FailedFlushes => Volatile.Read(ref _failedFlushes);

    /// <summary>All keys of every type, in ordinal order (a snapshot).</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _values.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out int value) ? value : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out float value) ? value : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not a string.</summary>
    public string GetString(string key, string defaultValue = "") => TryGet(key, out string? value) ? value! : defaultValue;

    /// <summary>
    /// A flag stored as an int: true only when the stored int is exactly 1, false for any other int;
    /// <paramref name="defaultValue"/> when the key is missing or holds another type.
    /// </summary>
    public bool GetBool(string key, bool defaultValue = false) => TryGet(key, out int value) ? value == 1 : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Stores a flag as the int 1 (true) or 0 (false).</summary>
    public void SetBool(string key, bool value) => Set(key, value ? 1 : 0);

    /// <summary>
    /// A double kept as decimal text in a string entry (scores and totals, where a float would lose
    /// digits). Missing key or another type gives <paramref name="defaultValue"/> quietly; a stored
    /// text that is not a finite invariant-culture number logs one warning per call and gives
    /// <paramref name="defaultValue"/>.
    /// </summary>
    public double GetDoubleString(string key, double defaultValue)
    {
        if (!TryGet(key, out string? text))
        {
            return defaultValue;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value))
        {
            return value;
        }

        Log.Warning($"Stored value of {key} is not a number: {GuardedFile.Excerpt(text)}; using {defaultValue.ToString("R", CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>
    /// Stores <paramref name="value"/> as round-trip invariant text in a string entry, read back
    /// exactly by <see cref="GetDoubleString"/>. NaN and infinities are written as given but read
    /// back as the default.
    /// </summary>
    public void SetDoubleString(string key, double value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> whatever its type; does nothing when it is missing.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>Removes every key. The file is emptied on the next <see cref="Flush"/>.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Whether <see cref="Flush"/> waits until the file has reached the disk (the default). Off, a power cut
    /// may lose the last writes, never the whole file; a killed process loses nothing either way, as each
    /// write is still atomic.
    /// </summary>
    public bool FlushesToDisk { get; set; } = true;

    /// <summary>
    /// Writes the values to <see cref="FilePath"/> if anything changed since the last successful
    /// flush, creating the folder if needed. Atomic: the old file stays whole until the new one is on
    /// disk. On an IO failure logs one error, keeps the values in memory and tries again next call.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_inMemory || !_dirty)
            {
                return;
            }

            try
            {
                string? folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                if (_keepPending != KeepAside.None)
                {
                    KeepLoadedFile();
                }

                GuardedFile.WriteAtomic(FilePath, Serialize(), FlushesToDisk);
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Interlocked.Increment(ref _failedFlushes);
                Log.Error($"Could not save settings to {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>The values as a flush writes them to the file, whether or not they are on disk yet.</summary>
    public byte[] Snapshot()
    {
        lock (_gate)
        {
            return Serialize();
        }
    }

    /// <summary>
    /// Replaces every value with those of <paramref name="snapshot"/> (as <see cref="Snapshot"/> made it); the
    /// next flush writes them. False, with the values untouched, when it cannot be read.
    /// </summary>
    public bool Restore(byte[] snapshot)
    {
        lock (_gate)
        {
            var before = new Dictionary<string, object>(_values, StringComparer.Ordinal);
            _values.Clear();
            if (Parse(snapshot, out _) is not null)
            {
                foreach (var (key, value) in before)
                    _values[key] = value;
                return false;
            }
            _dirty = true;
            return true;
        }
    }

    private bool TryGet<T>(string key, out T? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out object? stored) && stored is T typed)
            {
                value = typed;
                return true;
            }
        }

        value = default;
        return false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out object? old) && SameValue(old, value))
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
        }
    }

    // Floats compare by bits so that -0 replaces 0 and NaN payloads are kept as set.
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (int x, int y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

    private void DeleteLeftoverTemp()
    {
        // A temporary file only outlives a write that was cut short before the move; the real file is still whole.
        if (GuardedFile.DeleteLeftoverTemps(FilePath) is > 0 and int n)
        {
            Log.Info($"Removed {n} unfinished settings write(s) beside {FilePath}");
        }
    }

    private void Load()
    {
        GuardedRead read = GuardedFile.Read(FilePath, MaxFileBytes);
        if (read.Kind == GuardedReadKind.Missing)
        {
            return;
        }

        if (read.Bytes is not { } bytes)
        {
            // Unreadable is treated like damaged: the file may hold good values we cannot see, so it
            // must be set aside rather than overwritten; a folder in its place would fail every save.
            HandleDamaged(read.Kind is GuardedReadKind.NotRegular or GuardedReadKind.Folder ? read.Problem! : "is damaged: it " + read.Problem);
            return;
        }

        string? damage = Parse(bytes, out List<string> badKeys);
        if (damage is not null)
        {
            _values.Clear();
            HandleDamaged("is damaged: " + damage);
            return;
        }

        if (badKeys.Count > 0)
        {
            // The file stays in place (its good entries are still the player's) until the next flush
            // rewrites it without the dropped ones; the copy keeps their original text.
            _keepPending = KeepAside.Copy;
            Log.Warning($"Settings file {FilePath} has unreadable entries, using defaults for: {DescribeKeys(badKeys)}; {TryKeepLoadedFile("copied")}");
        }
    }

    /// <summary>The dropped keys for a log line: each as a short excerpt, and no more than a handful.</summary>
    private static string DescribeKeys(List<string> keys)
    {
        const int Shown = 10;
        string shown = string.Join(", ", keys.Take(Shown).Select(k => GuardedFile.Excerpt(k, 40)));
        return keys.Count > Shown ? $"{shown} and {keys.Count - Shown} more" : shown;
    }

    /// <param name="what">What is wrong with the file, as it reads after its name ("is damaged: not valid JSON").</param>
    private void HandleDamaged(string what)
    {
        _keepPending = KeepAside.Move;
        // The next flush replaces the damaged file with a valid one even if nothing is set.
        _dirty = true;
        Log.Warning($"Settings file {FilePath} {what}; using defaults, {TryKeepLoadedFile("moved")}");
    }

    /// <summary>Keeps the loaded file now if it can; says where it went, or that it will not be overwritten until it is kept.</summary>
    private string TryKeepLoadedFile(string verb)
    {
        try
        {
            KeepLoadedFile();
            return _keptCopyPath is null ? "the file is gone" : $"the file as it was is kept as {_keptCopyPath}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it could not be {verb} aside yet ({ex.Message}) and will not be overwritten until it is";
        }
    }

    private void KeepLoadedFile()
    {
        // A link is moved itself, never its target.
        if (GuardedFile.KeepAside(FilePath, _keepPending == KeepAside.Copy) is { } kept)
        {
            _keptCopyPath = kept;
        }

        _keepPending = KeepAside.None;
    }

    /// <summary>Fills <see cref="_values"/>; returns why the whole file is unusable, or null.</summary>
    private string? Parse(byte[] bytes, out List<string> badKeys)
    {
        badKeys = [];
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            // Editors on Windows like to add a byte order mark; the JSON reader does not accept one.
            json = json[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            return $"not valid JSON ({GuardedFile.Excerpt(ex.Message, 120)})";
        }
        catch (ArgumentException ex)
        {
            // Invalid UTF-8 can surface as an argument error from the decoder.
            return $"not valid JSON ({GuardedFile.Excerpt(ex.Message, 120)})";
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"the top level is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
            }

            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
            {
                return $"it is not a {FormatName} file";
            }

            if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
            {
                return $"unsupported version {(root.TryGetProperty("version", out JsonElement raw) ? GuardedFile.Excerpt(raw.GetRawText()) : "(missing)")}";
            }

            try
            {
                ReadSections(root, badKeys);
            }
            catch (InvalidOperationException ex)
            {
                // A key name that is not valid UTF-8 only shows up when it is decoded.
                return $"not valid JSON text ({GuardedFile.Excerpt(ex.Message, 120)})";
            }
        }

        return null;
    }

    private void ReadSections(JsonElement root, List<string> badKeys)
    {
        ReadSection(root, "int", badKeys, static e =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : null);
        ReadSection(root, "float", badKeys, static e => e.ValueKind switch
        {
            JsonValueKind.String when ParseFloat(e.GetString()) is { } f => f,
            // Tolerate a hand-edited plain number.
            JsonValueKind.Number when e.TryGetSingle(out float f) && float.IsFinite(f) => f,
            _ => null,
        });
        ReadSection(root, "string", badKeys, static e =>
            e.ValueKind == JsonValueKind.String ? e.GetString() : null);
    }

    /// <summary>
    /// A float written in invariant form; "Infinity" and "-Infinity" are kept as written, but a finite
    /// number too large for a float ("1e50", which parsing rounds to infinity) is out of range: null.
    /// </summary>
    private static float? ParseFloat(string? text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
        {
            return null;
        }

        bool infinityWritten = text!.Contains("Infinity", StringComparison.OrdinalIgnoreCase) || text.Contains('∞');
        return float.IsInfinity(f) && !infinityWritten ? null : f;
    }

    private void ReadSection(JsonElement root, string section, List<string> badKeys, Func<JsonElement, object?> read)
    {
        if (!root.TryGetProperty(section, out JsonElement entries))
        {
            return;
        }

        if (entries.ValueKind != JsonValueKind.Object)
        {
            badKeys.Add($"{section} (not an object)");
            return;
        }

        foreach (JsonProperty entry in entries.EnumerateObject())
        {
            object? value;
            try
            {
                value = read(entry.Value);
            }
            catch (InvalidOperationException)
            {
                // A string value that is not valid UTF-8 fails only when decoded; drop just that entry.
                value = null;
            }

            if (value is not null)
            {
                _values[entry.Name] = value;
            }
            else
            {
                badKeys.Add(entry.Name);
            }
        }
    }

    private byte[] Serialize()
    {
        var sorted = _values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);

            writer.WriteStartObject("int");
            foreach (var (key, value) in sorted)
            {
                if (value is int i)
                {
                    writer.WriteNumber(key, i);
                }
            }

            writer.WriteEndObject();

            writer.WriteStartObject("float");
            foreach (var (key, value) in sorted)
            {
                if (value is float f)
                {
                    writer.WriteString(key, f.ToString("R", CultureInfo.InvariantCulture));
                }
            }

            writer.WriteEndObject();

            writer.WriteStartObject("string");
            foreach (var (key, value) in sorted)
            {
                if (value is string s)
                {
                    writer.WriteString(key, s);
                }
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private enum KeepAside
    {
        None,
        Move,
        Copy,
    }
}

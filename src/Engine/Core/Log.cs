using System.Globalization;
using System.Text;

namespace Quellor.Engine;

/// <summary>Severity of a <see cref="Log"/> line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged line as seen by sinks and captures: the level and the text exactly as passed in.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's one log. Every call writes one line to standard error (info lines only while
/// <see cref="EchoToStandardError"/> is on; warnings and errors always), to the log file opened with <see cref="OpenFile"/>,
/// to every sink added with <see cref="AddSink"/> and to every active <see cref="Capture"/> of the
/// calling flow. Standard error lines read "[I] text", "[W] text" or "[E] text"; file lines carry an
/// ISO-8601 UTC timestamp in front of that. Line breaks inside a text are flattened to " | " on
/// standard error and in the file so one call is always one line there; sinks and captures get the
/// text unchanged. Safe to call from any thread; never throws.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly AsyncLocal<CaptureNode?> ActiveCaptures = new();

    // Copy-on-write so sinks can be called outside the lock without a snapshot per line.
    private static Action<LogLine>[] _sinks = [];
    private static StreamWriter? _file;
    private static string? _filePath;
    private static int _errorCount;
    private static volatile bool _echoInfo = true;

    // Set while this thread runs sinks, so a sink that logs cannot recurse into itself.
    [ThreadStatic] private static bool _inSink;

    /// <summary>
    /// Whether info lines are echoed to standard error. Default true; the headless runner and the level
    /// dump switch it off so the bot's chatter stays in the log file. Warnings and errors reach standard
    /// error whatever this says: a run that went wrong must say so where its caller looks. The file,
    /// sinks and captures are unaffected.
    /// </summary>
    public static bool EchoToStandardError
    {
        get => _echoInfo;
        set => _echoInfo = value;
    }

    /// <summary>Number of <see cref="LogLevel.Error"/> lines logged since the process started, from every thread.</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);

    /// <summary>Path of the open log file, or null when none is open.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath;
            }
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs <paramref name="text"/> at <paramref name="level"/>.</summary>
    public static void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errorCount);
        }

        for (CaptureNode? node = ActiveCaptures.Value; node is not null; node = node.Parent)
        {
            node.Capture.Add(new LogLine(level, text));
        }

        string prefix = level switch
        {
            LogLevel.Warning => "[W] ",
            LogLevel.Error => "[E] ",
            _ => "[I] ",
        };

        lock (Gate)
        {
            bool echo = _echoInfo || level != LogLevel.Info;
            // The printed line is made only for a reader: an info line with no echo and no file costs nothing here.
            string? flat = echo || _file is not null ? prefix + Flatten(text) : null;
            if (echo)
            {
                try
                {
                    Console.Error.WriteLine(flat);
                }
                catch (IOException)
                {
                    // A closed stderr (detached console) must not take the game down.
                }
            }

            if (_file is not null)
            {
                try
                {
                    string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                    _file.WriteLine(stamp + " " + flat);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    // Disk full or the file vanished: stop writing to it rather than fail every call.
                    CloseFileLocked();
                }
            }
        }

        Action<LogLine>[] sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0 || _inSink)
        {
            return;
        }

        _inSink = true;
        try
        {
            var line = new LogLine(level, text);
            foreach (Action<LogLine> sink in sinks)
            {
                try
                {
                    sink(line);
                }
                catch (Exception)
                {
                    // A broken sink (say, a closed UI console) must not stop the others or the caller.
                }
            }
        }
        finally
        {
            _inSink = false;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> as the log file, truncating it. An existing file from the previous
    /// launch is first renamed to "&lt;name&gt;.prev&lt;ext&gt;" (quellor.log becomes quellor.prev.log),
    /// replacing an older one, so the last crash's log survives one restart. Creates the folder if
    /// needed. Closes a file that was already open. On failure logs one error and carries on without a
    /// file. Lines are flushed as they are written so a crash loses nothing.
    /// </summary>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? failure = null;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                string fullPath = Path.GetFullPath(path);
                string? folder = Path.GetDirectoryName(fullPath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                if (File.Exists(fullPath))
                {
                    File.Move(fullPath, PreviousPath(fullPath), overwrite: true);
                }

                var stream = new FileStream(fullPath, FileMode.Create, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
                _filePath = fullPath;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failure = $"Could not open log file {path}: {ex.Message}";
            }
        }

        if (failure is not null)
        {
            Error(failure);
        }
    }

    /// <summary>Closes the log file if one is open. Later lines go to the other outputs only.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>Path the previous launch's log is kept under: "dir/quellor.log" gives "dir/quellor.prev.log".</summary>
    public static string PreviousPath(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        string name = Path.GetFileNameWithoutExtension(path) + ".prev" + Path.GetExtension(path);
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }

    /// <summary>
    /// Adds a sink that receives every line from every thread (in-game console, crash reporter).
    /// Sinks are called on the logging thread, outside the log's lock; a sink that throws is ignored
    /// for that line, and lines a sink logs itself are not fed back to the sinks. Dispose the result
    /// to remove the sink.
    /// </summary>
    public static IDisposable AddSink(Action<LogLine> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }

        return new SinkRegistration(sink);
    }

    /// <summary>Removes a sink added with <see cref="AddSink"/>; does nothing if it is not registered.</summary>
    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (Gate)
        {
            int index = Array.IndexOf(_sinks, sink);
            if (index >= 0)
            {
                _sinks = [.. _sinks.AsSpan(0, index), .. _sinks.AsSpan(index + 1)];
            }
        }
    }

    /// <summary>
    /// Starts recording lines logged from the calling async flow and the flows it starts
    /// (awaits, Task.Run, new threads) until the capture is disposed. Lines from unrelated flows,
    /// such as tests running in parallel, are not seen. Captures nest: an outer capture also sees the
    /// lines of an inner one. Call it from a synchronous point of the flow that should be captured
    /// (typically the first line of a test: <c>using var cap = Log.Capture();</c>).
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        CaptureNode? parent = ActiveCaptures.Value;
        var node = new CaptureNode(capture, parent);
        capture.Detach = () =>
        {
            // Only unwind when this capture is still the innermost one in this flow; otherwise the
            // disposed capture just stops recording and drops out when its flow ends.
            if (ReferenceEquals(ActiveCaptures.Value, node))
            {
                ActiveCaptures.Value = parent;
            }
        };
        ActiveCaptures.Value = node;
        return capture;
    }

    private static void CloseFileLocked()
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            _file.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Nothing more can be done with a file that fails to close.
        }

        _file = null;
        _filePath = null;
    }

    private static string Flatten(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return text;
        }

        return text.Replace("\r\n", " | ", StringComparison.Ordinal)
            .Replace('\r', '\n')
            .Replace("\n", " | ", StringComparison.Ordinal);
    }

    private sealed record CaptureNode(LogCapture Capture, CaptureNode? Parent);

    private sealed class SinkRegistration(Action<LogLine> sink) : IDisposable
    {
        private Action<LogLine>? _sink = sink;

        public void Dispose()
        {
            Action<LogLine>? s = Interlocked.Exchange(ref _sink, null);
            if (s is not null)
            {
                RemoveSink(s);
            }
        }
    }
}

/// <summary>
/// Lines recorded by <see cref="Log.Capture"/>. Thread-safe: the lists returned are snapshots.
/// Disposing stops the recording; the lines stay readable.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<LogLine> _lines = [];
    private bool _disposed;

    internal LogCapture()
    {
    }

    internal Action? Detach { get; set; }

    /// <summary>Every recorded line in logging order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Texts of the recorded <see cref="LogLevel.Error"/> lines.</summary>
    public IReadOnlyList<string> Errors => TextsOf(LogLevel.Error);

    /// <summary>Texts of the recorded <see cref="LogLevel.Warning"/> lines.</summary>
    public IReadOnlyList<string> Warnings => TextsOf(LogLevel.Warning);

    /// <summary>Number of recorded lines at <paramref name="level"/>.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (LogLine line in _lines)
            {
                if (line.Level == level)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        Detach?.Invoke();
        Detach = null;
    }

    internal void Add(LogLine line)
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _lines.Add(line);
            }
        }
    }

    private string[] TextsOf(LogLevel level)
    {
        lock (_gate)
        {
            return _lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
        }
    }
}

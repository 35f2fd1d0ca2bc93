namespace Quellor.Game;

/// <summary>
/// Files the game asked the host to capture the screen into. The window host takes them once per frame,
/// after the frame is drawn, writes each and reports how that went (<see cref="Report"/>), which is when the
/// asker hears of it; a host without a screen never takes them, and they are simply not written.
/// Game-loop thread only.
/// </summary>
public static class ScreenshotRequests
{
    private static readonly List<string> pending = new();
    private static readonly Dictionary<string, Action<bool>> waiting = new(StringComparer.Ordinal);

    /// <summary>Asks for a capture into <paramref name="path"/>; <paramref name="written"/> hears whether the file was written.</summary>
    public static void Request(string path, Action<bool>? written = null)
    {
        pending.Add(path);
        if (written is not null)
            waiting[path] = written;
    }

    /// <summary>True while <paramref name="path"/> is asked for and its outcome not yet reported.</summary>
    public static bool IsPending(string path) => pending.Contains(path, StringComparer.Ordinal) || waiting.ContainsKey(path);

    /// <summary>True when a capture has been asked for and not yet taken.</summary>
    public static bool AnyPending => pending.Count > 0;

    /// <summary>The files asked for since the last call, in order.</summary>
    public static IReadOnlyList<string> TakeAll()
    {
        if (pending.Count == 0)
            return Array.Empty<string>();
        var all = pending.ToArray();
        pending.Clear();
        return all;
    }

    /// <summary>The host wrote <paramref name="path"/> (true) or could not (false).</summary>
    public static void Report(string path, bool written)
    {
        if (waiting.Remove(path, out var asker))
            asker(written);
    }
}

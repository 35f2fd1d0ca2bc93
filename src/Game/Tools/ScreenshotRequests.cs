namespace Quellor.Game;

/// <summary>
/// Files the game asked the host to capture the screen into. The window host takes them once per frame,
/// after the frame is drawn; a host without a screen never does, and they are simply not written.
/// Game-loop thread only.
/// </summary>
public static class ScreenshotRequests
{
    private static readonly List<string> pending = new();

    public static void Request(string path) => pending.Add(path);

    public static bool IsPending(string path) => pending.Contains(path, StringComparer.Ordinal);

    /// <summary>The files asked for since the last call, in order.</summary>
    public static IReadOnlyList<string> TakeAll()
    {
        if (pending.Count == 0)
            return Array.Empty<string>();
        var all = pending.ToArray();
        pending.Clear();
        return all;
    }
}

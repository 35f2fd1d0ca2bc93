using System.Globalization;

namespace Quellor.Desktop;

/// <summary>
/// The --screenshot-at times: each is taken on the first frame whose real play time has reached it,
/// as DIR/shot-&lt;seconds&gt;.png. Several times reached by one frame are all taken from that frame.
/// </summary>
internal sealed class ScreenshotSchedule
{
    private readonly double[] times;
    private readonly string folder;
    private int next;

    public ScreenshotSchedule(IReadOnlyList<double> times, string folder)
    {
        this.times = times.OrderBy(t => t).ToArray();
        this.folder = folder;
    }

    public bool Finished => next >= times.Length;

    /// <summary>Whether a file falls due at <paramref name="playTime"/> (seconds), without taking it.</summary>
    public bool IsDue(double playTime) => next < times.Length && playTime + 1e-9 >= times[next];

    /// <summary>The files due at <paramref name="playTime"/> (seconds), each returned once.</summary>
    public List<string> Due(double playTime)
    {
        var due = new List<string>();
        while (next < times.Length && playTime + 1e-9 >= times[next])
        {
            due.Add(Path.Combine(folder, FileName(times[next])));
            next++;
        }
        return due;
    }

    public static string FileName(double seconds) => "shot-" + seconds.ToString("0.###", CultureInfo.InvariantCulture) + ".png";
}

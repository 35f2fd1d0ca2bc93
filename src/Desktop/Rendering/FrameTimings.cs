using System.Globalization;
using System.Text;

namespace Quellor.Desktop;

/// <summary>
/// Frame times of a run, in milliseconds: the update (the scene's frame), the render (drawing and
/// presenting) and the whole frame's work (input, update and render; the wait for the next frame is
/// not part of it). Summarised as median, 99th percentile and maximum for the frame report. The
/// first <see cref="WarmupFrames"/> frames (loading, shader compiling, first-time code) are counted
/// but left out of the figures, which describe the game as it runs.
/// </summary>
internal sealed class FrameTimings
{
    public const int WarmupFrames = 30;

    private readonly List<double> update;
    private readonly List<double> render;
    private readonly List<double> frame;

    private int gen0AtWarmup;
    private long bytesAtWarmup;
    private TimeSpan processorAtWarmup;

    /// <summary>
    /// For a run of <paramref name="expectedFrames"/> frames (when known): the lists are made that long
    /// at once, so their growth is not counted as the frames' allocation.
    /// </summary>
    public FrameTimings(int? expectedFrames = null)
    {
        int capacity = Math.Clamp(expectedFrames ?? 4096, 16, 1 << 20);
        update = new List<double>(capacity);
        render = new List<double>(capacity);
        frame = new List<double>(capacity);
    }

    /// <summary>Frames added, warm-up included.</summary>
    public int Count { get; private set; }

    /// <summary>Gen-0 collections since the warm-up ended (the runtime's own count).</summary>
    public int Gen0Collections => Count > WarmupFrames ? GC.CollectionCount(0) - gen0AtWarmup : 0;

    /// <summary>Managed bytes allocated since the warm-up ended, on every thread.</summary>
    public long AllocatedBytes => Count > WarmupFrames ? GC.GetTotalAllocatedBytes() - bytesAtWarmup : 0;

    public void Add(double updateMs, double renderMs, double frameMs)
    {
        Count++;
        if (Count == WarmupFrames)
        {
            gen0AtWarmup = GC.CollectionCount(0);
            bytesAtWarmup = GC.GetTotalAllocatedBytes();
            processorAtWarmup = ProcessorTime();
        }
        if (Count <= WarmupFrames)
            return;
        update.Add(updateMs);
        render.Add(renderMs);
        frame.Add(frameMs);
    }

    /// <summary>
    /// Processor time the whole process spent since the warm-up ended, on every thread (a software
    /// renderer's drawing threads included): the work behind the frames, less swayed than their
    /// times by how busy the rest of the machine is.
    /// </summary>
    public TimeSpan ProcessorTimeSinceWarmup => Count > WarmupFrames ? ProcessorTime() - processorAtWarmup : TimeSpan.Zero;

    private static TimeSpan ProcessorTime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>The nearest-rank percentile (0..100) of <paramref name="values"/>; 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The report as JSON: frame count (with the warm-up frames left out of the figures), window size,
    /// run time, and median, 99th percentile and maximum of each time; then the gen-0 collections and
    /// the managed bytes allocated and the process's processor time per frame after the warm-up.
    /// </summary>
    public string ToJson(int width, int height, double seconds)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"frames\": ").Append(Count.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"warmupFrames\": ").Append(Math.Min(Count, WarmupFrames).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"width\": ").Append(width.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"height\": ").Append(height.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"seconds\": ").Append(Number(seconds)).Append(",\n");
        Append(sb, "update", update, last: false);
        Append(sb, "render", render, last: false);
        Append(sb, "frame", frame, last: false);
        int measured = Math.Max(Count - WarmupFrames, 0);
        sb.Append("  \"gen0Collections\": ").Append(Gen0Collections.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"allocatedBytesPerFrame\": ").Append(Number(measured > 0 ? AllocatedBytes / (double)measured : 0)).Append(",\n");
        sb.Append("  \"processorMsPerFrame\": ").Append(Number(measured > 0 ? ProcessorTimeSinceWarmup.TotalMilliseconds / measured : 0)).Append('\n');
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string name, List<double> values, bool last)
    {
        sb.Append("  \"").Append(name).Append("MedianMs\": ").Append(Number(Percentile(values, 50))).Append(",\n");
        sb.Append("  \"").Append(name).Append("P99Ms\": ").Append(Number(Percentile(values, 99))).Append(",\n");
        sb.Append("  \"").Append(name).Append("MaxMs\": ").Append(Number(values.Count == 0 ? 0 : values.Max()));
        sb.Append(last ? "\n" : ",\n");
    }

    private static string Number(double v) => double.IsFinite(v) ? Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture) : "0";
}

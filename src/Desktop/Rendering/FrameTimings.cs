using System.Globalization;
using System.Text;

namespace Quellor.Desktop;

/// <summary>
/// Frame times of a run, in milliseconds: the update (the scene's frame), the render (drawing and
/// presenting) and the whole frame's work (input, update and render; the wait for the next frame is
/// not part of it). Summarised as median and 99th percentile for the frame report.
/// </summary>
internal sealed class FrameTimings
{
    private readonly List<double> update = new();
    private readonly List<double> render = new();
    private readonly List<double> frame = new();

    public int Count => frame.Count;

    public void Add(double updateMs, double renderMs, double frameMs)
    {
        update.Add(updateMs);
        render.Add(renderMs);
        frame.Add(frameMs);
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

    /// <summary>The report as JSON: frame count, window size, and median, 99th percentile and maximum of each time.</summary>
    public string ToJson(int width, int height, double seconds)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"frames\": ").Append(Count.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"width\": ").Append(width.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"height\": ").Append(height.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"seconds\": ").Append(Number(seconds)).Append(",\n");
        Append(sb, "update", update, last: false);
        Append(sb, "render", render, last: false);
        Append(sb, "frame", frame, last: true);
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

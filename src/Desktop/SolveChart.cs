/*
 * Turns solve results into a two-axis scatter chart and saves it as a PNG. TryWrite prepares the
 * folder, has Draw build the plot in memory, then saves it; both the solve and the merge command
 * call it and turn a false return into a failed exit code. Cleared levels supply both point
 * series, and the rest become crosses.
 */
using System.Globalization;
using Quellor.Game;
using ScottPlot;

namespace Quellor.Desktop;

/// <summary>
/// --chart FILE.png: every level of a solve report against the margin its solution allows (degrees of aim,
/// left axis) and the throws it leaves to spare (right axis); uncleared and failed levels are crosses on the
/// floor. Drawn with the plotting library, not by hand.
/// </summary>
internal static class SolveChart
{
    public const int Width = 1400, Height = 600;

    public static bool TryWrite(string path, SolveRun run, IReadOnlyList<SolverLevelResult> levels)
    {
        // Drawing is inside the try too, since a native graphics library that cannot load only
        // shows up once the plotting code runs.
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            Draw(run, levels).SavePng(full, Width, Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or TypeInitializationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Quellor: could not draw the chart {path} ({e.Message.TrimEnd('.')})");
            return false;
        }
    }

    internal static Plot Draw(SolveRun run, IReadOnlyList<SolverLevelResult> levels)
    {
        var plot = new Plot();
        var cleared = levels.Where(r => r.Cleared).ToList();
        double[] xs = cleared.Select(r => (double)r.Level).ToArray();

        // A cleared level without a margin is plotted at 0, where it looks the same as a
        // pixel-perfect one.
        var margin = plot.Add.ScatterPoints(xs, cleared.Select(r => r.Margin ?? 0).ToArray(), Colors.SteelBlue);
        margin.LegendText = "margin: aim spread that still clears half the sample (°; 0 = pixel-perfect)";
        margin.MarkerSize = 6;

        var spare = plot.Add.ScatterPoints(xs, cleared.Select(r => (double)(r.ThrowsGiven - (r.ThrowsNeeded ?? 0))).ToArray(), Colors.DarkOrange);
        spare.LegendText = "throws to spare";
        spare.MarkerShape = MarkerShape.OpenCircle;
        spare.MarkerSize = 5;
        // Without this the throws would be drawn against the left axis, whose fixed top is 1.2.
        spare.Axes.YAxis = plot.Axes.Right;

        var missed = levels.Where(r => !r.Cleared).ToList();
        // Skipping the empty series keeps its entry out of the legend.
        if (missed.Count > 0)
        {
            var crosses = plot.Add.ScatterPoints(missed.Select(r => (double)r.Level).ToArray(), missed.Select(_ => 0.0).ToArray(), Colors.Red);
            crosses.LegendText = "not cleared (or failed)";
            crosses.MarkerShape = MarkerShape.Cross;
            crosses.MarkerSize = 12;
        }

        string shard = run.Shard is null ? "" : ", shard " + run.Shard;
        plot.Title(string.Create(CultureInfo.InvariantCulture,
            $"Levels {run.From}..{run.To}{shard}: {cleared.Count} of {levels.Count} cleared, {cleared.Count(r => r.PixelPerfect == true)} pixel-perfect"));
        plot.XLabel("level");
        plot.YLabel("margin (degrees of aim)");
        plot.Axes.Right.Label.Text = "throws to spare";
        plot.Axes.SetLimitsY(-0.1, 1.2);
        // The top is at least 4: a best of 2 spare throws gives 4, a best of 6 gives 7.
        // DefaultIfEmpty matters when no level cleared, as Max throws on an empty sequence.
        plot.Axes.SetLimitsY(-0.5, Math.Max(4, cleared.Select(r => r.ThrowsGiven - (r.ThrowsNeeded ?? 0)).DefaultIfEmpty(0).Max() + 1), plot.Axes.Right);
        // One level of padding each side keeps the axis from having zero width when From equals
        // To.
        plot.Axes.SetLimitsX(run.From - 1, run.To + 1);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }
}

/*
 * Turns counts already gathered from the store into three bar charts, each returned as SVG text
 * for the dashboard to embed. Each method builds its own plot from its arguments alone, so no
 * state is shared and the calls can come in any order. The two that take a list skip bars and
 * ticks when it is empty, but still return a titled, empty chart.
 */
using System.Globalization;
using Quellor.Server.Storage;
using ScottPlot;

namespace Quellor.Server.Operator;

/// <summary>The dashboard's charts, drawn by ScottPlot as SVG markup that goes straight into the page.</summary>
public static class Charts
{
    public const int Width = 600;
    public const int Height = 280;

    public static string InstallsPerDay(IReadOnlyList<(long Day, long Count)> days)
    {
        var plot = new Plot();
        plot.Title("Installs per day");
        if (days.Count > 0)
        {
            // Bars stand at the list index, not at the date, so a day absent from the list leaves
            // no gap: days 10 and 14 would be neighbours at 0 and 1.
            double[] x = days.Select((_, i) => (double)i).ToArray();
            var bars = plot.Add.Bars(x, days.Select(d => (double)d.Count).ToArray());
            bars.Color = Colors.SteelBlue;
            // Day counts from 1970-01-01, while DateOnly numbers its days from 0001-01-01, hence
            // the added offset. Day 0 is labelled 01-01 and day 31 is labelled 02-01.
            plot.Axes.Bottom.SetTicks(x, days.Select(d => DateOnly.FromDayNumber((int)(d.Day + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber)).ToString("MM-dd", CultureInfo.InvariantCulture)).ToArray());
        }
        // With no margin below, the bars stand directly on the bottom axis.
        plot.Axes.Margins(bottom: 0);
        return plot.GetSvgXml(Width, Height);
    }

    /// <summary>Starts, completions and fails per level shown: where the bars of starts drop is where players stop.</summary>
    public static string Funnel(IReadOnlyList<FunnelRow> rows)
    {
        var plot = new Plot();
        plot.Title("Level funnel");
        if (rows.Count > 0)
        {
            var starts = new List<Bar>();
            for (int i = 0; i < rows.Count; i++)
            {
                // Each level takes four units of the axis: three bars and an empty slot that
                // separates the groups. Row 0 fills 0, 1 and 2, row 1 fills 4, 5 and 6.
                starts.Add(new Bar { Position = i * 4, Value = rows[i].Starts, FillColor = Colors.SteelBlue });
                starts.Add(new Bar { Position = i * 4 + 1, Value = rows[i].Completions, FillColor = Colors.SeaGreen });
                starts.Add(new Bar { Position = i * 4 + 2, Value = rows[i].Fails, FillColor = Colors.IndianRed });
            }
            plot.Add.Bars(starts);
            // The tick sits under the middle bar of its group, at 1, 5, 9 and so on. Levels are
            // stored from 0 and shown from 1.
            plot.Axes.Bottom.SetTicks(rows.Select((_, i) => i * 4 + 1.0).ToArray(), rows.Select(r => (r.Level + 1).ToString(CultureInfo.InvariantCulture)).ToArray());
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "starts", FillColor = Colors.SteelBlue });
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "completions", FillColor = Colors.SeaGreen });
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "fails", FillColor = Colors.IndianRed });
            plot.ShowLegend(Alignment.UpperRight);
        }
        plot.XLabel("level");
        plot.Axes.Margins(bottom: 0);
        return plot.GetSvgXml(Width, Height);
    }

    public static string Adverts(long interstitials, long rewardedShown, long rewardsGranted)
    {
        var plot = new Plot();
        plot.Title("Adverts shown and rewards granted");
        double[] x = [0, 1, 2];
        var bars = plot.Add.Bars(x, [interstitials, rewardedShown, rewardsGranted]);
        bars.Color = Colors.DarkOrange;
        plot.Axes.Bottom.SetTicks(x, ["interstitials", "rewarded shown", "rewards granted"]);
        plot.Axes.Margins(bottom: 0);
        return plot.GetSvgXml(Width, Height);
    }
}

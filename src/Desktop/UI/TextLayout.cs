using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>One piece of laid-out text: draw <see cref="Text"/> with its glyph box's top-left at (X, Top), <see cref="Size"/> pixels high.</summary>
internal readonly record struct TextPiece(string Text, float X, float Top, float Size);

/// <summary>
/// Where a font puts its letters inside the box Raylib draws a line in, as fractions of the font size:
/// the baseline and the top of the capitals, both measured down from the top of the box.
/// </summary>
internal readonly record struct FontMetrics(float Baseline, float CapTop)
{
    public float CapHeight => Baseline - CapTop;
}

/// <summary>
/// Lays a label out in its rectangle: hard line breaks only, each line aligned left, centred or right,
/// runs of different sizes sharing a baseline. The block is centred vertically on its capitals, so a
/// single line of capitals sits optically in the middle. A label wider than its rectangle is shrunk
/// to fit rather than cut off at the screen edge.
/// </summary>
internal static class TextLayout
{
    /// <summary>Distance between baselines, as a multiple of the line's largest size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// Lays out <paramref name="runs"/> (sizes in canvas units) in <paramref name="rect"/> (window
    /// pixels) at <paramref name="scale"/> window pixels per canvas unit; <paramref name="measure"/>
    /// gives the width in pixels of a text drawn at a pixel size.
    /// </summary>
    public static List<TextPiece> Layout(IReadOnlyList<TextRun> runs, PixelRect rect, float scale, TextAlign align,
        FontMetrics metrics, Func<string, float, float> measure) => Layout(runs, rect, scale, align, metrics, measure, new List<TextPiece>());

    /// <summary>As the overload without <paramref name="pieces"/>, into that list (cleared first), which it returns.</summary>
    public static List<TextPiece> Layout(IReadOnlyList<TextRun> runs, PixelRect rect, float scale, TextAlign align,
        FontMetrics metrics, Func<string, float, float> measure, List<TextPiece> pieces)
    {
        pieces.Clear();
        // Most labels are one run on one line (counters change every frame): laid out without the line lists.
        if (runs.Count == 1 && runs[0].Text.AsSpan().IndexOfAny('\n', '\r') < 0)
            return LayoutOneLine(runs[0], rect, scale, align, metrics, measure, pieces);
        var lines = SplitLines(runs);
        if (lines.Count == 0)
            return pieces;

        var widths = new float[lines.Count];
        float widest = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = 0f;
            foreach (var run in lines[i])
                w += measure(run.Text, run.Size * scale);
            widths[i] = w;
            widest = MathF.Max(widest, w);
        }
        float fit = widest > rect.Width && rect.Width > 0f ? rect.Width / widest : 1f;
        float px = scale * fit;

        // Baselines relative to the first line's, then the block is centred on its capitals.
        var baselines = new float[lines.Count];
        float first = MaxSize(lines[0], px);
        for (int i = 1; i < lines.Count; i++)
            baselines[i] = baselines[i - 1] + MaxSize(lines[i], px) * LineSpacing;
        float blockTop = -metrics.CapHeight * first;
        float blockBottom = baselines[^1];
        float centreY = rect.Y + rect.Height / 2f;
        float offset = centreY - (blockTop + blockBottom) / 2f;

        for (int i = 0; i < lines.Count; i++)
        {
            float width = widths[i] * fit;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            // Whole pixels keep the glyphs crisp.
            x = MathF.Round(x);
            float baseline = MathF.Round(offset + baselines[i]);
            foreach (var run in lines[i])
            {
                float size = run.Size * px;
                if (run.Text.Length > 0)
                    pieces.Add(new TextPiece(run.Text, x, baseline - metrics.Baseline * size, size));
                x += measure(run.Text, size);
            }
        }
        return pieces;
    }

    /// <summary>The general layout above for a single run with no line break, step for step.</summary>
    private static List<TextPiece> LayoutOneLine(TextRun run, PixelRect rect, float scale, TextAlign align,
        FontMetrics metrics, Func<string, float, float> measure, List<TextPiece> pieces)
    {
        if (run.Text.Length == 0)
            return pieces;
        float widest = measure(run.Text, run.Size * scale);
        float fit = widest > rect.Width && rect.Width > 0f ? rect.Width / widest : 1f;
        float px = scale * fit;
        float size = run.Size * px;
        float blockTop = -metrics.CapHeight * size;
        float offset = rect.Y + rect.Height / 2f - blockTop / 2f;
        float width = widest * fit;
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        x = MathF.Round(x);
        float baseline = MathF.Round(offset);
        pieces.Add(new TextPiece(run.Text, x, baseline - metrics.Baseline * size, size));
        return pieces;
    }

    private static float MaxSize(List<TextRun> line, float px)
    {
        float m = 0f;
        foreach (var r in line)
            m = MathF.Max(m, r.Size);
        return m * px;
    }

    /// <summary>The runs cut at line breaks; an empty line keeps the size of the run it sits in.</summary>
    private static List<List<TextRun>> SplitLines(IReadOnlyList<TextRun> runs)
    {
        var lines = new List<List<TextRun>>();
        var current = new List<TextRun>();
        float lastSize = runs.Count > 0 ? runs[0].Size : 0f;
        foreach (var run in runs)
        {
            lastSize = run.Size;
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    if (current.Count == 0)
                        current.Add(new TextRun("", run.Size));
                    lines.Add(current);
                    current = new List<TextRun>();
                }
                if (parts[p].Length > 0)
                    current.Add(new TextRun(parts[p], run.Size));
            }
        }
        if (current.Count > 0)
            lines.Add(current);
        else if (lines.Count > 0)
            lines.Add(new List<TextRun> { new("", lastSize) });
        return lines;
    }
}

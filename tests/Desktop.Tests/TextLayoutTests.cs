/*
 * Checks where TextLayout places pieces of text in a rectangle and at what size, using made-up
 * font metrics so that expected positions can be worked out by hand. Layout parses the markup at a
 * default size of 10 units and passes the runs on with Metrics and Measure. The tests cover
 * alignment, shrinking, mixed sizes and line breaks, and compare a single run with the same text
 * plus an empty run.
 */
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every letter is half as wide as the size; capitals span 0.2..0.9 of the glyph box.
    private static readonly FontMetrics Metrics = new(Baseline: 0.9f, CapTop: 0.2f);
    private static float Measure(string s, float px) => s.Length * px * 0.5f;

    private static List<TextPiece> Layout(string text, PixelRect rect, float scale = 2f, TextAlign align = TextAlign.Center) =>
        TextLayout.Layout(RichText.Parse(text, 10f), rect, scale, align, Metrics, Measure);

    /// <summary>
    /// The four letters measure 4 * 20 * 0.5 = 40 px in a rectangle spanning 10 to 210, so X is 10,
    /// (200 - 40) / 2 + 10 = 90, or 210 - 40 = 170. The vertical middle is 20 + 50 = 70.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 10f)]
    [InlineData(TextAlign.Center, 90f)]
    [InlineData(TextAlign.Right, 170f)]
    public void ALineIsAlignedAcrossAndItsCapitalsCentredDown(TextAlign align, float expectedX)
    {
        var rect = new PixelRect(10f, 20f, 200f, 100f);

        var piece = Assert.Single(Layout("ABCD", rect, align: align));

        Assert.Equal(20f, piece.Size);  // 10 canvas units at 2 pixels each
        Assert.Equal(expectedX, piece.X);
        float capsMiddle = piece.Top + (Metrics.CapTop + Metrics.Baseline) / 2f * piece.Size;
        Assert.InRange(capsMiddle, 70f - 0.5f, 70f + 0.5f);
    }

    /// <summary>
    /// Uneven sizes and scales expose any difference in arithmetic, as no tolerance is given. The
    /// last case measures 16 * 32.5 * 0.5 = 260 px against a width of 60, so shrinking is compared
    /// too.
    /// </summary>
    [Theory]
    [InlineData("ABCD", TextAlign.Left, 200f, 1f)]
    [InlineData("1234567", TextAlign.Center, 201f, 1.37f)]
    [InlineData("x4", TextAlign.Right, 33f, 0.61f)]
    [InlineData("ABCDEFGHIJKLMNOP", TextAlign.Center, 60f, 2.5f)]
    public void AOneLineLabelLaysOutAsTheGeneralLayoutDoes(string text, TextAlign align, float width, float scale)
    {
        // The trailing empty run takes the general path (line lists) to the same single piece.
        var rect = new PixelRect(7.3f, 11.6f, width, 47.9f);
        var quick = TextLayout.Layout([new TextRun(text, 13f)], rect, scale, align, Metrics, Measure);
        var general = TextLayout.Layout([new TextRun(text, 13f), new TextRun("", 13f)], rect, scale, align, Metrics, Measure);

        Assert.Equal(general, quick);
    }

    [Fact]
    public void TextWiderThanItsRectangleIsShrunkToFitInsteadOfSpilling()
    {
        var rect = new PixelRect(0f, 0f, 50f, 50f);

        var piece = Assert.Single(Layout("ABCDEFGHIJ", rect));  // 100 px wide at full size

        // The full size of 20 px is scaled by 50 / 100. The text then fills the width exactly,
        // which puts centred text at X = 0.
        Assert.Equal(10f, piece.Size);
        Assert.Equal(0f, piece.X);
        Assert.Equal(50f, Measure(piece.Text, piece.Size));
    }

    [Fact]
    public void RunsOfDifferentSizesShareOneBaselineAndFollowEachOther()
    {
        var rect = new PixelRect(0f, 0f, 400f, 200f);

        var pieces = Layout("<size=30>AB</size>cd", rect, scale: 1f);

        Assert.Equal(2, pieces.Count);
        // The baseline is 0.9 of the size below the top, so the small run starts 27 - 9 = 18 px
        // lower than the large one.
        Assert.Equal(pieces[0].Top + 0.9f * 30f, pieces[1].Top + 0.9f * 10f, 3);
        Assert.Equal(pieces[0].X + Measure("AB", 30f), pieces[1].X);
    }

    [Fact]
    public void LineBreaksStackLinesAndTheBlockStaysCentred()
    {
        var rect = new PixelRect(0f, 0f, 400f, 400f);

        var pieces = Layout("AB\nCDEF", rect, scale: 1f);

        Assert.Equal(2, pieces.Count);
        // Lines of 10 px text step 12 px (1.2 line spacing).
        Assert.Equal(12f, pieces[1].Top - pieces[0].Top, 3);
        Assert.Equal(200f, pieces[0].X + Measure("AB", 10f) / 2f, 0);
        Assert.Equal(200f, pieces[1].X + Measure("CDEF", 10f) / 2f, 0);
        // The block is measured from the capitals' top on the first line to the baseline of the
        // second: 2 px and 12 + 9 = 21 px below the first Top, so its middle is 11.5 px below it.
        float top = pieces[0].Top + 0.2f * 10f;
        float bottom = pieces[1].Top + 0.9f * 10f;
        Assert.InRange((top + bottom) / 2f, 199f, 201f);
    }
}

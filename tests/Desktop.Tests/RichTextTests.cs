/*
 * Checks how RichText.Parse splits text into runs of one size, and that tags it cannot use stay in
 * the text as typed. The base size is 40 throughout.
 */
namespace Quellor.Desktop.Tests;

public sealed class RichTextTests
{
    [Fact]
    public void SizeTagsSetTheSizeOfTheirRunsAndNest()
    {
        // Closing the inner tag goes back to 80, not to the base 40, so the sizes behave as a
        // stack.
        var runs = RichText.Parse("x<size=80>LEVEL <size=30>one</size>!</size> 1", 40f);

        Assert.Equal(
            new[] { new TextRun("x", 40f), new TextRun("LEVEL ", 80f), new TextRun("one", 30f), new TextRun("!", 80f), new TextRun(" 1", 40f) },
            runs);
    }

    [Theory]
    [InlineData("a</size>b<size=30>c")]
    [InlineData("<size=big>hi</size>")]
    [InlineData("<size=-4>hi</size>")]
    [InlineData("5 <size=7 and more")]
    [InlineData("<b>bold</b>")]
    public void TagsWithoutAPartnerOrAValidSizeShowAsTyped(string text)
    {
        // One run with the whole text: nothing is dropped, nor is the literal tag split off.
        Assert.Equal(new[] { new TextRun(text, 40f) }, RichText.Parse(text, 40f));
    }

    [Fact]
    public void AnUnmatchedOpenTagStaysLiteralWhileAMatchedPairAfterItStillApplies()
    {
        var runs = RichText.Parse("<size=10>a <size=20>b</size>", 40f);

        Assert.Equal(new[] { new TextRun("<size=10>a ", 40f), new TextRun("b", 20f) }, runs);
    }

    [Fact]
    public void WithMarkupOffTagsAreJustText()
    {
        const string typed = "<size=90>me</size>";

        Assert.Equal(new[] { new TextRun(typed, 40f) }, RichText.Parse(typed, 40f, markup: false));
    }
}

namespace Quellor.Desktop.Tests;

public sealed class ViewLayoutTests
{
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(360, 640, 0, 0, 360, 640)]
    [InlineData(1280, 1280, 280, 0, 720, 1280)]
    [InlineData(1000, 1600, 50, 0, 900, 1600)]
    [InlineData(720, 1600, 0, 160, 720, 1280)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    public void ThePortraitViewIsTheLargestCentredNineBySixteenRectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new PixelRect(x, y, vw, vh), ViewLayout.Fit(w, h));
    }

    [Fact]
    public void AWindowWithNoAreaHasNoView()
    {
        var v = ViewLayout.Fit(0, 900);
        Assert.Equal(0f, v.Width * v.Height);
    }
}

using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class PixelSpaceTests
{
    /// <summary>
    /// A high-density monitor gives the framebuffer more pixels than the window has units: the interface is laid
    /// out on the framebuffer (its scale grows by the density, so text is drawn at the real pixel size), and a
    /// mouse position in window units, mapped by the density, lands on the same canvas point as drawn.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 720, 1280, 1f, 1f)]
    [InlineData(720, 1280, 1440, 2560, 2f, 2f)]
    [InlineData(1280, 720, 1600, 900, 1.25f, 1.25f)]
    [InlineData(540, 960, 810, 1440, 1.5f, 1.5f)]
    [InlineData(0, 0, 720, 1280, 1f, 1f)]
    [InlineData(720, 1280, 0, 0, 1f, 1f)]
    public void TheDensity_ScalesTheInterface_AndTheMouseLandsWhereTheInterfaceIsDrawn(int w, int h, int fbw, int fbh, float dx, float dy)
    {
        var d = PixelSpace.Density(w, h, fbw, fbh);
        Assert.Equal(dx, d.X, 4);
        Assert.Equal(dy, d.Y, 4);
        if (w == 0 || fbw == 0)
            return;

        var canvas = new Canvas();
        float windowScale = canvas.ScaleFor(new Vec2(w, h));
        float uiScale = canvas.ScaleFor(new Vec2(fbw, fbh));
        Assert.Equal(windowScale * dx, uiScale, 3);
        var mouse = new Vec2(w * 0.3f, h * 0.7f);
        var pixel = new Vec2(mouse.X * d.X, mouse.Y * d.Y);
        Assert.Equal(mouse.X / windowScale, pixel.X / uiScale, 2);
        Assert.Equal(mouse.Y / windowScale, pixel.Y / uiScale, 2);
    }
}

/*
 * Checks the drawn icon's alpha at chosen points, then compares the PNG written by the real
 * executable with the same pixel source.
 */
namespace Quellor.Desktop.Tests;

/// <summary>The icon the releases ship and the window can show, drawn in code.</summary>
public class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void Pixels_AreTransparentOutsideTheRoundedSquare_AndOpaqueOnTheBall(int size)
    {
        byte[] rgba = GameIcon.Pixels(size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Rows are stored one after another at four bytes a pixel, alpha last. At size 16 the
        // pixel (8, 8) has its alpha at (8 * 16 + 8) * 4 + 3 = 547.
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 2, size / 8));
    }

    [Fact]
    public void WriteIcon_WritesThePngOfThosePixels()
    {
        using var game = new GameProcess();
        // The test does not create the "icons" folder, so the command has to.
        string path = Path.Combine(game.DataDir, "icons", "quellor.png");
        var r = GameProcess.RunBare("--write-icon", path);
        Assert.Equal(0, r.ExitCode);
        var png = PngImage.Load(path);
        Assert.Equal((GameIcon.ReleaseSize, GameIcon.ReleaseSize), (png.Width, png.Height));
        byte[] rgba = GameIcon.Pixels(GameIcon.ReleaseSize);
        // The points reach x = 250, so they need a ReleaseSize above that.
        foreach (var (x, y) in new[] { (0, 0), (128, 128), (100, 90), (40, 200), (250, 128) })
        {
            int i = (y * GameIcon.ReleaseSize + x) * 4;
            Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), png[x, y]);
        }
    }
}

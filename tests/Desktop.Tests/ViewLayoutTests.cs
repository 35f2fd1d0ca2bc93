/*
 * Checks the layout arithmetic without opening a window. One part pins the view rectangle that
 * ViewLayout.Fit places in a window. The other has ViewLayout.TableEdges turn a zone into
 * projection edges, then projects the table's box through a WorldView built with the same window
 * size and field of view to see where it lands.
 */
namespace Quellor.Desktop.Tests;

public sealed class ViewLayoutTests
{
    /// <summary>
    /// In the 1920 by 1080 row the height decides: 1080 × 9 / 16 = 607.5, expected as 608, and x is
    /// (1920 - 608) / 2 = 656.
    /// </summary>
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

    [Theory]
    [InlineData(720, 1280, 16, 330, 688, 640)]
    [InlineData(1280, 720, 420, 170, 440, 330)]
    [InlineData(1080, 1920, 24, 495, 1032, 960)]
    public void TheRenderersProjection_PutsTheTableInTheZoneTheLayoutGaveIt(int w, int h, float zx, float zy, float zw, float zh)
    {
        var zone = new Quellor.Engine.UIRect(zx, zy, zw, zh);
        var edges = ViewLayout.TableEdges(new Quellor.Engine.Vec2(w, h), zone, Quellor.Game.RestCamera.FieldOfView);
        // The camera as the scene sets it: at its spot, looking at the table's middle.
        var eye = Quellor.Game.RestCamera.Position;
        var rotation = Quellor.Engine.Quat.LookRotation((Quellor.Game.RestCamera.LookAt - eye).Normalized, Quellor.Engine.Vec3.Up);
        var view = new WorldView(eye, rotation, Quellor.Game.RestCamera.FieldOfView, 0.3f, 1000f, new PixelRect(0, 0, w, h), edges);
        var (min, max) = Quellor.Game.TableFraming.TableBox();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i pick min or max for each axis, so 0 to 7 visit the eight
            // corners; i = 5 takes max X, min Y and max Z.
            var c = new Quellor.Engine.Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Assert.True(view.TryProject(c, out var p, out _));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        Assert.True(x0 >= zone.X - 1 && x1 <= zone.Right + 1 && y0 >= zone.Y - 1 && y1 <= zone.Bottom + 1, $"table ({x0:0},{y0:0})-({x1:0},{y1:0}) in {zone}");
        // Lying inside the zone is not enough, as a tiny table would pass too: one dimension must
        // also come within two pixels of the zone's.
        Assert.True(x1 - x0 > zone.Width - 2 || y1 - y0 > zone.Height - 2, "the table is not fitted to its zone");
    }
}

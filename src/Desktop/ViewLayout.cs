using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>A rectangle in window pixels, top-left origin, y down.</summary>
internal readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vec2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>
/// Where the game's portrait view sits in the window: the largest 9:16 rectangle that fits, centred,
/// on whole pixels. The rest of the window is black bars.
/// </summary>
internal static class ViewLayout
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new PixelRect(0, 0, 0, 0);
        int w, h;
        // Compare w/h with 9/16 in integers so exact fits never round.
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round((double)windowHeight * AspectWidth / AspectHeight));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)Math.Round((double)windowWidth * AspectHeight / AspectWidth));
        }
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// The part of the window the world is drawn in for a table zone: the zone with a margin round it (for
    /// sparks and flames over the rim), on whole pixels, inside <paramref name="window"/>.
    /// </summary>
    public static PixelRect WorldRect(UIRect zone, PixelRect window)
    {
        float margin = 0.08f * MathF.Min(zone.Width, zone.Height);
        float x0 = MathF.Max(window.X, MathF.Floor(zone.X - margin));
        float y0 = MathF.Max(window.Y, MathF.Floor(zone.Y - margin));
        float x1 = MathF.Min(window.Right, MathF.Ceiling(zone.Right + margin));
        float y1 = MathF.Min(window.Bottom, MathF.Ceiling(zone.Bottom + margin));
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : window;
    }

    /// <summary>
    /// The view's edges (in tangents) that fit the game's table into <paramref name="zone"/> of a window of
    /// <paramref name="window"/> pixels; a field of view wider than the game's shows the table smaller.
    /// </summary>
    public static TangentRect TableEdges(Vec2 window, UIRect zone, float fieldOfView)
    {
        float fov = Math.Clamp(fieldOfView, 1f, 179f);
        float zoom = MathF.Tan(fov * MathF.PI / 360f) / MathF.Tan(RestCamera.FieldOfView * MathF.PI / 360f);
        return TableFraming.WindowEdges(window, zone, TableFraming.RestTable, zoom);
    }
}

/// <summary>Whether the scene running now lays the game's interface out in zones (the kits do not); checked once per load.</summary>
internal sealed class ZonedScene
{
    private Scene? scene;
    private int loadCount = -1;
    private bool zoned;

    public bool Has(Scene? s)
    {
        if (s is null)
            return false;
        if (!ReferenceEquals(s, scene) || s.LoadCount != loadCount)
        {
            scene = s;
            loadCount = s.LoadCount;
            zoned = s.FindObjectOfType<ScreenZoneLayout>() is not null;
        }
        return zoned;
    }
}

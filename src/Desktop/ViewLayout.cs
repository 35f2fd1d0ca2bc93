using Quellor.Engine;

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
}

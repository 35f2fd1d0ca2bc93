using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>The window's icon, drawn in code: a round table seen from above with the white ball and three primed balls.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>Sets the icon of the open window.</summary>
    public static void Apply()
    {
        var image = Draw();
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The icon as an RGBA image (the caller unloads it).</summary>
    public static Image Draw()
    {
        var image = Raylib.GenImageColor(Size, Size, Color.Blank);
        int c = Size / 2;
        Raylib.ImageDrawCircle(ref image, c, c, c - 1, new Color(28, 38, 58, 255));
        Raylib.ImageDrawCircle(ref image, c, c, c - 6, new Color(38, 150, 110, 255));
        Raylib.ImageDrawCircle(ref image, 24, 22, 7, new Color(230, 72, 16, 255));
        Raylib.ImageDrawCircle(ref image, 40, 22, 7, new Color(242, 178, 26, 255));
        Raylib.ImageDrawCircle(ref image, 32, 34, 7, new Color(70, 120, 230, 255));
        Raylib.ImageDrawCircle(ref image, 32, 48, 6, new Color(250, 250, 250, 255));
        // The image must be 8-bit RGBA for the window's icon.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }
}

using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>The window's icon, drawn in code: the game's icon (a numbered ball on the felt) at window size.</summary>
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

    /// <summary>The icon as an RGBA image (the caller unloads it): the same picture the releases ship (see <see cref="GameIcon"/>).</summary>
    public static Image Draw() => GameIcon.CreateImage(Size);
}

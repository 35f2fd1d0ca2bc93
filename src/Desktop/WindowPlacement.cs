using System.Globalization;
using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Where the window was when the game last closed: its windowed size and position (window pixels), the
/// monitor it was on and whether it was fullscreen. Kept in the settings store under the "Window_" keys;
/// restored at launch, moved onto a monitor that exists.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, int Monitor, bool Fullscreen)
{
    public const string Key_X = "Window_X";
    public const string Key_Y = "Window_Y";
    public const string Key_Width = "Window_Width";
    public const string Key_Height = "Window_Height";
    public const string Key_Monitor = "Window_Monitor";
    public const string Key_Fullscreen = "Window_Fullscreen";

    /// <summary>Pixels of the window's top edge that must stay on the monitor, so it can be grabbed and moved.</summary>
    public const int GrabMargin = 48;

    /// <summary>The stored placement, or null when none was stored (or its size is not a window's).</summary>
    public static WindowPlacement? Load(SettingsStore store)
    {
        if (!store.HasKey(Key_Width) || !store.HasKey(Key_Height))
            return null;
        int w = store.GetInt(Key_Width, 0);
        int h = store.GetInt(Key_Height, 0);
        if (w < DesktopOptions.MinWindowSide || h < DesktopOptions.MinWindowSide || w > DesktopOptions.MaxWindowSide || h > DesktopOptions.MaxWindowSide)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The stored window size {w}×{h} is not one a window can have; the default size is used"));
            return null;
        }
        return new WindowPlacement(store.GetInt(Key_X, int.MinValue), store.GetInt(Key_Y, int.MinValue), w, h,
            store.GetInt(Key_Monitor, 0), store.GetInt(Key_Fullscreen, 0) != 0);
    }

    public void Save(SettingsStore store)
    {
        store.SetInt(Key_X, X);
        store.SetInt(Key_Y, Y);
        store.SetInt(Key_Width, Width);
        store.SetInt(Key_Height, Height);
        store.SetInt(Key_Monitor, Monitor);
        store.SetInt(Key_Fullscreen, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// This placement on the monitors there are now (each a rectangle of the desktop, in window pixels):
    /// a monitor that went becomes the first, and a position (an unknown one included) that would leave the
    /// window's top edge off its monitor is moved to centre it there.
    /// </summary>
    public WindowPlacement OnMonitors(IReadOnlyList<PixelRect> monitors)
    {
        if (monitors.Count == 0)
            return this;
        int monitor = Monitor >= 0 && Monitor < monitors.Count ? Monitor : 0;
        var m = monitors[monitor];
        int x = X, y = Y;
        bool reachable = X != int.MinValue && Y != int.MinValue
            && X + Width - GrabMargin >= m.X && X + GrabMargin <= m.Right
            && Y >= m.Y && Y + GrabMargin <= m.Bottom;
        if (!reachable)
        {
            x = (int)(m.X + Math.Max(0f, (m.Width - Width) / 2f));
            y = (int)(m.Y + Math.Max(0f, (m.Height - Height) / 2f));
        }
        return this with { X = x, Y = y, Monitor = monitor };
    }
}

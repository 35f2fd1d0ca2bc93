using System.Globalization;
using System.Runtime.InteropServices;
using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The window's place on the desktop: fullscreen (borderless, on the monitor the window is on) and back,
/// the size, position, monitor and fullscreen state stored on closing and restored at the next launch,
/// and a clean leave on the pause menu's Quit or a termination signal (logout, shutdown, Ctrl+C), which
/// saves like the close button does.
/// </summary>
internal sealed partial class WindowHost
{
    private bool fullscreen;
    // The windowed place to go back to, and to store, while the window is fullscreen.
    private WindowPlacement windowed;
    private volatile bool terminationRequested;

    /// <summary>True while the window covers its monitor.</summary>
    public bool Fullscreen => fullscreen;

    /// <summary>The size to open the window at: --width/--height when given, else the stored one, else the default.</summary>
    private (int Width, int Height) StartSize()
    {
        if (placementStore is not null && !options.SizeGiven && WindowPlacement.Load(placementStore) is { } stored)
            return (stored.Width, stored.Height);
        return (options.Width, options.Height);
    }

    private void RestorePlacement()
    {
        if (placementStore is null || recordedFrames is not null || WindowPlacement.Load(placementStore) is not { } stored)
            return;
        var placed = stored.OnMonitors(Monitors()) with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        Raylib.SetWindowPosition(placed.X, placed.Y);
        windowed = placed with { Fullscreen = false };
        if (stored.Fullscreen)
            ToggleFullscreen();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window restored: {placed.Width}×{placed.Height} at {placed.X},{placed.Y} on monitor {placed.Monitor}{(stored.Fullscreen ? ", fullscreen" : "")}"));
    }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    private void ToggleFullscreen()
    {
        if (!fullscreen)
            windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        int monitor = Raylib.GetCurrentMonitor();
        Log.Info(fullscreen
            ? string.Create(CultureInfo.InvariantCulture, $"Fullscreen on monitor {monitor} ({Raylib.GetMonitorWidth(monitor)}×{Raylib.GetMonitorHeight(monitor)})")
            : string.Create(CultureInfo.InvariantCulture, $"Fullscreen off: back to {windowed.Width}×{windowed.Height} at {windowed.X},{windowed.Y}"));
    }

    private void SavePlacement()
    {
        if (placementStore is null || recordedFrames is not null)
            return;
        var place = fullscreen ? windowed with { Fullscreen = true, Monitor = Raylib.GetCurrentMonitor() } : Current();
        if (place.Width < DesktopOptions.MinWindowSide || place.Height < DesktopOptions.MinWindowSide)
            return;
        place.Save(placementStore);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window stored: {place.Width}×{place.Height} at {place.X},{place.Y} on monitor {place.Monitor}{(place.Fullscreen ? ", fullscreen" : "")}"));
    }

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetCurrentMonitor(), false);
    }

    private static List<PixelRect> Monitors()
    {
        var list = new List<PixelRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new PixelRect(p.X, p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Turns a termination signal into a request the frame loop sees, so the game saves and leaves as on the close button.</summary>
    private IDisposable? ListenForTermination()
    {
        var registrations = new List<PosixSignalRegistration>();
        try
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    terminationRequested = true;
                }));
            }
        }
        catch (PlatformNotSupportedException)
        {
            // Where a signal cannot be caught the platform's own handling stays.
        }
        return new Registrations(registrations);
    }

    // QUIT has already ended the attempt under way; a close or a signal has not.
    private bool quitFromMenu;

    /// <summary>True once the player chose Quit or a termination signal came; says which in the log.</summary>
    private bool LeaveRequested()
    {
        if (scene is not null && GameInput.Of(scene).ConsumeQuit())
        {
            quitFromMenu = true;
            Log.Info("Quit from the menu: saving and closing");
            return true;
        }
        if (terminationRequested)
        {
            Log.Info("Asked to stop by a signal: saving and closing");
            return true;
        }
        return false;
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list)
                r.Dispose();
        }
    }
}

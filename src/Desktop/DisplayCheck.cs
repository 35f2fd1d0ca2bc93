using System.Runtime.InteropServices;

namespace Quellor.Desktop;

/// <summary>
/// Tells, before any window code runs, whether there is a display to open the window on. Raylib's
/// window set-up crashes the process when it cannot reach one, so the host asks this first.
/// </summary>
internal static class DisplayCheck
{
    private const string Hint = "Run it under xvfb-run, e.g. xvfb-run -a dotnet run --project src/Desktop";

    /// <summary>
    /// The one line to print when there is no usable display, or null when there is one (Windows and
    /// macOS always have one). On Linux and the BSDs the window is an X11 window (on a Wayland desktop
    /// through XWayland), so DISPLAY must be set and <paramref name="openDisplay"/> must reach it;
    /// it returns null on success or the reason it failed.
    /// </summary>
    public static string? MissingDisplayMessage(Func<string, string?> getEnvironmentVariable, Func<string, string?>? openDisplay = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        string? display = getEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string why = string.IsNullOrEmpty(getEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set; on Wayland the window needs XWayland";
            return $"Quellor needs a display: no X display found ({why}). {Hint}";
        }
        if ((openDisplay ?? X11.TryOpen)(display) is { } failure)
            return $"Quellor needs a display: {failure}. {Hint}";
        return null;
    }

    /// <summary>Opens and closes a connection to the X server, as the window library will.</summary>
    private static class X11
    {
        public static string? TryOpen(string display)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
                return "the X11 client library libX11.so.6 is missing (install libx11-6)";
            // The library stays loaded: the window library loads it again moments later.
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "the X11 client library has no XOpenDisplay";
            IntPtr connection;
            unsafe
            {
                connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (connection != IntPtr.Zero)
                    ((delegate* unmanaged<IntPtr, int>)close)(connection);
            }
            return connection == IntPtr.Zero ? $"cannot open the X display {display}" : null;
        }
    }
}

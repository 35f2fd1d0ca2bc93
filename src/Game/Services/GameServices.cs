using System.Diagnostics;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The outside services the managers reach, chosen by the host before the scene is built. The defaults
/// suit a test: an ad service that fills at once on the scene's clock, events kept in memory, no files.
/// </summary>
public static class GameServices
{
    /// <summary>Keys, ad unit ids, addresses and the local ad service's behaviour.</summary>
    public static ServicesConfig Config { get; set; } = new();

    /// <summary>The ad service; null gives each new ad manager a local service that fills at once.</summary>
    public static IAdService? Ads { get; set; }

    public static IAttributionService Attribution { get; set; } = new MemoryAttribution();

    public static ISocialService Social { get; set; } = new LocalSocialService();

    /// <summary>The remote-settings file read at launch, or null for none.</summary>
    public static string? RemoteSettingsPath { get; set; }

    /// <summary>The platform's application identifier, given to the attribution service.</summary>
    public static string ApplicationId { get; set; } = "quellor.desktop";

    /// <summary>Opens a web page in the system browser. Only http and https addresses reach it.</summary>
    public static Action<string> OpenInBrowser { get; set; } = OpenWithSystem;

    /// <summary>Puts every service back to its default (tests).</summary>
    public static void Reset()
    {
        Config = new ServicesConfig();
        Ads = null;
        Attribution = new MemoryAttribution();
        Social = new LocalSocialService();
        RemoteSettingsPath = null;
        OpenInBrowser = OpenWithSystem;
    }

    private static void OpenWithSystem(string url)
    {
        try
        {
            // The address is one argument of the system's opener, never a command line.
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Could not open the privacy-policy page in a browser: " + e.GetType().Name);
        }
    }
}

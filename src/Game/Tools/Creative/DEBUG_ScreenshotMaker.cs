using System.Globalization;
using System.Text;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Takes screenshots into a folder of the data folder, from a key of the debug tools. Every name carries the
/// local date and time, a name already taken gets a number added rather than being overwritten, and the
/// typed middle part of numbered names is reduced to letters, digits, '-' and '_'. The host captures the
/// frame (see <see cref="ScreenshotRequests"/>); "Screenshot captured : " is logged once the file is there,
/// and a short note on screen says how it went either way.
/// </summary>
public sealed class DEBUG_ScreenshotMaker : Component
{
    public const int MaxNameLength = 40;

    public bool TagWithTime;
    public string screenshotName = "";
    public int currentScreenshot;
    /// <summary>Kept with the settings; captures are taken at screen size.</summary>
    public int superSizeScreenshot = 1;

    /// <summary>Folder the files go to; made when the first one is taken.</summary>
    public string Folder = "";

    /// <summary>Where the short outcome note is shown (plain text), cleared after <see cref="NoteSeconds"/>.</summary>
    public UIText? NoteText;

    public const float NoteSeconds = 2.5f;

    /// <summary>Asks for a capture of the coming frame and returns the file it will be written to, or null.</summary>
    public string? TakeScreenshot()
    {
        string? path = NextPath();
        currentScreenshot++;
        if (path is null)
        {
            Note("Screenshot failed");
            return null;
        }
        string name = Path.GetFileName(path);
        ScreenshotRequests.Request(path, written =>
        {
            if (IsDestroyed)
                return;
            if (written && File.Exists(path))
            {
                Log.Info("Screenshot captured : " + name);
                Note("Screenshot saved: " + name);
            }
            else
            {
                Log.Warning("Screenshot not captured : " + name);
                Note("Screenshot failed: " + name);
            }
        });
        return path;
    }

    private void Note(string text)
    {
        if (NoteText is null)
            return;
        NoteText.Text = text;
        CancelScheduled("ClearNote");
        Schedule("ClearNote", NoteSeconds, () => NoteText.Text = "");
    }

    /// <summary>
    /// The next free file: "S_" + date and time with <see cref="TagWithTime"/>, else "Screenshot_" + the safe
    /// name + "_" + the running number + "_" + date and time; "-2", "-3"… is added while a name is taken.
    /// </summary>
    private string? NextPath()
    {
        string stamp = Scene.Calendar.LocalNow().ToString("yyyyMMdd'_'HHmmss", CultureInfo.InvariantCulture);
        string stem = TagWithTime
            ? "S_" + stamp
            : "Screenshot_" + SafeName(screenshotName) + "_" + currentScreenshot.ToString(CultureInfo.InvariantCulture) + "_" + stamp;
        try
        {
            string folder = Path.GetFullPath(Folder.Length > 0 ? Folder : ".");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, stem + ".png");
            for (int n = 2; File.Exists(path) || ScreenshotRequests.IsPending(path); n++)
                path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not take a screenshot: " + e.Message);
            return null;
        }
    }

    /// <summary>A typed name reduced to ASCII letters, digits, '-' and '_', at most <see cref="MaxNameLength"/> long; "shot" when nothing is left.</summary>
    public static string SafeName(string? typed)
    {
        var sb = new StringBuilder();
        foreach (char c in typed ?? "")
        {
            if (sb.Length == MaxNameLength)
                break;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                sb.Append(c);
        }
        return sb.Length > 0 ? sb.ToString() : "shot";
    }
}

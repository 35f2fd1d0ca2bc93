namespace Quellor.Engine;

/// <summary>Where the game keeps its settings and log on this machine.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the per-user folder (portable installs, test rigs).</summary>
    public const string EnvironmentVariable = "QUELLOR_DATA_DIR";

    /// <summary>File name of the <see cref="SettingsStore"/> inside the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>File name of the log inside the data folder; the previous launch's is kept beside it (see <see cref="Log.OpenFile"/>).</summary>
    public const string LogFileName = "quellor.log";

    /// <summary>
    /// The data folder as an absolute path, created if missing. First match wins:
    /// <paramref name="commandLineDir"/> when given (non-blank); the <c>QUELLOR_DATA_DIR</c>
    /// environment variable when set and non-empty; otherwise the per-user folder:
    /// <c>$XDG_DATA_HOME/quellor</c> or <c>~/.local/share/quellor</c> on Linux and other Unix systems,
    /// <c>%APPDATA%\Quellor</c> on Windows, <c>~/Library/Application Support/Quellor</c> on macOS.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder cannot be created,
    /// and <see cref="IOException"/> (its message one line naming <c>--data-dir</c> and <c>QUELLOR_DATA_DIR</c>) when the
    /// per-user folder is needed but there is no home folder to put it in: saves never land somewhere unexpected.
    /// </summary>
    public static string Resolve(string? commandLineDir)
    {
        string folder;
        if (!string.IsNullOrWhiteSpace(commandLineDir))
        {
            folder = commandLineDir;
        }
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnvironment)
        {
            folder = fromEnvironment;
        }
        else
        {
            folder = PerUserFolder();
        }

        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string PerUserFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quellor");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Home(), "Library", "Application Support", "Quellor");
        }

        // The XDG base directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "quellor");
        }

        return Path.Combine(Home(), ".local", "share", "quellor");
    }

    /// <summary>The user's home folder; it must exist (an unset or relative HOME would put the saves under the working folder).</summary>
    private static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            string shown = string.IsNullOrEmpty(home) ? "not set" : $"'{GuardedFile.Excerpt(home, 120)}', which does not exist";
            throw new IOException($"there is no home folder to keep the game's data in (HOME is {shown}); give a data folder with --data-dir DIR or the {EnvironmentVariable} environment variable");
        }

        return home;
    }
}

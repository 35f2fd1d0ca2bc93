using System.Runtime;
using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// The runtime's record of the methods a launch of the game compiled on its way to its first frames (its
/// multi-core JIT profile, up to the code warm-up's start or the window's closing), kept per build in the
/// user's cache folder: the next launch plays it back while its window opens, compiling those methods on
/// a thread of its own ahead of the code that calls them. A release compiled ahead still compiles a few
/// hundred generic methods for its first frame (lists and queries over our structs, which its image
/// cannot hold, ~20 ms of its update and ~25 ms of its drawing); with the record they are ready when the
/// first frame calls them. A headless bot run keeps a record of its own kind, of its whole run: played
/// back, its start and first attempt compile on that thread too. The first launch of a build only records. Each launch records into a file of
/// its own and moves it over the kept one as it ends, so copies of the game ending together never mix
/// their records; one that is killed leaves its own file behind, cleared a week later. Nothing here can
/// fail a launch: a folder that cannot be used means no record.
/// Writing a record costs a launch ~10 ms at its end, so a launch that played a record back keeps its own only
/// when it went further than the launch that wrote the kept one (a bot run of more attempts than the runs
/// before it), or when the kept record is not the one its note describes (damaged, or replaced by a copy of the
/// game that ended beside another): the note beside each record holds its length, its time and how far that
/// launch went. How far is what the launch was asked to do, not how much the runtime compiled: that count
/// includes the optimised recompiles, which the record leaves out and which come sooner or later with the
/// machine's load.
/// </summary>
internal static class JitProfile
{
    /// <summary>Environment variable that turns the record off ("0").</summary>
    public const string EnvironmentVariable = "QUELLOR_JIT_PROFILE";

    private const string Extension = ".jitprofile";
    // Records of other builds, and those a killed launch left, are cleared once they are this old.
    private static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);
    private const string NoteExtension = ".note";


    private static Task? starting;
    private static Task? stopping;
    private static string? folder;
    private static string? ownName;
    private static string? keptName;
    // What the kept record's note said when this launch began: null when there was no record or no note to trust.
    private static KeptNote? playedBack;
    // How far this launch goes (a bot run's attempts; a window launch 1).
    private static long extent;

    /// <summary>
    /// Starts recording the launch of that kind, and playing the kept record of its kind back if there is one,
    /// on the thread pool: finding the folder and the runtime's own start of the record take ~15 ms the launch
    /// need not wait for. Called once, where the launch starts to wait on something else (the window's opening):
    /// a record played beside the first steps of the launch only held them back. <paramref name="goesTo"/> is how
    /// far the launch goes (a bot run's attempts): one that goes further than the kept record's writes its own.
    /// </summary>
    public static void Start(string kind, long goesTo = 1)
    {
        if (starting is not null || Environment.GetEnvironmentVariable(EnvironmentVariable) == "0")
            return;
        extent = Math.Max(1, goesTo);
        starting = Task.Run(() => Begin(kind));
    }

    /// <summary>
    /// Stops recording on the thread pool and keeps the record for the next launch (writing it takes ~10 ms):
    /// what the launch compiles up to here is what the next one needs first. Later calls do nothing.
    /// </summary>
    public static void StopInBackground()
    {
        if (starting is { } started && stopping is null)
            stopping = started.ContinueWith(_ => Keep(), TaskScheduler.Default);
    }

    /// <summary>Stops recording if that has not been asked yet, and waits until the record is kept.</summary>
    public static void Stop()
    {
        StopInBackground();
        try
        {
            stopping?.Wait();
        }
        catch (AggregateException)
        {
            // Keep catches what writing the record can throw; anything else is not worth failing a launch over.
        }
    }

    private static string? Begin(string kind)
    {
        try
        {
            string dir = Path.Combine(CacheFolder(), "jit");
            Directory.CreateDirectory(dir);
            keptName = $"{kind}-{typeof(JitProfile).Assembly.ManifestModule.ModuleVersionId:N}{Extension}";
            ownName = $"{keptName}.{Environment.ProcessId}.part";
            string kept = Path.Combine(dir, keptName);
            playedBack = null;
            if (File.Exists(kept))
            {
                File.Copy(kept, Path.Combine(dir, ownName), overwrite: true);
                playedBack = KeptNote.Read(kept);
            }
            ProfileOptimization.SetProfileRoot(dir);
            // The runtime reads the record it plays back here, before this returns.
            ProfileOptimization.StartProfile(ownName);
            folder = dir;
            StartupTrace.Mark("jit profile started");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            folder = null;
        }
        return folder;
    }

    private static void Keep()
    {
        if (folder is not { } dir || ownName is null || keptName is null)
            return;
        try
        {
            string own = Path.Combine(dir, ownName);
            string kept = Path.Combine(dir, keptName);
            if (playedBack is { } note && note.Describes(kept) && extent <= note.Extent)
            {
                // Stopping writes the record, unless its file cannot be opened: a folder in its place makes the
                // runtime give up at once, before it encodes anything. The kept record is not touched.
                File.Delete(own);
                Directory.CreateDirectory(own);
                ProfileOptimization.StartProfile(null);
                Directory.Delete(own);
                StartupTrace.Mark("jit profile not rewritten");
            }
            else
            {
                // Stopping writes the record.
                ProfileOptimization.StartProfile(null);
                if (File.Exists(own))
                {
                    File.Move(own, kept, overwrite: true);
                    KeptNote.Write(kept, extent);
                }
                // Other builds' records appear only with a new build, whose first launch writes its own.
                ClearOld(dir, keptName);
                StartupTrace.Mark("jit profile kept");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The next launch starts without a record, as the first one did.
        }
    }

    // Records of other builds, their notes and what killed launches left (a file, or the folder that stands in
    // for one while a launch ends) go once they are old.
    private static void ClearOld(string dir, string keptName)
    {
        var now = DateTime.UtcNow;
        string noteName = keptName + NoteExtension;
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            string name = Path.GetFileName(entry);
            if (name == keptName || name == noteName || now - Directory.GetLastWriteTimeUtc(entry) <= KeptFor)
                continue;
            if (name.EndsWith(".part", StringComparison.Ordinal) && Directory.Exists(entry))
                Directory.Delete(entry, recursive: true);
            else if (name.EndsWith(Extension, StringComparison.Ordinal) || name.EndsWith(".part", StringComparison.Ordinal)
                || name.EndsWith(NoteExtension, StringComparison.Ordinal))
                File.Delete(entry);
        }
    }

    /// <summary>
    /// The note beside a kept record, <c>LENGTH TICKS EXTENT</c>: the record's length and last write time as it
    /// was kept, and how far the launch that kept it went. A note that does not match its
    /// record, or cannot be read, means the record is written anew.
    /// </summary>
    private readonly record struct KeptNote(long Length, long Ticks, long Extent)
    {
        public static KeptNote? Read(string record)
        {
            try
            {
                // Only a small regular file is read: a FIFO in its place would hold the launch up.
                var info = new FileInfo(record + NoteExtension);
                if (!info.Exists || info.Length > 100 || FileKind.DescribeSpecial(info.FullName) is not null)
                    return null;
                string[] parts = File.ReadAllText(info.FullName).Split(' ');
                if (parts.Length == 3 && long.TryParse(parts[0], out long length) && long.TryParse(parts[1], out long ticks)
                    && long.TryParse(parts[2], out long went) && went > 0)
                {
                    var note = new KeptNote(length, ticks, went);
                    return note.Describes(record) ? note : null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return null;
        }

        // Written beside and moved into place, as the record is: whatever stood there is replaced, never opened.
        public static void Write(string record, long extent)
        {
            var info = new FileInfo(record);
            string own = $"{record}{NoteExtension}.{Environment.ProcessId}.part";
            File.WriteAllText(own, FormattableString.Invariant($"{info.Length} {info.LastWriteTimeUtc.Ticks} {extent}"));
            File.Move(own, record + NoteExtension, overwrite: true);
        }

        public bool Describes(string record)
        {
            var info = new FileInfo(record);
            return info.Exists && info.Length == Length && info.LastWriteTimeUtc.Ticks == Ticks;
        }
    }

    /// <summary>
    /// The game's folder for what it can make again: <c>$XDG_CACHE_HOME/quellor</c> or <c>~/.cache/quellor</c> on
    /// Linux, <c>%LOCALAPPDATA%\Quellor\Cache</c> on Windows, <c>~/Library/Caches/Quellor</c> on macOS.
    /// </summary>
    private static string CacheFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(RootedOrThrow(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)), "Quellor", "Cache");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(RootedOrThrow(home), "Library", "Caches", "Quellor");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "quellor");
        return Path.Combine(RootedOrThrow(home), ".cache", "quellor");
    }

    private static string RootedOrThrow(string folder) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && Directory.Exists(folder) ? folder : throw new IOException("no folder for the cache");
}

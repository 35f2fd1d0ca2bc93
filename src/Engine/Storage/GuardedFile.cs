using System.Globalization;
using System.Text;

namespace Quellor.Engine;

/// <summary>What <see cref="GuardedFile.Read"/> found at a path.</summary>
public enum GuardedReadKind
{
    /// <summary>Nothing there (a link whose target is gone counts as nothing).</summary>
    Missing,

    /// <summary>A regular file within the size cap; its bytes are in <see cref="GuardedRead.Bytes"/>.</summary>
    Read,

    /// <summary>A folder in the file's place.</summary>
    Folder,

    /// <summary>A FIFO, device or socket (or a link to one): never opened.</summary>
    NotRegular,

    /// <summary>A regular file larger than the cap: not read past the cap.</summary>
    TooLarge,

    /// <summary>It could not be opened or read (permissions, an IO error).</summary>
    Unreadable,
}

/// <summary>
/// The outcome of one guarded read. <see cref="Problem"/> says what is wrong, worded to follow the file's
/// name ("is a FIFO, not a regular file, so it was not opened"); null for <see cref="GuardedReadKind.Read"/>
/// and <see cref="GuardedReadKind.Missing"/>.
/// </summary>
public readonly record struct GuardedRead(GuardedReadKind Kind, byte[]? Bytes, string? Problem)
{
    /// <summary>Something is in the file's place that cannot be used as it is (anything but missing or read).</summary>
    public bool InTheWay => Kind is not (GuardedReadKind.Missing or GuardedReadKind.Read);
}

/// <summary>
/// The one way the game reads a file of its data folder, and the helpers that keep damaged files. Every
/// file there may have been replaced by anything: a FIFO (opening one for reading waits for a writer for
/// ever), a link to a device such as /dev/zero (it never ends), a folder, or a file of any size. A read
/// therefore asks what the path names before it opens anything, opens only regular files, and never reads
/// more than the caller's cap for that kind of file.
/// </summary>
public static class GuardedFile
{
    /// <summary>Longest excerpt of bad input quoted in a log line, in characters.</summary>
    public const int ExcerptLength = 60;

    private static long tempCounter;

    /// <summary>
    /// Reads <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Never blocks on a special file and never reads more than <paramref name="maxBytes"/> + 1 bytes,
    /// even from a file that grows while it is read. Never throws for what is on the disk.
    /// </summary>
    public static GuardedRead Read(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (Directory.Exists(path))
            {
                return new GuardedRead(GuardedReadKind.Folder, null, "is a folder, not a file");
            }

            if (FileKind.DescribeSpecial(path) is { } special)
            {
                return new GuardedRead(GuardedReadKind.NotRegular, null, $"is {special}, not a regular file, so it was not opened");
            }

            if (!File.Exists(path))
            {
                return new GuardedRead(GuardedReadKind.Missing, null, null);
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > maxBytes)
            {
                return TooLarge(maxBytes);
            }

            // The length is only a hint (a file can grow, some report 0): read up to one byte past the cap.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(stream.Length + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        return TooLarge(maxBytes);
                    }

                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }

                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            if (total > maxBytes)
            {
                return TooLarge(maxBytes);
            }

            Array.Resize(ref buffer, total);
            return new GuardedRead(GuardedReadKind.Read, buffer, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new GuardedRead(GuardedReadKind.Unreadable, null, $"could not be read ({Excerpt(ex.Message)})");
        }
    }

    /// <summary>
    /// <see cref="Read"/> for a data file with a name for people (<paramref name="what"/>, "the services
    /// configuration"): the bytes, or null when it is missing or unusable. Anything in the way that is not a
    /// regular file (a folder, a FIFO, a device or a link to one) is moved aside, so the next launch finds the
    /// place free. A regular file that is too large or unreadable stays where it is unless
    /// <paramref name="gameWritesIt"/> (the game would otherwise write over it): then it is moved aside too.
    /// Logs one warning for anything but a missing file.
    /// </summary>
    public static byte[]? ReadDataFile(string path, long maxBytes, string what, bool gameWritesIt)
    {
        GuardedRead read = Read(path, maxBytes);
        if (read.Kind is GuardedReadKind.Read or GuardedReadKind.Missing)
        {
            return read.Bytes;
        }

        bool moveAside = gameWritesIt || read.Kind is GuardedReadKind.Folder or GuardedReadKind.NotRegular;
        Log.Warning($"{Capitalised(what)} {path} {read.Problem}; it is not used{(moveAside ? ", " + TryKeepAside(path) : "")}");
        return null;
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    private static GuardedRead TooLarge(long maxBytes) =>
        new(GuardedReadKind.TooLarge, null, $"is larger than {Size(maxBytes)}, far more than the game ever writes there, so it was not read");

    private static string Size(long bytes) => bytes >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.#} MB")
        : bytes >= 1 << 10 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");

    /// <summary>
    /// Moves (or, with <paramref name="copy"/>, copies) whatever is at <paramref name="path"/> (a file, a
    /// folder, a special file or a link, which is moved itself and never followed) to the first free name of
    /// "&lt;path&gt;.damaged", "&lt;path&gt;.damaged.1", "&lt;path&gt;.damaged.2"… and returns that name;
    /// null when nothing is there. Kept copies are never overwritten. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be done.
    /// </summary>
    public static string? KeepAside(string path, bool copy = false)
    {
        const int MaxCopies = 10_000;
        if (!Path.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return null;
        }

        // A folder, or a link to one: renamed as a folder (a link is renamed itself, its target stays put).
        bool folder = Directory.Exists(path);
        for (int n = 0; n < MaxCopies; n++)
        {
            string target = n == 0 ? path + ".damaged" : path + ".damaged." + n.ToString(CultureInfo.InvariantCulture);
            if (Path.Exists(target) || new FileInfo(target).LinkTarget is not null)
            {
                continue;
            }

            try
            {
                if (folder)
                {
                    if (copy)
                    {
                        // A folder holds nothing the game could have written over; there is nothing to copy.
                        return null;
                    }

                    Directory.Move(path, target);
                }
                else if (copy)
                {
                    File.Copy(path, target, overwrite: false);
                }
                else
                {
                    File.Move(path, target, overwrite: false);
                }

                return target;
            }
            catch (IOException) when (Path.Exists(target))
            {
                // Another process took this name in the meantime; try the next.
            }
        }

        throw new IOException($"there are already {MaxCopies} kept copies beside it");
    }

    /// <summary>
    /// Keeps what is at <paramref name="path"/> aside (see <see cref="KeepAside"/>) and says where, for a log
    /// line: "it is kept as X", or why it could not be.
    /// </summary>
    public static string TryKeepAside(string path, bool copy = false)
    {
        try
        {
            return KeepAside(path, copy) is { } kept ? $"it is kept as {kept}" : "nothing was left to keep";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it could not be set aside ({Excerpt(ex.Message)})";
        }
    }

    /// <summary>
    /// A name for the temporary file of an atomic write of <paramref name="path"/>, unique to this process
    /// and write: "&lt;path&gt;.&lt;process id&gt;-&lt;n&gt;.tmp", so two writers never share (or delete) one.
    /// </summary>
    public static string TempPathFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}.tmp");

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the
    /// disk (unless <paramref name="flushToDisk"/> is false: then a power cut may lose the write, never the
    /// old file's place) and moves it over <paramref name="path"/>, so the old file stays whole until the new
    /// one is there. The temporary file is removed when anything fails. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files an atomic write of <paramref name="path"/> left behind when a process was
    /// cut short ("&lt;path&gt;.tmp" and "&lt;path&gt;.*.tmp"); only regular files, and only when the folder's
    /// owner calls it. Returns how many went.
    /// </summary>
    public static int DeleteLeftoverTemps(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        string name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return 0;
        }

        int deleted = 0;
        try
        {
            foreach (string leftover in Directory.EnumerateFiles(folder, name + ".*tmp"))
            {
                string rest = Path.GetFileName(leftover)[name.Length..];
                bool ours = rest == ".tmp" || (rest.EndsWith(".tmp", StringComparison.Ordinal) && rest.Length > 5);
                if (ours && FileKind.DescribeSpecial(leftover) is null && TryDelete(leftover))
                {
                    deleted++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed is reported by the write that follows.
        }

        return deleted;
    }

    /// <summary>
    /// At most <paramref name="maxLength"/> characters of <paramref name="text"/> for a log line, control
    /// characters (and other invisible ones) shown as \n, \t or \uXXXX, and "…" when it was cut.
    /// </summary>
    public static string Excerpt(string? text, int maxLength = ExcerptLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int shown = 0;
        foreach (char c in text)
        {
            if (shown >= maxLength)
            {
                sb.Append('…');
                break;
            }

            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }

            shown++;
        }

        return sb.ToString();
    }

    /// <summary>An excerpt of the start of <paramref name="bytes"/> read as UTF-8 (see <see cref="Excerpt(string?, int)"/>).</summary>
    public static string Excerpt(ReadOnlySpan<byte> bytes, int maxLength = ExcerptLength) =>
        Excerpt(Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, maxLength * 4)]), maxLength);

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

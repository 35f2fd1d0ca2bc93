namespace Quellor.Engine;

/// <summary>
/// The data folder's single owner: an exclusive OS lock on "quellor.lock" in the folder, held from the
/// launch until the game stops (or its process ends, when the OS lets go of it itself, even after a
/// kill). Two copies of the game on one folder would each save the progress they loaded over the other's,
/// so a second copy is refused before it reads or writes anything there, its log included.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>File name of the lock inside the data folder. It holds the owner's process id, for people only.</summary>
    public const string FileName = "quellor.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    /// <summary>The folder owned.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (which must exist). Null, with <paramref name="owner"/>
    /// saying who has it when that can be told, when another process (or another lock in this one) holds it.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the lock file
    /// cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? owner)
    {
        owner = null;
        string path = Path.Combine(folder, FileName);
        if (Directory.Exists(path) || FileKind.DescribeSpecial(path) is not null)
        {
            // Something else sits where the lock goes; it is kept, and a fresh lock file takes its place.
            Log.Warning($"{path} is not a regular file; {GuardedFile.TryKeepAside(path)}");
        }

        FileStream stream;
        try
        {
            // On Unix the runtime backs FileShare.None with an exclusive advisory lock (flock), which a second
            // open of the same file, by any process, is refused.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            owner = ReadOwner(path);
            return null;
        }

        try
        {
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The id is a courtesy; the lock is what counts.
        }

        return new DataFolderLock(stream, folder);
    }

    private static string? ReadOwner(string path)
    {
        // The owner's lock is advisory and covers opening with FileShare.None only; reading is allowed.
        var read = GuardedFile.Read(path, 64);
        if (read.Bytes is null)
        {
            return null;
        }

        string text = System.Text.Encoding.ASCII.GetString(read.Bytes).Trim();
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) ? $"process {pid}" : null;
    }

    /// <summary>Lets the folder go; the lock file stays (deleting it would race a copy that is just taking it).</summary>
    public void Dispose() => stream.Dispose();
}

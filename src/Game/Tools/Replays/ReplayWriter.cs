using System.IO.Compression;
using System.Security.Cryptography;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// One replay for <see cref="ReplayWriter"/>: the body bytes recorded since the previous replay from the same
/// start (the start of the body for the first, which <paramref name="NewStart"/> marks), and this replay's own
/// ending (the frames not yet closed into records, the end record and the attempt's figures). Both are handed
/// over and never touched again.
/// </summary>
internal sealed record ReplayWriteJob(string Path, byte[] NewBody, byte[] Ending, bool NewStart = false);

/// <summary>
/// Writes one session's replays to disk on a background thread, in the order they were handed over,
/// keeping the newest <see cref="ReplayRecorder.Keep"/> in the folder. Every replay from one start begins
/// with the same bytes (everything recorded up to the previous attempt's end), so the writer deflates each
/// stretch once into a stream that it sync-flushes after every replay and keeps; a file is that stream so
/// far followed by its own ending, deflated apart. The work per replay is then the attempt's, plus copying
/// the shared bytes to the file. Failures to write are logged as warnings; nothing here throws at the game.
/// </summary>
internal sealed class ReplayWriter
{
    private readonly string folder;
    private readonly object gate = new();
    private readonly Queue<ReplayWriteJob> queue = new();
    private Thread? worker;
    private bool writing;
    private int written;
    private string? lastPath;

    /// <summary>How long the writing thread waits for the next replay before it ends (a new one starts with the next).</summary>
    private static readonly TimeSpan IdleBeforeExit = TimeSpan.FromSeconds(30);

    // Touched only by the writing thread (one at a time; the gate hands it from one thread to the next).
    private readonly MemoryStream shared = new();
    private DeflateStream sharedDeflate;

    public ReplayWriter(string folder)
    {
        this.folder = folder;
        sharedDeflate = new DeflateStream(shared, CompressionLevel.Optimal, leaveOpen: true);
        // The thread starts with the session: while the first attempt plays it readies the hash and the
        // compressor (tens of milliseconds the first time), so the first replay does not wait for them.
        lock (gate)
        {
            worker = new Thread(Drain) { IsBackground = true, Name = "Replay writer" };
            worker.Start();
        }
    }

    /// <summary>Replays written so far.</summary>
    public int Written
    {
        get { lock (gate) return written; }
    }

    /// <summary>The last replay written, or null.</summary>
    public string? LastPath
    {
        get { lock (gate) return lastPath; }
    }

    /// <summary>Queues a replay; returns at once.</summary>
    public void Add(ReplayWriteJob job)
    {
        lock (gate)
        {
            queue.Enqueue(job);
            if (worker is not null)
            {
                Monitor.PulseAll(gate);
                return;
            }
            // One thread writes every replay of the session; it only goes after a long idle spell.
            worker = new Thread(Drain) { IsBackground = true, Name = "Replay writer" };
            worker.Start();
        }
    }

    /// <summary>Blocks until every replay queued so far is on disk (or has failed and been logged).</summary>
    public void WaitForWrites()
    {
        lock (gate)
        {
            while (writing || queue.Count > 0)
                Monitor.Wait(gate);
        }
    }

    private void Drain()
    {
        Ready();
        while (true)
        {
            ReplayWriteJob job;
            lock (gate)
            {
                while (queue.Count == 0)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    if (!Monitor.Wait(gate, IdleBeforeExit) && queue.Count == 0)
                    {
                        worker = null;
                        return;
                    }
                }
                job = queue.Dequeue();
                writing = true;
            }
            string? path = null;
            try
            {
                path = Write(job);
            }
            catch (Exception e)
            {
                // A fault here must not take the game down with it; the line is an error so that tests see it.
                Log.Error($"Replays: writing {job.Path} failed on an unexpected {e.GetType().Name}: {e}");
            }
            if (path is not null)
            {
                lock (gate)
                {
                    written++;
                    lastPath = path;
                }
            }
        }
    }

    private string? Write(ReplayWriteJob job)
    {
        if (job.NewStart)
        {
            // A recording that starts at a restart shares nothing with the ones before it.
            sharedDeflate.Dispose();
            shared.SetLength(0);
            sharedDeflate = new DeflateStream(shared, CompressionLevel.Optimal, leaveOpen: true);
        }
        sharedDeflate.Write(job.NewBody);
        // A sync flush ends the deflated bytes on a byte boundary without a final block, so another deflate
        // stream may follow them; the compressor keeps its window for the next stretch.
        sharedDeflate.Flush();
        byte[] ending = Deflate(job.Ending);
        var body = new ReadOnlySpan<byte>(shared.GetBuffer(), 0, (int)shared.Length);

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(body);
        sha.AppendData(ending);
        Span<byte> header = stackalloc byte[ReplayFile.HeaderLength];
        ReplayFile.WriteHeader(header, sha.GetHashAndReset());
        string temp = job.Path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(body);
                file.Write(ending);
            }
            File.Move(temp, job.Path, overwrite: true);
            Prune();
            return job.Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replays: could not write {job.Path}: {e.Message}");
            // A full disk leaves an empty or partial file behind; it must not pile up.
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Removed at the next launch (ReplayRecorder.Attach).
            }
            return null;
        }
    }

    private static void Ready()
    {
        try
        {
            using (IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
            }
            Deflate([]);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            // The first replay meets the same fault and logs it.
        }
    }

    private static byte[] Deflate(byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(bytes);
        return packed.ToArray();
    }

    /// <summary>In the name of the replay of an attempt in which a fault was counted (see <see cref="PlayInvariants"/>).</summary>
    public const string FaultMark = "-fault";

    /// <summary>Replays of attempts with a fault kept apart from the usual ones.</summary>
    public const int KeepFaults = 10;

    /// <summary>
    /// Deletes the oldest replays beyond <see cref="ReplayRecorder.Keep"/>, and the oldest with a fault beyond
    /// <see cref="KeepFaults"/> (names start with the session's time, so they sort by age).
    /// </summary>
    private void Prune()
    {
        var all = Directory.GetFiles(folder, "*" + ReplayFile.Extension);
        Prune(all.Where(f => !IsFault(f)).ToArray(), ReplayRecorder.Keep);
        Prune(all.Where(IsFault).ToArray(), KeepFaults);
    }

    private static bool IsFault(string path) => Path.GetFileNameWithoutExtension(path).EndsWith(FaultMark, StringComparison.Ordinal);

    private static void Prune(string[] all, int keep)
    {
        if (all.Length <= keep)
            return;
        Array.Sort(all, StringComparer.Ordinal);
        for (int i = 0; i < all.Length - keep; i++)
        {
            try
            {
                File.Delete(all[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Replays: could not delete the old replay {all[i]}: {e.Message}");
            }
        }
    }
}

/*
 * Feeds the replay reader bad recordings and bad paths and checks that each is refused with a
 * short, fitting message. A craft name from the theory data goes through Make, which spoils one
 * thing in a valid recording or writes the body by hand, and ReplayFile.Read must then return null
 * within time and allocation bounds. A round trip shows that a recording with a valid restart
 * checkpoint is accepted. The last theory goes through ReplayFile.Load instead, with things on
 * disk that are not replay files.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

/// <summary>
/// Replays made by hand with a checksum that fits: the checksum only tells damage, so the reader must hold
/// every count, length, time and text to what a real recording can hold, and refuse the rest in one line,
/// quickly and without reading the file into gigabytes.
/// </summary>
public class CraftedReplayTests
{
    /// <summary>
    /// The valid base that the crafts copy with one part changed, so a refusal points at that part.
    /// Its numbers must agree with each other: three frames and an end frame of 3, and one input
    /// claimed by the second frame with one entry in Events.
    /// </summary>
    private static readonly ReplayFile Good = new()
    {
        LevelIndex = 3,
        AttemptNumber = 1,
        StartUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc),
        RandomState = new RandomState(1, 2, 3, 4),
        StoredFiles = [(DataFolder.SettingsFileName, "{}"u8.ToArray())],
        Outcome = new AttemptOutcome(true, 12, 2, 3, 0xABCDEF, 3),
        Frames = [new(1 / 60.0, 0, 0), new(1 / 60.0, 0, 1), new(1 / 60.0, 1, 0)],
        Events = [new ReplayEvent(ReplayEventKind.Pointer, new PointerFrame(0.03, new Vec2(10, 20), true), 0, default)],
    };

    /// <summary>
    /// One ReplayFrame can stand for a run of equal frames through its Count. The events are
    /// emptied because the frames passed in claim none, and the end frame follows the total, so
    /// that the frames themselves are what gets refused and not a mismatch with the outcome.
    /// </summary>
    private static ReplayFile WithFrames(params ReplayFrame[] frames)
    {
        // Summed as long, since one record may already carry int.MaxValue frames and a second
        // would overflow an int.
        long count = frames.Sum(f => (long)f.Count);
        return Good with { Frames = frames, Events = [], AttemptStartFrame = 0, Outcome = Good.Outcome with { EndFrame = count } };
    }

    /// <summary>A file whose body is exactly what <paramref name="write"/> writes, under a checksum that fits it.</summary>
    private static byte[] WithBody(Action<BinaryWriter> write)
    {
        using var packed = new MemoryStream();
        // Both the writer and the deflate stream must be closed before the bytes are taken: the
        // last compressed block is only written on closing, and without it the body would be cut
        // short.
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            write(w);
        byte[] body = packed.ToArray();
        var file = new byte[ReplayFile.HeaderLength + body.Length];
        // The hash covers the compressed bytes as they lie in the file, not the plain body that
        // was written.
        ReplayFile.WriteHeader(file, SHA256.HashData(body));
        body.CopyTo(file, ReplayFile.HeaderLength);
        return file;
    }

    /// <summary>The session's start up to the stored files' count, as the writer puts it.</summary>
    private static void StartUpToFiles(BinaryWriter w)
    {
        // These raw writes must keep the order and types of ReplayFile's own writer. If they drift
        // apart, the reader stumbles earlier and the crafts built on this are refused for another
        // reason than the one they test.
        w.Write("1.0.0.0");
        w.Write("");
        w.Write(false);
        w.Write(Good.StartUtc.Ticks);
        w.Write("UTC");
        foreach (uint s in new uint[] { 1, 2, 3, 4 })
            w.Write(s);
    }

    /// <summary>
    /// Each pair is a craft name and a piece of text its refusal must contain. The name has to
    /// match a case in Make exactly, or building the file throws.
    /// </summary>
    public static TheoryData<string, string> Crafted => new()
    {
        { "over-long 7-bit count", "damaged" },
        { "all-zero random state", "random state" },
        { "NUL in a stored file name", "control characters" },
        { "path in a stored file name", "not one a replay keeps" },
        { "long stored file name", "out of range" },
        { "kept copy as a stored file", "not one a replay keeps" },
        { "stored file twice", "twice" },
        { "2^31-1 frames", "frames" },
        { "play time past the cap", "hours" },
        { "NaN frame time", "frame time" },
        { "negative frame time", "frame time" },
        { "huge frame time", "frame time" },
        { "too many inputs in a frame", "inputs of a frame" },
        { "fake verdict in the flag", "control characters" },
        { "long game version", "out of range" },
        { "bad UTF-8 in the time zone", "damaged" },
        { "start at the end of the date range", "start time" },
        { "level index negative", "level index" },
        { "level index huge", "level index" },
        { "attempt number 0", "attempt number" },
        { "outcome frame past the end", "outside the recording" },
        { "NaN score", "score" },
        { "pointer far off", "pointer" },
        { "body inflating past the cap", "larger than" },
        { "unknown ending", "unknown ending" },
        { "restart clock NaN", "clock time" },
        { "restart after the attempt itself", "attempt number" },
        { "ad generator drawn billions of times", "draws" },
        { "NUL in a delayed call's owner", "control characters" },
    };

    /// <summary>
    /// A valid checkpoint for the restart crafts, which replace one nested field and keep the rest.
    /// The attempts before it must be fewer than the attempt's own number: 4 before attempt 5 is
    /// accepted, 1 before attempt 1 is refused.
    /// </summary>
    private static readonly ReplayCheckpoint Restart = new(0, new SceneTime(100, 101, 99.98, 0.016f, 0.016f, 1 / 60.0, 1, 0.02f, 0.004),
        [new ScheduledCallState("Managers/GameManager:GameManager", "HideTutorial", 103, -1)],
        new AdManagerState(AdState.READY, AdState.READY, false, 70, "", 3, 1, 0, 0, true, 100,
            new LocalAdState(true, true, true, 12, 1, true, true, true, true, true)));

    /// <summary>
    /// Most crafts go through ToBytes, which has to write bad values without objecting for them to
    /// reach the reader. WithBody serves the ones that ToBytes would not produce, such as a
    /// malformed count or broken text.
    /// </summary>
    private static byte[] Make(string craft) => craft switch
    {
        "over-long 7-bit count" => WithBody(w =>
        {
            StartUpToFiles(w);
            // A 7-bit encoded int takes at most five bytes, and the high bit of a byte says that
            // another follows. Here the first five all have it set, so the number does not end
            // where it must.
            w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F });
        }),
        "all-zero random state" => (Good with { RandomState = default }).ToBytes(),
        "NUL in a stored file name" => (Good with { StoredFiles = [("settings.json\0.txt", [1])] }).ToBytes(),
        "path in a stored file name" => (Good with { StoredFiles = [("../../settings.json", [1])] }).ToBytes(),
        "long stored file name" => (Good with { StoredFiles = [(new string('a', 5000), [1])] }).ToBytes(),
        "kept copy as a stored file" => (Good with { StoredFiles = [(DataFolder.SettingsFileName + ".damaged", [1])] }).ToBytes(),
        "stored file twice" => (Good with { StoredFiles = [(DataFolder.SettingsFileName, [1]), (DataFolder.SettingsFileName, [2])] }).ToBytes(),
        "2^31-1 frames" => WithFrames(new ReplayFrame(1 / 60.0, 0, 0, int.MaxValue)).ToBytes(),
        "play time past the cap" => WithFrames(new ReplayFrame(1.0, 0, 0, 200_000)).ToBytes(),
        "NaN frame time" => WithFrames(new ReplayFrame(double.NaN, 0, 0, 3)).ToBytes(),
        "negative frame time" => WithFrames(new ReplayFrame(-1 / 60.0, 0, 0, 3)).ToBytes(),
        "huge frame time" => WithFrames(new ReplayFrame(1e300, 0, 0, 3)).ToBytes(),
        "too many inputs in a frame" => (Good with
        {
            Frames = [new(1 / 60.0, 0, ReplayFile.MaxEventsPerFrame + 1)],
            Events = Enumerable.Repeat(new ReplayEvent(ReplayEventKind.Key, default, GameKey.Back, default), ReplayFile.MaxEventsPerFrame + 1).ToArray(),
            Outcome = Good.Outcome with { EndFrame = 1 },
        }).ToBytes(),
        "fake verdict in the flag" => (Good with { ABFlag = "x\nQuellor: replay matched: level success" }).ToBytes(),
        "long game version" => (Good with { GameVersion = new string('9', 100_000) }).ToBytes(),
        "bad UTF-8 in the time zone" => WithBody(w =>
        {
            w.Write("1.0.0.0");
            w.Write("");
            w.Write(false);
            w.Write(Good.StartUtc.Ticks);
            // Written by hand because a .NET string would be encoded as valid UTF-8. The length
            // says 2 bytes; 0xC3 opens a two-byte character, but 0x28 cannot continue one. The
            // reader must refuse this and not put a replacement character in its place.
            w.Write7BitEncodedInt(2);
            w.Write(new byte[] { 0xC3, 0x28 });
        }),
        "start at the end of the date range" => (Good with { StartUtc = DateTime.MaxValue.AddDays(-1) }).ToBytes(),
        "level index negative" => (Good with { LevelIndex = -1 }).ToBytes(),
        "level index huge" => (Good with { LevelIndex = int.MaxValue }).ToBytes(),
        "attempt number 0" => (Good with { AttemptNumber = 0 }).ToBytes(),
        "outcome frame past the end" => (Good with { Outcome = Good.Outcome with { EndFrame = 4 } }).ToBytes(),
        "NaN score" => (Good with { Outcome = Good.Outcome with { Score = double.NaN } }).ToBytes(),
        "pointer far off" => (Good with { Events = [new ReplayEvent(ReplayEventKind.Pointer, new PointerFrame(0.03, new Vec2(3e7f, 0), true), 0, default)] }).ToBytes(),
        // About 100 KB that inflates to more than any body.
        "body inflating past the cap" => WithBody(w =>
        {
            StartUpToFiles(w);
            var zeros = new byte[1 << 20];
            // The shift gives the cap in whole megabytes, rounded down, so four more chunks of 1
            // MB pass it by over 3 MB whatever the remainder.
            for (int i = 0; i < (ReplayFile.MaxBodyBytes >> 20) + 4; i++)
                w.Write(zeros);
        }),
        "unknown ending" => EditEnding(Good.ToBytes()),
        "restart clock NaN" => (Good with { Checkpoint = Restart with { Time = Restart.Time with { UnscaledTime = double.NaN } } }).ToBytes(),
        "restart after the attempt itself" => (Good with { Checkpoint = Restart with { AttemptsBefore = 1 } }).ToBytes(),
        "ad generator drawn billions of times" => (Good with { Checkpoint = Restart with { Ads = Restart.Ads! with { Service = Restart.Ads.Service! with { Draws = 5_000_000_000 } } } }).ToBytes(),
        "NUL in a delayed call's owner" => (Good with { Checkpoint = Restart with { Calls = [new ScheduledCallState("Managers\0", "x", 1, -1)] } }).ToBytes(),
        _ => throw new ArgumentOutOfRangeException(nameof(craft)),
    };

    /// <summary>The file with its ending byte (game over, success, abandoned) set to 3, under a checksum that fits.</summary>
    private static byte[] EditEnding(byte[] file)
    {
        // The ending cannot be set to an unknown value through the outcome's bool, so the body is
        // unpacked, changed in place and packed again.
        using var body = new MemoryStream();
        using (var inflate = new DeflateStream(new MemoryStream(file, ReplayFile.HeaderLength, file.Length - ReplayFile.HeaderLength), CompressionMode.Decompress))
            inflate.CopyTo(body);
        byte[] bytes = body.ToArray();
        // The body ends with the ending, the score (8 bytes), throws and throws given (1 each here), the final hash (8) and the end frame (1).
        int at = bytes.Length - (1 + 8 + 1 + 1 + 8 + 1);
        // Good ends in success, stored as 1. This fails if the layout or Good's values shift the
        // offset, before some other byte is overwritten.
        Assert.Equal(1, bytes[at]);
        bytes[at] = 3;
        // Packing again also makes a new checksum; with the old one the file would be refused as
        // damaged and the ending never looked at.
        return WithBody(w => w.Write(bytes));
    }

    [Fact]
    public void AReplayFromARestart_RoundTrips()
    {
        // The attempt number is raised to 5 along with the 4 attempts before it, as Good's own
        // attempt number of 1 would make the checkpoint invalid.
        var read = ReplayFile.Read((Good with { AttemptNumber = 5, Checkpoint = Restart with { AttemptsBefore = 4 } }).ToBytes(), out string? error);

        Assert.Null(error);
        Assert.Equal(Restart.Time, read!.Checkpoint!.Time);
        Assert.Equal(Restart.Calls, read.Checkpoint.Calls);
        Assert.Equal(Restart.Ads, read.Checkpoint.Ads);
        Assert.Equal(4, read.Checkpoint.AttemptsBefore);
    }

    [Theory]
    [MemberData(nameof(Crafted))]
    public void CraftedReplayWithAFittingChecksum_IsRefusedInOneLine_QuicklyAndWithinMemory(string craft, string expected)
    {
        byte[] file = Make(craft);
        // The control: the unspoiled recording must be readable, or every refusal below would
        // prove nothing. It also takes the reader's first-use costs out of the measurement.
        Assert.NotNull(ReplayFile.Read((Good with { }).ToBytes(), out _));

        // This counts all that the thread allocates, including what is collected again at once,
        // and sees nothing allocated on other threads. The file is built before it, so only the
        // read is measured.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var read = ReplayFile.Read(file, out string? error);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Null(read);
        Assert.Contains(expected, error);
        // Text from the file may be quoted in the message. The crafted flag carries a line break
        // followed by a line that reads like a successful result, which must not show up as a line
        // of its own.
        Assert.DoesNotContain('\n', error!);
        Assert.DoesNotContain('\0', error!);
        // Keeps the message from repeating long input whole, such as the game version of 100,000
        // characters.
        Assert.True(error!.Length < 400, error);
        // Bounds against a hang or a blow-up, far above what a refusal costs.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        // Expanding the single record of 2^31-1 frames would take about 2 GB even at one byte a
        // frame, so a reader that trusts the count fails here.
        Assert.True(allocated < 512L << 20, $"allocated {allocated >> 20} MB");
    }

    /// <summary>
    /// Creates a named pipe, which .NET has no call of its own for. It returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("device link", "character device")]
    [InlineData("folder", "folder")]
    [InlineData("empty", "not a Quellor replay")]
    [InlineData("huge", "far larger than any replay")]
    [InlineData("binary junk", "not a Quellor replay")]
    [InlineData("missing", "no such file")]
    public async Task ReplayPathThatIsNoReplayFile_IsRefusedInOneLine_WithoutOpeningWhatCouldHang(string kind, string expected)
    {
        // The "or" belongs to the pattern, so the Windows check applies to both kinds. There these
        // two cases pass without testing anything.
        if (OperatingSystem.IsWindows() && kind is "fifo" or "device link")
            return;
        string dir = Directory.CreateTempSubdirectory("quellor-replay-path-").FullName;
        // The path carries the proper replay extension, so a refusal must come from what lies
        // there and not from its name.
        string path = Path.Combine(dir, "x" + ReplayFile.Extension);
        try
        {
            // The "missing" kind has no case on purpose: nothing is created at the path.
            switch (kind)
            {
                case "fifo":
                    // Opening a pipe to read blocks until someone opens it to write, which nobody
                    // does here, so Load must look at the kind of file first. The mode is octal
                    // 666, read and write for all, less the umask.
                    Assert.Equal(0, MakeFifo(path, 0x1B6));
                    break;
                case "device link":
                    // The link's target yields zeros without end, so reading to the end would
                    // never finish. Load has to judge what the link leads to.
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                case "empty":
                    File.WriteAllBytes(path, []);
                    break;
                case "huge":
                    // Setting the length gives a file one byte over the limit without writing its
                    // content.
                    using (var f = new FileStream(path, FileMode.CreateNew))
                        f.SetLength(ReplayFile.MaxFileBytes + 1L);
                    break;
                case "binary junk":
                    File.WriteAllBytes(path, [0x1B, 0x5B, 0x32, 0x4A, 0, 0xFF]);
                    break;
            }

            string? error = null;
            // A blocked open cannot be cancelled, so Load runs on another thread and the wait
            // gives up after 30 seconds: a hang becomes a failed test and does not stall the run.
            var read = await Task.Run(() => ReplayFile.Load(path, out error)).WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Null(read);
            Assert.Contains(expected, error);
            Assert.DoesNotContain('\n', error!);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One input of a frame: a pointer frame, a device key or a new screen size.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, PointerFrame Pointer, GameKey Key, Vec2 ScreenSize);

public enum ReplayEventKind : byte
{
    Pointer = 1,
    Key = 2,
    ScreenSize = 3,
}

/// <summary>
/// <paramref name="Count"/> consecutive frames of <paramref name="Seconds"/> real seconds each; the inputs
/// (a slice of <see cref="ReplayFile.Events"/>) came in the first of them. A long stretch of frames of one
/// length without input is one of these, so a session's recording stays small however long it runs.
/// </summary>
public readonly record struct ReplayFrame(double Seconds, int FirstEvent, int EventCount, int Count = 1);

/// <summary>
/// A recorded attempt, self-contained from the restart it began at (the launch for a session's first one):
/// the session is rebuilt from what stood at that start (the data folder's stored files, the global
/// generator's state, the calendar time, the run's flags and, after a restart, the <see cref="Checkpoint"/>),
/// and every frame from there to the attempt's end is played again. The attempt itself starts at
/// <see cref="AttemptStartFrame"/>, counted from the recording's start.
/// <para>
/// On disk: "QRPL", the format version (int32), a SHA-256 of the rest, then the body, deflated. The body
/// is the recording's start, the frame records (runs of equal frames without input, or one frame with its
/// inputs) up to an end record, then the frame count and the attempt's own figures. Everything before the
/// end record is shared by every replay that starts at the same restart, which lets the recorder deflate it
/// only once (see <see cref="ReplayWriter"/>). A file of another version, cut short or damaged is refused by
/// <see cref="Read"/> with one sentence.
/// </para>
/// <para>
/// The checksum only tells a damaged file (cut short, a flipped bit) from a whole one. It is no seal:
/// anyone can edit a replay and write a new checksum, so everything read is checked as untrusted input.
/// Every count, length and time is held to what a real recording can hold (the <c>Max…</c> limits, which
/// the recorder keeps to as well), so a crafted file is refused in one sentence, never played for hours
/// or read into gigabytes; text from the file is shown only as a short escaped excerpt.
/// </para>
/// </summary>
public sealed record ReplayFile
{
    public const int FormatVersion = 3;
    public const string Extension = ".qrp";
    private static readonly byte[] Magic = "QRPL"u8.ToArray();
    internal const int HeaderLength = 4 + 4 + 32;

    /// <summary>Longest body accepted when reading: the recorder's limit and the stored files, with room to spare.</summary>
    public const int MaxBodyBytes = 96 << 20;

    /// <summary>Largest replay file read from the disk; the deflated body is always smaller than the body.</summary>
    public const int MaxFileBytes = MaxBodyBytes;

    /// <summary>Frames a recording holds at most (about 37 hours at 60 frames a second); the recorder stops before.</summary>
    public const long MaxFrames = 8_000_000;

    /// <summary>Real seconds a recording spans at most (48 hours); the recorder stops before.</summary>
    public const double MaxPlaySeconds = 48 * 3600;

    /// <summary>Frame records (runs, or frames with inputs) a recording holds at most; the recorder stops before.</summary>
    public const int MaxFrameRecords = 4_000_000;

    /// <summary>Inputs a recording holds at most; the recorder stops before.</summary>
    public const int MaxEvents = 4_000_000;

    /// <summary>Longest frame, in real seconds.</summary>
    public const double MaxFrameSeconds = 3600;

    /// <summary>Inputs in one frame at most (a frame rarely has more than a handful).</summary>
    public const int MaxEventsPerFrame = 1000;

    /// <summary>Longest text member (the game version, the A/B flag, the time zone id), in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 128;

    /// <summary>Attempts a session may have recorded.</summary>
    internal const int MaxAttempts = 10_000_000;

    /// <summary>Throws a level may give.</summary>
    private const int MaxThrows = 10_000;

    /// <summary>The calendar times a session may start at.</summary>
    private static readonly DateTime EarliestStart = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), LatestStart = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string GameVersion { get; init; } = CurrentGameVersion;
    public int LevelIndex { get; init; }
    public string? ABFlag { get; init; }
    public bool NoAds { get; init; }
    public int AttemptNumber { get; init; }
    public DateTime StartUtc { get; init; }
    public string TimeZoneId { get; init; } = "UTC";
    public RandomState RandomState { get; init; }
    /// <summary>The data folder's stored files as the session found them (name, bytes).</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> StoredFiles { get; init; } = [];
    /// <summary>The restart the recording starts at, or null when it starts at the launch.</summary>
    public ReplayCheckpoint? Checkpoint { get; init; }
    public long AttemptStartFrame { get; init; }
    public AttemptOutcome Outcome { get; init; }
    /// <summary>The session's frames from the launch, as runs (see <see cref="ReplayFrame"/>).</summary>
    public IReadOnlyList<ReplayFrame> Frames { get; init; } = [];
    public IReadOnlyList<ReplayEvent> Events { get; init; } = [];

    /// <summary>Frames in the recording (the sum of the runs' counts).</summary>
    public long FrameCount
    {
        get
        {
            long n = 0;
            foreach (var f in Frames)
                n += f.Count;
            return n;
        }
    }

    public static string CurrentGameVersion => typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            WriteStart(w);
            for (int i = 0; i < Frames.Count;)
            {
                var f = Frames[i++];
                if (f.EventCount > 0)
                {
                    WriteFrame(w, f.Seconds, Events, f.FirstEvent, f.EventCount);
                    f = f with { EventCount = 0, Count = f.Count - 1 };
                }
                long run = f.Count;
                while (i < Frames.Count && Frames[i].EventCount == 0 && SameSeconds(Frames[i].Seconds, f.Seconds))
                    run += Frames[i++].Count;
                for (; run > 0; run -= int.MaxValue)
                    WriteRun(w, f.Seconds, (int)Math.Min(run, int.MaxValue));
            }
            WriteEnd(w, FrameCount);
        }
        byte[] packed = body.ToArray();
        var file = new byte[HeaderLength + packed.Length];
        WriteHeader(file, SHA256.HashData(packed));
        packed.CopyTo(file, HeaderLength);
        return file;
    }

    /// <summary>The file's first <see cref="HeaderLength"/> bytes: magic, format version and the body's hash.</summary>
    internal static void WriteHeader(Span<byte> header, ReadOnlySpan<byte> hash)
    {
        Magic.CopyTo(header);
        BitConverter.TryWriteBytes(header.Slice(4, 4), FormatVersion);
        hash.CopyTo(header.Slice(8, 32));
    }

    internal static bool SameSeconds(double a, double b) => BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);

    /// <summary>Reads a replay; null with <paramref name="error"/> (one sentence) when it cannot be used.</summary>
    public static ReplayFile? Read(byte[] file, out string? error)
    {
        error = null;
        if (file.Length < 8 || !file.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "it is not a Quellor replay";
            return null;
        }
        int version = BitConverter.ToInt32(file, 4);
        if (version != FormatVersion)
        {
            error = version < FormatVersion
                ? $"it was written in replay format {version}, older than this game's format {FormatVersion}, and cannot be played"
                : $"it was written in replay format {version} by a newer game; this game reads format {FormatVersion}";
            return null;
        }
        if (file.Length < HeaderLength)
        {
            error = "it is damaged (cut short inside its header)";
            return null;
        }
        var packed = file.AsSpan(HeaderLength);
        if (!SHA256.HashData(packed).AsSpan().SequenceEqual(file.AsSpan(8, 32)))
        {
            error = "it is damaged (its checksum does not match its contents: cut short or edited)";
            return null;
        }
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(file, HeaderLength, file.Length - HeaderLength), CompressionMode.Decompress);
            using var limited = new MemoryStream();
            var buffer = new byte[81920];
            for (int n; (n = deflate.Read(buffer)) > 0;)
            {
                if (limited.Length + n > MaxBodyBytes)
                    throw new InvalidDataException($"its contents are larger than {MaxBodyBytes >> 20} MB");
                limited.Write(buffer, 0, n);
            }
            limited.Position = 0;
            using var r = new BinaryReader(limited, Encoding.UTF8);
            var replay = ReadBody(r);
            if (limited.Position != limited.Length)
                throw new InvalidDataException("it has bytes after its last frame");
            return replay;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException or IOException or FormatException)
        {
            // The message may quote the file's own text: shown escaped and short, on one line.
            error = "it is damaged (" + GuardedFile.Excerpt(e.Message.TrimEnd('.'), 200) + ")";
            return null;
        }
    }

    /// <summary>
    /// Reads the replay at <paramref name="path"/> through the guarded reader (a regular file, at most
    /// <see cref="MaxFileBytes"/>); null with <paramref name="error"/> (one sentence) when it cannot be used.
    /// </summary>
    public static ReplayFile? Load(string path, out string? error)
    {
        var read = GuardedFile.Read(path, MaxFileBytes);
        switch (read.Kind)
        {
            case GuardedReadKind.Missing:
                error = "there is no such file";
                return null;
            case GuardedReadKind.TooLarge:
                error = "it is far larger than any replay";
                return null;
            case GuardedReadKind.Read:
                return Read(read.Bytes!, out error);
            default:
                error = "it " + read.Problem;
                return null;
        }
    }

    // How the attempt ended, in the body's last part.
    private const byte GameOverEnding = 0, SuccessEnding = 1, AbandonedEnding = 2;

    // Frame records in the body.
    private const byte RunRecord = 0, FrameRecord = 1, EndRecord = 2;

    /// <summary>The body's first part, the recording's start: the same in every replay from that start.</summary>
    internal void WriteStart(BinaryWriter w)
    {
        w.Write(GameVersion);
        w.Write(ABFlag ?? "");
        w.Write(NoAds);
        w.Write(StartUtc.Ticks);
        w.Write(TimeZoneId);
        w.Write(RandomState.S0);
        w.Write(RandomState.S1);
        w.Write(RandomState.S2);
        w.Write(RandomState.S3);
        w.Write7BitEncodedInt(StoredFiles.Count);
        foreach (var (name, bytes) in StoredFiles)
        {
            w.Write(name);
            w.Write7BitEncodedInt(bytes.Length);
            w.Write(bytes);
        }
        w.Write(Checkpoint is not null);
        Checkpoint?.Write(w);
    }

    /// <summary>A record of <paramref name="count"/> frames of <paramref name="seconds"/> each, without input.</summary>
    internal static void WriteRun(BinaryWriter w, double seconds, int count)
    {
        w.Write(RunRecord);
        w.Write7BitEncodedInt(count);
        w.Write(seconds);
    }

    /// <summary>A record of one frame and its inputs, <paramref name="count"/> events of <paramref name="events"/> from <paramref name="first"/>.</summary>
    internal static void WriteFrame(BinaryWriter w, double seconds, IReadOnlyList<ReplayEvent> events, int first, int count)
    {
        w.Write(FrameRecord);
        w.Write(seconds);
        w.Write7BitEncodedInt(count);
        for (int e = first; e < first + count; e++)
            WriteEvent(w, events[e]);
    }

    /// <summary>The end record and this attempt's figures: the body's last part.</summary>
    internal void WriteEnd(BinaryWriter w, long frameCount)
    {
        w.Write(EndRecord);
        w.Write7BitEncodedInt64(frameCount);
        w.Write(LevelIndex);
        w.Write(AttemptNumber);
        w.Write7BitEncodedInt64(AttemptStartFrame);
        w.Write(Outcome.Abandoned ? AbandonedEnding : Outcome.Success ? SuccessEnding : GameOverEnding);
        w.Write(Outcome.Score);
        w.Write7BitEncodedInt(Outcome.Throws);
        w.Write7BitEncodedInt(Outcome.ThrowsGiven);
        w.Write(Outcome.FinalHash);
        w.Write7BitEncodedInt64(Outcome.EndFrame);
    }

    private static void WriteEvent(BinaryWriter w, ReplayEvent e)
    {
        w.Write((byte)e.Kind);
        switch (e.Kind)
        {
            case ReplayEventKind.Pointer:
                w.Write(e.Pointer.Time);
                w.Write(e.Pointer.Position.X);
                w.Write(e.Pointer.Position.Y);
                w.Write(e.Pointer.Down);
                break;
            case ReplayEventKind.Key:
                w.Write((byte)e.Key);
                break;
            default:
                w.Write(e.ScreenSize.X);
                w.Write(e.ScreenSize.Y);
                break;
        }
    }

    private static ReplayFile ReadBody(BinaryReader r)
    {
        string gameVersion = ReadText(r, "game version");
        string flag = ReadText(r, "A/B flag");
        if (flag.Length > 0 && Array.IndexOf(ABOverrideManager.FlagNames, flag) < 0)
            throw new InvalidDataException($"unknown A/B flag '{flag}'");
        bool noAds = ReadBool(r);
        long ticks = r.ReadInt64();
        if (ticks < EarliestStart.Ticks || ticks >= LatestStart.Ticks)
            throw new InvalidDataException($"the start time is out of range (from {EarliestStart.Year} to {LatestStart.Year})");
        string zone = ReadText(r, "time zone");
        // IANA ids ("Europe/Paris", "Etc/GMT+2") and Windows ones ("W. Europe Standard Time").
        if (!zone.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '-' or '+' or ' ' or '.'))
            throw new InvalidDataException($"time zone '{zone}' is not a time zone id");
        var state = new RandomState(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        if (state == default)
            throw new InvalidDataException("the random state is all zero, which the generator never reaches");
        int fileCount = Count(r, ReplaySession.StoredFileNames.Length, "stored files");
        var files = new List<(string, byte[])>(fileCount);
        for (int i = 0; i < fileCount; i++)
        {
            string name = ReadText(r, "stored file name");
            // Only the files a replay keeps, each once: never a path, a device name or a control character.
            if (Array.IndexOf(ReplaySession.StoredFileNames, name) < 0)
                throw new InvalidDataException($"stored file '{name}' is not one a replay keeps");
            if (files.Exists(f => f.Item1 == name))
                throw new InvalidDataException($"stored file '{name}' is there twice");
            int length = Count(r, ReplaySession.MaxStoredFileBytes, "bytes of a stored file");
            byte[] bytes = r.ReadBytes(length);
            if (bytes.Length != length)
                throw new EndOfStreamException("cut short inside a stored file");
            files.Add((name, bytes));
        }
        var checkpoint = ReadBool(r) ? ReplayCheckpoint.Read(r, ReadText, ReadBool) : null;
        var frames = new List<ReplayFrame>();
        var events = new List<ReplayEvent>();
        long frameTotal = 0;
        double secondsTotal = 0;
        for (byte kind; (kind = r.ReadByte()) != EndRecord;)
        {
            if (frames.Count >= MaxFrameRecords)
                throw new InvalidDataException($"it holds more than {MaxFrameRecords} frame records");
            if (kind == RunRecord)
            {
                int run = Count(r, int.MaxValue, "frames in a run");
                if (run == 0)
                    throw new InvalidDataException("a run of frames is empty");
                double seconds = Seconds(r);
                frames.Add(new ReplayFrame(seconds, events.Count, 0, run));
                frameTotal += run;
                secondsTotal += seconds * run;
            }
            else if (kind == FrameRecord)
            {
                double seconds = Seconds(r);
                int n = Count(r, MaxEventsPerFrame, "inputs of a frame");
                if (events.Count + n > MaxEvents)
                    throw new InvalidDataException($"it holds more than {MaxEvents} inputs");
                int first = events.Count;
                for (int i = 0; i < n; i++)
                    events.Add(ReadEvent(r));
                frames.Add(new ReplayFrame(seconds, first, n));
                frameTotal++;
                secondsTotal += seconds;
            }
            else
            {
                throw new InvalidDataException($"unknown frame record {kind}");
            }
            if (frameTotal > MaxFrames)
                throw new InvalidDataException($"it holds more than {MaxFrames} frames");
            if (secondsTotal > MaxPlaySeconds)
                throw new InvalidDataException($"its frames last more than {MaxPlaySeconds / 3600:0} hours");
        }
        long frameCount = r.Read7BitEncodedInt64();
        if (frameCount != frameTotal)
            throw new InvalidDataException($"it says it holds {frameCount} frames but holds {frameTotal}");
        int level = r.ReadInt32();
        if (level < 0 || level > LevelMath.MaxLevel)
            throw new InvalidDataException($"level index {level} is out of range");
        int attempt = r.ReadInt32();
        if (attempt < 1 || attempt > MaxAttempts || attempt <= (checkpoint?.AttemptsBefore ?? 0))
            throw new InvalidDataException($"attempt number {attempt} is out of range");
        long startFrame = r.Read7BitEncodedInt64();
        byte ending = r.ReadByte();
        if (ending > AbandonedEnding)
            throw new InvalidDataException($"unknown ending {ending}");
        var outcome = new AttemptOutcome(ending == SuccessEnding, r.ReadDouble(), Count(r, MaxThrows, "throws"), Count(r, MaxThrows, "throws given"), r.ReadUInt64(), r.Read7BitEncodedInt64(), ending == AbandonedEnding);
        if (!double.IsFinite(outcome.Score) || outcome.Score < 0 || outcome.Score > 1e15)
            throw new InvalidDataException("the score is out of range");
        if (startFrame < 0 || startFrame > frameCount || outcome.EndFrame < startFrame || outcome.EndFrame > frameCount)
            throw new InvalidDataException("the attempt's frames lie outside the recording");
        return new ReplayFile
        {
            GameVersion = gameVersion, LevelIndex = level, ABFlag = flag.Length == 0 ? null : flag, NoAds = noAds,
            AttemptNumber = attempt, StartUtc = new DateTime(ticks, DateTimeKind.Utc), TimeZoneId = zone, RandomState = state,
            StoredFiles = files, Checkpoint = checkpoint, AttemptStartFrame = startFrame, Outcome = outcome, Frames = frames, Events = events,
        };
    }

    /// <summary>A string as <see cref="BinaryWriter.Write(string)"/> wrote it, at most <see cref="MaxTextBytes"/> bytes of strict UTF-8.</summary>
    private static string ReadText(BinaryReader r, string what) => ReadText(r, MaxTextBytes, what);

    private static string ReadText(BinaryReader r, int maxBytes, string what)
    {
        int length = Count(r, maxBytes, $"bytes of the {what}");
        byte[] bytes = r.ReadBytes(length);
        if (bytes.Length != length)
            throw new EndOfStreamException($"cut short inside the {what}");
        string text = StrictUtf8.GetString(bytes);
        if (text.Any(char.IsControl))
            throw new InvalidDataException($"the {what} '{text}' holds control characters");
        return text;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool ReadBool(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"a flag is {b}, neither 0 nor 1"),
    };

    private static ReplayEvent ReadEvent(BinaryReader r)
    {
        var kind = (ReplayEventKind)r.ReadByte();
        switch (kind)
        {
            case ReplayEventKind.Pointer:
                double time = r.ReadDouble();
                var p = new Vec2(r.ReadSingle(), r.ReadSingle());
                bool down = ReadBool(r);
                if (!double.IsFinite(time) || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
                    throw new InvalidDataException("a pointer frame is not a finite number");
                if (Math.Abs(time) > 1e9 || Math.Abs(p.X) > 1e6f || Math.Abs(p.Y) > 1e6f)
                    throw new InvalidDataException("a pointer frame is out of range");
                return new ReplayEvent(kind, new PointerFrame(time, p, down), 0, default);
            case ReplayEventKind.Key:
                var key = (GameKey)r.ReadByte();
                if (key is not (GameKey.Back or GameKey.ABPanel or GameKey.Leave))
                    throw new InvalidDataException($"unknown key {(int)key}");
                return new ReplayEvent(kind, default, key, default);
            case ReplayEventKind.ScreenSize:
                var size = new Vec2(r.ReadSingle(), r.ReadSingle());
                if (!(size.X > 0 && size.Y > 0 && size.X < 1e6f && size.Y < 1e6f))
                    throw new InvalidDataException("a screen size is out of range");
                return new ReplayEvent(kind, default, 0, size);
            default:
                throw new InvalidDataException($"unknown input kind {(int)kind}");
        }
    }

    private static double Seconds(BinaryReader r)
    {
        double s = r.ReadDouble();
        if (!(s >= 0 && s < MaxFrameSeconds))
            throw new InvalidDataException("a frame time is out of range");
        return s;
    }

    private static int Count(BinaryReader r, int max, string what)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max)
            throw new InvalidDataException($"the number of {what} is out of range");
        return n;
    }
}

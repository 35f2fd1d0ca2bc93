using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

public class ReplayTests
{
    /// <summary>The bot plays <paramref name="attempts"/> attempts in a fresh data folder with the recorder on; returns the last replay.</summary>
    private static (string Path, ReplayFile Replay) RecordBotAttempts(string dataDir, int attempts)
    {
        var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
        var session = ReplaySession.Begin(bootstrap.DataDir, abFlag: null, noAds: false);
        var run = new AutoplayRun(bootstrap.Settings);
        var recorder = ReplayRecorder.Attach(run.Host.Scene, session, bootstrap.DataDir);
        Assert.True(run.Host.RunUntil(() => recorder.Written >= attempts, 600 * attempts), "the bot's attempts did not end");
        bootstrap.Shutdown();
        string path = recorder.LastPath!;
        return (path, ReplayFile.Read(File.ReadAllBytes(path), out string? error) ?? throw new Xunit.Sdk.XunitException(error));
    }

    private static ReplayVerdict PlayHeadless(ReplayFile replay, string dataDir)
    {
        ReplaySession.WriteStoredFiles(replay, dataDir);
        var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
        var session = ReplaySession.Resume(replay);
        var verdict = ReplayPlayback.RunHeadless(replay, session, bootstrap.Settings);
        bootstrap.Shutdown();
        return verdict;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void BotAttempt_ReplayedHeadless_GivesSameOutcomeAndFinalHash(int attempts)
    {
        using var dirs = new TempDirs();
        try
        {
            var (path, replay) = RecordBotAttempts(dirs.New(), attempts);
            Assert.Equal(attempts, replay.AttemptNumber);
            Assert.Equal(ReplayFile.Extension, Path.GetExtension(path));

            var verdict = PlayHeadless(replay, dirs.New());

            Assert.True(verdict.Matched, verdict.Describe());
            Assert.Equal(replay.Outcome.FinalHash, verdict.Replayed!.Value.FinalHash);
            Assert.Equal(replay.Outcome.EndFrame, verdict.Replayed.Value.EndFrame);

            // The same file with another level index (and a checksum to fit) no longer fits its stored values.
            var edited = PlayHeadless(replay with { LevelIndex = replay.LevelIndex + 1 }, dirs.New());
            Assert.True(edited.Refused, edited.Describe());
            Assert.Contains("level", edited.Refusal);
        }
        finally
        {
            LocalTime.Clock = SystemLocalClock.Instance;
            ABOverrideManager.RunOverride = null;
        }
    }

    private static byte[] SmallReplay() => new ReplayFile
    {
        LevelIndex = 3,
        AttemptNumber = 1,
        StartUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc),
        StoredFiles = [("settings.json", "{}"u8.ToArray())],
        Outcome = new AttemptOutcome(true, 12, 2, 3, 0xABCDEF, 3),
        Frames = [new(1 / 60.0, 0, 0), new(1 / 60.0, 0, 1), new(1 / 60.0, 1, 0)],
        Events = [new ReplayEvent(ReplayEventKind.Pointer, new PointerFrame(0.03, new Vec2(10, 20), true), 0, default)],
    }.ToBytes();

    [Fact]
    public void SmallReplay_RoundTrips()
    {
        var read = ReplayFile.Read(SmallReplay(), out string? error);
        Assert.Null(error);
        Assert.Equal(3, read!.LevelIndex);
        Assert.Equal(3, read.Frames.Count);
        Assert.Equal(new PointerFrame(0.03, new Vec2(10, 20), true), read.Events[0].Pointer);
        Assert.Equal(0xABCDEFUL, read.Outcome.FinalHash);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a Quellor replay" },
        { "other file", "not a Quellor replay" },
        { "cut in header", "cut short inside its header" },
        { "cut in body", "checksum" },
        { "last byte gone", "checksum" },
        { "older version", "older" },
        { "newer version", "newer" },
        { "edited level index", "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedReplay_IsRefusedWithOneLine(string damage, string expected)
    {
        byte[] good = SmallReplay();
        byte[] bad = damage switch
        {
            "empty" => [],
            "other file" => "{\"levels\":[]}"u8.ToArray(),
            "cut in header" => good[..20],
            "cut in body" => good[..(good.Length / 2)],
            "last byte gone" => good[..^1],
            "older version" => WithVersion(good, 0),
            "newer version" => WithVersion(good, ReplayFile.FormatVersion + 1),
            "edited level index" => EditLevelIndex(good),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        var read = ReplayFile.Read(bad, out string? error);

        Assert.Null(read);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    private static byte[] WithVersion(byte[] file, int version)
    {
        var copy = (byte[])file.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(4, 4), version);
        return copy;
    }

    /// <summary>Inflates the body, changes the level index (right after the game version string) and deflates it again under the old checksum.</summary>
    private static byte[] EditLevelIndex(byte[] file)
    {
        using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(file, 40, file.Length - 40), System.IO.Compression.CompressionMode.Decompress);
        using var body = new MemoryStream();
        inflate.CopyTo(body);
        byte[] plain = body.ToArray();
        int versionLength = plain[0];
        BitConverter.TryWriteBytes(plain.AsSpan(1 + versionLength, 4), 7);
        using var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(plain);
        return [.. file[..40], .. packed.ToArray()];
    }

    private sealed class TempDirs : IDisposable
    {
        private readonly List<string> dirs = new();

        public string New()
        {
            string d = Directory.CreateTempSubdirectory("quellor-replay-test-").FullName;
            dirs.Add(d);
            return d;
        }

        public void Dispose()
        {
            foreach (var d in dirs)
            {
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
            }
        }
    }
}

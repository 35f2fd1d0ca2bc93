/*
 * Has the bot play attempts in a headless game, records them, and checks that playing a replay
 * back gives the same outcome and final hash. Bootstrap, session, autoplay run and recorder are
 * built in that order, because each takes something from the ones before it. The game then runs
 * until enough attempts are recorded, the writes are awaited, and the file is read and played in a
 * second, empty folder. Other tests work on hand-made replays or on ReplayWriter alone, to check
 * run merging, refusal of damaged bytes and pruning. Tests that start a session clear the static
 * ABOverrideManager.RunOverride when they end.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

public class ReplayTests
{
    /// <summary>The bot plays <paramref name="attempts"/> attempts in a fresh data folder with the recorder on; returns the last replay.</summary>
    private static (string Path, ReplayFile Replay) RecordBotAttempts(string dataDir, int attempts)
    {
        var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
        // The session comes before the run because the scene is built on the session's clock.
        var session = ReplaySession.Begin(bootstrap.DataDir, abFlag: null, noAds: false);
        var run = new AutoplayRun(bootstrap.Settings, session.Clock);
        var recorder = ReplayRecorder.Attach(run.Host.Scene, session, bootstrap.DataDir);
        // The limit grows with the number of attempts, 1200 for two, so a stuck bot ends in a
        // failed assertion and not in an endless run.
        Assert.True(run.Host.RunUntil(() => recorder.Recorded >= attempts, 600 * attempts), "the bot's attempts did not end");
        // Recording an attempt and writing its file are counted separately, so Written and
        // LastPath are read only after the pending writes are done.
        recorder.WaitForWrites();
        bootstrap.Shutdown();
        Assert.Equal(attempts, recorder.Written);
        string path = recorder.LastPath!;
        // A refused file gives null and a message; throwing that message makes the reason for the
        // refusal the text of the test failure.
        return (path, ReplayFile.Read(File.ReadAllBytes(path), out string? error) ?? throw new Xunit.Sdk.XunitException(error));
    }

    /// <summary>
    /// Plays a replay in a folder that shares nothing with the recording, so whatever playback
    /// needs has to come from the replay itself.
    /// </summary>
    private static ReplayVerdict PlayHeadless(ReplayFile replay, string dataDir)
    {
        // The stored files must be in the folder before the bootstrap starts on it, since playback
        // uses the settings that the bootstrap supplies.
        ReplaySession.WriteStoredFiles(replay, dataDir);
        var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
        var session = ReplaySession.Resume(replay);
        var verdict = ReplayPlayback.RunHeadless(replay, session, bootstrap.Settings);
        bootstrap.Shutdown();
        return verdict;
    }

    /// <summary>
    /// With two attempts the replay under test is the second one's, so playback must also cope with
    /// an attempt that did not begin in a fresh session.
    /// </summary>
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

            // Asserted first so that a mismatch is reported with the verdict's own description,
            // and before Replayed is taken to be non-null.
            Assert.True(verdict.Matched, verdict.Describe());
            Assert.Equal(replay.Outcome.FinalHash, verdict.Replayed!.Value.FinalHash);
            Assert.Equal(replay.Outcome.EndFrame, verdict.Replayed.Value.EndFrame);

            // The same file with another level index (and a checksum to fit) no longer fits its stored values.
            var edited = PlayHeadless(replay with { LevelIndex = replay.LevelIndex + 1 }, dirs.New());
            // The edited record goes straight to playback and never through ReplayFile.Read, so no
            // checksum can catch it: the refusal has to come from comparing the level with the
            // stored values.
            Assert.True(edited.Refused, edited.Describe());
            Assert.Contains("level", edited.Refusal);
        }
        finally
        {
            // The override is static and would outlive this test; clearing it in finally covers
            // failed assertions too.
            ABOverrideManager.RunOverride = null;
        }
    }

    /// <summary>
    /// Guards against replays that grow with the session: attempt 100 must be stored and played
    /// from its own restart, not from the start of the session.
    /// </summary>
    [Fact]
    public void LateAttemptsReplay_StartsAtItsOwnRestart_StaysTheSizeOfTheFirst_AndReplaysToAMatch()
    {
        const int attempts = 100;
        using var dirs = new TempDirs();
        try
        {
            // A player's folder, not an empty one: the first attempt's replay holds its progress too.
            string dataDir = dirs.New();
            RecordBotAttempts(dataDir, 3);
            // A second bootstrap on the same folder picks up the progress left by the three
            // attempts, while the new recorder counts from zero again.
            var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
            var session = ReplaySession.Begin(bootstrap.DataDir, abFlag: null, noAds: false);
            var run = new AutoplayRun(bootstrap.Settings, session.Clock);
            var recorder = ReplayRecorder.Attach(run.Host.Scene, session, bootstrap.DataDir);
            Assert.True(run.Host.RunUntil(() => recorder.Recorded >= 1, 600), "the bot's first attempt did not end");
            recorder.WaitForWrites();
            // Measured before the run goes on, because LastPath moves to the newest replay as
            // later attempts are written.
            long first = new FileInfo(recorder.LastPath!).Length;
            // Recorded includes the attempt already measured, so 99 more are played here.
            Assert.True(run.Host.RunUntil(() => recorder.Recorded >= attempts, 600 * attempts), "the bot's attempts did not end");
            recorder.WaitForWrites();
            bootstrap.Shutdown();
            long last = new FileInfo(recorder.LastPath!).Length;
            var replay = ReplayFile.Read(File.ReadAllBytes(recorder.LastPath!), out string? error) ?? throw new Xunit.Sdk.XunitException(error);

            Assert.Equal(attempts, replay.AttemptNumber);
            // The checkpoint counts the attempts finished before this one: 99 for attempt 100.
            Assert.Equal(attempts - 1, replay.Checkpoint?.AttemptsBefore);
            // The factor of two leaves room for attempts of different length, yet fails if the
            // file carried the input of the 99 attempts before it.
            Assert.True(last <= 2 * first, $"attempt {attempts}'s replay is {last} bytes, attempt 1's {first}");

            var verdict = PlayHeadless(replay, dirs.New());

            Assert.True(verdict.Matched, verdict.Describe());
            Assert.Equal(replay.Outcome.FinalHash, verdict.Replayed!.Value.FinalHash);
            // A matching hash alone would not show where playback began. The frame count does:
            // playing all the attempts up to this one would take far more frames than a single
            // attempt.
            Assert.True(verdict.FramesPlayed < 10_000, $"{verdict.FramesPlayed} frames played for one attempt");
        }
        finally
        {
            ABOverrideManager.RunOverride = null;
        }
    }

    /// <summary>
    /// Every value that must stay out of a replay carries the same marker word, so one search over
    /// all stored bytes covers them all.
    /// </summary>
    [Fact]
    public void Replay_HoldsNoKeyIdAddressOrKeptCopy_AndStillMatches()
    {
        using var dirs = new TempDirs();
        try
        {
            string dataDir = dirs.New();
            // Only ad_fill_rate and ad_seed are expected to survive. The member some_later_key
            // stands for one the recorder has no knowledge of, so a filter that merely drops known
            // names would fail here.
            File.WriteAllText(Path.Combine(dataDir, ServicesConfig.FileName), """
                {
                  "ad_sdk_key": "SECRET-ad-sdk-key-1111",
                  "ad_unit_interstitial": "SECRET-unit-2222", "ad_unit_rewarded": "SECRET-unit-3333", "ad_unit_banner": "SECRET-unit-4444",
                  "attribution_developer_key": "SECRET-attribution-5555",
                  "geolocation_endpoint": "http://127.0.0.1:9/SECRET-endpoint-6666",
                  "privacy_policy_url": "https://example.invalid/SECRET-7777",
                  "some_later_key": "SECRET-later-8888",
                  "ad_fill_rate": 0.5, "ad_seed": 7
                }
                """);
            // Mixes an ordinary setting with a marked one, so the filtering is checked in this
            // file as well and not only in the services file.
            File.WriteAllText(Path.Combine(dataDir, RemoteSettings.FileName), """{"interstitial_frequency": 45, "api_token": "SECRET-remote-9999"}""");
            // The name starts like the settings file's but is not equal to it, so picking files by
            // prefix would let this copy in.
            File.WriteAllText(Path.Combine(dataDir, DataFolder.SettingsFileName + ".damaged"), "SECRET-damaged-copy");
            File.WriteAllText(Path.Combine(dataDir, "notes.txt"), "SECRET-other-file");

            var (_, replay) = RecordBotAttempts(dataDir, 1);

            // Checks names and contents separately: a stray file with harmless content fails here,
            // a marked value inside an allowed file fails on the next assertion.
            Assert.All(replay.StoredFiles, f => Assert.Contains(f.Name, ReplaySession.StoredFileNames));
            Assert.DoesNotContain("SECRET", string.Concat(replay.StoredFiles.Select(f => System.Text.Encoding.UTF8.GetString(f.Bytes))));
            // The members that change play are kept as they were written.
            var services = replay.StoredFiles.Single(f => f.Name == ServicesConfig.FileName).Bytes;
            // An exact comparison: the two members keep their order and number text, while the
            // dropped members and the white space leave nothing behind.
            Assert.Equal("""{"ad_fill_rate":0.5,"ad_seed":7}""", System.Text.Encoding.UTF8.GetString(services));

            // Shows that the dropped members have no part in the outcome, since playback runs on
            // the filtered files.
            var verdict = PlayHeadless(replay, dirs.New());

            Assert.True(verdict.Matched, verdict.Describe());
        }
        finally
        {
            ABOverrideManager.RunOverride = null;
        }
    }

    /// <summary>
    /// Checks that idle time costs one record instead of one per frame, and that playback still
    /// steps through all of it.
    /// </summary>
    [Fact]
    public void LongIdleStretchThenBotAttempt_StoredAsRunsAndReplaysToSameOutcome()
    {
        const int idleFrames = 20_000;
        using var dirs = new TempDirs();
        try
        {
            string dataDir = dirs.New();
            var bootstrap = GameBootstrap.Start(dataDir, logToFile: false);
            var session = ReplaySession.Begin(bootstrap.DataDir, abFlag: null, noAds: false);
            var run = new AutoplayRun(bootstrap.Settings, session.Clock);
            var recorder = ReplayRecorder.Attach(run.Host.Scene, session, bootstrap.DataDir);
            // Nobody touches the start screen for a while: frames of one step and no input.
            run.Bot.Enabled = false;
            // The recorder is already attached, so these frames belong to the first attempt's
            // replay.
            run.Host.RunFrames(idleFrames);
            run.Bot.Enabled = true;
            Assert.True(run.Host.RunUntil(() => recorder.Recorded >= 1, 600), "the bot's attempt did not end");
            recorder.WaitForWrites();
            bootstrap.Shutdown();
            var replay = ReplayFile.Read(File.ReadAllBytes(recorder.LastPath!), out string? error) ?? throw new Xunit.Sdk.XunitException(error);

            // FrameCount adds up the lengths of the runs, so it equals the end frame only if
            // merging lost no frame and nothing was stored after the attempt ended.
            Assert.Equal(replay.Outcome.EndFrame, replay.FrameCount);
            Assert.True(replay.FrameCount > idleFrames);
            // The idle stretch is one record, and every run of equal frames is as long as it can be:
            // a record either carries inputs or lies between two that do.
            Assert.Contains(replay.Frames, f => f.EventCount == 0 && f.Count >= idleFrames);
            // Records with inputs leave at most one idle run before, between and after them: 3
            // such records allow 4 idle runs, 7 records in all, which is 2 * 3 + 1.
            int withInputs = replay.Frames.Count(f => f.EventCount > 0);
            Assert.True(replay.Frames.Count <= 2 * withInputs + 1, $"{replay.Frames.Count} records for {withInputs} frames with inputs");

            var verdict = PlayHeadless(replay, dirs.New());

            Assert.True(verdict.Matched, verdict.Describe());
            Assert.Equal(replay.Outcome.FinalHash, verdict.Replayed!.Value.FinalHash);
            // Merging is a matter of storage only; playback must still run each idle frame, or the
            // scene's time would differ.
            Assert.Equal(replay.FrameCount, verdict.FramesPlayed);
        }
        finally
        {
            ABOverrideManager.RunOverride = null;
        }
    }

    [Fact]
    public void RecordingPastItsLimit_StopsWithOneWarningAndWritesNoMore()
    {
        using var dirs = new TempDirs();
        // Capture begins before the game starts, so the warning is caught whenever it is logged.
        using var log = Log.Capture();
        try
        {
            var bootstrap = GameBootstrap.Start(dirs.New(), logToFile: false);
            var session = ReplaySession.Begin(bootstrap.DataDir, abFlag: null, noAds: false);
            var run = new AutoplayRun(bootstrap.Settings, session.Clock);
            var recorder = ReplayRecorder.Attach(run.Host.Scene, session, bootstrap.DataDir);
            Assert.True(run.Host.RunUntil(() => recorder.Recorded >= 1, 600), "the bot's attempt did not end");
            // Lowered only after the first attempt is complete, so exactly one replay exists and
            // the limit is hit during a later attempt.
            recorder.RecordingLimit = 1;
            // Waits on the bot's own counters because the recorder stops counting at the limit.
            // The first attempt is among the three, so play goes on for two more after it.
            Assert.True(run.Host.RunUntil(() => run.Bot.LevelSuccesses + run.Bot.GameOvers >= 3, 1800), "the bot's attempts did not end");
            recorder.WaitForWrites();
            bootstrap.Shutdown();

            Assert.False(recorder.Recording);
            Assert.Equal(1, recorder.Recorded);
            Assert.Equal(1, recorder.Written);
            // Single fails on a second warning, so the recorder may not repeat it for each later
            // frame or attempt.
            Assert.Single(log.Warnings, w => w.Contains("nothing more is recorded", StringComparison.Ordinal));
        }
        finally
        {
            ABOverrideManager.RunOverride = null;
        }
    }

    /// <summary>
    /// Each frame record gives its step, the index of its first event, its event count and its run
    /// length, which is 1 when left out. Only neighbours with the same step and no events can
    /// merge.
    /// </summary>
    [Fact]
    public void RunsWithInputsBetween_RoundTripAsMaximalRuns()
    {
        // Two step lengths are used because a change of step must end a run even when no input
        // lies between.
        const double step = 1 / 60.0, slow = 1 / 30.0;
        static ReplayEvent Touch(double t, bool down) => new(ReplayEventKind.Pointer, new PointerFrame(t, new Vec2(5, 6), down), 0, default);
        // Four events, taken up in order by the records below: two in one frame, then the key,
        // then the release.
        ReplayEvent[] events = [Touch(1, true), Touch(1.01, true), new(ReplayEventKind.Key, default, GameKey.Back, default), Touch(2, false)];
        var replay = new ReplayFile
        {
            StartUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc),
            RandomState = new RandomState(1, 2, 3, 4),
            AttemptNumber = 1,
            Outcome = new AttemptOutcome(false, 0, 1, 1, 42, 2507),
            AttemptStartFrame = 1000,
            Frames =
            [
                new(step, 0, 0, 600), new(step, 0, 0, 400), // two runs of one length: stored as one
                new(step, 0, 2),
                new(step, 2, 0, 500),
                new(slow, 2, 1, 3), // inputs in the first of three frames
                new(slow, 3, 0, 2),
                new(step, 3, 1),
                new(step, 4, 0, 1000),
            ],
            Events = events,
        };

        var read = ReplayFile.Read(replay.ToBytes(), out string? error);

        Assert.Null(error);
        // The run lengths given above add up to this: 600 + 400 + 1 + 500 + 3 + 2 + 1 + 1000 =
        // 2507.
        Assert.Equal(2507, read!.FrameCount);
        // The slow record of three frames is split: its first frame keeps the event, and the other
        // two join the next two to make a run of 4. The 600 and 400 become 1000.
        Assert.Equal(
            [
                new ReplayFrame(step, 0, 0, 1000), new(step, 0, 2), new(step, 2, 0, 500),
                new(slow, 2, 1), new(slow, 3, 0, 4), new(step, 3, 1), new(step, 4, 0, 1000),
            ],
            read.Frames);
        Assert.Equal(events, read.Events);
        Assert.Equal(replay.Outcome, read.Outcome);
        Assert.Equal(1000, read.AttemptStartFrame);
    }

    /// <summary>
    /// Shared by several tests; a changed variant is made with a with expression, which copies the
    /// record and leaves this one as it is. The only event belongs to the middle one of three
    /// frames.
    /// </summary>
    private static readonly ReplayFile Small = new()
    {
        LevelIndex = 3,
        AttemptNumber = 1,
        StartUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc),
        RandomState = new RandomState(1, 2, 3, 4),
        StoredFiles = [("settings.json", "{}"u8.ToArray())],
        Outcome = new AttemptOutcome(true, 12, 2, 3, 0xABCDEF, 3),
        Frames = [new(1 / 60.0, 0, 0), new(1 / 60.0, 0, 1), new(1 / 60.0, 1, 0)],
        Events = [new ReplayEvent(ReplayEventKind.Pointer, new PointerFrame(0.03, new Vec2(10, 20), true), 0, default)],
    };

    /// <summary>
    /// Serializes afresh on each call, so a replay made with another level carries a checksum that
    /// fits it.
    /// </summary>
    private static byte[] SmallReplay(int level = 3) => (Small with { LevelIndex = level }).ToBytes();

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

    /// <summary>
    /// The first string picks the damage in DamagedReplay_IsRefusedWithOneLine, the second is a
    /// piece of the expected message. A new row needs a matching arm in that switch.
    /// </summary>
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
        // The header is the first 40 bytes, so a cut at 20 falls inside it. The cut at half length
        // reaches the body only while the small replay is longer than 80 bytes.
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
        // Read must put the whole reason on a single line, whichever check refuses the file.
        Assert.DoesNotContain('\n', error!);
    }

    /// <summary>
    /// Relies on the version being a four-byte integer at offset 4. It works on a copy, so the
    /// caller's bytes stay good.
    /// </summary>
    private static byte[] WithVersion(byte[] file, int version)
    {
        var copy = (byte[])file.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(4, 4), version);
        return copy;
    }

    /// <summary>The same replay's body with another level index, under the old header and checksum.</summary>
    private static byte[] EditLevelIndex(byte[] file)
    {
        byte[] edited = SmallReplay(level: 7);
        // If the level did not change the body, the spliced file below would be undamaged and the
        // test would prove nothing.
        Assert.NotEqual(file[40..], edited[40..]);
        // The first 40 bytes still describe the level 3 body, so the body for level 7 no longer
        // fits the checksum.
        return [.. file[..40], .. edited[40..]];
    }

    /// <summary>
    /// Fault replays and ordinary ones are pruned by separate limits, so many ordinary attempts
    /// can't push out the few that had a fault.
    /// </summary>
    [Fact]
    public void ReplaysOfAttemptsWithAFault_AreKeptApartFromThePruning()
    {
        using var dirs = new TempDirs();
        string folder = dirs.New();
        var writer = new ReplayWriter(folder);
        // Every 7th attempt had a fault: 10 of 70, beside 60 ordinary ones, oldest first.
        for (int i = 0; i < 70; i++)
        {
            // Marks attempts 3, 10, 17 and so on up to 66, which makes ten.
            string mark = i % 7 == 3 ? ReplayWriter.FaultMark : "";
            // The number is padded to four digits so that sorting by name gives the order of age,
            // which the assertions below use.
            writer.Add(new ReplayWriteJob(Path.Combine(folder, $"s-a{i:D4}{mark}{ReplayFile.Extension}"), [(byte)i], [1, 2, 3]));
        }
        writer.WaitForWrites();
        // Two more faults: the two oldest fault replays go.
        writer.Add(new ReplayWriteJob(Path.Combine(folder, $"s-a0070{ReplayWriter.FaultMark}{ReplayFile.Extension}"), [70], [1]));
        writer.Add(new ReplayWriteJob(Path.Combine(folder, $"s-a0071{ReplayWriter.FaultMark}{ReplayFile.Extension}"), [71], [1]));
        writer.WaitForWrites();

        // GetFiles promises no order, so the names are sorted here before the first one is taken
        // as the oldest.
        var names = Directory.GetFiles(folder).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        var faults = names.Where(n => n!.EndsWith(ReplayWriter.FaultMark, StringComparison.Ordinal)).ToList();
        Assert.Equal(ReplayRecorder.Keep, names.Count - faults.Count);
        Assert.Equal(ReplayWriter.KeepFaults, faults.Count);
        // Twelve faults were written, and dropping the two oldest, 3 and 10, leaves 17 as the
        // first.
        Assert.Equal("s-a0017" + ReplayWriter.FaultMark, faults[0]);
        // Attempt 9 is an ordinary one, since 9 % 7 is 2, and old enough to have been pruned.
        Assert.DoesNotContain(names, n => n == "s-a0009");
    }

    /// <summary>
    /// Owns the folders it hands out: each call to New makes a different one, and all are removed
    /// when the test's using scope ends.
    /// </summary>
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
                // Caught per folder, so one that can't be deleted neither fails the test nor keeps
                // the rest from being removed.
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
            }
        }
    }
}

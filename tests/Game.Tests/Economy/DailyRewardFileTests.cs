/*
 * Checks the file that holds the daily reward's date, first as bytes and then inside a running
 * game. Reader and writer are compared with stored fixtures and with each other. Damaged() then
 * derives broken versions from one valid file, and the reader has to refuse them.
 * AssertDamageHandled places such damage in the game's folder before start-up and follows it
 * through to a collected hourly reward.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

public sealed class DailyRewardFileTests
{
    /// <summary>
    /// The fixtures are read from the test's output folder, so a new one has to be copied there by
    /// the build.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Economy", "Fixtures", name);

    // Files written by the platform's binary formatter on another machine.
    [Theory]
    [InlineData("local-2026-03-14.sec", 2026, 3, 14, 15, 9, 26, DateTimeKind.Local)]
    [InlineData("utc-2026-12-31.sec", 2026, 12, 31, 23, 59, 59, DateTimeKind.Utc)]
    [InlineData("nokind-2025-07-01.sec", 2025, 7, 1, 8, 30, 0, DateTimeKind.Unspecified)]
    [InlineData("local-min.sec", 1, 1, 1, 0, 0, 0, DateTimeKind.Local)]
    public void FormatterFiles_ReadBack_AndOurWriterMakesTheSameBytes(string file, int y, int mo, int d, int h, int mi, int s, DateTimeKind kind)
    {
        byte[] bytes = File.ReadAllBytes(Fixture(file));
        Assert.True(DailyRewardFile.TryRead(bytes, out var value, out string error), error);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, kind), value);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(kind, value.Kind);
        Assert.Equal(bytes, DailyRewardFile.Write(value));
    }

    [Fact]
    public void LargestDate_ReadsBack()
    {
        Assert.True(DailyRewardFile.TryRead(File.ReadAllBytes(Fixture("nokind-max.sec")), out var value, out _));
        Assert.Equal(DateTime.MaxValue, value);
    }

    /// <summary>
    /// Tick 0 and 3,155,378,975,999,999,999 are the smallest and largest dates a DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData(0L, DateTimeKind.Local)]
    [InlineData(638_000_000_000_000_000L, DateTimeKind.Utc)]
    [InlineData(3_155_378_975_999_999_999L, DateTimeKind.Unspecified)]
    public void RoundTrip_KeepsTicksAndKind(long ticks, DateTimeKind kind)
    {
        var t = new DateTime(ticks, kind);
        Assert.True(DailyRewardFile.TryRead(DailyRewardFile.Write(t), out var back, out _));
        Assert.Equal(t.Ticks, back.Ticks);
        Assert.Equal(kind, back.Kind);
    }

    /// <summary>
    /// Starts from one valid file and mostly changes a single thing, so a case points at the check
    /// that must catch it. The first ticks field starts at byte 61, the second, which has the kind
    /// in its top two bits, at 69, and the end record is byte 77.
    /// </summary>
    public static IEnumerable<object[]> Damaged()
    {
        var valid = DailyRewardFile.Write(new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Local));
        yield return new object[] { "empty", Array.Empty<byte>() };
        // Covers each shorter length down to 1; length 0 is the case above.
        for (int n = 1; n < valid.Length; n++)
            yield return new object[] { "truncated at " + n, valid[..n] };
        yield return new object[] { "one byte more", valid.Append((byte)0).ToArray() };
        yield return new object[] { "header record kind", With(valid, 0, 0x01) };
        yield return new object[] { "class record kind 5", With(valid, 17, 0x05) };
        yield return new object[] { "end record kind", With(valid, 77, 0x0C) };
        yield return new object[] { "class name", With(valid, 23, (byte)'X') };
        yield return new object[] { "member type", With(valid, 60, 9) };
        var tooBig = (byte[])valid.Clone();
        // Both fields get the same excessive ticks, and the second keeps the local kind, 2. They
        // still agree, so only a range check can refuse this file.
        BitConverter.TryWriteBytes(tooBig.AsSpan(61), DateTime.MaxValue.Ticks + 1);
        BitConverter.TryWriteBytes(tooBig.AsSpan(69), (ulong)(DateTime.MaxValue.Ticks + 1) | (2UL << 62));
        yield return new object[] { "ticks past the largest date", tooBig };
        var negative = (byte[])valid.Clone();
        BitConverter.TryWriteBytes(negative.AsSpan(61), -1L);
        yield return new object[] { "negative ticks", negative };
        var badKind = (byte[])valid.Clone();
        // DateTimeKind has the values 0 to 2, so 3 in the two top bits matches none of them.
        BitConverter.TryWriteBytes(badKind.AsSpan(69), BitConverter.ToUInt64(valid, 69) | (3UL << 62));
        yield return new object[] { "kind bits 3", badKind };
        var disagree = (byte[])valid.Clone();
        // One tick of difference leaves both fields within range, so only comparing them shows the
        // damage.
        BitConverter.TryWriteBytes(disagree.AsSpan(61), BitConverter.ToInt64(valid, 61) + 1);
        yield return new object[] { "ticks and date data disagree", disagree };
        var random = new byte[78];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        yield return new object[] { "random bytes", random };
        var random2 = new byte[300];
        new Random(8).NextBytes(random2);
        yield return new object[] { "random bytes, longer", random2 };
    }

    /// <summary>
    /// Works on a copy, because the later cases still need the valid bytes unchanged.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFile_IsLoggedMovedAsideAndReplaced_AndTheRewardStillWorks(string what, byte[] bytes)
    {
        // The reader is asked directly first, so a failure here separates a wrongly accepted file
        // from trouble in the game's recovery.
        Assert.False(DailyRewardFile.TryRead(bytes, out _, out _), what);
        AssertDamageHandled(folder => File.WriteAllBytes(Path.Combine(folder, "dr.sec"), bytes), expectKept: true);
    }

    [Fact]
    public void TenMegabyteFile_IsRejectedBySize()
    {
        AssertDamageHandled(folder =>
        {
            using var f = File.Create(Path.Combine(folder, "dr.sec"));
            // Sets the length without writing content. The file is closed when the callback
            // returns, before the game has to open or move it.
            f.SetLength(10 * 1024 * 1024);
        }, expectKept: true);
    }

    [Fact]
    public void FolderInTheFilesPlace_IsMovedAsideAndReplaced()
    {
        AssertDamageHandled(folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "dr.sec"));
            // The file inside makes the folder non-empty, so putting a plain file in its place
            // first requires moving the folder with its content.
            File.WriteAllText(Path.Combine(folder, "dr.sec", "keep.txt"), "mine");
        }, expectKept: true);
    }

    /// <summary>
    /// Runs the damage callback on the game's folder, starts the game and checks the recovery: one
    /// log line, a readable new file, and the old item kept under the .damaged name.
    /// </summary>
    private static void AssertDamageHandled(Action<string> damage, bool expectKept)
    {
        var lines = new List<string>();
        // Added before the game is created, since the damage is reported while it starts.
        using var sink = Log.AddSink(l => lines.Add(l.Text));
        // The last change is put two hours before the game's start time, so an hourly reward is
        // waiting whatever happened to the daily file.
        using var e = new EconomyGame(s => s.SetString(OfflineReward.Key_LastChangeTimeUtc, new DateTimeOffset(EconomyGame.Start.AddHours(-2)).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)), prepareFolder: damage);

        Assert.Single(lines, l => l.StartsWith("Unable to deserialize Daily infos: ", StringComparison.Ordinal));
        Assert.True(File.Exists(e.DailyFile));
        Assert.True(DailyRewardFile.TryRead(File.ReadAllBytes(e.DailyFile), out _, out _));
        // The new file counts from now, so damage does not bring a daily reward forward.
        Assert.Equal(0, OfflineManager.Instance!.MinutesSinceLastReward);
        if (expectKept)
            Assert.True(File.Exists(e.DailyFile + ".damaged") || Directory.Exists(e.DailyFile + ".damaged"));
        // The hourly reward does not depend on the file: it is there and can be collected.
        Assert.True(e.Wallet.OfflineRewardScreenGO!.ActiveInHierarchy);
        e.Tap("CollectOfflineReward");
        e.Run(1.5);
        Assert.Equal(3, e.Wallet.CurrentCash);
    }

    [Fact]
    public void FolderNamedLikeTheOldTemporaryFile_DoesNotBlockTheSave()
    {
        using var e = new EconomyGame();
        var before = File.ReadAllBytes(e.DailyFile);
        // Capturing begins after start-up, so only errors from the saves below count.
        using var cap = Log.Capture();
        // Every write has a temporary file of its own, so a folder with the old fixed name is in nobody's way.
        Directory.CreateDirectory(e.DailyFile + ".tmp");
        // Moves the time on so that the next save has a different date to write; otherwise the
        // bytes could match the old ones.
        e.Clock.Move(600);
        Assert.True(OfflineManager.Instance!.SaveDailyRewardInfo());
        OfflineManager.Instance!.CollectReward();
        Assert.Empty(cap.Errors);
        Assert.NotEqual(before, File.ReadAllBytes(e.DailyFile));
        // GetFiles does not list folders, so the planted one is ignored and only temporary files
        // left behind by a save would fail this.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(e.DailyFile)!, "*.tmp"));
    }
}

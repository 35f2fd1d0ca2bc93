/*
 * Checks the hourly cash reward: its countdown, collection, size, and resistance to clock changes.
 * Most tests write a past collection stamp into the settings, build an EconomyGame on it, move the
 * player's clock and read the Wallet. Two kinds of time are in play: Clock.Move changes the
 * calendar that the hour is measured on, while Run only lets game frames pass so the scene can
 * react. A test therefore moves the clock first and runs the game afterwards, before it looks at
 * the screen.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

public sealed class OfflineRewardTests
{
    /// <summary>
    /// Whole Unix seconds. The argument must have Kind Utc, because DateTimeOffset reads an
    /// unspecified DateTime as local time and the stamp would shift by the machine's offset.
    /// </summary>
    private static long Epoch(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds();

    /// <summary>
    /// Builds the prefill that makes the game start as if the last collection was at the given
    /// time. The stamp is stored as invariant text, not as an int.
    /// </summary>
    private static Action<SettingsStore> CollectedAt(DateTime utc, int cash = 0) => s =>
    {
        s.SetString(OfflineReward.Key_LastChangeTimeUtc, Epoch(utc).ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.SetInt(UpgradeManager.Key_CurrentCash, cash);
    };

    /// <summary>
    /// Asks for the state in the hierarchy, so a screen whose parent is inactive counts as hidden
    /// too.
    /// </summary>
    private static bool ScreenShown(EconomyGame e) => e.Wallet.OfflineRewardScreenGO!.ActiveInHierarchy;

    /// <summary>
    /// The text shows what is left of 3600 s: 754 s gives 12 min 34 s. Under a minute the minute
    /// part is dropped, while a full hour stays 60 min 0 s and does not roll over into hours.
    /// </summary>
    [Theory]
    [InlineData(3599, "1<size=100>s</size>")]
    [InlineData(3600 - 754, "12<size=100>min</size>34<size=100>s</size>")]
    [InlineData(3600 - 59, "59<size=100>s</size>")]
    [InlineData(0, "60<size=100>min</size>0<size=100>s</size>")]
    public void Countdown_ShowsMinutesAndSecondsLeft(int secondsSinceCollection, string text)
    {
        using var e = new EconomyGame(CollectedAt(EconomyGame.Start.AddSeconds(-secondsSinceCollection)));
        Assert.Equal(text, e.Wallet.OfflineRewardRemainingTimeDisplayer!.Text);
        Assert.False(ScreenShown(e));
        Assert.True(e.Wallet.OfflineRewardRemainingDisplayerGO!.ActiveInHierarchy);
    }

    [Fact]
    public void Countdown_ReachingZero_ShowsTheRewardScreen_AndCollectingPaysOnceAndRestartsTheHour()
    {
        // Two seconds of the hour are left, so the Move(2) below lands exactly on zero, which must
        // already count as ready.
        using var e = new EconomyGame(CollectedAt(EconomyGame.Start.AddSeconds(-3598), cash: 4));
        Assert.False(ScreenShown(e));
        e.Clock.Move(2);
        e.Run(0.3);
        Assert.True(ScreenShown(e));
        // The reward is the offline upgrade's price at level 0.
        Assert.Equal(3, e.Wallet.CurrentReward);
        Assert.Equal("3<size=100> $</size>", e.Wallet.OfflineRewardDisplayer!.Text);

        e.Tap("CollectOfflineReward");
        // A second collection straight after the tap must pay nothing: the balance goes from 4 to
        // 7, not to 10, and the sound is heard once.
        e.Wallet.CollectOfflineReward();
        e.Run(1.5);

        Assert.Equal(7, e.Wallet.CurrentCash);
        Assert.Equal(1, e.Audio.Count("CollectOfflineCash"));
        Assert.False(ScreenShown(e));
        // Still the full hour after 1.5 s of play, since Run leaves the player's clock where it
        // was.
        Assert.Equal(3600, e.Wallet.SecondsUntilReward);
        Assert.Equal("0<size=100> $</size>", e.Wallet.OfflineRewardDisplayer.Text);
        Assert.Equal(7, new SettingsStore(e.Settings.FilePath).GetInt(UpgradeManager.Key_CurrentCash, -1));
    }

    [Fact]
    public void BuyingTheOfflineUpgrade_RaisesTheNextReward()
    {
        // Two hours have passed, so the reward is ready at launch. It adds 3 to the 3 in hand, and
        // the 6 pays for the upgrade; at level 1 the next reward is 5.
        using var e = new EconomyGame(CollectedAt(EconomyGame.Start.AddHours(-2), cash: 3));
        e.Tap("CollectOfflineReward");
        e.Run(1.5);
        Assert.Equal(6, e.Wallet.CurrentCash);
        e.Tap("OfflineEarnings");
        Assert.Equal(1, e.Upgrade("OfflineEarnings").CurrentLevel);
        e.Clock.Move(3600);
        e.Run(0.3);
        Assert.Equal(5, e.Wallet.CurrentReward);
    }

    /// <summary>
    /// One small step back, and one of 200 days that also crosses into the previous year.
    /// </summary>
    [Theory]
    [InlineData(-5.0)]
    [InlineData(-3600.0 * 24 * 200)]
    public void ClockMovedBackThenForwardAgain_NeverShortensTheWait(double secondsMoved)
    {
        using var e = new EconomyGame(CollectedAt(EconomyGame.Start.AddHours(-2)));
        e.Tap("CollectOfflineReward");
        e.Run(1.0);
        e.Clock.Move(secondsMoved);
        e.Run(0.3);
        Assert.False(ScreenShown(e));
        // With the clock 5 s before the collection, a plain subtraction would give 3605 s; the
        // wait is capped at one hour.
        Assert.Equal(3600, e.Wallet.SecondsUntilReward);
        // Back to the time of the collection: the hour still runs from the collection, not from the moved clock.
        e.Clock.Move(-secondsMoved + 3599);
        e.Run(0.3);
        Assert.False(ScreenShown(e));
        Assert.Equal(1, e.Wallet.SecondsUntilReward);
        e.Clock.Move(1);
        e.Run(0.3);
        Assert.True(ScreenShown(e));
    }

    [Fact]
    public void NewYear_DoesNotHandOutTheRewardEarly()
    {
        // Twenty minutes pass across midnight, leaving 3600 - 1200 = 2400 s. A count based on
        // seconds of the year would jump backwards here.
        var collected = new DateTime(2026, 12, 31, 23, 50, 0, DateTimeKind.Utc);
        using var e = new EconomyGame(CollectedAt(collected), utcNow: collected.AddMinutes(20));
        Assert.False(ScreenShown(e));
        Assert.Equal(2400, e.Wallet.SecondsUntilReward);
    }

    // The older stamp was local seconds of the year (day from 1); it is carried over, New Year included.
    [Theory]
    [InlineData(2026, 6, 10, 11, 30, 1800)]
    [InlineData(2025, 12, 31, 23, 59, 3540)]
    public void OlderSecondsOfYearStamp_IsCarriedOver(int year, int month, int day, int hour, int minute, int expectedLeft)
    {
        // A fixed two-hour offset without daylight saving keeps the expected values independent of
        // the machine's own zone.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        var localCollected = new DateTime(year, month, day, hour, minute, 0);
        int old = localCollected.DayOfYear * 86400 + hour * 3600 + minute * 60;
        // Midnight of 1 January in the test zone, 60 s after the 23:59 stamp, so 3540 s are left.
        var nowUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(-2);
        // 10:00 UTC is 12:00 local, 30 minutes after the 11:30 stamp, so 1800 s are left.
        if (year == 2026)
            nowUtc = new DateTime(2026, 6, 10, 10, 0, 0, DateTimeKind.Utc);
        using var e = new EconomyGame(s => s.SetInt(OfflineReward.Key_LastChangeTime, old), utcNow: nowUtc, zone: zone);
        Assert.Equal(expectedLeft, e.Wallet.SecondsUntilReward);
        // The converted stamp has to be stored under the UTC key as well, not just used for this
        // countdown.
        Assert.True(e.Settings.HasKey(OfflineReward.Key_LastChangeTimeUtc));
    }

    [Fact]
    public void FirstLaunch_StartsAFullHour_AndWritesTheDailyFile()
    {
        using var e = new EconomyGame();
        Assert.Equal(3600, e.Wallet.SecondsUntilReward);
        Assert.True(File.Exists(e.DailyFile));
        // The file must parse, not merely exist, and the time read from it comes back as local
        // time.
        Assert.True(DailyRewardFile.TryRead(File.ReadAllBytes(e.DailyFile), out var t, out _));
        Assert.Equal(DateTimeKind.Local, t.Kind);
        Assert.Equal(0, OfflineManager.Instance!.MinutesSinceLastReward);
    }
}

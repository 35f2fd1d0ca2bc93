/*
 * Checks buying upgrades, their prices and effects, and how the cash balance is kept and saved.
 * Tests store a level or a balance before the scene starts, act through a tap or the Wallet, and
 * compare the live objects with a new SettingsStore on the same file, which shows what really
 * reached the disk. Tap itself runs the game for 0.1 s, so checks right after it see animations in
 * progress. The name tests need no scene and call Upgrade.FindNameProblem alone.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

public sealed class UpgradeTests
{
    // Fire time: prices 2, 3, 5, 8, 12, then +5 per level; +10 % per level.
    [Theory]
    [InlineData(2, 0, true, 0, 1, "3 $")]
    [InlineData(1, 0, false, 1, 0, "2 $")]
    [InlineData(17, 5, true, 0, 6, "22 $")]
    [InlineData(16, 5, false, 16, 5, "17 $")]
    public void Buying_WithExactlyEnoughOrOneShort_ChangesBalanceLevelAndPrice(int cash, int level, bool bought, int balanceAfter, int levelAfter, string priceAfter)
    {
        // At level 5 the price is 12 + 5 = 17: with 17 the purchase leaves 0 and the next price is
        // 22, with 16 nothing changes.
        using var e = new EconomyGame(s =>
        {
            s.SetInt(UpgradeManager.Key_CurrentCash, cash);
            s.SetInt("Key_FireTime", level);
        });
        var up = e.Upgrade("FireTime");
        // Taken before the tap, since a refused purchase shakes the button away from this
        // position.
        float restX = up.ButtonGO!.Transform.LocalPosition.X;

        e.Tap("FireTime");

        Assert.Equal(balanceAfter, e.Wallet.CurrentCash);
        Assert.Equal(levelAfter, up.CurrentLevel);
        Assert.Equal(priceAfter, up.UpradeCostDisplayer!.Text);
        // Written to disk at once: a fresh read of the file agrees.
        var onDisk = new SettingsStore(e.Settings.FilePath);
        Assert.Equal(balanceAfter, onDisk.GetInt(UpgradeManager.Key_CurrentCash, -1));
        Assert.Equal(levelAfter, onDisk.GetInt("Key_FireTime", 0));
        // Each outcome gives its own pulse and sound once, and none of the other's.
        Assert.Equal(bought ? 1 : 0, e.Haptic.Count(HapticPulse.Success));
        Assert.Equal(bought ? 0 : 1, e.Haptic.Count(HapticPulse.Failure));
        Assert.Equal(bought ? 1 : 0, e.Audio.Count("BuyUpgrade"));
        Assert.Equal(bought ? 0 : 1, e.Audio.Count("FailedUpgrade"));
        if (!bought)
        {
            // Mid-shake: red price, button off its rest; after the shake, the normal colour at rest.
            Assert.Equal(new ColorRGBA(1f, 0f, 0f, 1f), up.UpradeCostDisplayer.Color);
            Assert.NotEqual(restX, up.ButtonGO.Transform.LocalPosition.X);
            e.Run(0.5);
            Assert.Equal(up.defaultUpgradeCostColor, up.UpradeCostDisplayer.Color);
            Assert.Equal(restX, up.ButtonGO.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void TwoQuickFailures_StillReturnThePriceToItsColour()
    {
        using var e = new EconomyGame();
        var up = e.Upgrade("FireTime");
        e.Tap("FireTime");
        // The second refusal comes while the price is still red from the first. If it took the
        // current colour as the one to restore, the price would stay red.
        e.Tap("FireTime");
        e.Run(0.5);
        Assert.Equal(up.defaultUpgradeCostColor, up.UpradeCostDisplayer!.Color);
        Assert.Equal(0, up.CurrentLevel);
    }

    // Past the list: the last price (12) plus one bump (5) per level beyond it; a huge level saturates.
    [Theory]
    [InlineData(0, 2, "100<size=50>%</size>")]
    [InlineData(4, 12, "140<size=50>%</size>")]
    [InlineData(5, 17, "150<size=50>%</size>")]
    [InlineData(7, 27, "170<size=50>%</size>")]
    [InlineData(int.MaxValue, int.MaxValue, null)]
    public void Price_PastTheEndOfTheList_AddsOneBumpPerLevel(int level, int price, string? bonusText)
    {
        // The list covers levels 0 to 4, so level 7 costs 12 + 3 * 5 = 27, and its bonus reads 100
        // + 7 * 10 = 170 %.
        using var e = new EconomyGame(s => s.SetInt("Key_FireTime", level));
        var up = e.Upgrade("FireTime");
        // For the largest level the sum would overflow an int and turn negative; it has to stop at
        // int.MaxValue.
        Assert.Equal(price, up.CurrentUpgradeCost);
        Assert.Equal(price + " $", up.UpradeCostDisplayer!.Text);
        if (bonusText is not null)
            Assert.Equal(bonusText, up.CurrentLevelDisplayer!.Text);
    }

    [Theory]
    [InlineData(0, 5f)]
    [InlineData(3, 6.5f)]
    [InlineData(10, 10f)]
    public void FireDuration_GrowsTenPercentPerFireTimeLevel(int level, float seconds)
    {
        // Five seconds plus a tenth of that per level: level 3 gives 5 * 1.3 = 6.5 s.
        using var e = new EconomyGame(s => s.SetInt("Key_FireTime", level));
        Assert.Equal(seconds, e.Game.Game.FireDuration, 4);
        // The themed fire lasts that long.
        e.Game.Game.SetFire(true);
        // Checked 0.1 s before and 0.1 s after the expected end, which leaves room for frame
        // steps.
        e.Run(seconds - 0.1);
        Assert.True(e.Game.Level.IsScheduled("TurnOffFire"));
        e.Run(0.2);
        Assert.False(e.Game.Level.IsScheduled("TurnOffFire"));
    }

    /// <summary>
    /// A sum past int.MaxValue stops there, and adding zero or a negative amount leaves the balance
    /// alone, so AddCash cannot be used to spend.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(0, 0, 0)]
    [InlineData(7, -3, 7)]
    public void AddCash_SaturatesAndIgnoresNothingOrLess(int start, int add, int expected)
    {
        using var e = new EconomyGame(s => s.SetInt(UpgradeManager.Key_CurrentCash, start));
        e.Wallet.AddCash(add);
        Assert.Equal(expected, e.Wallet.CurrentCash);
        // When the balance did not change, no write is required and a missing key is accepted;
        // when it did, the -1 fallback makes a missing write fail.
        Assert.Equal(expected, new SettingsStore(e.Settings.FilePath).GetInt(UpgradeManager.Key_CurrentCash, start == expected ? start : -1));
    }

    [Fact]
    public void CashEarnedInPlay_ReachesTheDiskWithTheLevelSuccess_CashOutsidePlayAtOnce()
    {
        using var e = new EconomyGame();
        // Opens the file anew on each call, so it never sees cash that is held only in memory.
        int Stored(string key) => new SettingsStore(e.Settings.FilePath).GetInt(key, 0);
        e.Wallet.AddCash(2);
        Assert.Equal(2, Stored(UpgradeManager.Key_CurrentCash));
        e.Game.Game.StartGame();
        e.Run(0.5);
        // A pickable's coin waits for the level's ending.
        e.Wallet.AddCash(1);
        Assert.Equal(2, Stored(UpgradeManager.Key_CurrentCash));
        e.Game.Game.LevelSuccess();
        // The level's success adds 5 and saves it together with the 2 from before and the coin
        // earned in play.
        Assert.Equal(2 + 1 + 5, Stored(UpgradeManager.Key_CurrentCash));
        Assert.Equal(1, Stored(LevelManager.Key_CurrentLevel));
    }

    [Fact]
    public void Buying_ShowsTheLossLabelAndTheLevelUpBanner_ThenHidesTheBanner()
    {
        using var e = new EconomyGame(s => s.SetInt(UpgradeManager.Key_CurrentCash, 10));
        e.Tap("FireTime");
        // Read straight after the tap, while the label still shows the price just paid.
        Assert.Equal("-2", e.Wallet.AddCashValueDisplayer!.Text);
        Assert.True(e.Wallet.LevelUpTextGO!.ActiveInHierarchy);
        e.Run(0.3);
        Assert.Equal(1f, e.Wallet.LevelUpTextGO.Transform.LocalScale.X, 2);
        e.Run(1.5);
        // The banner is hidden by shrinking it to scale 0, so its scale is checked and not whether
        // it is active.
        Assert.Equal(0f, e.Wallet.LevelUpTextGO.Transform.LocalScale.X, 2);
        Assert.Equal("8", e.Wallet.CurrentCashDisplayer!.Text);
        Assert.Contains("progression:Complete:XP_Level_00", e.Game.Analytics.Events);
    }

    /// <summary>
    /// A level is stored under "Key_" plus the upgrade's name, as in Key_FireTime, so a name
    /// matching another setting would make the two overwrite each other. An empty name is refused
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("CurrentCash")]
    [InlineData("ConsentUserResponse")]
    [InlineData("")]
    public void UpgradeName_ThatWouldShareAStoredKey_IsRejected(string name)
    {
        Assert.NotNull(Upgrade.FindNameProblem(new[] { "FireTime", name }));
    }

    [Fact]
    public void DuplicateUpgradeName_IsRejectedNamingIt()
    {
        // The two equal names are not neighbours, so comparing adjacent entries would miss them.
        Assert.Equal("Two upgrades have the same name : FireTime", Upgrade.FindNameProblem(new[] { "FireTime", "OfflineEarnings", "FireTime" }));
        // The game's own upgrade list must pass the same check, which guards it when an upgrade is
        // added or renamed.
        Assert.Null(Upgrade.FindNameProblem(EconomyContent.Upgrades.Select(u => u.Name)));
    }
}

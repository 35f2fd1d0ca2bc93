/*
 * Plays the game with a bot and checks that its report, the saved settings and the wallet agree on
 * cash and upgrades, then checks the reward for a won level on its own.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

public sealed class AutoplayEconomyTests
{
    [Fact]
    public void BotRun_BuysWhatItCanAfford_AndTheStoreMatchesTheReport()
    {
        using var e = new EconomyGame(s => s.SetInt(UpgradeManager.Key_CurrentCash, 4));
        var run = new AutoplayRun(e.Settings);
        var report = run.Play(6);

        Assert.Equal(0, report.ExceptionLines);
        Assert.True(report.UpgradesBought >= 1);
        // Opened afresh from the file, so the checks see what was saved and not values held in
        // memory. The default of -1 exposes a missing key.
        var stored = new SettingsStore(e.Settings.FilePath);
        Assert.Equal(report.CashBalance, stored.GetInt(UpgradeManager.Key_CurrentCash, -1));
        Assert.Equal(report.UpgradesBought, report.UpgradeLevels!.Values.Sum());
        foreach (var (name, level) in report.UpgradeLevels)
            Assert.Equal(level, stored.GetInt("Key_" + name, -1));
        // What came in minus what went out is what is left (4 at the start).
        int spent = 4 + (int)report.CashEarned - report.CashBalance;
        // Example: 4 at the start, 10 earned and 6 left means 8 spent.
        Assert.True(spent >= 2, $"spent {spent}");
        // Back on the title screen the bot spends until nothing is affordable.
        e.Game.Host.RunUntil(() => UIController.Instance!.TopOfHistory?.PanelName is null or UIPanelName.TITLE_SCREEN, 10);
        e.Run(6);
        // The second condition covers a bot that has already gone on to a new game.
        Assert.True(e.Wallet.CurrentCash < EconomyContent.Upgrades.Min(u => e.Upgrade(u.Name).CurrentUpgradeCost) || e.Game.Game.GameStarted);
    }

    [Fact]
    public void LevelWon_PaysTheLevelReward()
    {
        using var e = new EconomyGame();
        e.Game.Game.StartGame();
        e.Run(0.5);
        e.Game.Game.LevelSuccess();
        Assert.Equal(5, e.Wallet.CurrentCash);
    }
}

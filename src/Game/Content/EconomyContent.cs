using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The economy's part of the scene: the wallet with its counter and gain/loss label, the two upgrades on the
/// title screen, the level-up banner, the hourly reward screen and its countdown, the "% of players" lines,
/// and the sound manager with the clips <see cref="SoundBank"/> makes.
/// </summary>
internal static class EconomyContent
{
    public static readonly ColorRGBA CashGold = new(1f, 0.78f, 0.15f, 1f);
    private static readonly ColorRGBA Card = new(1f, 1f, 1f, 0.92f);
    private static readonly ColorRGBA Pill = new(0.13f, 0.15f, 0.22f, 0.85f);

    /// <summary>An upgrade on the title screen: its name (also its stored key's suffix), prices and step.</summary>
    public sealed record UpgradeDef(string Name, string Label, int[] Prices, int Bump, float PercentPerLevel);

    /// <summary>
    /// Cash comes from pickables (one each, about one level in two has one) and the hourly reward, so the
    /// first levels cost a few units and each later one a few more: a player who keeps clearing levels
    /// buys a level every few levels.
    /// </summary>
    public static readonly UpgradeDef FireTime = new("FireTime", "FIRE TIME", new[] { 2, 3, 5, 8, 12 }, 5, 10f);

    /// <summary>Its price is also the hourly reward, so every level bought raises the next reward.</summary>
    public static readonly UpgradeDef OfflineEarnings = new("OfflineEarnings", "HOURLY CASH", new[] { 3, 5, 8, 12, 18 }, 7, 15f);

    public static readonly UpgradeDef[] Upgrades = { FireTime, OfflineEarnings };

    public static void Build(Scene scene, Transform managers, GameManager game)
    {
        string? problem = Upgrade.FindNameProblem(Upgrades.Select(u => u.Name));
        if (problem is not null)
            throw ContentCheck.Fail(problem);

        var panels = scene.FindObjectsOfType<UIPanel>(includeInactive: true);
        var title = panels.First(p => p.PanelName == UIPanelName.TITLE_SCREEN).Transform;
        var gameOver = panels.First(p => p.PanelName == UIPanelName.GAME_OVER).Transform;
        var success = panels.First(p => p.PanelName == UIPanelName.LEVEL_SUCCESS).Transform;
        var screen = title.Parent!;

        BuildSound(scene, managers);
        scene.CreateObject("OfflineReward", managers).AddComponent<OfflineReward>();
        scene.CreateObject("OfflineManager", managers).AddComponent<OfflineManager>();
        var clips = SoundBank.GameOverSounds();
        game.GameOverSound1 = clips[0];
        game.GameOverSound2 = clips[1];
        game.GameOverSound3 = clips[2];

        var o = scene.CreateObject("UpgradeManager", managers);
        var wallet = o.AddComponent<UpgradeManager>();
        var tick = o.AddComponent<AudioSource>();
        tick.Clip = SoundBank.CashTick();
        wallet.CashTickAudioSource = tick;
        BuildWallet(scene, screen, wallet);

        var fire = BuildUpgradeButton(scene, title, FireTime, new Vec2(-165f, 360f));
        var offline = BuildUpgradeButton(scene, title, OfflineEarnings, new Vec2(165f, 360f));
        offline.GameObject.AddComponent<UpgradeOfflineMoney>();
        game.FireTimeUpgrade = fire;
        wallet.OfflineRewardUpgrade = offline;
        BuildOfflineReward(scene, title, wallet);

        var banner = UIBuilder.Text(scene, "LevelUpTextGO", screen, "LEVEL UP!", new Vec2(0.5f, 0.5f), new Vec2(0f, 150f), 96f, CashGold, 700f, bold: true);
        banner.GameObject.SetActive(false);
        wallet.LevelUpTextGO = banner.GameObject;

        var faker = scene.FindObjectOfType<ProgressFaker>(includeInactive: true)!;
        faker.DifficultyDisplayer = faker.GetComponent<UIText>();
        faker.DifficultyDisplayerSuccess = UIBuilder.Text(scene, "DifficultyDisplayerSuccess", success, "", new Vec2(0.5f, 0.5f), new Vec2(0f, -245f), 34f, GameScene.TextDark, 660f);
        faker.DifficultyDisplayerGameOver = UIBuilder.Text(scene, "DifficultyDisplayerGameOver", gameOver, "", new Vec2(0.5f, 0.5f), new Vec2(0f, -165f), 34f, GameScene.TextDark, 660f);
    }

    private static void BuildSound(Scene scene, Transform managers)
    {
        var o = scene.CreateObject("SoundManager", managers);
        var sound = o.AddComponent<SoundManager>();
        sound.MenuSoundAudioSource = o.AddComponent<AudioSource>();
        var ambient = scene.CreateObject("Ambiance", o.Transform).AddComponent<AudioSource>();
        ambient.Clip = SoundBank.Ambience();
        ambient.Loop = true;
        sound.AmbiantSound = ambient;
        sound.CircleSource = scene.CreateObject("Circle", o.Transform).AddComponent<AudioSource>();
        sound.BuyUpgrade = SoundBank.BuyUpgrade();
        sound.FailedUpgrade = SoundBank.FailedUpgrade();
        sound.CollectOfflineCash = SoundBank.CollectOfflineCash();
        sound.HighScoreGameOver = SoundBank.HighScoreGameOver();
        sound.PinSounds.AddRange(SoundBank.PinSounds());
        sound.PinImpact = SoundBank.PinImpact();
        sound.StrikeSounds.AddRange(SoundBank.StrikeSounds());
    }

    /// <summary>The balance in a pill at the top right of every screen, the gain/loss label under it.</summary>
    private static void BuildWallet(Scene scene, Transform screen, UpgradeManager wallet)
    {
        var corner = new Vec2(1f, 1f);
        var pill = UIBuilder.Image(scene, "Wallet", screen, corner, new Vec2(-120f, -42f), new Vec2(200f, 60f), Pill, 1f);
        UIBuilder.Text(scene, "Dollar", pill.Transform, "$", new Vec2(0f, 0.5f), new Vec2(30f, 0f), 40f, CashGold, 40f, bold: true);
        var counter = UIBuilder.Text(scene, "CurrentCashDisplayer", pill.Transform, "0", new Vec2(0.5f, 0.5f), new Vec2(15f, 0f), 40f, ColorRGBA.White, 150f, bold: true);
        var label = UIBuilder.Text(scene, "AddCashValueDisplayer", screen, "", corner, new Vec2(-120f, -100f), 36f, wallet.AddCashColor, 200f, bold: true);
        wallet.CurrentCashDisplayer = counter;
        wallet.AddCashValueDisplayer = label;
    }

    private static Upgrade BuildUpgradeButton(Scene scene, Transform title, UpgradeDef def, Vec2 position)
    {
        var button = UIBuilder.Image(scene, def.Name, title, new Vec2(0.5f, 0f), position, new Vec2(300f, 190f), Card, 0.25f).GameObject;
        // The card shows the player's wording; the stored name stays the key.
        UIBuilder.Text(scene, "UpgradeNameDisplayer", button.Transform, def.Label, new Vec2(0.5f, 1f), new Vec2(0f, -32f), 34f, GameScene.TextDark, 290f, bold: true);
        var bonus = UIBuilder.Text(scene, "CurrentLevelDisplayer", button.Transform, "100%", new Vec2(0.5f, 0.5f), new Vec2(0f, 2f), 52f, GameScene.Accent, 290f, bold: true);
        var priceTag = UIBuilder.Image(scene, "PriceTag", button.Transform, new Vec2(0.5f, 0f), new Vec2(0f, 34f), new Vec2(200f, 50f), GameScene.TextDark, 1f);
        var cost = UIBuilder.Text(scene, "UpradeCostDisplayer", priceTag.Transform, "", new Vec2(0.5f, 0.5f), Vec2.Zero, 34f, CashGold, 200f, bold: true);
        var upgrade = button.AddComponent<Upgrade>();
        upgrade.UpgradeName = def.Name;
        upgrade.PriceMap.AddRange(def.Prices);
        upgrade.MaxPriceBumpPerLevel = def.Bump;
        upgrade.PercentageIncreasePerLevel = def.PercentPerLevel;
        upgrade.ButtonGO = button;
        upgrade.UpradeCostDisplayer = cost;
        upgrade.CurrentLevelDisplayer = bonus;
        button.AddComponent<UIButton>().Clicked += upgrade.TryUpgrade;
        return upgrade;
    }

    /// <summary>The countdown above the upgrades and, when the hour is up, a card that must be collected before play.</summary>
    private static void BuildOfflineReward(Scene scene, Transform title, UpgradeManager wallet)
    {
        var center = new Vec2(0.5f, 0.5f);
        var countdown = UIBuilder.Rect(scene, "OfflineRewardRemainingDisplayerGO", title, new Vec2(0.5f, 0f), new Vec2(0f, 540f), new Vec2(600f, 150f));
        countdown.Transform.LocalScale = new Vec3(0.7f, 0.7f, 1f);
        UIBuilder.Text(scene, "Caption", countdown.Transform, "NEXT HOURLY CASH IN", new Vec2(0.5f, 1f), new Vec2(0f, -24f), 44f, GameScene.TextDark, 600f);
        var remaining = UIBuilder.Text(scene, "OfflineRewardRemainingTimeDisplayer", countdown.Transform, "", new Vec2(0.5f, 0f), new Vec2(0f, 50f), 130f, GameScene.TextDark, 600f, bold: true);

        var screenObj = UIBuilder.Stretch(scene, "OfflineRewardScreenGO", title);
        var veil = screenObj.AddComponent<UIImage>();
        veil.Color = new ColorRGBA(0.05f, 0.06f, 0.1f, 0.55f);
        // The card takes every tap until it is collected.
        veil.RaycastTarget = true;
        var card = UIBuilder.Image(scene, "Card", screenObj.Transform, center, new Vec2(0f, 40f), new Vec2(560f, 520f), Card, 0.15f);
        UIBuilder.Text(scene, "Title", card.Transform, "HOURLY CASH", new Vec2(0.5f, 1f), new Vec2(0f, -70f), 64f, GameScene.TextDark, 540f, bold: true);
        UIBuilder.Text(scene, "Hint", card.Transform, "Your reward for the last hour", new Vec2(0.5f, 1f), new Vec2(0f, -140f), 34f, GameScene.TextDark, 540f);
        var amount = UIBuilder.Text(scene, "OfflineRewardDisplayer", card.Transform, "", center, new Vec2(0f, 10f), 150f, CashGold, 540f, bold: true);
        var collect = UIBuilder.Image(scene, "CollectOfflineReward", card.Transform, new Vec2(0.5f, 0f), new Vec2(0f, 95f), new Vec2(380f, 110f), GameScene.Accent, 0.3f);
        UIBuilder.Text(scene, "Label", collect.Transform, "COLLECT", center, Vec2.Zero, 56f, GameScene.TextLight, 380f, bold: true);
        collect.GameObject.AddComponent<UIButton>().Clicked += wallet.CollectOfflineReward;

        wallet.OfflineRewardScreenGO = screenObj;
        wallet.OfflineRewardRemainingDisplayerGO = countdown;
        wallet.OfflineRewardDisplayer = amount;
        wallet.OfflineRewardRemainingTimeDisplayer = remaining;
    }
}

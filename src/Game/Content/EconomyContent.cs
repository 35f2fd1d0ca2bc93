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

        // The upgrades and the hourly countdown live in the title's tray, which the layout keeps clear of the table.
        var tray = Child(title, "Tray");
        var fire = BuildUpgradeButton(scene, tray, FireTime, new Vec2(-172f, 95f));
        var offline = BuildUpgradeButton(scene, tray, OfflineEarnings, new Vec2(172f, 95f));
        offline.GameObject.AddComponent<UpgradeOfflineMoney>();
        game.FireTimeUpgrade = fire;
        wallet.OfflineRewardUpgrade = offline;
        BuildOfflineReward(scene, title, tray, wallet);

        // At the foot of the title's top bar, under the tagline: a gold ribbon with ink on it.
        var banner = UIBuilder.Text(scene, "LevelUpTextGO", screen, "LEVEL UP!", new Vec2(0.5f, 1f), new Vec2(0f, -303f), 32f, UIStyle.Ink, 220f, bold: true);
        banner.GetComponent<RectTransform>()!.SizeDelta = new Vec2(220f, 48f);
        var ribbon = banner.GameObject.AddComponent<UIImage>();
        ribbon.Color = UIStyle.Badge;
        ribbon.Roundness = 0.15f;
        banner.GameObject.SetActive(false);
        wallet.LevelUpTextGO = banner.GameObject;

        var faker = scene.FindObjectOfType<ProgressFaker>(includeInactive: true)!;
        // From green to red as the share shrinks, both dark enough to read on the light backdrops.
        faker.DifficultyGradient = ColorGradient.Between(UIStyle.Gain, UIStyle.Loss);
        faker.DifficultyDisplayer = faker.GetComponent<UIText>();
        // The sentences sit on the end screens' cards, wrapped to the card.
        var successLine = UIBuilder.Text(scene, "DifficultyDisplayerSuccess", Child(success, "Card"), "", new Vec2(0.5f, 1f), new Vec2(0f, -470f), 30f, UIStyle.InkSoft, 560f);
        successLine.GetComponent<RectTransform>()!.SizeDelta = new Vec2(560f, 90f);
        faker.DifficultyDisplayerSuccess = successLine;
        var overLine = UIBuilder.Text(scene, "DifficultyDisplayerGameOver", Child(gameOver, "Card"), "", new Vec2(0.5f, 0f), new Vec2(0f, 192f), 28f, UIStyle.InkSoft, 560f);
        overLine.GetComponent<RectTransform>()!.SizeDelta = new Vec2(560f, 80f);
        faker.DifficultyDisplayerGameOver = overLine;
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
        var pill = UIBuilder.Image(scene, "Wallet", screen, corner, new Vec2(-130f, -46f), new Vec2(230f, 64f), UIStyle.Secondary, 1f);
        UIBuilder.Text(scene, "Dollar", pill.Transform, "$", new Vec2(0f, 0.5f), new Vec2(34f, 0f), 38f, UIStyle.Cash, 40f, bold: true);
        var counter = UIBuilder.Text(scene, "CurrentCashDisplayer", pill.Transform, "0", new Vec2(0f, 0.5f), new Vec2(134f, 0f), 38f, UIStyle.OnDark, 160f, bold: true);
        // Left-aligned after the "$" with a gap, however many digits the balance has.
        counter.Alignment = TextAlign.Left;
        var label = UIBuilder.Text(scene, "AddCashValueDisplayer", screen, "", corner, new Vec2(-130f, -112f), 34f, UIStyle.Gain, 220f, bold: true);
        wallet.AddCashColor = UIStyle.Gain;
        wallet.RemoveCashColor = UIStyle.Loss;
        wallet.CurrentCashDisplayer = counter;
        wallet.AddCashValueDisplayer = label;
    }

    private static Transform Child(Transform parent, string name)
    {
        foreach (var c in parent.Children)
        {
            if (c.GameObject.Name == name)
                return c;
        }
        throw ContentCheck.Fail($"{parent.GameObject.Name} has no {name}");
    }

    private static Upgrade BuildUpgradeButton(Scene scene, Transform tray, UpgradeDef def, Vec2 position)
    {
        var card = UIStyle.Card(scene, def.Name, tray, new Vec2(0.5f, 0f), position, new Vec2(330f, 190f));
        // The card is the button: its image must not take the press before the button does.
        card.RaycastTarget = false;
        var button = card.GameObject;
        // The card shows the player's wording; the stored name stays the key.
        UIBuilder.Text(scene, "UpgradeNameDisplayer", button.Transform, def.Label, new Vec2(0.5f, 1f), new Vec2(0f, -28f), 30f, UIStyle.Ink, 310f, bold: true);
        var bonus = UIBuilder.Text(scene, "CurrentLevelDisplayer", button.Transform, "100%", new Vec2(0.5f, 0.5f), new Vec2(0f, 14f), 42f, UIStyle.Primary, 310f, bold: true);
        UIBuilder.Text(scene, "BonusLabel", button.Transform, "current bonus", new Vec2(0.5f, 0.5f), new Vec2(0f, -22f), 24f, UIStyle.InkSoft, 310f);
        var priceTag = UIBuilder.Image(scene, "PriceTag", button.Transform, new Vec2(0.5f, 0f), new Vec2(0f, 32f), new Vec2(200f, 48f), UIStyle.Secondary, 1f);
        var cost = UIBuilder.Text(scene, "UpradeCostDisplayer", priceTag.Transform, "", new Vec2(0.5f, 0.5f), Vec2.Zero, 32f, UIStyle.Cash, 200f, bold: true);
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
    private static void BuildOfflineReward(Scene scene, Transform title, Transform tray, UpgradeManager wallet)
    {
        var center = new Vec2(0.5f, 0.5f);
        var countdown = UIStyle.Card(scene, "OfflineRewardRemainingDisplayerGO", tray, new Vec2(0.5f, 1f), new Vec2(0f, -30f), new Vec2(674f, 58f)).GameObject;
        var caption = UIBuilder.Text(scene, "Caption", countdown.Transform, "NEXT HOURLY CASH IN", new Vec2(0f, 0.5f), new Vec2(200f, 0f), 28f, UIStyle.InkSoft, 370f, bold: true);
        caption.Alignment = TextAlign.Left;
        // The time's units are sized in the text itself for a large label, so the label is large and scaled down.
        var remaining = UIBuilder.Text(scene, "OfflineRewardRemainingTimeDisplayer", countdown.Transform, "", new Vec2(1f, 0.5f), new Vec2(-140f, 0f), 130f, UIStyle.Ink, 930f, bold: true);
        remaining.Alignment = TextAlign.Right;
        remaining.GetComponent<RectTransform>()!.SizeDelta = new Vec2(930f, 180f);
        remaining.Transform.LocalScale = new Vec3(0.27f, 0.27f, 1f);

        var screenObj = UIBuilder.Stretch(scene, "OfflineRewardScreenGO", title);
        UIStyle.DimLayer(scene, screenObj.Transform);
        var card = UIStyle.Card(scene, "Card", screenObj.Transform, center, new Vec2(0f, 40f), new Vec2(580f, 560f));
        UIBuilder.Text(scene, "Title", card.Transform, "HOURLY CASH", new Vec2(0.5f, 1f), new Vec2(0f, -70f), 60f, UIStyle.Ink, 540f, bold: true);
        UIBuilder.Text(scene, "Hint", card.Transform, "Your reward for the last hour", new Vec2(0.5f, 1f), new Vec2(0f, -140f), 32f, UIStyle.InkSoft, 540f);
        var pot = UIBuilder.Image(scene, "Pot", card.Transform, center, new Vec2(0f, 5f), new Vec2(360f, 150f), UIStyle.Secondary, 0.3f);
        var amount = UIBuilder.Text(scene, "OfflineRewardDisplayer", pot.Transform, "", center, Vec2.Zero, 110f, UIStyle.Cash, 340f, bold: true);
        UIStyle.Button(scene, card.Transform, "CollectOfflineReward", "COLLECT", new Vec2(0.5f, 0f), new Vec2(0f, 95f), new Vec2(380f, 110f),
            clicked: wallet.CollectOfflineReward);

        wallet.OfflineRewardScreenGO = screenObj;
        wallet.OfflineRewardRemainingDisplayerGO = countdown;
        wallet.OfflineRewardDisplayer = amount;
        wallet.OfflineRewardRemainingTimeDisplayer = remaining;
    }
}

/*
 * Runs the offline reward cycle: wait out the period, show the reward screen, pay, wait again. On
 * start either the screen or the countdown is shown; the countdown polls the remaining time and
 * switches to the screen at zero. Collecting pays the wallet, renews the stamp kept by
 * OfflineReward and restarts the countdown, so that stamp decides which state comes next. The
 * collected flag, cleared when the screen opens, lets one showing pay once. The debug methods pay
 * computed amounts and leave the stamp alone.
 */
using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The hourly offline reward: the reward screen or the countdown to it, and the collection.</summary>
public sealed partial class UpgradeManager
{
    public Upgrade? OfflineRewardUpgrade;
    public SceneObject? OfflineRewardScreenGO;
    public SceneObject? OfflineRewardRemainingDisplayerGO;
    public UIText? OfflineRewardDisplayer;
    public UIText? OfflineRewardRemainingTimeDisplayer;
    public ParticleSystem? CollectParticles;
    public float BaseCashPerSecondTier1 = 0.007f;
    public float BaseCashPerSecondTier2 = 0.0006f;
    /// <summary>
    /// Seconds earned at the first rate, 14400 being four hours; time beyond them earns the second
    /// rate.
    /// </summary>
    public int Tier1Duration = 14400;
    public float BaseMaxOffineCashTier1 = 100f;
    public float LevelCashPerSecondMultiplier = 1.5f;
    public float LevelMaxOfflineCashMultiplier = 1.5f;
    public bool collected;

    /// <summary>Seconds between two rewards.</summary>
    public const int RewardPeriod = 3600;

    private int OfflineLevel => OfflineRewardUpgrade?.CurrentLevel ?? 0;

    public float CurrentCashPerSecondTier1 => BaseCashPerSecondTier1 * LevelFactor(LevelCashPerSecondMultiplier, OfflineLevel);

    public float CurrentCashPerSecondTier2 => BaseCashPerSecondTier2 * LevelFactor(LevelCashPerSecondMultiplier, OfflineLevel);

    /// <summary>
    /// With an upgrade the exponent is its level plus one, so level 0 gives 100 * 1.5 = 150;
    /// without one the base 100 stands.
    /// </summary>
    public int CurrentMaxOffline => SaturatingInt(BaseMaxOffineCashTier1 * LevelFactor(LevelMaxOfflineCashMultiplier, OfflineRewardUpgrade is null ? 0 : OfflineLevel + 1));

    /// <summary>
    /// Each read recomputes the elapsed time from the stamp: 3590 seconds gone leaves 10, 4000
    /// leaves 0. With no OfflineReward the full period remains.
    /// </summary>
    public int SecondsUntilReward => Math.Max(0, RewardPeriod - (OfflineReward.Instance?.SecondsSinceLastCollection ?? 0));

    /// <summary>
    /// The reward equals the price of the upgrade's next level, and is 0 while time remains or no
    /// upgrade is set.
    /// </summary>
    public int CurrentReward => SecondsUntilReward == 0 ? OfflineRewardUpgrade?.CurrentUpgradeCost ?? 0 : 0;

    private static float LevelFactor(float multiplier, int level)
    {
        // Multiplies once per level and stops on overflow to infinity, so a huge stored level
        // cannot stall the loop; 1.5 at level 2 gives 2.25.
        float f = 1f;
        for (int i = 0; i < level && float.IsFinite(f); i++)
            f *= multiplier;
        return f;
    }

    /// <summary>
    /// Clamps before the cast, so infinity becomes the largest int; NaN becomes 0 and 150.9 becomes
    /// 150.
    /// </summary>
    private static int SaturatingInt(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue);

    protected override void OnStart() => ShowOfflineReward();

    /// <summary>Shows the reward screen when an hour has passed since the last collection, otherwise the countdown to it.</summary>
    public void ShowOfflineReward()
    {
        OfflineRewardScreenGO?.SetActive(false);
        OfflineRewardRemainingDisplayerGO?.SetActive(false);
        if (SecondsUntilReward >= 1)
        {
            OfflineRewardRemainingDisplayerGO?.SetActive(true);
            StartCountdown();
            return;
        }
        if (OfflineRewardScreenGO is not { } screen)
            return;
        Tweens.CancelAll(screen);
        Tweens.Scale(screen, Vec3.One * 1.05f, 0.25f).SetLoopPingPong(0);
        collected = false;
        if (OfflineRewardDisplayer is not null)
            OfflineRewardDisplayer.Text = CurrentReward.ToString(CultureInfo.InvariantCulture) + "<size=100> $</size>";
        // Collecting shrinks the screen to zero width and height, so full scale must be restored
        // before it is shown again.
        screen.Transform.LocalScale = Vec3.One;
        screen.SetActive(true);
    }

    private void StartCountdown()
    {
        // Cancelling by the same name first keeps repeated calls from stacking timers.
        CancelScheduled("updateRemainingOffline");
        ScheduleRepeating("updateRemainingOffline", 0, 0.25, updateRemainingOffline);
    }

    public void updateRemainingOffline()
    {
        int s = SecondsUntilReward;
        int minutes = s / 60;
        int seconds = s % 60;
        if (OfflineRewardRemainingTimeDisplayer is not null)
        {
            OfflineRewardRemainingTimeDisplayer.Text = s >= 60
                ? minutes.ToString(CultureInfo.InvariantCulture) + "<size=100>min</size>" + seconds.ToString(CultureInfo.InvariantCulture) + "<size=100>s</size>"
                : seconds.ToString(CultureInfo.InvariantCulture) + "<size=100>s</size>";
        }
        if (SecondsUntilReward == 0)
        {
            CancelScheduled("updateRemainingOffline");
            ShowOfflineReward();
        }
    }

    /// <summary>Pays the shown reward into the wallet once and starts the next hour.</summary>
    public void CollectOfflineReward()
    {
        if (collected)
            return;
        collected = true;
        // Read before the stamp is renewed below; afterwards the full period remains and this
        // would be 0.
        int reward = CurrentReward;
        if (SoundManager.Instance is { } sound)
            sound.Play(sound.CollectOfflineCash);
        if (OfflineRewardDisplayer is { } amount)
        {
            Tweens.Value(amount.GameObject, reward, 0f, CashUpdateAnimationDuration)
                .OnUpdate((float f) => updateOfflineRewardDisplayer(f));
        }
        AddCash(reward, false);
        // Must precede StartCountdown, whose tick would otherwise still find zero seconds left and
        // reopen the screen.
        OfflineReward.Instance?.CollectReward();
        CollectParticles?.Play();
        if (OfflineRewardScreenGO is { } screen)
            Tweens.CancelAll(screen);
        if (OfflineRewardRemainingDisplayerGO is { } countdown)
        {
            Tweens.CancelAll(countdown);
            countdown.Transform.LocalScale = Vec3.Zero;
            countdown.SetActive(true);
            Tweens.Scale(countdown, new Vec3(0.7f, 0.7f, 1f), 0.25f).SetDelay(0.5).SetEase(EaseType.easeOutBack);
        }
        StartCountdown();
        if (OfflineRewardScreenGO is { } s)
        {
            // The screen stays active until the shrink ends, 0.25 + 0.5 seconds from now, then
            // hides.
            Tweens.Scale(s, new Vec3(0f, 0f, 1f), 0.5f).SetDelay(0.25).SetEase(EaseType.easeInBack)
                .OnComplete(() => s.SetActive(false));
        }
    }

    public void updateOfflineRewardDisplayer(float f)
    {
        // Halves round up for positive amounts, so 2.5 shows 3 rather than the default even 2.
        if (OfflineRewardDisplayer is not null)
            OfflineRewardDisplayer.Text = Math.Round(f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "<size=100> $</size>";
    }

    public void DEBUG_AddMaxCash()
    {
        if (!DebugSwitch.Allowed)
            return;
        int x = CurrentMaxOffline;
        AddCash(x, true);
        Log.Info("ADDED : " + x.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Pays a third of the next level's price, up to the offline cap: a price of 300 gives 100.
    /// </summary>
    public void DEBUG_Add1HoursReward() => AddHoursOfUpgradeCost(0.33333334f);

    public void DEBUG_Add3HoursReward() => AddHoursOfUpgradeCost(1f);

    public void DEBUG_Add12HoursReward() => AddTieredHours(43200, "12H Reward should be : ");

    public void DEBUG_Add24HoursReward() => AddTieredHours(86400, "24H Reward should be : ");

    private void AddHoursOfUpgradeCost(float factor)
    {
        if (!DebugSwitch.Allowed)
            return;
        int c = OfflineRewardUpgrade?.CurrentUpgradeCost ?? 0;
        int x = SaturatingInt(Math.Clamp(factor, 0f, 1f) * (double)c);
        AddClamped(x, "4H Reward should be : ");
    }

    private void AddTieredHours(int seconds, string text)
    {
        if (!DebugSwitch.Allowed)
            return;
        double t1 = Tier1Duration;
        // At level 0, 43200 seconds give 14400 * 0.007 + 28800 * 0.0006 = 118.08, paid as 118.
        double x = Math.Min(t1, seconds) * CurrentCashPerSecondTier1 + Math.Max(0, seconds - t1) * CurrentCashPerSecondTier2;
        AddClamped(SaturatingInt(x), text);
    }

    private void AddClamped(int x, string text)
    {
        int max = CurrentMaxOffline;
        Log.Info(text + x.ToString(CultureInfo.InvariantCulture) + " but clamped to : " + max.ToString(CultureInfo.InvariantCulture));
        // The inner Max keeps the upper bound from falling below 0, which would make Clamp throw.
        AddCash(Math.Clamp(x, 0, Math.Max(0, max)), true);
    }
}

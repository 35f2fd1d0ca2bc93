using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The cash wallet: the balance in the settings store, its counter with the gain/loss label, and the short
/// level-up celebration after each upgrade bought. The hourly offline reward is the other half of this class
/// (UpgradeManager.Offline.cs). Every change of the balance is flushed to disk at once.
/// </summary>
public sealed partial class UpgradeManager : Component
{
    public static UpgradeManager? Instance;

    public const string Key_CurrentCash = "Key_CurrentCash";
    public const string Key_CurrentXPLevel = "Exp_CurrentLevel";

    /// <summary>Cash added since launch (after saturation), for the headless report.</summary>
    public static long CashEarned;

    /// <summary>Upgrade levels bought since launch, for the headless report.</summary>
    public static int UpgradesBought;

    private static readonly ColorRGBA Gold = new(1f, 0.8f, 0f, 1f);

    public UIText? CurrentCashDisplayer;
    public UIText? AddCashValueDisplayer;
    public AudioSource? CashTickAudioSource;
    public int currentCash;
    public int ltprogress = -1;
    public int oldcash;
    public int neocash;
    public ColorRGBA AddCashColor = new(0f, 1f, 0f, 1f);
    public ColorRGBA RemoveCashColor = new(1f, 0f, 0f, 1f);
    public float CashUpdateAnimationDuration = 1f;
    public ParticleSystem? LevelUpParticles;

    /// <summary>Cash paid for every level won, so that a player who keeps winning can buy a level every few levels.</summary>
    public int LevelSuccessCash = 5;
    public SceneObject? LevelUpTextGO;

    /// <summary>The stored balance; a negative stored value (a hand-edited file) reads as 0.</summary>
    public int CurrentCash
    {
        get
        {
            currentCash = Math.Max(0, Settings.GetInt(Key_CurrentCash, 0));
            return currentCash;
        }
        set
        {
            currentCash = Math.Max(0, value);
            Settings.SetInt(Key_CurrentCash, currentCash);
        }
    }

    public int CurrentXPLevel => Settings.GetInt(Key_CurrentXPLevel, 0);

    protected override void OnCreate()
    {
        OfflineRewardScreenGO?.SetActive(false);
        if (AddCashValueDisplayer is not null)
            AddCashValueDisplayer.Transform.LocalScale = Vec3.Zero;
        Instance = this;
        LevelUpParticles?.Stop();
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void Initialize()
    {
        if (CurrentCashDisplayer is not null)
            CurrentCashDisplayer.Text = CurrentCash.ToString(CultureInfo.InvariantCulture);
    }

    public void AddCash(int n) => AddCash(n, true);

    /// <summary>Adds <paramref name="n"/> (nothing for 0 or less), saturating at the largest whole number; <paramref name="instant"/> false runs the counter up.</summary>
    public void AddCash(int n, bool instant)
    {
        if (n <= 0)
            return;
        oldcash = CurrentCash;
        neocash = (int)Math.Min((long)oldcash + n, int.MaxValue);
        CurrentCash = neocash;
        // Cash earned in play (a pickable, the level's own pay) goes to disk with the level's ending, which
        // writes the settings once; a write for each coin would cost the loop a disk sync every time.
        if (GameManager.Instance is not { GameStarted: true, isGameOver: false })
            Settings.Flush();
        CashEarned += neocash - oldcash;
        if (instant)
        {
            if (CurrentCashDisplayer is { } counter)
            {
                counter.Text = neocash.ToString(CultureInfo.InvariantCulture);
                Pulse(counter.GameObject);
            }
            return;
        }
        if (AddCashValueDisplayer is { } label)
        {
            label.Color = AddCashColor;
            label.Text = "+" + n.ToString(CultureInfo.InvariantCulture);
        }
        RunCounter(Gold);
    }

    /// <summary>The reward for a level won, counted up on the wallet over the success screen.</summary>
    public void PayLevelSuccess() => AddCash(LevelSuccessCash, false);

    /// <summary>Takes <paramref name="n"/> from the balance; more than the balance changes nothing and logs an error.</summary>
    public void RemoveCash(int n)
    {
        if (currentCash < n)
        {
            Log.Error("ERror : not enough cash to remove " + n.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (n <= 0)
            return;
        if (AddCashValueDisplayer is { } label)
        {
            label.Color = RemoveCashColor;
            label.Text = "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        oldcash = CurrentCash;
        neocash = oldcash - n;
        CurrentCash = neocash;
        // The purchase that spends it writes the balance and what it bought together (see Upgrade).
        RunCounter(RemoveCashColor);
    }

    private void RunCounter(ColorRGBA tint)
    {
        if (CurrentCashDisplayer is not { } counter)
            return;
        var c = counter.GameObject;
        Tweens.CancelAll(c);
        if (AddCashValueDisplayer is { } label)
            Tweens.Scale(label.GameObject, Vec3.One, 0.15f);
        Tweens.Color(c, tint, 0.15f);
        Tweens.Scale(c, Vec3.One * 1.25f, 0.15f).SetEase(EaseType.easeOutExpo);
        Tweens.Value(GameObject, oldcash, neocash, CashUpdateAnimationDuration)
            .SetEase(EaseType.easeOutExpo)
            .OnUpdate((float t) => updateCashDisplay(t))
            .OnComplete(() =>
            {
                Tweens.Scale(c, Vec3.One, 0.15f).SetEase(EaseType.easeInOutBack);
                Tweens.Color(c, ColorRGBA.White, 0.15f);
                if (AddCashValueDisplayer is { } l)
                    Tweens.Scale(l.GameObject, Vec3.Zero, 0.15f);
            });
    }

    public void updateCashDisplay(float i)
    {
        int v = (int)Math.Clamp(i, int.MinValue, int.MaxValue);
        if (v == oldcash)
            return;
        oldcash = v;
        if (CurrentCashDisplayer is not { } counter)
            return;
        counter.Text = v.ToString(CultureInfo.InvariantCulture);
        if (CashTickAudioSource is { IsPlaying: false } tick && UserConfig.Of(Settings).SoundFX)
        {
            // The tick has a source of its own: it takes the effects volume as it plays, like every other effect.
            tick.Volume = UserConfig.Of(Settings).SoundFXVolume;
            tick.Play();
        }
        Pulse(counter.GameObject);
    }

    private void Pulse(SceneObject o) =>
        Tweens.Scale(o, Vec3.One * 1.05f, 0.025f).SetEase(EaseType.easeOutExpo)
            .OnComplete(() => Tweens.Scale(o, Vec3.One, 0.025f).SetEase(EaseType.easeInOutBack));

    /// <summary>
    /// What a player who spends everything would press on the title screen now: the reward's collect button
    /// while it shows, else the cheapest upgrade the balance covers; null when there is nothing to do. The
    /// autoplay bot asks this between attempts.
    /// </summary>
    public string? NextButtonToBuy()
    {
        if (OfflineRewardScreenGO is { ActiveInHierarchy: true } && !collected)
            return "CollectOfflineReward";
        Upgrade? best = null;
        foreach (var u in Scene.FindObjectsOfType<Upgrade>())
        {
            if (u.ButtonGO is { ActiveInHierarchy: true } && u.CurrentUpgradeCost <= CurrentCash && (best is null || u.CurrentUpgradeCost < best.CurrentUpgradeCost))
                best = u;
        }
        return best?.ButtonGO?.Name;
    }

    /// <summary>Stored level of every upgrade in the scene, by name.</summary>
    public Dictionary<string, int> UpgradeLevels() =>
        Scene.FindObjectsOfType<Upgrade>(includeInactive: true).ToDictionary(u => u.UpgradeName, u => Settings.GetInt(u.Key_UpgradeName, 0));

    public void LevelUpAnimation()
    {
        int x = CurrentXPLevel;
        LevelUpParticles?.Play();
        if (LevelUpTextGO is { } banner)
        {
            Tweens.CancelAll(banner);
            banner.Transform.LocalScale = Vec3.Zero;
            banner.SetActive(true);
            ltprogress = Tweens.Scale(banner, Vec3.One, 0.25f).SetEase(EaseType.easeOutBack).Id;
        }
        if (SoundManager.Instance is { } sound)
            sound.Play(sound.BuyUpgrade);
        CancelScheduled("levelupanimPart2");
        Schedule("levelupanimPart2", 1, levelupanimPart2);
        Analytics.Service.ProgressionEvent(ProgressionStatus.Complete, "XP_Level_" + x.ToString("00", CultureInfo.InvariantCulture));
    }

    public void levelupanimPart2()
    {
        Tweens.Cancel(ltprogress);
        if (LevelUpTextGO is { } banner)
            Tweens.Scale(banner, Vec3.Zero, 0.25f).SetEase(EaseType.easeOutBack);
        LevelUpParticles?.Stop();
        Initialize();
    }
}

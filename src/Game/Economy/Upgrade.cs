using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// One improvement bought with cash, with a stored level, a price list and a percentage that what it
/// upgrades reads (100 at level 0; callers divide by 100). The buying entry point is <see cref="TryUpgrade"/>,
/// bound to the upgrade's button.
/// </summary>
public class Upgrade : Component
{
    /// <summary>Names seen by upgrades started so far, to report a duplicate.</summary>
    public static readonly List<string> UpgradeNamesUniquenessCheck = new();

    public SceneObject? ButtonGO;
    public UIText? UpradeCostDisplayer;
    public UIText? CurrentLevelDisplayer;
    public UIText? UpgradeNameDisplayer;
    public ParticleSystem? BuyParticles;
    public string UpgradeName = "";
    public float PercentageIncreasePerLevel;
    public List<int> PriceMap = new();
    public int MaxPriceBumpPerLevel;
    public int m_CurrentLevel;
    public float localXNormal;
    public ColorRGBA defaultUpgradeCostColor = ColorRGBA.White;

    /// <summary>Listeners run after each level bought.</summary>
    public event Action? CallOnUpgrade;

    public string Key_UpgradeName => "Key_" + UpgradeName;

    public int CurrentLevel => m_CurrentLevel;

    public float CurrentPercentage => PercentageIncreasePerLevel * m_CurrentLevel + 100f;

    /// <summary>The price of the next level: the list's entry, then its last entry plus one bump per level past its end, never wrapping past the largest whole number.</summary>
    public int CurrentUpgradeCost
    {
        get
        {
            if (PriceMap.Count == 0)
                return 0;
            int level = Math.Max(0, m_CurrentLevel);
            if (level < PriceMap.Count)
                return PriceMap[level];
            long cost = PriceMap[^1] + (long)(level - PriceMap.Count + 1) * MaxPriceBumpPerLevel;
            return (int)Math.Clamp(cost, 0, int.MaxValue);
        }
    }

    protected override void OnCreate()
    {
        // A hand-edited settings file may hold a negative level.
        m_CurrentLevel = Math.Max(0, Settings.GetInt(Key_UpgradeName, 0));
        UpgradeNamesUniquenessCheck.Clear();
    }

    protected override void OnStart()
    {
        if (UpgradeNamesUniquenessCheck.Contains(UpgradeName))
            Log.Error("Two upgrades have the same name : " + UpgradeName);
        else
            UpgradeNamesUniquenessCheck.Add(UpgradeName);
        if (ButtonGO is not null)
            localXNormal = ButtonGO.Transform.LocalPosition.X;
        if (UpradeCostDisplayer is not null)
            defaultUpgradeCostColor = UpradeCostDisplayer.Color;
        UpdateButtonState();
    }

    /// <summary>Buys the next level when the stored balance covers its price; otherwise flashes the price and shakes the button.</summary>
    public void TryUpgrade()
    {
        var wallet = UpgradeManager.Instance;
        if (wallet is null || wallet.CurrentCash < CurrentUpgradeCost)
        {
            Haptics.Play(Settings, HapticPulse.Failure);
            FailedUpgradeAnimation();
            return;
        }
        ValidateUpgrade();
        Haptics.Play(Settings, HapticPulse.Success);
    }

    public void ValidateUpgrade()
    {
        var wallet = UpgradeManager.Instance;
        int cost = CurrentUpgradeCost;
        wallet?.RemoveCash(cost);
        if (ButtonGO is { } button)
        {
            Tweens.CancelAll(button);
            Tweens.MoveLocalX(button, localXNormal, 0.01f);
            button.Transform.LocalScale = Vec3.One;
            Tweens.Scale(button, Vec3.One * 1.25f, 0.1f).SetEase(EaseType.easeInOutSine).SetLoopPingPong(1);
        }
        BuyParticles?.Play();
        if (m_CurrentLevel < int.MaxValue)
            m_CurrentLevel++;
        Settings.SetInt(Key_UpgradeName, m_CurrentLevel);
        // A purchase is written at once, the balance and the level in one write: a kill never keeps one without the other.
        Settings.Flush();
        UpgradeManager.UpgradesBought++;
        UpdateButtonState();
        wallet?.LevelUpAnimation();
        CallOnUpgrade?.Invoke();
    }

    public void FailedUpgradeAnimation()
    {
        if (UpradeCostDisplayer is not null)
            UpradeCostDisplayer.Color = new ColorRGBA(1f, 0f, 0f, 1f);
        if (SoundManager.Instance is { } sound)
            sound.Play(sound.FailedUpgrade);
        if (ButtonGO is not { } button)
        {
            RestoreCostColor();
            return;
        }
        Tweens.CancelAll(button);
        // The shake starts from rest, so a second failure before the first ends does not drift the button.
        button.Transform.LocalPosition = button.Transform.LocalPosition with { X = localXNormal };
        Tweens.MoveLocalX(button, localXNormal + 5f, 0.05f).SetLoopPingPong(3).OnComplete(RestoreCostColor);
    }

    private void RestoreCostColor()
    {
        if (UpradeCostDisplayer is not null)
            UpradeCostDisplayer.Color = defaultUpgradeCostColor;
    }

    public virtual void UpdateButtonState()
    {
        if (UpgradeNameDisplayer is not null)
            UpgradeNameDisplayer.Text = UpgradeName;
        if (UpradeCostDisplayer is not null)
            UpradeCostDisplayer.Text = CurrentUpgradeCost.ToString(CultureInfo.InvariantCulture) + " $";
        if (CurrentLevelDisplayer is not null)
            CurrentLevelDisplayer.Text = CurrentPercentage.ToString("G7", CultureInfo.InvariantCulture) + "<size=50>%</size>";
    }

    /// <summary>
    /// Names a stored key other than an upgrade level would also have ("Key_" + name), checked when the
    /// scene is built so an upgrade can never overwrite the wallet or the consent answer.
    /// </summary>
    public static readonly string[] ReservedNames = { "CurrentCash", "ConsentUserResponse" };

    /// <summary>The first problem with a set of upgrade names (empty, reserved or repeated), or null.</summary>
    public static string? FindNameProblem(IEnumerable<string> names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (string.IsNullOrWhiteSpace(name))
                return "An upgrade has no name";
            if (ReservedNames.Contains(name, StringComparer.Ordinal))
                return $"The upgrade name \"{name}\" would share the stored key \"Key_{name}\"";
            if (!seen.Add(name))
                return "Two upgrades have the same name : " + name;
        }
        return null;
    }
}

/// <summary>Marks the offline-earnings upgrade in the scene.</summary>
public sealed class UpgradeOfflineMoney : Component
{
}

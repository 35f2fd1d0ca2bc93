using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The cash wallet. The shop, upgrades and offline reward arrive with the economy work.</summary>
public sealed class UpgradeManager : Component
{
    public static UpgradeManager? Instance;

    public const string Key_CurrentCash = "Key_CurrentCash";

    public int CurrentCash
    {
        get => Math.Max(0, Settings.GetInt(Key_CurrentCash, 0));
        set => Settings.SetInt(Key_CurrentCash, Math.Max(0, value));
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Adds cash, saturating instead of wrapping around.</summary>
    public void AddCash(int n)
    {
        long sum = (long)CurrentCash + n;
        CurrentCash = (int)Math.Clamp(sum, 0, int.MaxValue);
        Settings.Flush();
    }
}

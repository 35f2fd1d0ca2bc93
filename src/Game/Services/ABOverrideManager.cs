using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Owns the A/B overrides, their hidden panel, loading and saving, and the one-flag-at-a-time rule.</summary>
public sealed class ABOverrideManager : Component
{
    public static ABOverrideManager? Instance;

    public SceneObject? ABTogglesPanel;

    /// <summary>Overrides in flag order: EasyThrowCount, MultiStage, LowContrast, DifferentArenas.</summary>
    public List<ABOverride> AvailableOverrides = new();

    protected override void OnCreate()
    {
        Instance = this;
        ABTogglesPanel?.SetActive(false);
        if (CheckABNames())
            LoadValues();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void ShowPanel() => ABTogglesPanel?.SetActive(true);

    /// <summary>False (with an error line) when two overrides would share a stored key.</summary>
    public bool CheckABNames()
    {
        var keys = new List<string>();
        foreach (var o in AvailableOverrides)
        {
            if (keys.Contains(o.PrefKey))
            {
                Log.Error("2 AB OVERRIDES WITH THE SAME NAME : " + o.PrefKey);
                return false;
            }
            keys.Add(o.PrefKey);
        }
        return true;
    }

    public void LoadValues()
    {
        foreach (var o in AvailableOverrides)
            o.LoadValue();
    }

    public void SaveValues()
    {
        foreach (var o in AvailableOverrides)
            o.SaveValue();
        Settings.Flush();
    }

    /// <summary>Stores the flags and reloads the game, so every component starts again with them in force.</summary>
    public void SaveAndExit()
    {
        SaveValues();
        Scene.RequestReload();
    }

    public void SetABStateON(ABOverride n)
    {
        foreach (var o in AvailableOverrides)
        {
            if (!ReferenceEquals(o, n))
                o.SetOverrideValue(false);
        }
    }

    internal bool FlagAt(int index) =>
        index < AvailableOverrides.Count && AvailableOverrides[index] is { IsDestroyed: false } o && o.Override_State;
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Owns the A/B overrides, their hidden panel (opened and closed with the A/B panel key, see
/// <see cref="GameInput.ConsumeABPanel"/>), loading and saving, and the one-flag-at-a-time rule.
/// </summary>
public sealed class ABOverrideManager : Component
{
    public static ABOverrideManager? Instance;

    /// <summary>The four A/B overrides, in flag order. Their object names are their stored keys.</summary>
    public static readonly string[] FlagNames = { "EasyThrowCount", "MultiStage", "LowContrast", "DifferentArenas" };

    /// <summary>
    /// The flag the command line switched on for this run only (--ab), or null. While it is set, every
    /// manager that loads (including after a reload) turns that flag on and every other off, whatever the
    /// store holds, and writes nothing to the store on its account. Saving from the panel clears it, since
    /// from then on the player's stored choice is the one that counts.
    /// </summary>
    public static string? RunOverride;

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

    protected override void OnUpdate()
    {
        if (GameInput.Of(Scene).ConsumeABPanel() && ABTogglesPanel is { } panel)
            panel.SetActive(!panel.ActiveSelf);
    }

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

    /// <summary>Reads every flag from the store, or applies <see cref="RunOverride"/> instead when one is set.</summary>
    public void LoadValues()
    {
        if (RunOverride is { } only)
        {
            if (!AvailableOverrides.Exists(o => o.Name == only))
                Log.Warning($"A/B flag {only} asked for this run is not one of this game's; every flag is off");
            foreach (var o in AvailableOverrides)
                o.ShowValue(o.Name == only);
            return;
        }
        foreach (var o in AvailableOverrides)
            o.LoadValue();
    }

    public void SaveValues()
    {
        RunOverride = null;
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

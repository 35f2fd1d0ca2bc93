using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// One A/B flag with its toggle and stored value. The scene object's name is the flag's storage identity:
/// the value lives under "ABO_" + name.
/// </summary>
public sealed class ABOverride : Component
{
    public UIToggle? UIToggle;
    public bool Override_State;

    public string PrefKey => "ABO_" + Name;

    /// <summary>Reads the stored value; only 1 means on. Sets the toggle without firing it.</summary>
    public void LoadValue()
    {
        ShowValue(Settings.GetInt(PrefKey, 0) == 1);
    }

    /// <summary>Sets the flag and its toggle without firing it or touching the store (a flag chosen for one run).</summary>
    public void ShowValue(bool state)
    {
        Override_State = state;
        UIToggle?.SetIsOnWithoutNotify(state);
    }

    /// <summary>Writes 1 or 0 under <see cref="PrefKey"/>; does not flush.</summary>
    public void SaveValue() => Settings.SetInt(PrefKey, Override_State ? 1 : 0);

    /// <summary>Sets the flag and its toggle; turning it on turns every other override off.</summary>
    public void SetOverrideValue(bool state)
    {
        Override_State = state;
        UIToggle?.SetIsOnWithoutNotify(state);
        if (state && ABOverrideManager.Instance is { } manager)
            manager.SetABStateON(this);
    }
}

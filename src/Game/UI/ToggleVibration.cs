using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The vibration switch of the settings menu. The setting is kept and shown on every machine; a desktop has
/// no motor, so its pulses go to a haptics service that does nothing there.
/// </summary>
public sealed class ToggleVibration : Component
{
    public UIImage? ButtonImage;
    public string? ON;
    public string? OFF;

    /// <summary>The on/off control that shows the state, if the button has one.</summary>
    public UIToggle? StateToggle;

    protected override void OnStart() => Show(UserConfig.Of(Settings).Vibration);

    public void Toggle()
    {
        UserConfig.Of(Settings).SetVibration(!UserConfig.Of(Settings).Vibration);
        bool on = UserConfig.Of(Settings).Vibration;
        Show(on);
        if (on)
            Haptics.Play(Settings, HapticPulse.LightImpact);
    }

    public void Show(bool on)
    {
        if (ButtonImage is not null)
            ButtonImage.Sprite = on ? ON : OFF;
        StateToggle?.SetIsOnWithoutNotify(on);
    }
}

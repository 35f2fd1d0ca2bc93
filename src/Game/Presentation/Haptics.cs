using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The haptics service; each pulse plays only while vibration is on in the player's preferences.</summary>
public static class Haptics
{
    public static IHaptics Service { get; set; } = new LoggingHaptics();

    /// <summary>Plays <paramref name="pulse"/> when the preferences in <paramref name="settings"/> (the scene's) have vibration on.</summary>
    public static void Play(SettingsStore settings, HapticPulse pulse)
    {
        if (UserConfig.Of(settings).Vibration)
            Service.Play(pulse);
    }
}

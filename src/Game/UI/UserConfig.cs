using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The player's preferences, read from and written to the settings store at each use. The scene points
/// <see cref="Store"/> at its settings when it is built.
/// </summary>
public static class UserConfig
{
    public const string Key_SoundFX = "UserConfig_SoundFX";
    public const string Key_Vibration = "UserConfig_Vibration";

    public static SettingsStore Store { get; set; } = SettingsStore.InMemory();

    public static bool SoundFX
    {
        get => Store.GetInt(Key_SoundFX, 1) == 1;
        set => Store.SetInt(Key_SoundFX, value ? 1 : 0);
    }

    public static bool Vibration
    {
        get => Store.GetInt(Key_Vibration, 1) == 1;
        set => Store.SetInt(Key_Vibration, value ? 1 : 0);
    }
}

/// <summary>The haptics service; each pulse plays only while vibration is on.</summary>
public static class Haptics
{
    public static IHaptics Service { get; set; } = new LoggingHaptics();

    public static void Play(HapticPulse pulse)
    {
        if (UserConfig.Vibration)
            Service.Play(pulse);
    }
}

using System.Runtime.CompilerServices;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The player's preferences, read from and written to a scene's settings store at each use, so a value changed
/// anywhere is seen everywhere at the next read. Booleans are stored as 1 and 0 and read as on only for 1.
/// There is one per store, reached through <see cref="Of(SettingsStore)"/> (components pass their
/// <see cref="Component.Settings"/>); nothing keeps a store of its own.
/// </summary>
public sealed class UserConfig
{
    public const string Key_SoundFX = "UserConfig_SoundFX";
    public const string Key_SoundFXVolume = "UserConfig_SoundFXVolume";
    public const string Key_BackgroundMusicVolume = "UserConfig_BackgroundMusicVolume";
    public const string Key_Vibration = "UserConfig_Vibration";
    public const string Key_AmbiantSound = "UserConfig_AmbiantSound";
    public const string Key_Notifications = "UserConfig_Notifications";
    public const string Key_GamepadButtons = "UserConfig_GamepadButtons";
    public const string Key_ShowControls = "UserConfig_ShowControls";
    public const string Key_EasyMode = "UserConfig_EasyMode";
    public const string Key_LeftHanded = "UserConfig_LeftHanded";
    // The key has always been spelt this way; stored files depend on it.
    public const string Key_BatterySaver = "UsercConfig_BatterySaver";
    public const string Key_QualityLevel = "UserConfig_QualityLevel";

    private static readonly ConditionalWeakTable<SettingsStore, UserConfig> Configs = new();

    private bool modifiedGamepadSetting = true;
    private bool cacheGamepadButtons;

    private UserConfig(SettingsStore store) => Store = store;

    /// <summary>The preferences kept in <paramref name="store"/> (made on first use; they go with the store).</summary>
    public static UserConfig Of(SettingsStore store) => Configs.GetValue(store, s => new UserConfig(s));

    /// <summary>The preferences of <paramref name="scene"/>, kept in its settings store.</summary>
    public static UserConfig Of(Scene scene) => Of(scene.Settings);

    private SettingsStore Store { get; }

    public bool SoundFX => Flag(Key_SoundFX, 1);

    public void SetSoundFX(bool isON) => SetFlag(Key_SoundFX, isON);

    /// <summary>Effects volume 0..1. Setting it saves at once and tells the sound manager.</summary>
    public float SoundFXVolume
    {
        get => Volume(Key_SoundFXVolume, 1f);
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Store.SetFloat(Key_SoundFXVolume, v);
            Store.Flush();
            SoundManager.Instance?.SetVolume(v);
        }
    }

    public float BackgroundMusicVolume
    {
        get => Volume(Key_BackgroundMusicVolume, 0.35f);
        set
        {
            Store.SetFloat(Key_BackgroundMusicVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.35f);
            Store.Flush();
        }
    }

    public bool BackgroundMusic => Volume(Key_BackgroundMusicVolume, 0.35f) > 0f;

    public bool Vibration => Flag(Key_Vibration, 1);

    public void SetVibration(bool isON) => SetFlag(Key_Vibration, isON);

    public bool AmbiantSound => Flag(Key_AmbiantSound, 1);

    public void SetAmbiantSound(bool isON) => SetFlag(Key_AmbiantSound, isON);

    public bool Notifications => Flag(Key_Notifications, 0);

    public void SetNotification(bool isON) => SetFlag(Key_Notifications, isON);

    public bool GamepadButtons
    {
        get
        {
            if (modifiedGamepadSetting)
            {
                cacheGamepadButtons = Flag(Key_GamepadButtons, 0);
                modifiedGamepadSetting = false;
            }
            return cacheGamepadButtons;
        }
    }

    public void SetGamepadButtons(bool isON)
    {
        modifiedGamepadSetting = true;
        SetFlag(Key_GamepadButtons, isON);
    }

    public bool ShowControls
    {
        get => Flag(Key_ShowControls, 1);
        set => SetFlag(Key_ShowControls, value);
    }

    public void SetShowControls(bool isON) => SetFlag(Key_ShowControls, isON);

    public bool EasyMode
    {
        get => Flag(Key_EasyMode, 0);
        set => SetFlag(Key_EasyMode, value);
    }

    public bool LeftHanded
    {
        get => Flag(Key_LeftHanded, 0);
        set => SetFlag(Key_LeftHanded, value);
    }

    public bool BatterySaver
    {
        get => Flag(Key_BatterySaver, 0);
        set => SetFlag(Key_BatterySaver, value);
    }

    public int QualityLevel
    {
        get => Store.GetInt(Key_QualityLevel, 3);
        set => Store.SetInt(Key_QualityLevel, value);
    }

    private bool Flag(string key, int defaultValue) => Store.GetInt(key, defaultValue) == 1;

    private void SetFlag(string key, bool on) => Store.SetInt(key, on ? 1 : 0);

    private float Volume(string key, float defaultValue)
    {
        float v = Store.GetFloat(key, defaultValue);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : defaultValue;
    }
}

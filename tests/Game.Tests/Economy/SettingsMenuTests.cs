/*
 * Checks the settings menu and the user options behind it. The menu tests open it by tapping its
 * button, press its widgets through the pointer, and compare the stored value with what the
 * widget, the audio source or the haptics show. The remaining tests skip the menu and read
 * UserConfig directly, for defaults and for how stored values are interpreted.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

public sealed class SettingsMenuTests
{
    /// <summary>
    /// Runs on after the tap so that the menu is open before a test presses anything in it. The
    /// caller owns the returned game and must dispose it, which also resets the shared audio and
    /// haptic services.
    /// </summary>
    private static EconomyGame OpenMenu(Action<SettingsStore>? prefill = null)
    {
        var e = new EconomyGame(prefill);
        e.Tap("SettingsButton");
        e.Run(0.3);
        return e;
    }

    [Theory]
    [InlineData("Sound", UserConfig.Key_SoundFX)]
    [InlineData("AmbientSound", UserConfig.Key_AmbiantSound)]
    [InlineData("Vibration", UserConfig.Key_Vibration)]
    public void Toggle_ShowsTheStoredValue_AndWritesItsKey(string toggle, string key)
    {
        // Starting from a stored 0 proves that the toggle reads its key, as sound and vibration
        // are on by default.
        using var e = OpenMenu(s => s.SetInt(key, 0));
        var t = e.Scene.FindObjectsOfType<UIToggle>().Single(x => x.GameObject.Name == toggle);
        Assert.False(t.IsOn);
        e.TapToggle(toggle);
        // The fallback of -1 is neither on nor off, so a missing key cannot pass for a written
        // value.
        Assert.Equal(1, e.Settings.GetInt(key, -1));
        Assert.True(t.IsOn);
        e.TapToggle(toggle);
        Assert.Equal(0, e.Settings.GetInt(key, -1));
    }

    /// <summary>
    /// A press moves the volume by 0.1 and stays within 0 to 1: from 0.5 up gives 0.6, while up
    /// from 1 and down from 0 change nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, "VolumeDown", 0.9f, "90%")]
    [InlineData(0.5f, "VolumeUp", 0.6f, "60%")]
    [InlineData(1f, "VolumeUp", 1f, "100%")]
    [InlineData(0f, "VolumeDown", 0f, "0%")]
    public void VolumeButtons_StepTheStoredVolumeAndTheSources(float start, string button, float after, string text)
    {
        using var e = OpenMenu(s => s.SetFloat(UserConfig.Key_SoundFXVolume, start));
        e.Tap(button);
        Assert.Equal(after, e.Settings.GetFloat(UserConfig.Key_SoundFXVolume, -1f), 4);
        // A second store opened on the same file shows that the step reached the disk and not just
        // memory.
        Assert.Equal(after, new SettingsStore(e.Settings.FilePath).GetFloat(UserConfig.Key_SoundFXVolume, -1f), 4);
        Assert.Equal(after, SoundManager.Instance!.MenuSoundAudioSource!.Volume, 4);
        Assert.Equal(text, e.Scene.FindObjectsOfType<UIText>().Single(t => t.GameObject.Name == "VolumeValue").Text);
    }

    [Fact]
    public void Vibration_TwoPressesFromDefault_EndOnWithOnePulse()
    {
        // Vibration starts on, so the first press turns it off and the second on again. The two
        // presses together may give a single pulse.
        using var e = OpenMenu();
        e.TapToggle("Vibration");
        e.TapToggle("Vibration");
        Assert.True(UserConfig.Of(e.Scene).Vibration);
        Assert.Equal(1, e.Haptic.Count(HapticPulse.LightImpact));
    }

    [Fact]
    public void Escape_ClosesTheMenu_AndDoesNothingElse()
    {
        using var e = OpenMenu();
        Assert.True(SettingMenuToggle.Instance!.IsOpen);
        GameInput.Of(e.Scene).BackPressed();
        e.Run(0.5);
        Assert.False(SettingMenuToggle.Instance.IsOpen);
        Assert.False(SettingMenuToggle.Instance.MenuGO!.ActiveInHierarchy);
        // The same back press must not leak through the menu and start the game.
        Assert.False(e.Game.Game.GameStarted);
        // An empty panel history counts as being on the title screen.
        Assert.Equal(UIPanelName.TITLE_SCREEN, UIController.Instance!.TopOfHistory?.PanelName ?? UIPanelName.TITLE_SCREEN);
    }

    [Fact]
    public void OpenMenu_TakesTheTapsThatWouldStartTheGame()
    {
        using var e = OpenMenu();
        var screen = e.Scene.Pointer.ScreenSize;
        // A tap in the middle of the screen, aimed at no widget; the open menu has to absorb it.
        e.Scene.Pointer.EnqueueAll(Drag.Tap(screen / 2f, e.Scene.Clock.UnscaledTime));
        e.Run(0.5);
        Assert.False(e.Game.Game.GameStarted);
        e.Tap("CloseSettings");
        e.Run(0.3);
        Assert.False(SettingMenuToggle.Instance!.MenuGO!.ActiveInHierarchy);
    }

    [Fact]
    public void FirstLaunch_Defaults()
    {
        using var e = new EconomyGame();
        var user = UserConfig.Of(e.Scene);
        Assert.True(user.SoundFX);
        Assert.True(user.Vibration);
        Assert.Equal(1f, user.SoundFXVolume);
        Assert.Equal(0.35f, user.BackgroundMusicVolume);
        Assert.Equal(3, user.QualityLevel);
        Assert.True(user.ShowControls && user.AmbiantSound);
        // Joined with "or", so a single one of these options being on by default fails the test.
        Assert.False(user.Notifications || user.GamepadButtons || user.EasyMode || user.LeftHanded || user.BatterySaver);
    }

    /// <summary>
    /// Only a stored 1 means on. A "not zero" reading would turn both of these values on.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void StoredFlagOtherThanOne_ReadsOff(int stored)
    {
        using var e = new EconomyGame(s => s.SetInt(UserConfig.Key_Vibration, stored));
        Assert.False(UserConfig.Of(e.Scene).Vibration);
    }

    [Fact]
    public void MusicVolumeZero_MeansNoMusic()
    {
        using var e = new EconomyGame();
        // The music switch follows from the volume here: setting it to 0 is enough to make
        // BackgroundMusic false.
        UserConfig.Of(e.Scene).BackgroundMusicVolume = 0f;
        Assert.False(UserConfig.Of(e.Scene).BackgroundMusic);
    }
}

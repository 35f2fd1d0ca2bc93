/*
 * Sets up two scenes or two stores side by side, acts on one and reads both, so state shared
 * between them would show up in the wrong place.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Session;

/// <summary>Keys and preferences belong to one scene and its store: nothing reaches a second one.</summary>
public sealed class SceneOwnedStateTests
{
    [Fact]
    public void AKeyPressed_ReachesOnlyItsOwnScene_AndIsTakenOnce()
    {
        var first = new Scene(SettingsStore.InMemory());
        var second = new Scene(SettingsStore.InMemory());
        GameKey? heard = null;
        // Subscribed before the first scene's presses, so a leaked event would be heard.
        GameInput.Of(second).Pressed += k => heard = k;

        GameInput.Of(first).BackPressed();
        GameInput.Of(first).ABPanelPressed();
        GameInput.Of(first).RequestQuit();

        Assert.Null(heard);
        Assert.False(GameInput.Of(second).ConsumeBack() || GameInput.Of(second).ConsumeABPanel() || GameInput.Of(second).ConsumeQuit());
        // With && all three flags must be set and are taken in turn; the same calls then return
        // false, because consuming clears a flag.
        Assert.True(GameInput.Of(first).ConsumeBack() && GameInput.Of(first).ConsumeABPanel() && GameInput.Of(first).ConsumeQuit());
        Assert.False(GameInput.Of(first).ConsumeBack() || GameInput.Of(first).ConsumeABPanel() || GameInput.Of(first).ConsumeQuit());
    }

    [Fact]
    public void Preferences_AreReadFromTheirOwnStore()
    {
        var on = SettingsStore.InMemory();
        var off = SettingsStore.InMemory();
        off.SetInt(UserConfig.Key_GamepadButtons, 0);
        on.SetInt(UserConfig.Key_GamepadButtons, 1);
        UserConfig.Of(off).SetVibration(false);

        Assert.True(UserConfig.Of(on).GamepadButtons);
        Assert.False(UserConfig.Of(off).GamepadButtons);
        Assert.True(UserConfig.Of(on).Vibration);
        Assert.False(UserConfig.Of(off).Vibration);
        // A store and a scene built on it lead to the same config object, so a change made through
        // one is seen through the other.
        Assert.Same(UserConfig.Of(on), UserConfig.Of(new Scene(on)));
    }
}

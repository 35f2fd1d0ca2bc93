/*
 * Checks keyboard focus against the running game, driving ButtonFocus directly instead of sending
 * keys. The single test goes from the title into play, opens the pause menu and resumes, and each
 * stage relies on the state the one before it left.
 */
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop.Tests;

[Collection(GameInProcessCollection.Name)]
public sealed class ButtonFocusTests
{
    [Fact]
    public void EnterAndTab_ReachTheScreensButtons_AndAMenuTakesTheFocusFromWhatItCovers()
    {
        var host = GameInProcessCollection.StartGame();
        var scene = host.Scene;
        var focus = new ButtonFocus();
        host.RunSeconds(0.5);

        // The first Enter shows the focus on the title's main control, the next presses it.
        focus.Activate(scene, scene.Clock.UnscaledTime);
        Assert.Equal("StartButton", focus.Focused?.GameObject.Name);
        focus.Activate(scene, scene.Clock.UnscaledTime);
        host.RunSeconds(0.5);
        Assert.True(GameManager.Instance!.GameStarted);

        GameInput.Of(scene).BackPressed();
        host.RunSeconds(0.1);
        // The menu now covers the focused control, so validating has to drop the focus.
        focus.Validate(scene);
        Assert.Null(focus.Focused);
        var names = new List<string>();
        // Five moves over four buttons, so the last one shows the wrap back to Resume.
        for (int i = 0; i < 5; i++)
        {
            focus.Move(scene, 1);
            names.Add(focus.Focused!.GameObject.Name);
        }
        // All four buttons of the card, top to bottom, wrapping; nothing behind the menu.
        Assert.Equal(new[] { "Resume", "RestartLevel", "Settings", "Quit", "Resume" }, names);
        focus.Move(scene, -1);
        Assert.Equal("Quit", focus.Focused!.GameObject.Name);
        Assert.NotNull(focus.Ring(scene));

        // From Quit one step forward wraps to Resume, and as the focus is already showing, a
        // single Activate presses it.
        focus.Move(scene, 1);
        focus.Activate(scene, scene.Clock.UnscaledTime);
        host.RunSeconds(0.1);
        Assert.False(PauseMenu.Instance!.IsOpen);
        Assert.True(GameManager.Instance.GameStarted);
    }
}

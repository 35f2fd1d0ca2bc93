/*
 * Drives the real game under Xvfb through two launches to show that the window's place and size
 * survive a restart. The first script toggles fullscreen, moves and resizes the window with
 * xdotool, then ends the process with SIGTERM; the second reads the geometry back after a plain
 * start. Both launches go through one GameProcess, so the second can find what the first stored.
 */
namespace Quellor.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests
{
    [SkippableFact]
    public void F11_TogglesFullscreenAndBack_AndAMovedResizedWindowEndedBySigterm_IsRestoredAtTheNextLaunch()
    {
        using var game = new GameProcess().AnswerConsent();
        var first = game.RunScriptOnXvfb("ARGS='--width 360 --height 640'\n" + GameProcess.StartAndFind + "\n" + """
            echo "start $(geometry)"
            xdotool windowfocus --sync "$win"
            xdotool key F11; sleep 1
            echo "fullscreen $(geometry)"
            xdotool key F11; sleep 1
            echo "windowed $(geometry)"
            xdotool windowmove "$win" 100 150; xdotool windowsize "$win" 400 700; sleep 1
            echo "moved $(geometry)"
            kill -TERM "$pid"; wait "$pid"; echo "exit $?"
            """);
        Assert.True(first.StandardOutput.Contains("exit 0"), first.ToString());
        string[] lines = first.StandardOutput.Split('\n');
        // Finds an echoed line by its label; a missing one yields the whole run's output instead,
        // so the failing assertion shows what happened.
        string Line(string label) => lines.FirstOrDefault(l => l.StartsWith(label + " ", StringComparison.Ordinal)) ?? $"({label} missing) {first}";

        Assert.Contains("WIDTH=360 HEIGHT=640", Line("start"));
        // Borderless over the whole (1280×1400) screen, then the window it was.
        Assert.Contains("X=0 Y=0 WIDTH=1280 HEIGHT=1400", Line("fullscreen"));
        // The labels are cut off so that the geometry alone is compared, position as well as size.
        Assert.Equal(Line("start").Replace("start", ""), Line("windowed").Replace("windowed", ""));
        Assert.Contains("X=100 Y=150 WIDTH=400 HEIGHT=700", Line("moved"));
        Assert.Equal("exit 0", Line("exit").Trim());
        Assert.Contains("Window stored: 400×700 at 100,150", first.StandardError);

        // ARGS is empty here, so the 400×700 size cannot come from the command line, as 360×640
        // did in the first launch.
        var second = game.RunScriptOnXvfb("ARGS=''\n" + GameProcess.StartAndFind + "\n" + """
            echo "restored $(geometry)"
            kill -TERM "$pid"; wait "$pid"; echo "exit $?"
            """);
        Assert.Contains("X=100 Y=150 WIDTH=400 HEIGHT=700", second.StandardOutput);
        Assert.Contains("Window restored: 400×700 at 100,150", second.StandardError);
    }
}

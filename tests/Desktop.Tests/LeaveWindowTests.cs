/*
 * Ends a windowed game with SIGTERM in the middle of an attempt and checks that the attempt is
 * still saved as a replay. A script on a virtual display clicks to start, waits, sends the signal
 * and echoes the exit code; the single replay file left in the data folder is then played back
 * headless and must match as abandoned.
 */
namespace Quellor.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class LeaveWindowTests
{
    [SkippableFact]
    public void AnAttemptUnderWayWhenASignalEndsTheGame_IsRecordedAsAbandoned_AndReplaysToAMatch()
    {
        using var game = new GameProcess().AnswerConsent();
        // TAP TO PLAY, a second of play, then the signal (a logout, a shutdown) in the middle of the attempt.
        var run = game.RunScriptOnXvfb("ARGS='--fixed-step'\n" + GameProcess.StartAndFind + "\n" + """
            # Held for a few frames: the window reads the button once a frame.
            xdotool windowfocus --sync "$win"
            xdotool mousemove --window "$win" 360 900; sleep 0.3
            xdotool mousedown 1; sleep 0.3; xdotool mouseup 1
            sleep 1.5
            kill -TERM "$pid"; wait "$pid"; echo "exit $?"
            """);
        // Read before the assertions so that a missing replay can be reported together with the
        // log.
        string log = File.ReadAllText(Path.Combine(game.DataDir, "quellor.log"));
        Assert.True(run.StandardOutput.Contains("exit 0"), run.ToString());
        string folder = Path.Combine(game.DataDir, "replays");
        Assert.True(Directory.Exists(folder), "no replay was recorded; the log:\n" + log);
        string replay = Assert.Single(Directory.GetFiles(folder, "*.qrp"));

        var played = GameProcess.RunBare("--headless", "--replay", replay);

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Contains("replay matched: abandoned", played.StandardOutput);
    }
}

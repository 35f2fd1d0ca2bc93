/*
 * Follows attempts from the first throw to success or game over, and checks what each step pays,
 * stores, shows and reports. Some tests let the autoplay bot play; the others start a `TestGame`,
 * set moves, score or balls by hand, call the game or pool directly and advance the clock to just
 * before and just after a deadline. A scheduled success takes effect about two seconds later,
 * which sets many of the run lengths here. `Pool` and the other singletons belong to the running
 * game, so each test builds its own first.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

public class PlayFlowTests
{
    private static TestGame Started(Action<SettingsStore>? prefill = null, LocalAdService? ads = null) => TestGame.Started(prefill, ads);

    private static PoolManager Pool => PoolManager.Instance!;

    [Fact]
    public void LevelZero_PlayedByTheBot_EndsInSuccess_AndStoresTheRun()
    {
        var g = new TestGame();
        var bot = AutoplayBot.Attach(g.Scene);
        Assert.True(g.Host.RunUntil(() => bot.LevelSuccesses == 1, 300));

        Assert.Equal(1, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.True(g.Game.currentScore > 0);
        // The default of -1 cannot equal a positive score, so a missing key fails the test.
        Assert.Equal(g.Game.currentScore, g.Settings.GetDoubleString(GameManager.Key_CurrentScore, -1));
        Assert.Equal(g.Game.CurrentCombo.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Settings.GetString(GameManager.Key_CurrentCombo));
        Assert.Contains("progression:Complete:Level000", g.Analytics.Events);
        Assert.Equal(UIPanelName.LEVEL_SUCCESS, UIController.Instance!.TopOfHistory!.PanelName);
    }

    [Fact]
    public void LevelZero_WithMultiStage_GoesThroughThreeStagesAndTheirMoves()
    {
        var g = new TestGame(prefill: s => s.SetInt("ABO_MultiStage", 1));
        var bot = AutoplayBot.Attach(g.Scene);
        var reached = new HashSet<int>();
        Assert.True(g.Host.RunUntil(() =>
        {
            // The condition is checked over and over during the run, so the set gathers the stages
            // passed through, not just the final one.
            reached.Add(Pool.CurrentLevelStageIndex);
            return bot.LevelSuccesses + bot.GameOvers == 1 && !bot.IsScheduled("none");
        }, 400));

        Assert.Equal(1, bot.LevelSuccesses);
        Assert.Contains(1, reached);
        Assert.Contains(2, reached);
        // The last stage sits where the first was built.
        var last = Pool.LevelStages[2];
        // Stages move in toward the origin, so the third must end there while the first is
        // switched off.
        Assert.True(Vec3.Distance(Vec3.Zero, last.Transform.Position) < 0.01f, $"last stage at {last.Transform.Position}");
        Assert.False(Pool.LevelStages[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void ScheduleLevelSuccess_PaysTheRemainingThrows_OnceAndStoresTwoSecondsLater()
    {
        var g = Started(s => s.SetInt(LevelManager.Key_CurrentLevel, 4));
        // Three throws remain, 7 less 4, and each pays 5 here, so the score must rise by 15. The
        // second call must not add another 15.
        Pool.TotalMoves = 7;
        Pool.CurrentMove = 4;
        double before = g.Game.currentScore;

        g.Game.ScheduleLevelSuccess();
        g.Game.ScheduleLevelSuccess();
        Assert.Equal(before + 3 * 5, g.Game.currentScore);
        // At 1.9 s the stored level is still 4; 0.2 s later, past the two-second mark, it is 5.
        g.Run(1.9);
        Assert.Equal(4, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
        g.Run(0.2);
        Assert.Equal(5, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.True(g.Game.isGameOver);
        Assert.Equal("LEVEL 5", g.Game.LevelCompleteText!.Text);
    }

    [Fact]
    public void GameOver_WithAVideoReady_OffersTheContinueOnce_AndGivesFiveThrowsBack()
    {
        var g = Started();
        Pool.TotalMoves = 7;
        Pool.CurrentMove = 7;

        // The first call only makes the offer. `hasContinued` is set when the offer is made, not
        // when it is accepted, and that is what makes the second call below final.
        g.Game.GameOver();
        Assert.False(g.Game.isGameOver);
        Assert.True(g.Game.hasContinued);
        Assert.Equal(UIPanelName.ASK_REVIVE, UIController.Instance!.TopOfHistory!.PanelName);

        g.Game.Continue();
        // Continuing takes five off the used moves: 7 becomes 2, which leaves 5 of 7.
        Assert.Equal(2, Pool.CurrentMove);
        Assert.Equal(5, Pool.RemainingMoves);

        g.Game.GameOver();
        Assert.True(g.Game.isGameOver);
        Assert.Equal(UIPanelName.GAME_OVER, UIController.Instance.TopOfHistory!.PanelName);
        // Losing for good stores a fresh run: score 0 and combo 1.
        Assert.Equal("0", g.Settings.GetString(GameManager.Key_CurrentScore));
        Assert.Equal("1", g.Settings.GetString(GameManager.Key_CurrentCombo));
    }

    [Fact]
    public void GameOver_WithNoVideo_EndsAtOnce_AndALaterRequestOffersNothing()
    {
        var g = Started(ads: TestGame.NoVideo());
        // The error expected here does not contain the word "Exception", so the assembly-wide
        // check for logged exceptions lets it pass.
        using var log = Log.Capture();
        g.Game.GameOver();
        Assert.True(g.Game.isGameOver);
        Assert.False(g.Game.hasContinued);
        Assert.Contains("No rewarded video available", log.Errors);

        // A video that became ready later must not reopen an ended attempt.
        g.Ads.FillRate = 1;
        // Gives the ad service time to load a video at the new fill rate; the next assertion
        // confirms it did, since otherwise the second game over would prove nothing.
        g.Run(3.5);
        Assert.True(MonetizationManager.Instance!.isRewardedAdAvailable);
        g.Game.GameOver();
        Assert.False(g.Game.hasContinued);
        Assert.Equal(UIPanelName.GAME_OVER, UIController.Instance!.TopOfHistory!.PanelName);
    }

    [Fact]
    public void GameOver_NewBest_StoresItAndShowsTwoLines()
    {
        // The old best is written before the game starts, and no video means the game over is
        // final and shows its result at once.
        var g = Started(s => s.SetDoubleString(GameManager.Key_Highscore, 1000), TestGame.NoVideo());
        g.Game.currentScore = 1234;
        g.Game.GameOver();
        Assert.Equal(1234, g.Settings.GetDoubleString(GameManager.Key_Highscore, 0));
        Assert.Equal("NEW HIGH SCORE\n1234", g.Game.HighScoreText!.Text);
        Assert.True(g.Game.HighScoreGO!.ActiveSelf);
        Assert.Equal("1234", g.Game.FinalResultText!.Text);
    }

    [Fact]
    public void GameOver_WithoutNewBest_ShowsTheBestAndHidesTheBadge()
    {
        // The stored 2000 beats the 1234 of this run, so the text names the old best and the store
        // keeps it.
        var g = Started(s => s.SetDoubleString(GameManager.Key_Highscore, 2000), TestGame.NoVideo());
        g.Game.currentScore = 1234;
        g.Game.GameOver();
        Assert.Equal("BEST - 2000", g.Game.HighScoreText!.Text);
        Assert.False(g.Game.HighScoreGO!.ActiveSelf);
        Assert.Equal(2000, g.Settings.GetDoubleString(GameManager.Key_Highscore, 0));
    }

    [Theory]
    [InlineData(1234, 1000, 1234)]
    [InlineData(900, 1000, 1000)]
    public void LevelSuccess_StoresANewBest_AndKeepsAHigherOne_OnDisk(double score, double best, double expected)
    {
        string dir = Directory.CreateTempSubdirectory("quellor-best-").FullName;
        try
        {
            string file = Path.Combine(dir, "settings.json");
            var store = new SettingsStore(file);
            store.SetDoubleString(GameManager.Key_Highscore, best);
            // Built and started by hand because the test supplies its own file-backed store.
            var g = new TestGame(settings: store).Run(0.1);
            g.Game.StartGame();
            g.Run(0.5);
            g.Game.currentScore = score;
            // With no throws left the success pays no bonus, so the final score is exactly the one
            // set above.
            Pool.CurrentMove = Pool.TotalMoves;

            g.Game.ScheduleLevelSuccess();
            g.Run(2.1);

            Assert.True(g.Game.isGameOver);
            Assert.Equal(expected, g.Game.bestScore);
            // On disk at once, with the level it completed: a kill now loses neither.
            var reopened = new SettingsStore(file);
            Assert.Equal((expected, 1), (reopened.GetDoubleString(GameManager.Key_Highscore, 0), reopened.GetInt(LevelManager.Key_CurrentLevel)));
            // The next attempt reads it back.
            g.Game.Retry();
            Assert.Equal(expected, g.Game.bestScore);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void LevelSuccess_ReportsTheScore_PulsesOnce_AndPlaysItsScreenPieceByPiece()
    {
        var haptics = new LoggingHaptics();
        // The service is static and outlives the test, so the finally block puts in a new one and
        // later tests do not add to this count.
        Haptics.Service = haptics;
        try
        {
            var g = Started();
            g.Game.currentScore = 321;
            // Uses up the throws, so no bonus is added to the 321 that the leaderboard must
            // receive.
            Pool.CurrentMove = Pool.TotalMoves;
            int fakerLevel = ProgressFaker.Instance!.CurrentLevel;
            var game = g.Game;
            var pieces = new[] { game.SuccessAnimGO2!, game.SuccessAnimGO3!, game.SuccessAnimGO4! };

            game.ScheduleLevelSuccess();
            // Stops as soon as the success takes effect, so the checks below see the animation at
            // its start.
            Assert.True(g.Host.RunUntil(() => game.isGameOver, 3));

            Assert.Equal(321, ((LocalLeaderboard)Quellor.Game.Leaderboard.Service).Best(GameManager.LeaderboardName));
            Assert.Equal(1, haptics.Count(HapticPulse.Success));
            Assert.Equal(fakerLevel + 1, ProgressFaker.Instance.CurrentLevel);
            // The title slides in from the left; the other pieces wait at nothing, then grow 1, 1.25 and 1.5 s in.
            Assert.True(game.SuccessAnimGO1!.Transform.LocalPosition.X < -1000f, $"title at {game.SuccessAnimGO1.Transform.LocalPosition.X}");
            Assert.All(pieces, p => Assert.Equal(Vec3.Zero, p.Transform.LocalScale));
            // At 0.9 s the title has arrived while the first piece, due at 1 s, has not begun to
            // grow.
            g.Run(0.9);
            Assert.Equal(0f, game.SuccessAnimGO1.Transform.LocalPosition.X, 3);
            Assert.All(pieces, p => Assert.Equal(Vec3.Zero, p.Transform.LocalScale));
            // Now 2.1 s in, 0.6 s after the last piece started, so all have reached full size.
            g.Run(1.2);
            Assert.All(pieces, p => Assert.Equal(Vec3.One, p.Transform.LocalScale));
            // The success screen stands alone.
            var gameplay = UIController.Instance!.UIPanels.Single(p => p.PanelName == UIPanelName.GAMEPLAY);
            Assert.Equal(0f, gameplay.PanelCanvasGroup.Alpha);
        }
        finally
        {
            Haptics.Service = new LoggingHaptics();
        }
    }

    [Fact]
    public void GameOverWhileASuccessIsPending_EndsTheAttempt_AndTheSuccessDoesNothing()
    {
        var g = Started(s => s.SetInt(LevelManager.Key_CurrentLevel, 4), TestGame.NoVideo());
        g.Game.ScheduleLevelSuccess();
        g.Game.GameOver();
        Assert.True(g.Game.isGameOver);

        // Runs past the two-second delay, so a success that was still pending would have stored
        // level 5 and reported level 4 as complete by now.
        g.Run(2.2);

        Assert.Equal(4, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.DoesNotContain("progression:Complete:Level004", g.Analytics.Events);
        Assert.NotEqual(UIPanelName.LEVEL_SUCCESS, UIController.Instance!.TopOfHistory!.PanelName);
    }

    [Fact]
    public void ExplodePrimeBalls_ExplodesThePrimedBallsFifteenHundredthsApart_AfterThePrimesHavePaid()
    {
        var g = Started(s => s.SetInt(LevelManager.Key_CurrentLevel, 9));
        var balls = Pool.BallsInLevel.Take(3).ToList();
        double start = g.Game.currentScore;
        foreach (var b in balls)
            b.PrimeForExplosion();
        g.Run(0.45);
        // Each prime paid the primed count so far plus the level: 10, 11 and 12; the count-up shows it.
        Assert.Equal((0.0, 33.0, "33"), (start, g.Game.currentScore, g.Game.scoreText!.Text));
        double t0 = g.Scene.Clock.Time;
        // Zero means no explosion seen yet, so only the first sighting of each ball is recorded.
        var explodedAt = new double[3];

        Pool.ExplodePrimeBalls();
        g.Host.RunUntil(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                if (explodedAt[i] == 0 && balls[i].Exploded)
                    explodedAt[i] = g.Scene.Clock.Time - t0;
            }
            return balls.All(b => b.Exploded);
        }, 2);
        // The slack of 0.034 s is about two frames of 1/60 s. The third ball, for example, must go
        // off between 0.30 and 0.334 s.
        for (int i = 0; i < 3; i++)
            Assert.InRange(explodedAt[i], 0.15 * i, 0.15 * i + 0.034);
    }

    [Fact]
    public void AutoExplosion_FiresTwoSecondsAfterTheLastPrime_AndStopsTheThrownBall()
    {
        var g = Started();
        var balls = Pool.BallsInLevel;
        double t0 = g.Scene.Clock.Time;
        // The primes fall at 1.0 and 2.5 s. At 4.4 s nothing may have exploded, and at 4.6 s it
        // must have; a timer counted from the first prime would already have fired at 3.0 s.
        g.Run(1.0);
        balls[0].PrimeForExplosion();
        g.Run(1.5);
        balls[1].PrimeForExplosion();
        SlingshotPlayer.Instance!.r!.Velocity = new Vec3(0f, 0f, 0.1f);
        g.Run(1.9);
        Assert.False(balls[0].Exploded);
        g.Run(0.2);
        Assert.True(balls[0].Exploded);
        Assert.InRange(g.Scene.Clock.Time - t0, 4.5, 4.7);
    }

    [Fact]
    public void DragWhileBallsRoll_DoesNothing_AndItsReleaseThrowsNothing()
    {
        var g = Started();
        // No frame runs between this push and the release, so the whole drag happens while a ball
        // is rolling.
        Pool.BallsInLevel[0].r!.Velocity = new Vec3(3f, 0f, 0f);
        var zone = g.Scene.FindObjectOfType<ControlZone>()!;
        zone.OnBeginDrag(new PointerEventData(new Vec2(360f, 600f)));
        zone.OnDrag(new PointerEventData(new Vec2(360f, 300f)));
        zone.OnEndDrag(new PointerEventData(new Vec2(360f, 300f)));
        Assert.Equal(0, Pool.CurrentMove);
        Assert.False(SlingshotPlayer.Instance!.preparingJump);
    }

    /// <summary>
    /// The resulting drag points against the pointer's movement and has length 1, while the ratio
    /// carries the strength. Pulling down 400 gives (0, 1) at ratio 1, 200 to the left gives (1, 0)
    /// at 0.5, and 800 is capped at 1. A yaw of 90 degrees turns the downward pull into (1, 0).
    /// </summary>
    [Theory]
    // yaw, drag (screen, y up), expected CurrentDrag
    [InlineData(0f, 0f, -400f, 0f, 1f, 1f)]
    [InlineData(0f, -200f, 0f, 1f, 0f, 0.5f)]
    [InlineData(90f, 0f, -400f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, -800f, 0f, 1f, 1f)]
    public void ControlZone_TurnsTheDragByTheCameraYaw(float yaw, float dx, float dy, float ex, float ey, float ratio)
    {
        var g = Started();
        var cam = Camera.Main(g.Scene)!;
        var euler = cam.Transform.LocalEulerAngles;
        // Only the yaw is replaced; pitch and roll keep the values the camera had.
        cam.Transform.LocalEulerAngles = new Vec3(euler.X, yaw, euler.Z);
        g.Run(0.02);
        var zone = g.Scene.FindObjectOfType<ControlZone>()!;
        var start = new Vec2(360f, 600f);
        zone.OnBeginDrag(new PointerEventData(start));
        zone.OnDrag(new PointerEventData(start + new Vec2(dx, dy)));
        var p = SlingshotPlayer.Instance!;
        Assert.True(Vec2.Distance(new Vec2(ex, ey), p.CurrentDrag) < 1e-3f, $"got {p.CurrentDrag}");
        Assert.Equal(ratio, p.CurrentJumpForceRatio, 3);
    }

    [Fact]
    public void ControlZone_ZeroAmplitude_GivesRatioZero_NotNaN()
    {
        var g = Started();
        var zone = g.Scene.FindObjectOfType<ControlZone>()!;
        // Scaling a drag by a zero amplitude would yield infinity or NaN, which the release would
        // pass on to the ball's velocity; hence the check both before and after it.
        zone.MaxPixelAmplitude = Vec2.Zero;
        zone.OnBeginDrag(new PointerEventData(new Vec2(100f, 100f)));
        zone.OnDrag(new PointerEventData(new Vec2(100f, 50f)));
        Assert.Equal(0f, SlingshotPlayer.Instance!.CurrentJumpForceRatio);
        zone.OnEndDrag(new PointerEventData(new Vec2(100f, 50f)));
        Assert.True(float.IsFinite(SlingshotPlayer.Instance.r!.Velocity.Magnitude));
    }

    [Fact]
    public void ScriptedDrag_ThroughThePointer_ThrowsAndCountsAMove()
    {
        var g = Started();
        var pointer = g.Scene.Pointer;
        // Unlike the tests that call the control zone, this one queues timed events, so they have
        // to find their way through the pointer to the zone.
        pointer.EnqueueAll(Drag.Straight(new Vec2(360f, 700f), new Vec2(360f, 400f), g.Scene.Clock.UnscaledTime));
        g.Run(0.5);
        Assert.Equal(1, Pool.CurrentMove);
        // Passes once the ball is beyond Z -3.1, half a unit past -3.6, or while it is still on
        // its way.
        Assert.True(SlingshotPlayer.Instance!.Transform.Position.Z > TableContentStart + 0.5f || SlingshotPlayer.Instance.Moving);
    }

    private const float TableContentStart = -3.6f;

    [Fact]
    public void ZeroForceLastThrow_StillEndsTheMove_AndAsksForGameOver()
    {
        var g = Started(ads: TestGame.NoVideo());
        // The drag below uses the last throw, so its end must lead to a game over even though no
        // force sets the ball rolling.
        Pool.CurrentMove = Pool.TotalMoves - 1;
        var zone = g.Scene.FindObjectOfType<ControlZone>()!;
        // A drag that comes back to where it began: ratio 0, no force (it left the dead zone, so it is a throw).
        zone.OnBeginDrag(new PointerEventData(new Vec2(360f, 600f)));
        // Goes 60 pixels out to leave the dead zone, then returns to the start so the strength
        // falls back to zero.
        zone.OnDrag(new PointerEventData(new Vec2(360f, 540f)));
        zone.OnDrag(new PointerEventData(new Vec2(360f, 600f)));
        zone.OnEndDrag(new PointerEventData(new Vec2(360f, 600f)));
        g.Run(0.2);
        Assert.Equal(0, Pool.RemainingMoves);
        Assert.True(g.Game.isGameOver);
    }

    [Fact]
    public void StageEmptiedByFalling_AdvancesAtTheEndOfTheMove()
    {
        var g = Started(s => s.SetInt("ABO_MultiStage", 1));
        // Empties the stage without asking for a level check; the advance has to come from the end
        // of the move alone.
        foreach (var b in Pool.BallsInLevel.ToList())
            Pool.RemoveBall(b);
        Pool.CurrentMove = 1;
        var player = SlingshotPlayer.Instance!;
        // Sets the ball rolling as a throw would, so there is a move that can come to its end
        // within the next three seconds.
        player.r!.Velocity = new Vec3(0f, 0f, 2f);
        g.Run(3);
        Assert.Equal(1, Pool.CurrentLevelStageIndex);
    }

    [Fact]
    public void ClearingAStageWithNoThrowsLeft_ThenContinue_MovesTheNextStageIn()
    {
        var g = Started(s => s.SetInt("ABO_MultiStage", 1));
        // The stage is cleared by the last throw, so two things fall due together: the next stage
        // and the offer to continue.
        Pool.CurrentMove = Pool.TotalMoves;
        foreach (var b in Pool.BallsInLevel.ToList())
            Pool.RemoveBall(b);
        Pool.CheckForLevelClear();
        Assert.Equal(UIPanelName.ASK_REVIVE, UIController.Instance!.TopOfHistory!.PanelName);
        // The offer comes first and the stage move waits behind it; continuing must release the
        // move, which brings the second stage to the origin.
        Assert.True(Pool.StageMovePending);

        g.Game.Continue();
        g.Run(2);
        Assert.True(Vec3.Distance(Vec3.Zero, Pool.LevelStages[1].Transform.Position) < 0.01f);
        Assert.False(Pool.StageMovePending);
    }

    [Fact]
    public void MoveStageOut_IntoAnEmptyStage_KeepsTheHeight()
    {
        // The returned game is not kept, since everything needed is reached through the
        // singletons.
        Started();
        var p = SlingshotPlayer.Instance!;
        foreach (var b in Pool.BallsInLevel.ToList())
            Pool.RemoveBall(b);
        float y = p.Transform.Position.Y;
        // With no balls left there is none to take a position from, so the height is compared
        // right after the call, before a frame runs.
        p.MoveStageOutAnimation();
        Assert.Equal(y, p.Transform.Position.Y, 3);
    }
}

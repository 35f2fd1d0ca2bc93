/*
 * Drives a headless game into awkward moments of an attempt and checks which panel, score, ball
 * state and stored level result. Tests build a `TestGame`, put the pool into the wanted state by
 * setting its move counter or by priming and removing balls, then advance frames and look again.
 * `Pool`, `Player` and `Top` read engine singletons at each use, so a game must exist before they
 * are touched. `Throw` sends a whole drag straight to the control zone, and `AssertNoFault` reads
 * the game's own fault counters at the end.
 */
using System.Globalization;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

/// <summary>
/// Every ending is the right one whatever the frame phase or key press: throws are not lost, offers are
/// not taken back, wins are not thrown away and the table does not misbehave after a retry.
/// </summary>
public class FairPlayTests
{
    private static TestGame Started(Action<SettingsStore>? prefill = null, LocalAdService? ads = null) => TestGame.Started(prefill, ads);

    private static PoolManager Pool => PoolManager.Instance!;
    private static SlingshotPlayer Player => SlingshotPlayer.Instance!;
    /// <summary>
    /// Null when the panel history is empty, so comparing it with a panel name fails instead of
    /// throwing.
    /// </summary>
    private static UIPanelName? Top => UIController.Instance!.TopOfHistory?.PanelName;

    /// <summary>A drag through the control zone, released between frames as the pointer router does it.</summary>
    private static void Throw(TestGame g, Vec2 pull)
    {
        // All three events go out in one call with no frame between them. A pull of (0, -300)
        // drags from y 600 down to 300 and sends the ball toward positive Z, against the drag.
        var zone = g.Scene.FindObjectOfType<ControlZone>()!;
        var start = new Vec2(360f, 600f);
        zone.OnBeginDrag(new PointerEventData(start));
        zone.OnDrag(new PointerEventData(start + pull));
        zone.OnEndDrag(new PointerEventData(start + pull));
    }

    private static void AssertNoFault(TestGame g)
    {
        // Comparing the four counters as one tuple makes a failure print them together, so one run
        // shows which rule was broken.
        var c = g.Game.Invariants;
        Assert.Equal((0, 0, 0, 0), (c.EndingsWhileMoving, c.OffersWithdrawn, c.SuccessesAfterGameOver, c.ThrowsLost));
    }

    // A frame is 1/60 s and a physics step 1/50 s: six frames in a row see every phase, one of them with no step.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void LastThrow_AtEveryFramePhase_EndsOnlyAfterTheBallHasRolled(int idleFrames)
    {
        var g = Started();
        // Leaves exactly one throw, so the one below is the last and its end decides the attempt.
        Pool.CurrentMove = Pool.TotalMoves - 1;
        g.Host.RunFrames(idleFrames);
        var start = Player.Transform.Position;

        Throw(g, new Vec2(0f, -300f));
        // One frame after the release the throw is already counted, yet the gameplay panel must
        // still be on top: having no throws left must not end the attempt while the ball has yet
        // to roll.
        g.Host.RunFrame();
        Assert.Equal(0, Pool.RemainingMoves);
        Assert.Equal(UIPanelName.GAMEPLAY, Top);

        // Either ending will do, a new panel or a scheduled success, because the throw may or may
        // not clear the level. The distance check then proves that the ending waited for the roll.
        Assert.True(g.Host.RunUntil(() => Top != UIPanelName.GAMEPLAY || g.Game.ScheduledLevelSuccessAnim, 30));
        Assert.True(Vec3.Distance(start, Player.Transform.Position) > 1f, $"the ball stayed at {Player.Transform.Position}");
        Assert.False(Pool.Moving);
        AssertNoFault(g);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OutOfThrows_WithExplosionsToCome_EndsAtRest_AndTheScreenStays(bool videoReady)
    {
        var g = Started(ads: videoReady ? null : TestGame.NoVideo());
        var balls = Pool.BallsInLevel;
        // One ball stays unprimed, so the coming explosions cannot clear the level and the attempt
        // has to end as a loss.
        foreach (var b in balls.Take(balls.Count - 1))
            b.PrimeForExplosion();
        Pool.CurrentMove = Pool.TotalMoves;

        // Called directly with no throws left while primed balls have still to explode: the ending
        // must be put off, not shown now.
        Pool.CheckLevelStateAfterMove();
        Assert.Equal(UIPanelName.GAMEPLAY, Top);

        var ending = videoReady ? UIPanelName.ASK_REVIVE : UIPanelName.GAME_OVER;
        Assert.True(g.Host.RunUntil(() => Top == ending, 20));
        Assert.False(Pool.HasExplosionUnderway());
        Assert.False(Pool.Moving);
        // Four more seconds give a late success or a withdrawn offer time to show up; the same
        // panel must still be on top.
        g.Run(4);
        Assert.Equal(ending, Top);
        Assert.False(g.Game.ScheduledLevelSuccessAnim);
        AssertNoFault(g);
    }

    [Fact]
    public void AfterGameOver_NeitherASuccessNorAContinueReachesTheAttempt()
    {
        // With no video the game over is final at once. Two throws are left on purpose: a success
        // would pay for them and a continue would change their number, so the score of 0 and the 2
        // checked below expose either one.
        var g = Started(ads: TestGame.NoVideo());
        Pool.CurrentMove = Pool.TotalMoves - 2;
        g.Game.GameOver();
        Assert.Equal(UIPanelName.GAME_OVER, Top);

        g.Game.ScheduleLevelSuccess();
        g.Game.Continue();
        // Longer than the two seconds after which a scheduled success takes effect.
        g.Run(2.5);

        Assert.Equal(UIPanelName.GAME_OVER, Top);
        Assert.Equal(0, g.Game.currentScore);
        Assert.Equal(2, Pool.RemainingMoves);
        Assert.Equal(0, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
        AssertNoFault(g);
    }

    [Fact]
    public void BackKey_WhileASuccessIsPending_KeepsTheWin()
    {
        var g = Started();
        g.Game.ScheduleLevelSuccess();
        // Presses the back key inside the two-second wait of the success; the run after it carries
        // the clock past the end of that wait.
        g.Run(0.5);
        GameInput.Of(g.Scene).BackPressed();
        g.Run(2);

        Assert.Equal(UIPanelName.LEVEL_SUCCESS, Top);
        Assert.Equal(1, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
    }

    [Fact]
    public void RestartFromTheMenu_DuringAStageMove_LeavesABallThatCollides_WithNoTrailStreak()
    {
        var g = Started(s => s.SetInt("ABO_MultiStage", 1));
        // Loops over a copy, so that removing a ball cannot upset the enumeration.
        foreach (var b in Pool.BallsInLevel.ToList())
            Pool.RemoveBall(b);
        Pool.CurrentMove = 1;
        Pool.CheckForLevelClear();
        // Stops partway through the stage move; the kinematic check confirms that the restart
        // really interrupts it.
        g.Run(0.4);
        Assert.True(Player.r!.IsKinematic, "the stage move lifts the ball out of the world");
        // Taken before the restart, so the later comparison shows that the trail was cleared again
        // when the ball was put back.
        int clears = Player.Trail!.ClearCount;

        g.RestartFromMenu();
        Assert.Equal(UIPanelName.TITLE_SCREEN, Top);
        Assert.False(Player.r.IsKinematic);
        Assert.True(Player.r.DetectCollisions);
        Assert.Equal(Vec3.One, Player.Sphere!.Transform.LocalScale);
        Assert.True(Player.Trail.ClearCount > clears);

        g.Game.StartGame();
        g.Run(0.5);
        // A primed ball is the proof that the thrown one is back in the physics world and touches
        // others.
        Throw(g, new Vec2(0f, -400f));
        g.Run(1);
        Assert.Contains(Pool.BallsInLevel, b => b.Primed);
    }

    // Where the ball first touched, unless that spot is off the next stage's floor or in its rim: then its start spot.
    [Theory]
    [InlineData(0.8f, 1.2f, true)]
    [InlineData(4.6f, 2.2f, false)]
    [InlineData(0f, 20f, false)]
    public void StageMove_PutsTheBallWhereItFirstTouched_OrItsStart_AndPrimesNothing(float dx, float dz, bool kept)
    {
        var g = Started(s => s.SetInt("ABO_MultiStage", 1));
        var start = Player.Transform.Position;
        // A first touch recorded at a smaller ball's height, lower than this ball rests.
        var touched = start + new Vec3(dx, -0.05f, dz);
        // The expected spot always takes the resting height of the start. For (0.8, 1.2) that is
        // the start moved by 0.8 in X and 1.2 in Z, without the 0.05 drop of the recorded touch.
        var target = kept ? touched : start;
        target.Y = start.Y;
        Player.initedPosition = touched;
        foreach (var b in Pool.BallsInLevel.ToList())
            Pool.RemoveBall(b);
        Pool.CurrentMove = 1;

        Pool.CheckForLevelClear();
        g.Run(2);

        Assert.Equal(1, Pool.CurrentLevelStageIndex);
        Assert.False(Player.r!.IsKinematic);
        var p = Player.Transform.Position;
        Assert.True(MathF.Abs(p.X - target.X) < 0.05f && MathF.Abs(p.Z - target.Z) < 0.05f, $"ball at {p}, expected {target}");
        // Two decimals are fine enough to catch the 0.05 drop being carried over into the ball's
        // height.
        Assert.Equal(start.Y, p.Y, 2);
        Assert.DoesNotContain(Pool.BallsInLevel, b => b.Primed);
    }

    /// <summary>
    /// Strips the leading plus, so "+30" reads as 30.
    /// </summary>
    private static int Shown(UIText t) => int.Parse(t.Text.TrimStart('+'), CultureInfo.InvariantCulture);

    [Fact]
    public void CashCounter_ASecondCashInOfTheMove_DoesNotCutTheCountShort()
    {
        var g = Started(s => s.SetInt(LevelManager.Key_CurrentLevel, 9));
        var counter = FeedbackManager.Instance!.UI_CashFeedback3D!;
        // No push from the explosions: primes of other balls would start a new count.
        foreach (var b in Pool.BallsInLevel)
            b.ExplodeOnImpact = false;
        Pool.BallsInLevel[0].PrimeForExplosion();
        Pool.BallsInLevel[1].PrimeForExplosion();
        // Lets the count-up of the two primes finish, so the counter stands at 30 before the
        // explosions begin.
        g.Run(0.5);
        Assert.Equal(30, Shown(counter));

        Pool.ExplodePrimeBalls();
        // After 0.1 s the second explosion, due 0.15 s after the first, is still outstanding when
        // the next call arrives.
        g.Run(0.1);
        // The move ends while the second explosion is still to come.
        Pool.ExplodePrimeBalls();
        g.Run(0.3);

        // A value strictly between 0 and 30 shows the count still running 0.4 s after the first
        // call; a count cut short or begun anew would sit at an end.
        Assert.InRange(Shown(counter), 1, 29);
    }

    [Fact]
    public void ScoreText_CountsUpInWholeNumbers_AndANewRunStartsFromZero()
    {
        var g = Started(ads: TestGame.NoVideo());
        var texts = new List<string>();
        // The condition never holds, so the run lasts the full time and the text is sampled at
        // every check.
        void Watch(double seconds) => g.Host.RunUntil(() =>
        {
            texts.Add(g.Game.scoreText!.Text);
            return false;
        }, seconds);
        void AssertCountedUpTo(int last)
        {
            // `NumberStyles.None` accepts digits only, so a fraction, sign or space in any sample
            // makes the parse throw.
            var values = texts.Select(t => int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(last, values[^1]);
            Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.First <= p.Second, $"{p.First} then {p.Second}"));
        }

        g.Game.Score(5, false);
        Watch(0.6);
        AssertCountedUpTo(5);

        // A count-up cut off by game over must not carry into the next run.
        g.Game.Score(500, false);
        // Interrupts the count toward 500 after a tenth of a second, leaving a half-finished count
        // for the game over to stop.
        g.Run(0.1);
        g.Game.GameOver();
        g.Game.Retry();
        g.Run(0.1);
        g.Game.StartGame();
        g.Run(0.5);
        // Drops the samples of the first run; its final 5 followed by a new 0 would break the
        // rising-order check.
        texts.Clear();
        g.Game.Score(5, false);
        Watch(0.6);
        AssertCountedUpTo(5);
    }

    [Fact]
    public void Pickable_IsCollectedInPassing_AndTheThrowKeepsItsHeading()
    {
        var g = Started();
        var obj = g.Scene.Instantiate(Pool.PickableModel!.GameObject, Pool.CurrentLevelStageParent);
        obj.SetActive(true);
        // Sits 1.2 units ahead of the ball on the line of a straight throw.
        obj.Transform.Position = Player.Transform.Position + new Vec3(0f, 0f, 1.2f);
        var pickable = obj.GetComponent<Pickable>()!;
        g.Run(0.1);

        Throw(g, new Vec2(0f, -300f));
        Assert.True(g.Host.RunUntil(() => pickable.Collected, 3));
        Assert.True(Player.OnFire);
        // Stops once the ball is half a unit past the pickable or no longer moves forward; the
        // assertion after it tells the two apart.
        g.Host.RunUntil(() => Player.Transform.Position.Z > obj.Transform.Position.Z + 0.5f || Player.r!.Velocity.Z <= 0f, 3);
        Assert.True(Player.r!.Velocity.Z > 0f, $"the ball turned back: {Player.r.Velocity}");
    }

    [Fact]
    public void BonusHoleOfTheContent_ShowsThePointsItScores()
    {
        var g = new TestGame().Run(0.1);
        // Passing true includes inactive objects, so holes in arenas not in play are checked as
        // well.
        var holes = Pool.AvailableArenas.SelectMany(a => a.GetComponentsInChildren<BonusHole>(true)).ToList();
        Assert.NotEmpty(holes);
        foreach (var hole in holes)
        {
            hole.Trigger(6);
            Assert.NotNull(hole.Feedback);
            Assert.True(hole.Feedback!.GameObject.ActiveSelf);
            Assert.Equal("+6", hole.Feedback.Texts[0].Text);
        }
    }

    // Level 33 lays one ball where an arena piece stands: it leaves before play.
    [Fact]
    public void BallsThatLeaveBeforePlay_AreMarkedInTheDump_AndTheLevelBarDoesNotWaitForThem()
    {
        using var doc = JsonDocument.Parse(LevelDump.BuildAndDescribe(33, null));
        var balls = doc.RootElement.GetProperty("stageList")[0].GetProperty("balls").EnumerateArray().ToList();
        // An entry without the "removed" property counts as staying.
        int removed = balls.Count(b => b.TryGetProperty("removed", out var r) && r.GetBoolean());
        Assert.Equal(1, removed);

        var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, 33)).Run(1.0);
        Assert.Equal(balls.Count - 1, Pool.BallsInLevel.Count);
        Assert.Equal(Pool.BallsInLevel.Count, LevelProgressDisplayer.Instance!.TotalBalls);
    }

    [Theory]
    [InlineData(12, 12)]
    [InlineData(-5, 0)]
    [InlineData(100_000, 99_999)]
    [InlineData(2_147_483_646, 99_999)]
    public void StoredLevel_IsHeldToThePlayableRange_AndItsValuesStayPositive(int stored, int expected)
    {
        // Capturing begins before the game is built, because the warning about an out-of-range
        // level is logged while it loads.
        using var log = Log.Capture();
        var g = Started(s => s.SetInt(LevelManager.Key_CurrentLevel, stored));
        Assert.Equal(expected, g.Level.CurrentLevel);
        // One warning when the value had to be changed, none when it was kept: 12 stays silent, -5
        // becomes 0 and warns once.
        Assert.Equal(stored == expected ? 0 : 1, log.Warnings.Count(w => w.Contains(LevelManager.Key_CurrentLevel, StringComparison.Ordinal)));

        Pool.BallsInLevel[0].PrimeForExplosion();
        Pool.BallsInLevel[1].PrimeForExplosion();
        double primed = g.Game.currentScore;
        Assert.True(primed > 0);
        Pool.ExplodePrimeBalls();
        g.Game.ScheduleLevelSuccess();
        Assert.True(g.Game.currentScore > primed);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, false)]
    public void TutorialHand_ShowsOnTheTitleScreenOfTheFirstLevelOnly(int level, bool shown)
    {
        var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, level)).Run(0.1);
        Assert.Equal(shown, g.Game.TutorialAnimGO!.ActiveSelf);
        // The title screen is shown twice, at launch and again after a retry, and the hand must
        // follow the same rule both times.
        g.Run(3.5);
        g.Game.StartGame();
        g.Run(0.5);
        g.Game.Retry();
        g.Run(0.1);
        Assert.Equal(shown, g.Game.TutorialAnimGO.ActiveSelf);
    }
}

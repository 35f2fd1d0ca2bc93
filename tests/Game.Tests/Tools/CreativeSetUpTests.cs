/*
 * Drives the creative gameplay panel's set-up switches and checks what the ball pool then lays
 * out. A test builds its own game with ToolsGame.Creative, whose callback presets stored settings
 * such as the level, then flips a switch found by its label. After a short run it reads the
 * stages, balls, throw counts and texts the game ended up with. The scoring test goes further: it
 * closes the panel, starts the game and throws through the control zone, watching the score frame
 * by frame.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

/// <summary>The gameplay panel's set-up switches: a perfect ball, a forced hand-made stage, the endless level.</summary>
public class CreativeSetUpTests
{
    /// <summary>
    /// Looks the switch up by object name, the label plus " Toggle". A label with no such object in
    /// the scene ends here in a null reference, before anything is asserted.
    /// </summary>
    private static UIToggle Switch(ToolsGame t, string label) =>
        t.Scene.Find(label + " Toggle")!.GetComponent<UIToggle>()!;

    /// <summary>
    /// ToList takes a snapshot, so call this again after a restart or another change to the stage
    /// instead of keeping the old list.
    /// </summary>
    private static List<PoolBall> Perfect(ToolsGame t) => t.Pool.BallsInLevel.Where(b => b.Perfect).ToList();

    /// <summary>A drag through the control zone that sends the slingshot ball straight at <paramref name="target"/>.</summary>
    private static void ThrowAt(ToolsGame t, Vec3 target)
    {
        // Height is ignored: the aim uses only the X and Z difference. For a target straight ahead
        // along +z, dir is (0, 1) and the drag runs from (360, 600) to (360, 200).
        var from = SlingshotPlayer.Instance!.Transform.Position;
        var dir = new Vec2(target.X - from.X, target.Z - from.Z).Normalized;
        var zone = t.Scene.FindObjectOfType<ControlZone>()!;
        var start = new Vec2(360f, 600f);
        // The ball goes away from where the finger moved (the camera looks along +z without a turn).
        var end = start - dir * 400f;
        // The events keep the order of a real drag, and the end event repeats the last drag point
        // so that the release does not change the aim.
        zone.OnBeginDrag(new PointerEventData(start));
        zone.OnDrag(new PointerEventData(end));
        zone.OnEndDrag(new PointerEventData(end));
    }

    [Fact]
    public void PerfectBallSwitch_MarksOneBallAStage_TheSameOneEveryTime_AndOnlyWhileOn()
    {
        // The preset asks for several stages in one level; the count of 3 below depends on it.
        var t = ToolsGame.Creative(s => s.SetInt("ABO_MultiStage", 1));
        Assert.DoesNotContain(t.Pool.LevelStages.SelectMany(s => s.BallsInStage), b => b.Perfect);

        Switch(t, "Perfect ball").IsOn = true;
        t.Run(0.1);
        // Positions within each stage are kept, not the balls themselves, so the choice can be
        // compared after the restart below. FindIndex would give -1 for an unmarked stage, which
        // the Assert.Single check rules out.
        var marked = t.Pool.LevelStages.Select(s => s.BallsInStage.FindIndex(b => b.Perfect)).ToList();
        Assert.Equal(3, marked.Count);
        Assert.All(t.Pool.LevelStages, s => Assert.Single(s.BallsInStage, b => b.Perfect));
        // It shows: the shell that covers the ball wears the perfect colour, not the creative ball colour.
        var perfect = Perfect(t)[0];
        Assert.Same(t.Pool.PerfectBallMaterial, perfect.BallRenderer!.SharedMaterial);
        Assert.Equal(t.Pool.PerfectBallMaterial!.Color, perfect.OuterBallRenderer!.Material.Color);
        Assert.All(t.Pool.BallsInLevel.Where(b => !b.Perfect), b => Assert.Equal(t.Look.NormalColor_Color, b.OuterBallRenderer!.Material.Color));

        t.Restart();
        Assert.Equal(marked, t.Pool.LevelStages.Select(s => s.BallsInStage.FindIndex(b => b.Perfect)));

        Switch(t, "Perfect ball").IsOn = false;
        t.Run(0.1);
        Assert.DoesNotContain(t.Pool.LevelStages.SelectMany(s => s.BallsInStage), b => b.Perfect);
    }

    [Fact]
    public void AThrowThroughThePerfectBall_DoublesItsScore_ShowsX2_AndTheMoveEndResetsIt()
    {
        var t = ToolsGame.Creative();
        var game = GameManager.Instance!;
        Switch(t, "Perfect ball").IsOn = true;
        t.Play.HideCreativeGameplayMenu();
        t.Run(0.5);
        // Assert.Single also returns the ball it found, which becomes the target of the throw.
        var perfect = Assert.Single(Perfect(t));
        game.StartGame();
        t.Run(0.5);

        ThrowAt(t, perfect.Transform.Position);
        double before = game.currentScore;
        int primedBefore = 0;
        // -1 means "not seen yet". A real gain is not negative, so the capture in the loop below
        // happens once, in the frame the perfect ball is primed.
        double perfectGain = -1;
        int perfectPrimeScore = -1;
        string shown = "";
        Assert.True(t.Host.RunUntil(() =>
        {
            int primed = t.Pool.BallsInLevel.Count(b => b.Primed);
            if (perfectGain < 0 && perfect.Primed)
            {
                // Only the perfect ball primed in this frame: its prime score is the primed count plus the level.
                Assert.Equal(primedBefore + 1, primed);
                // The gain is this frame's score less the last frame's, so points from balls hit
                // earlier stay out of it. For example, a perfect ball primed third on level 2 has
                // a prime score of 3 + 2 = 5, and the gain must be 10.
                perfectGain = game.currentScore - before;
                perfectPrimeScore = primed + t.Level.CurrentLevel;
                // Read in the same frame, because the end of the move resets the multiplier.
                shown = game.multiplierText!.Text;
            }
            // Updated after the comparison, so the next call compares against this frame.
            primedBefore = primed;
            before = game.currentScore;
            // Both conditions are needed: rest alone could also hold before the ball is hit. If
            // the throw misses, the wait runs out and Assert.True fails.
            return perfect.Primed && !t.Pool.Moving;
        }, 10));
        t.Run(0.1);

        Assert.Equal(2.0 * perfectPrimeScore, perfectGain);
        Assert.Equal("x2", shown);
        // The move is over: the multiplier is back to 1 and its text shrinks away.
        Assert.Equal(1, game.currentMultiplier);
        t.Run(0.6);
        Assert.Equal(Vec3.Zero, game.multiplierText!.Transform.LocalScale);
    }

    [Fact]
    public void ForcedHandmadeStage_IsLaidOnEveryStage_WithItsOwnThrows_AndBrowsingWraps()
    {
        // Level 40 would not give a hand-made stage by itself, as the last assertion shows, so the
        // hand-made kind seen before it must come from the switch.
        var t = ToolsGame.Creative(s =>
        {
            s.SetInt(LevelManager.Key_CurrentLevel, 40);
            s.SetInt("ABO_MultiStage", 1);
        });
        var templates = t.Pool.HandmadeLevels;

        // Browsing starts at index 0, so one step back has to wrap to the last template. It also
        // turns the force switch on without a click.
        t.Play.Handmade_SetPreviousElement();
        t.Run(0.1);

        int last = templates.Count - 1;
        Assert.True(Switch(t, "Force hand-made").IsOn);
        Assert.Equal(templates[last].Name, t.Play.Handmade_ElementDisplayer!.Text);
        Assert.All(t.Pool.LevelStages, s => Assert.Equal(("handmade", templates[last].Name, t.Pool.HandmadeThrowCounts[last]), (s.Kind, s.Content, s.ThrowCount)));
        Assert.All(t.Pool.LevelStages, s => Assert.NotNull(s.StageGround));
        int ballsInTemplate = templates[last].GetComponentsInChildren<PoolBall>(includeInactive: true).Count;
        // The pool's list is expected to hold one template's worth of balls, not the sum over the
        // stages. Inactive balls of the template are counted too.
        Assert.Equal(ballsInTemplate, t.Pool.BallsInLevel.Count);

        t.Play.Handmade_SetNextElement();
        // There is no run in between, so the step itself must have laid the stage again, wrapped
        // from the last template to the first.
        Assert.Equal(templates[0].Name, t.Pool.CurrentStage!.Content);

        Switch(t, "Force hand-made").IsOn = false;
        t.Run(0.1);
        Assert.NotEqual("handmade", t.Pool.CurrentStage!.Kind);
    }

    [Fact]
    public void HandmadeIndexPastTheList_FallsBackToAPattern()
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 40));
        using var log = Log.Capture();
        // Count is one past the last valid index. It is set on the pool directly because the
        // panel's browsing wraps and would not produce it.
        t.Pool.ForcedHandmadeLevel = t.Pool.HandmadeLevels.Count;

        t.Restart();

        Assert.Contains(log.Lines, l => l.Text == "No more handmade levels");
        var stage = t.Pool.CurrentStage!;
        Assert.Equal("pattern", stage.Kind);
        Assert.Contains(stage.Content, t.Pool.AvailablePatterns.Select(p => p.Name));
        // Level 40 grants one throw, and a pattern at most three more (0.4 a ball).
        Assert.Equal(1 + Math.Min(3, (int)(0.4f * stage.BallsInStage.Count)), stage.ThrowCount);
    }

    [Fact]
    public void EndlessSwitch_LaysTheTrackAheadOfTheSlingshot_AndStopsCountingThrows()
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 51));
        // Must be set before the switch is turned on, since that is when the track gets its balls.
        t.Pool.EndlessBallCount = 40;

        Switch(t, "Endless level").IsOn = true;
        t.Run(0.1);

        var balls = t.Pool.BallsInLevel;
        Assert.Equal(40, balls.Count);
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.X, -0.5f * t.Pool.EndlessTrackWidth, 0.5f * t.Pool.EndlessTrackWidth));
        var z = balls.Select(b => b.Transform.Position.Z).ToList();
        // The list has to run along the track in rising z; comparing it with its own sorted copy
        // proves the order.
        Assert.Equal(z.OrderBy(v => v), z);
        // The track holds them: none has fallen off after a few seconds.
        Assert.StartsWith("Ground Endless Track", t.Pool.CurrentStage!.StageGround!.Name);
        // A second ground, even an inactive one, would mean that the level's usual table was left
        // under the track.
        Assert.Single(t.Pool.CurrentStage.GetComponentsInChildren<Ground>(includeInactive: true));
        t.Run(3);
        Assert.Equal(40, t.Pool.BallsInLevel.Count);
        // Level 51 is a plain stage: its own balls give way to the track.
        Assert.False(t.Pool.LimitedMoves);
        Assert.False(t.Pool.RemainingMovesDisplayer!.GameObject.ActiveSelf);

        Switch(t, "Endless level").IsOn = false;
        t.Run(0.1);
        // Turning the switch off must bring back level 51's own stage of seven balls and two
        // throws, along with the throw display.
        Assert.Equal((7, 2), (t.Pool.BallsInLevel.Count, t.Pool.TotalMoves));
        Assert.True(t.Pool.RemainingMovesDisplayer!.GameObject.ActiveSelf);
    }
}

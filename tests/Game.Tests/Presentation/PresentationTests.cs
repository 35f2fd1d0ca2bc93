/*
 * Covers what the player sees around the play itself: panels and screen offset, themes, the aiming
 * preview, camera shake and floating feedback. Tests start a TestGame, call the singletons
 * directly and move time on with Run, given in seconds. Many results arrive on later frames, so
 * the length of a Run decides whether a test looks at an animation midway or after its end. The
 * screen size and the last offset are static on UIController, so a test that changes them has to
 * put them back.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Presentation;

public class PresentationTests
{
    /// <summary>
    /// Read anew on each use, so it follows the controller of the game the current test has
    /// started.
    /// </summary>
    private static UIController UI => UIController.Instance!;

    [Fact]
    public void PanelHistory_PushesOnce_StepsBack_AndRefusesWithTooFewScreens()
    {
        var g = new TestGame().Run(0.1);
        using var log = Log.Capture();
        UI.ShowPreviousPanel();
        Assert.Contains("Not enough screens in history", log.Errors);

        UI.ShowPanel(UIPanelName.TITLE_SCREEN);
        UI.ShowPanel(UIPanelName.GAMEPLAY);
        UI.ShowPanel(UIPanelName.GAME_OVER);
        UI.ShowPanel(UIPanelName.GAME_OVER);
        // The second GAME_OVER matches the top of the history and is not pushed, so four calls
        // leave three entries.
        Assert.Equal(3, UI.History.Count);

        UI.ShowPreviousPanel();
        g.Run(0.5);
        // Stepping back drops GAME_OVER and shows GAMEPLAY again without pushing it: three entries
        // become two, not four.
        Assert.Equal(2, UI.History.Count);
        Assert.Equal(UIPanelName.GAMEPLAY, UI.TopOfHistory!.PanelName);
        var panels = UI.UIPanels;
        Assert.True(panels[UI.GetPanelIndex(UIPanelName.GAMEPLAY)].GameObject.ActiveSelf);
        Assert.False(panels[UI.GetPanelIndex(UIPanelName.GAME_OVER)].GameObject.ActiveSelf);

        UI.ShowPanel((UIPanelName)99);
        Assert.Contains(log.Errors, e => e.StartsWith("[UIController] Panel not found : "));
    }

    [Fact]
    public void PanelShownAgainDuringItsFadeOut_StaysActiveAtFullAlpha()
    {
        var g = new TestGame().Run(0.1);
        UI.ShowPanelInstantly(UIPanelName.GAMEPLAY);
        var panel = UI.UIPanels[UI.GetPanelIndex(UIPanelName.GAMEPLAY)];
        panel.Hide(0.25f);
        // Stops 0.1 s into a 0.25 s fade-out. Show has to cancel the rest of it, or the panel
        // would be switched off during the 0.5 s that follow.
        g.Run(0.1);
        panel.Show(0.25f);
        g.Run(0.5);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1f, panel.PanelCanvasGroup.Alpha, 3);
    }

    [Fact]
    public void BottomOffset_ConvertsAtOnce_AppliesNextFrame_AndIgnoresAZeroHeightWindow()
    {
        var g = new TestGame().Run(0.1);
        UIController.ScreenSize = new Vec2(720f, 1280f);
        UI.SetScreenBottomOffset(100f);
        Assert.Equal(100f, UIController.lastBottomOffsetPIXELS);
        // At a height of 1280 the converted offset equals the pixels asked for. Both static values
        // change inside the call, while the anchor still has to wait for a frame.
        Assert.Equal(100f, UIController.lastBottomOffset, 3);
        Assert.Equal(0f, UI.ScreenOffset!.AnchorMin.Y);
        g.Run(0.02);
        Assert.True(UI.ScreenOffset.AnchorMin.Y > 0f);

        // A minimised window: the request is kept and applied once the window has a height again.
        UIController.ScreenSize = new Vec2(720f, 0f);
        UI.SetScreenBottomOffset(64f);
        Assert.Equal(64f, UIController.lastBottomOffsetPIXELS);
        g.Run(0.02);
        UIController.ScreenSize = new Vec2(720f, 1280f);
        g.Run(0.02);
        // The anchor is a fraction of the window height, so the expected value comes to 64 / 1280
        // = 0.05.
        Assert.Equal(64f / 1280f * 1280f / 1280f, UI.ScreenOffset.AnchorMin.Y, 4);
        // Clears the static offset and lets a frame apply it, so that later tests start from none.
        UI.SetScreenBottomOffset(0f);
        g.Run(0.02);
    }

    [Fact]
    public void LowContrast_LevelZeroTakesTheFirstThemesColour_OthersAStableGradientColour()
    {
        var g = new TestGame(prefill: s => s.SetInt("ABO_LowContrast", 1)).Run(0.1);
        var lm = LevelManager.Instance!;
        var cam = Camera.Main(g.Scene)!;
        Assert.Equal(lm.AvailableThemes[0].UndergroundColor, cam.ClearColor);
        Assert.Equal(cam.ClearColor, lm.WallMaterial!.Color);

        lm.CurrentLevel = 4;
        GlobalRandom.Seed(99);
        // Remembers the first draw after seed 99. Seeding again and getting the same draw after
        // ApplyTheme proves that picking the colour took nothing from the shared generator, which
        // would otherwise shift later random choices.
        float next = GlobalRandom.Value;
        GlobalRandom.Seed(99);
        lm.ApplyTheme(4);
        var first = cam.ClearColor;
        Assert.Equal(next, GlobalRandom.Value);
        // Going to level 2 and back shows that the colour of level 4 depends on the level and not
        // on what was shown before.
        lm.ApplyTheme(2);
        lm.CurrentLevel = 4;
        lm.ApplyTheme(4);
        Assert.Equal(first, cam.ClearColor);
        Assert.Equal(1f, first.A);
    }

    [Fact]
    public void FireTheme_ShowsForItsDuration_ThenTheLevelsTheme()
    {
        var g = new TestGame().Run(0.1);
        var lm = LevelManager.Instance!;
        var cam = Camera.Main(g.Scene)!;
        var levelColour = cam.ClearColor;
        lm.SetFire(true);
        Assert.Equal(lm.FireTheme!.UndergroundColor, cam.ClearColor);
        // A theme applied during the fire is held back: the camera keeps the fire colour now, and
        // once the fire ends it takes theme 1, not the theme from before the fire.
        lm.ApplyTheme(1);
        Assert.Equal(lm.FireTheme.UndergroundColor, cam.ClearColor);
        g.Run(lm.FireDuration + 0.1);
        Assert.Equal(lm.AvailableThemes[1].UndergroundColor, cam.ClearColor);
        Assert.NotEqual(levelColour, cam.ClearColor);
    }

    [Fact]
    public void Arrow_PartsSpreadWithTheStrength()
    {
        var g = new TestGame().Run(0.1);
        var player = SlingshotPlayer.Instance!;
        var preview = player.Trajectory!;
        preview.MaxAmplitude = 2f;
        player.CurrentDrag = new Vec2(0f, 1f);
        player.CurrentJumpForceRatio = 0.5f;
        preview.ShowTrajectory();
        // Strength 0.5 times MaxAmplitude 2 gives a reach of 1, shared evenly by four parts: 1/4,
        // 2/4, 3/4 and 4/4.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, preview.ArrowParts.Select(p => p.Transform.LocalPosition.Z).ToArray());
        Assert.True(Vec3.Distance(Vec3.Forward, preview.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Laser_BouncesOffTheRim_AndStaysFlat()
    {
        var g = new TestGame().Run(0.5);
        var player = SlingshotPlayer.Instance!;
        var preview = player.Trajectory!;
        player.CurrentDrag = new Vec2(1f, 0f);
        player.CurrentJumpForceRatio = 1f;
        // Twelve segments of length 1 make the path long enough to meet the wall and come back
        // within the drawn points.
        preview.segmentCount = 12;
        preview.SegmentLength = 1f;
        preview.ShowTrajectory();
        g.Run(0.05);
        var pts = preview.LaserRenderer!.Points;
        Assert.Equal(12, pts.Count);
        Assert.All(pts, p => Assert.InRange(p.Y, player.Transform.Position.Y - 1e-3f, player.Transform.Position.Y + 1e-3f));
        // Thrown to +x from near the table's edge, the path comes back toward -x after the wall.
        float maxX = pts.Max(p => p.X);
        Assert.True(maxX < 5f, $"laser went through the wall to x {maxX}");
        // The last point must lie clearly short of the farthest one. A path that merely stopped at
        // the wall would end at maxX and fail.
        Assert.True(pts[^1].X < maxX - 0.5f, "the laser did not bounce");
    }

    [Fact]
    public void Preview_WithNothingDrawn_CastsNothing_AndCatchesUpOnceDrawn()
    {
        var g = new TestGame().Run(0.5);
        var player = SlingshotPlayer.Instance!;
        var preview = player.Trajectory!;
        player.CurrentDrag = new Vec2(1f, 0f);
        player.CurrentJumpForceRatio = 1f;
        preview.ShowTrajectory();
        g.Scene.Render.Drawn = false;
        g.Run(0.05);
        // The preview has been shown and frames have run, yet the lines are empty, so the points
        // come from frames that are drawn and not from ShowTrajectory itself.
        Assert.Empty(preview.LaserRenderer!.Points);
        Assert.Empty(preview.GhostBallToImpactLine!.Points);
        g.Scene.Render.Drawn = true;
        g.Run(0.05);
        Assert.Equal(preview.segmentCount, preview.LaserRenderer.Points.Count);
        Assert.Equal(2, preview.GhostBallToImpactLine.Points.Count);
    }

    [Fact]
    public void Preview_Hidden_HidesTheLasersToo()
    {
        var g = new TestGame().Run(0.1);
        var preview = SlingshotPlayer.Instance!.Trajectory!;
        preview.ShowTrajectory();
        Assert.True(preview.LaserRenderer!.Enabled);
        preview.HideTrajectory();
        // The laser goes off within the call, whereas the arrow is given 0.3 s to shrink to zero
        // scale.
        Assert.False(preview.LaserRenderer.Enabled);
        g.Run(0.3);
        Assert.Equal(Vec3.Zero, preview.Transform.LocalScale);
    }

    [Fact]
    public void Shakes_ReturnTheCameraToRest_AndASoftShakeReplacesAHardOne()
    {
        var g = new TestGame().Run(0.1);
        var shake = CameraFeedback.Instance!;
        var rest = shake.Transform.LocalPosition;
        shake.ScreenshakeHard();
        // Short enough to catch the camera while it is still displaced by the hard shake.
        g.Run(0.07);
        Assert.NotEqual(rest, shake.Transform.LocalPosition);
        // Starts while the camera is off its place. The soft shake must still end at the original
        // rest position; returning to where it began would leave the camera shifted for good.
        shake.ScreenshakeSoft();
        g.Run(0.5);
        Assert.Equal(rest, shake.Transform.LocalPosition);
        Assert.False(g.Scene.Tweens.IsTweening(shake.GameObject));
    }

    [Fact]
    public void CashCounter_CountsPrimesOfAMove_AndStartsFromZeroNextMove()
    {
        var g = new TestGame().Run(0.1);
        var fm = FeedbackManager.Instance!;
        fm.AddPrime();
        Assert.Equal(1, fm.scoreToCash);
        fm.AddPrime();
        fm.AddPrime();
        // Each further ball of a move adds one more than the last: 1 + 2 + 3 = 6.
        Assert.Equal(6, fm.scoreToCash);
        g.Run(0.3);
        Assert.Equal("+6", fm.UI_CashFeedback3D!.Text);

        fm.CashInAnimation();
        g.Run(2.5);
        Assert.Equal("+0", fm.UI_CashFeedback3D.Text);
        fm.AddPrime();
        // The step starts over along with the total. Had only the total been cleared, this fourth
        // ball would add 4.
        Assert.Equal(1, fm.scoreToCash);
    }

    [Fact]
    public void FloatingTexts_AreRemovedWhenTheyHaveFinished()
    {
        var g = new TestGame().Run(0.1);
        // The scene already holds objects of its own, so the test compares with this count instead
        // of zero.
        int before = g.Scene.ObjectCount;
        for (int i = 0; i < 20; i++)
            FeedbackManager.Instance!.ShowPickableFeedback(new Vec3(i, 0f, 0f));
        Assert.True(g.Scene.ObjectCount > before);
        g.Run(1.5);
        Assert.Equal(before, g.Scene.ObjectCount);
    }

    [Fact]
    public void TriggerDisappear_TwiceKeepsOnePendingDisappear()
    {
        var g = new TestGame().Run(0.1);
        var f = g.Scene.CreateObject("f").AddComponent<WorldFeedback3D>();
        f.TriggerDisappear();
        f.TriggerDisappear();
        // Two pending calls would let the earlier one cut the text short. The lookup goes by the
        // name "Disappear", so it has to match the scheduled method.
        Assert.Equal(1, f.ScheduledCount("Disappear"));
    }

    /// <summary>
    /// One extra ball takes the singular. With none, the banner switches to LEVEL CLEAR and the 5
    /// passed along does not appear.
    /// </summary>
    [Theory]
    [InlineData(1, "1 EXTRA BALL", "+5")]
    [InlineData(2, "2 EXTRA BALLS", "+5")]
    [InlineData(0, "LEVEL", "CLEAR")]
    public void LevelSuccessBanner_Wording(int extra, string line0, string line1)
    {
        var g = new TestGame().Run(0.1);
        var fm = FeedbackManager.Instance!;
        fm.ShowLevelSuccessFeedback(extra, 5);
        var banner = fm.lastsuccessfeedback!;
        Assert.Equal(line0, banner.Texts[0].Text);
        Assert.Equal(line1, banner.Texts[1].Text);
        fm.ClearLevelSuccessFeedback();
        g.Run(0.05);
        Assert.True(banner.IsDestroyed);
        // The banner is already destroyed, so clearing again must do nothing and not throw.
        fm.ClearLevelSuccessFeedback();
    }

    [Fact]
    public void FollowGameObject_SmoothMoveNeverOvershoots_AndLimitXScales()
    {
        var g = new TestGame().Run(0.1);
        var target = g.Scene.CreateObject("target");
        var follower = g.Scene.CreateObject("follower");
        var f = follower.AddComponent<FollowGameObject>();
        f.Target = target.Transform;
        f.X = f.Y = f.Z = true;
        f.StartFollow();
        f.SmoothMove = true;
        f.SmoothFollowMaxSpeed = 10f;
        target.Transform.Position = new Vec3(0f, 0f, 3f);
        g.Host.RunFrames(6);
        // At 10 units per second, about 1 unit after six frames matches 0.1 s of travel, so the
        // speed limit holds and the follower does not jump to the target.
        Assert.InRange(follower.Transform.Position.Z, 0.9f, 1.1f);
        g.Run(1);
        // The remaining 2 units take about 0.2 s. Ending at exactly 3 after a whole second shows
        // that it stops there and does not swing past.
        Assert.Equal(3f, follower.Transform.Position.Z, 4);

        f.SmoothMove = false;
        f.LimitX = true;
        target.Transform.Position = new Vec3(10f, 0f, 3f);
        g.Run(0.02);
        // With LimitX on, a target at x 10 puts the follower at 6, and with smoothing off it gets
        // there at once.
        Assert.Equal(6f, follower.Transform.Position.X, 4);
    }

    [Fact]
    public void SafeZoneClamp_MovesOnlyWhatIsOutside()
    {
        new TestGame().Run(0.05);
        // Only x lies outside, so -50 moves to the zone's edge, while y and the depth of 7 pass
        // through unchanged.
        Assert.Equal(new Vec3(ScreenTools.SafeZoneMinX, 300f, 7f), ScreenTools.SafeZoneClamp(new Vec3(-50f, 300f, 7f)));
        Assert.Equal(new Vec3(100f, 200f, 1f), ScreenTools.SafeZoneClamp(new Vec3(100f, 200f, 1f)));
    }
}

/*
 * Checks where the table, the tray and the texts stand on the screen, and what the counter, the
 * continue offer, the score table and the ambient switch say. The framing theory is plain
 * arithmetic on TableFraming; the other tests drive a running game and read objects found by name
 * in its scene. Window size and leaderboard service are static, so tests that replace them put the
 * former values back.
 */
using Quellor.Engine;
using Quellor.Game.Tests.Economy;

namespace Quellor.Game.Tests.Presentation;

public sealed class ScreenZoneTests
{
    [Theory]
    [InlineData(720, 1280, 16, 300, 688, 600)]
    [InlineData(1280, 720, 400, 170, 480, 330)]
    [InlineData(500, 1000, 10, 250, 480, 520)]
    public void TheTable_FillsItsZone_OnOneSideAndStaysInsideOnTheOther(int w, int h, float zx, float zy, float zw, float zh)
    {
        var window = new Vec2(w, h);
        var zone = new UIRect(zx, zy, zw, zh);
        var edges = TableFraming.WindowEdges(window, zone, TableFraming.RestTable);
        var (min, max) = TableFraming.TableBox();
        // Starting from the opposite extremes lets the first corner replace all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The three low bits of i choose the smaller or larger X, Y and Z, which visits all eight
        // corners. For i = 5, binary 101, the corner has the larger X, the smaller Y and the
        // larger Z.
        for (int i = 0; i < 8; i++)
        {
            var p = TableFraming.ScreenPoint(new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), window, edges);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        Assert.InRange(x0, zone.X - 0.5f, zone.Right + 0.5f);
        Assert.InRange(x1, zone.X - 0.5f, zone.Right + 0.5f);
        Assert.InRange(y0, zone.Y - 0.5f, zone.Bottom + 0.5f);
        Assert.InRange(y1, zone.Y - 0.5f, zone.Bottom + 0.5f);
        // Fitted, not merely inside: it reaches both edges of the zone on its tighter side, centred on the other.
        bool fillsWidth = MathF.Abs(x1 - x0 - zone.Width) < 1f;
        bool fillsHeight = MathF.Abs(y1 - y0 - zone.Height) < 1f;
        Assert.True(fillsWidth || fillsHeight, $"table ({x0:0},{y0:0})-({x1:0},{y1:0}) in zone {zone}");
        // A float as third argument is a tolerance, here half a pixel; an int in that place would
        // count decimal places.
        Assert.Equal(zone.Center.X, (x0 + x1) / 2f, 0.5f);
        Assert.Equal(zone.Center.Y, (y0 + y1) / 2f, 0.5f);
    }

    [Fact]
    public void Zones_FollowTheWindow_TrayBelowTheTableInPortraitAndBesideItWhenWide()
    {
        var g = new TestGame().Run(0.1);
        var tray = g.Scene.Find("Tray")!.GetComponent<RectTransform>()!;
        var canvas = tray.GameObject.GetComponentInParent<Canvas>()!;
        // The tray's rectangle comes in canvas units, so it is multiplied by the canvas scale to
        // compare it with the zone in screen pixels. At scale 0.5, a width of 200 becomes 100.
        UIRect TrayPixels(Vec2 screen)
        {
            float s = canvas.ScaleFor(screen);
            var r = tray.GetCanvasRect(canvas.CanvasSizeFor(screen));
            return new UIRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }

        var portrait = new Vec2(720f, 1280f);
        UIController.ScreenSize = g.Scene.Pointer.ScreenSize = portrait;
        // The zone follows the window on later frames, so time has to pass before it is read.
        g.Run(1.0);
        var zone = ScreenZones.WorldZone;
        var t = TrayPixels(portrait);
        // In these rectangles y grows downwards, so a zone whose bottom is no greater than the
        // tray's top lies above the tray.
        Assert.True(zone.Y >= 250f && zone.Bottom <= t.Y + 0.5f, $"zone {zone}, tray {t}");
        Assert.True(t.Bottom < 1280f - 150f, "the start line and the banner's room lie under the tray");

        var wide = new Vec2(1280f, 720f);
        UIController.ScreenSize = g.Scene.Pointer.ScreenSize = wide;
        g.Run(1.0);
        zone = ScreenZones.WorldZone;
        t = TrayPixels(wide);
        Assert.True(t.Right <= zone.X + 0.5f, $"zone {zone}, tray {t}");
        // 640 is half of 1280: the table stays in the middle of the window although the tray takes
        // room on its left.
        Assert.Equal(640f, zone.Center.X, 1f);
        Assert.True(zone.Bottom <= 720f && zone.Height > 250f, $"zone {zone}");
        UIController.ScreenSize = g.Scene.Pointer.ScreenSize = portrait;
    }

    [Fact]
    public void PrimedBalls_RiseAsOneTotal_WithoutATextPerBall()
    {
        var g = TestGame.Started();
        // Counts only active texts, because a hidden one is not seen by the player and should not
        // count.
        int Floating() => g.Scene.FindObjectsOfType<WorldFeedback3D>().Count(f => f.GameObject.ActiveInHierarchy && f.GameObject.Name.StartsWith("ScoreFeedback", StringComparison.Ordinal));
        int before = Floating();
        // ToList takes a copy first, so priming a ball may change BallsInLevel without breaking
        // the loop.
        foreach (var ball in PoolManager.Instance!.BallsInLevel.Take(3).ToList())
            ball.PrimeForExplosion();
        g.Run(0.3);
        Assert.Equal(before, Floating());
        var counter = FeedbackManager.Instance!.UI_CashFeedback3D!;
        // The three balls add 1, 2 and 3.
        Assert.Equal("+6", counter.Text);
        Assert.Equal(1f, counter.Transform.LocalScale.X, 2);
        // Counted in, the total leaves the screen: no "+0" stays beside the score.
        FeedbackManager.Instance.CashInAnimation();
        g.Run(3.0);
        Assert.Equal(0f, counter.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The offer returns as many throws as were used, up to five: 3 used give 3, while 9 give 5. A
    /// single throw takes the singular in both texts.
    /// </summary>
    [Theory]
    [InlineData(1, "+1 THROW", "Watch a video for 1 more throw")]
    [InlineData(3, "+3 THROWS", "Watch a video for 3 more throws")]
    [InlineData(9, "+5 THROWS", "Watch a video for 5 more throws")]
    public void TheContinueOffer_SaysTheThrowsItGivesBack(int used, string button, string offer)
    {
        var g = TestGame.Started();
        PoolManager.Instance!.CurrentMove = used;
        g.Game.ShowContinue();
        g.Run(0.5);
        var panel = g.Scene.Find("AskRevive")!.Transform;
        // Single also fails when two texts are named "Offer", so a duplicate panel would be
        // noticed.
        Assert.Equal(offer, g.Scene.FindObjectsOfType<UIText>().Single(t => t.GameObject.Name == "Offer").Text);
        Assert.Equal(button, g.Scene.Find("Revive")!.Transform.Children[0].GameObject.GetComponent<UIText>()!.Text);
        Assert.True(panel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AGameOver_EntersTheRun_InTheLocalTable()
    {
        var g = TestGame.Started(ads: TestGame.NoVideo());
        var board = new LocalLeaderboard();
        // The service is shared by the whole process, so the former one is kept here for the
        // finally block.
        var previous = Leaderboard.Service;
        Leaderboard.Service = board;
        try
        {
            g.Game.Score(262, true);
            g.Run(0.5);
            g.Game.GameOver();
            g.Run(0.5);
            Assert.Equal(new long[] { 262 }, board.Top(GameManager.LeaderboardName).Select(e => e.Score));
            Assert.Contains("1.  262", g.Scene.Find("LeaderboardTable")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        }
        finally
        {
            Leaderboard.Service = previous;
        }
    }

    [Fact]
    public void ARunThatWinsLevelsThenEnds_StandsInTheLocalTableOnce_WithItsFinalScore()
    {
        var g = TestGame.Started(ads: TestGame.NoVideo());
        var board = new LocalLeaderboard();
        var previous = Leaderboard.Service;
        Leaderboard.Service = board;
        try
        {
            // A score from another run gives the table a rival: 150 stands above this run's first
            // 100 and below its final 160.
            board.ReportScore(150, GameManager.LeaderboardName, _ => { });
            g.Game.Score(100, true);
            g.Run(0.5);
            g.Game.LevelSuccess();
            Assert.Equal(new long[] { 150, 100 }, board.Top(GameManager.LeaderboardName).Select(e => e.Score));
            // Going on after a won level keeps the score, so the next 60 points are added to the
            // 100.
            g.Game.Retry();
            g.Run(0.5);
            g.Game.StartGame();
            g.Run(0.5);
            g.Game.Score(60, true);
            g.Run(0.5);
            g.Game.GameOver();
            g.Run(0.2);
            // The run's own entry rises from 100 to 160 and overtakes 150. A separate report for
            // each level would have left three entries.
            Assert.Equal(new long[] { 160, 150 }, board.Top(GameManager.LeaderboardName).Select(e => e.Score));
        }
        finally
        {
            Leaderboard.Service = previous;
        }
    }

    [Theory]
    [InlineData(1, "ON", false)]
    [InlineData(0, "OFF", true)]
    public void TheAmbientSwitch_ReadsOffWhileSoundIsOff_AndSaysWhy(int sound, string word, bool noteShown)
    {
        using var e = new EconomyGame(s =>
        {
            s.SetInt(UserConfig.Key_SoundFX, sound);
            // Ambient sound stays on in both cases, so the OFF in the second one can only come
            // from the sound setting.
            s.SetInt(UserConfig.Key_AmbiantSound, 1);
        });
        e.Tap("SettingsButton");
        e.Run(0.3);
        var ambient = e.Scene.Find("AmbientSound")!;
        // Children without a text are skipped, so the switch's word is the first text found among
        // them.
        Assert.Equal(word, ambient.Transform.Children.Select(c => c.GameObject.GetComponent<UIText>()).First(t => t is not null)!.Text);
        Assert.Equal(noteShown, e.Scene.Find("AmbientNote")!.GetComponent<UIText>()!.Enabled);
    }
}

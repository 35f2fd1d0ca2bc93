/*
 * Plays a TestGame with queued drags, back-key presses and button taps, and checks when the pause
 * menu opens, what it offers and what it leaves untouched. Input calls leave something for a later
 * frame to pick up, so the tests run some game time between acting and asserting. The static
 * properties look the singletons up at the moment of use, so a test has to build its game first.
 * The closing theory goes further: it records an attempt in one data directory, then plays the
 * replay back from another and compares the two outcomes.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Session;

public class PauseMenuTests
{
    private static PoolManager Pool => PoolManager.Instance!;
    private static SlingshotPlayer Player => SlingshotPlayer.Instance!;
    private static PauseMenu Menu => PauseMenu.Instance!;
    /// <summary>
    /// Null while the panel history is empty, a state that the title screen test accepts.
    /// </summary>
    private static UIPanelName? Top => UIController.Instance!.TopOfHistory?.PanelName;

    /// <summary>
    /// A press stays pending until a frame consumes it, so 0.1 s has to run before the menu's state
    /// can be checked.
    /// </summary>
    private static void Back(TestGame g)
    {
        GameInput.Of(g.Scene).BackPressed();
        g.Run(0.1);
    }

    [Fact]
    public void BackKeyInPlay_PausesBehindTheMenuWithRestart_AndAgainResumesTheSameAttempt()
    {
        var g = TestGame.Started();
        Back(g);
        Assert.True(Menu.IsOpen);
        Assert.True(Menu.RestartButton!.ActiveInHierarchy);
        // Scaled time stands still from here on, which is why the drag below is stamped with
        // UnscaledTime.
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        // A tap on the table behind the menu aims nothing.
        g.Scene.Pointer.EnqueueAll(Drag.Straight(new Vec2(360f, 600f), new Vec2(360f, 300f), g.Scene.Clock.UnscaledTime));
        g.Run(0.6);
        Assert.Equal(0, Pool.CurrentMove);

        Back(g);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        Assert.True(g.Game.GameStarted);
        Assert.False(g.Game.isGameOver);
        // Closing the menu has to uncover the same attempt: time runs again and the gameplay panel
        // is back on top.
        Assert.Equal(UIPanelName.GAMEPLAY, Top);
    }

    [Fact]
    public void BackKeyOnTheTitle_OpensTheMenuWithoutRestart_AndResumeStartsNothing()
    {
        var g = new TestGame().Run(0.1);
        Back(g);
        Assert.True(Menu.IsOpen);
        Assert.False(Menu.RestartButton!.ActiveInHierarchy);

        g.Tap("Resume");
        Assert.False(Menu.IsOpen);
        Assert.False(g.Game.GameStarted);
        // An empty history counts as the title here, so the check fails just when some other panel
        // lies on top.
        Assert.Equal(UIPanelName.TITLE_SCREEN, Top ?? UIPanelName.TITLE_SCREEN);
    }

    [Fact]
    public void SettingsFromTheMenu_EscapeClosesThemFirst_ThenTheMenu()
    {
        var g = TestGame.Started();
        Back(g);
        g.Tap("Settings");
        Assert.True(SettingMenuToggle.Instance!.IsOpen);
        // Settings hide the menu's object. The next back key must bring it back and leave it open,
        // and another one closes it: one press, one layer.
        Assert.False(Menu.MenuGO!.ActiveSelf);

        Back(g);
        Assert.False(SettingMenuToggle.Instance.IsOpen);
        Assert.True(Menu.IsOpen);
        Assert.True(Menu.MenuGO.ActiveSelf);
        Back(g);
        Assert.False(Menu.IsOpen);
        Assert.True(g.Game.GameStarted);
    }

    [Fact]
    public void Quit_AsksTheHostToLeave()
    {
        var g = TestGame.Started();
        // Takes any quit request already pending, so the one consumed at the end must come from
        // the tap.
        GameInput.Of(g.Scene).ConsumeQuit();
        Back(g);
        g.Tap("Quit");
        Assert.True(GameInput.Of(g.Scene).ConsumeQuit());
        Assert.False(Menu.IsOpen);
    }

    /// <summary>
    /// Picks both the way the wait is set up and what must still hold after the key press.
    /// </summary>
    public enum Waiting
    {
        ContinueOffer,
        RewardedVideo,
        Interstitial,
        SuccessPending,
    }

    [Theory]
    [InlineData(Waiting.ContinueOffer)]
    [InlineData(Waiting.RewardedVideo)]
    [InlineData(Waiting.Interstitial)]
    [InlineData(Waiting.SuccessPending)]
    public void BackKey_WhileTheScreenWaitsForAnAnswerOrAReward_DoesNothing(Waiting waiting)
    {
        var g = TestGame.Started();
        if (waiting == Waiting.SuccessPending)
        {
            g.Game.ScheduleLevelSuccess();
            g.Run(0.5);
        }
        else if (waiting == Waiting.Interstitial)
        {
            g.Ads.ShowInterstitial(MonetizationManager.Instance!.InterstitialAdUnitID);
            g.Run(0.1);
            Assert.NotNull(g.Ads.Current);
        }
        else
        {
            // Spends all throws before the game over, so the moves remaining at the end show that
            // the reward arrived.
            Pool.CurrentMove = Pool.TotalMoves;
            g.Game.GameOver();
            g.Run(0.6);
            Assert.Equal(UIPanelName.ASK_REVIVE, Top);
            if (waiting == Waiting.RewardedVideo)
            {
                // Single throws unless exactly one button is named Revive, so a missing or doubled
                // button fails here.
                g.Scene.FindObjectsOfType<UIButton>().Single(b => b.GameObject.Name == "Revive").Click();
                g.Run(0.1);
                Assert.NotNull(g.Ads.Current);
            }
        }

        Back(g);
        Assert.False(Menu.IsOpen);
        if (waiting == Waiting.Interstitial)
        {
            // The ad must survive the key press. No continue offer was made in this case, so the
            // checks on offers below are skipped.
            Assert.NotNull(g.Ads.Current);
            Assert.True(g.Game.GameStarted);
            return;
        }
        if (waiting == Waiting.SuccessPending)
        {
            // The success was scheduled before the key press; had the key cancelled it, the
            // success panel would not turn up.
            g.Run(2);
            Assert.Equal(UIPanelName.LEVEL_SUCCESS, Top);
            return;
        }
        if (waiting == Waiting.RewardedVideo)
        {
            g.Run(5);
            g.Ads.Close();
            g.Run(0.1);
            // The reward reaches the attempt it was asked for.
            Assert.Equal(UIPanelName.GAMEPLAY, Top);
            Assert.True(Pool.RemainingMoves > 0);
        }
        else
        {
            Assert.Equal(UIPanelName.ASK_REVIVE, Top);
        }
        Assert.False(g.Game.isGameOver);
        // An ignored key must not count as withdrawing the offer, as a restart under it does in
        // the next test.
        Assert.Equal(0, g.Game.Invariants.OffersWithdrawn);
    }

    [Fact]
    public void ARestartUnderTheContinueOffer_CountsAsAWithdrawnOffer()
    {
        var g = TestGame.Started();
        Pool.CurrentMove = Pool.TotalMoves;
        g.Game.GameOver();
        g.Run(0.6);
        Assert.Equal(UIPanelName.ASK_REVIVE, Top);

        g.Game.Retry();

        // No frame runs after Retry, so the withdrawal has to be counted within the call itself.
        Assert.Equal(1, g.Game.Invariants.OffersWithdrawn);
    }

    [Fact]
    public void NoAimAfterTheLevelIsWon()
    {
        var g = TestGame.Started();
        var from = new Vec2(360f, 600f);
        // An aim under way when the level is won goes, and a new one does not start.
        g.Scene.Pointer.EnqueueAll(Drag.Straight(from, new Vec2(360f, 400f), g.Scene.Clock.UnscaledTime, holdSeconds: 1));
        g.Run(0.4);
        Assert.True(Player.preparingJump);
        g.Game.ScheduleLevelSuccess();
        g.Run(1);
        Assert.False(Player.preparingJump);
        Assert.False(Player.Trajectory!.IsShown);

        g.Scene.Pointer.EnqueueAll(Drag.Straight(from, new Vec2(360f, 400f), g.Scene.Clock.UnscaledTime, holdSeconds: 0.2));
        g.Run(0.3);
        Assert.False(Player.preparingJump);
        Assert.False(Player.Trajectory.IsShown);
        // Neither the interrupted drag nor the new one may cost a throw.
        Assert.Equal(0, Pool.CurrentMove);
    }

    /// <summary>
    /// The 12 pixel rows tell a scaled zone from a fixed one: 12 is beyond 8 on the small view but
    /// within 16 on the large one. The 8 pixel row shows that the edge itself still belongs to the
    /// dead zone.
    /// </summary>
    [Theory]
    // Offsets in pixels of the view; the dead zone is 8 pixels on a 720×1280 view and twice that on one twice as big.
    [InlineData(720f, 1280f, 0f, false)]
    [InlineData(720f, 1280f, 4f, false)]
    [InlineData(720f, 1280f, 8f, false)]
    [InlineData(720f, 1280f, 12f, true)]
    [InlineData(1440f, 2560f, 0f, false)]
    [InlineData(1440f, 2560f, 4f, false)]
    [InlineData(1440f, 2560f, 8f, false)]
    [InlineData(1440f, 2560f, 12f, false)]
    [InlineData(1440f, 2560f, 24f, true)]
    public void AReleaseThatNeverLeftTheDeadZone_SpendsNothing(float width, float height, float pixels, bool throws)
    {
        var g = TestGame.Started();
        var size = new Vec2(width, height);
        // The pointer and UIController hold the view size separately, so both are set, and before
        // the frames that use them.
        g.Scene.Pointer.ScreenSize = size;
        UIController.ScreenSize = size;
        g.Run(0.1);
        var from = size / 2f;

        g.Scene.Pointer.EnqueueAll(Drag.Straight(from, from + new Vec2(0f, -pixels), g.Scene.Clock.UnscaledTime, steps: 3));
        g.Run(0.6);

        Assert.Equal(throws ? 1 : 0, Pool.CurrentMove);
        Assert.False(Player.preparingJump);
        Assert.False(Player.Trajectory!.IsShown);
    }

    [Theory]
    [InlineData("RestartLevel")]
    [InlineData("Quit")]
    // The window closed, or a termination signal: no menu, the host leaves (as WindowHost does).
    [InlineData(null)]
    public void AnAttemptEndedFromTheMenuOrByClosingTheGame_IsRecordedAsAbandoned_AndReplaysToAMatch(string? button)
    {
        using var dirs = new TempDirs();
        var bootstrap = GameBootstrap.Start(dirs.New(), logToFile: false);
        var session = ReplaySession.Begin(bootstrap.DataDir, abFlag: null, noAds: false);
        var run = new AutoplayRun(bootstrap.Settings, session.Clock);
        // With the bot off, the throw can come from the queued drag alone, which the count of one
        // throw below relies on.
        run.Bot.Enabled = false;
        var scene = run.Host.Scene;
        // Attached before any frame runs, so the recording includes the consent and start taps
        // that playback has to repeat.
        var recorder = ReplayRecorder.Attach(scene, session, bootstrap.DataDir);
        run.Host.RunSeconds(0.5);
        TestGame.QueueTap(scene, "ConsentAccept");
        run.Host.RunSeconds(0.5);
        TestGame.QueueTap(scene, "StartButton");
        run.Host.RunSeconds(1);
        var from = scene.Pointer.ScreenSize / 2f;
        scene.Pointer.EnqueueAll(Drag.Straight(from, from + new Vec2(40f, -300f), scene.Clock.UnscaledTime));
        // The menu opens while the thrown ball still rolls (and before it can win the level).
        run.Host.RunSeconds(0.6);
        if (button is null)
        {
            GameManager.Leave(scene);
        }
        else
        {
            GameInput.Of(scene).BackPressed();
            run.Host.RunSeconds(0.2);
            Assert.True(PauseMenu.Instance!.IsOpen);
            TestGame.QueueTap(scene, button);
        }
        Assert.True(run.Host.RunUntil(() => recorder.Recorded >= 1, 60), "the attempt was not ended");
        // The attempt can be counted before its file is on disk, so pending writes are awaited
        // before LastPath is read.
        recorder.WaitForWrites();
        bootstrap.Shutdown();
        // A null replay means the file could not be read; the reader's error then becomes the
        // test's failure message.
        var replay = ReplayFile.Read(File.ReadAllBytes(recorder.LastPath!), out string? error) ?? throw new Xunit.Sdk.XunitException(error);
        Assert.Equal(1, replay.Outcome.Throws);
        Assert.Equal("abandoned", replay.Outcome.Ending);

        string other = dirs.New();
        // Has to come before the second Start, so that playback begins from the stored files the
        // replay carries and not from an empty directory or from what the recorded run left
        // behind.
        ReplaySession.WriteStoredFiles(replay, other);
        var replayBootstrap = GameBootstrap.Start(other, logToFile: false);
        var verdict = ReplayPlayback.RunHeadless(replay, ReplaySession.Resume(replay), replayBootstrap.Settings);
        replayBootstrap.Shutdown();

        Assert.True(verdict.Matched, verdict.Describe());
        Assert.Equal(replay.Outcome.FinalHash, verdict.Replayed!.Value.FinalHash);
    }

    /// <summary>
    /// Remembers the directories it hands out and deletes them when the using scope ends, also
    /// after a failed assertion.
    /// </summary>
    private sealed class TempDirs : IDisposable
    {
        private readonly List<string> dirs = new();

        public string New()
        {
            string d = Directory.CreateTempSubdirectory("quellor-menu-test-").FullName;
            dirs.Add(d);
            return d;
        }

        public void Dispose()
        {
            foreach (var d in dirs)
            {
                // An IOException, as from a file still held open, must not fail a test or keep the
                // remaining directories from being deleted.
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
            }
        }
    }
}

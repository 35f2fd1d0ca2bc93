/*
 * Drives interstitials, the rewarded continue and banners through MonetizationManager, with
 * LocalAdService standing behind it and TestGame.Run moving the time. A test asks for an ad, the
 * service puts it up or fails, and its events come back over the next frames to change the
 * counters, the analytics and attribution events, and the panel on top. Because of that delay,
 * tests run a frame or more between an action and the check of its outcome. Failures are set on
 * the service before the load or show they should hit. AtTheOffer brings a game to the point where
 * the player may continue by watching a video.
 */
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game.Tests.Services;

/// <summary>The ad manager on the local ad service, on the manual clock.</summary>
public class AdFlowTests
{
    /// <summary>
    /// These read the static instances on each use, so they follow the game built last and need a
    /// TestGame to exist first.
    /// </summary>
    private static MonetizationManager Ads => MonetizationManager.Instance!;
    private static PoolManager Pool => PoolManager.Instance!;
    /// <summary>
    /// Null when the panel history is empty.
    /// </summary>
    private static UIPanelName? Top => UIController.Instance!.TopOfHistory?.PanelName;

    [Theory]
    [InlineData(10.0, null, false)]
    [InlineData(31.0, null, true)]
    [InlineData(6.0, 5.0, true)]
    [InlineData(4.0, 5.0, false)]
    // Out of range or not a number: the 30 s window stays.
    [InlineData(10.0, 4000.0, false)]
    [InlineData(10.0, -1.0, false)]
    public void Interstitial_ShowsOnlyAfterTheWindowHasPassed(double seconds, double? remoteFrequency, bool shown)
    {
        // With a remote window of 5 s, 6 s is enough and 4 s is not. The value -1 is refused: had
        // it been taken, 10 s would be past the window and the ad would show.
        var g = new TestGame();
        if (remoteFrequency is { } f)
            RemoteSettings.Publish(new Dictionary<string, JsonElement> { ["interstitial_frequency"] = JsonSerializer.SerializeToElement(f) });
        g.Run(seconds);
        Ads.ShowInterstitial();
        // The service holds the ad as current within the call itself, but the stored count changes
        // only once frames have run.
        Assert.Equal(shown, g.Ads.Current is { Format: AdFormat.Interstitial });
        g.Run(0.05);
        Assert.Equal(shown ? 1 : 0, Settings(g).GetInt(MonetizationManager.Key_InterstitialTotalCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interstitial_IsCountedOnlyOnceItIsOnScreen(bool failsToDisplay)
    {
        var g = new TestGame();
        g.Run(31);
        if (failsToDisplay)
            g.Ads.FailNextDisplays(1);
        // The failure has to be armed before this call, as it applies to the next display.
        Ads.ShowInterstitial();
        // Asked for, not yet seen: nothing counted.
        Assert.Equal((0, 0), (Ads.AdvertsShown, Settings(g).GetInt(MonetizationManager.Key_InterstitialTotalCount)));
        g.Run(0.05);
        int shown = failsToDisplay ? 0 : 1;
        Assert.Equal((shown, shown), (Ads.AdvertsShown, Settings(g).GetInt(MonetizationManager.Key_InterstitialTotalCount)));
        Assert.Equal(shown, g.Analytics.Events.Count(e => e == "design:Interstitial:Displayed"));
        Assert.Equal(shown, g.Attribution.Events.Count(e => e.StartsWith("af_Ads_Interstitial_Displayed", StringComparison.Ordinal)));
        // A failed show gives the screen and the sound back at once.
        Assert.Equal(!failsToDisplay, Ads.CameraBlanked);
        Assert.Equal(!failsToDisplay, Ads.GamePaused);
    }

    [Fact]
    public void Interstitial_WithNothingLoaded_StillRestartsTheWindow_AndAClosedOneRestartsItAgain()
    {
        // A fill rate of 0 means no load succeeds, so the request at 31 s finds nothing to show.
        var g = new TestGame(ads: new LocalAdService(fillRate: 0));
        g.Run(31);
        using (var log = Log.Capture())
        {
            Ads.ShowInterstitial();
            Assert.Contains("No Interstitial to display", log.Lines.Select(l => l.Text));
        }
        g.Ads.FillRate = 1;
        g.Run(20);
        Assert.True(Ads.isInterstitialAdAvailable);
        // An ad is loaded now, at 51 s, but only 20 s have passed since the empty request. Nothing
        // shows, which proves that request restarted the window.
        Ads.ShowInterstitial();
        Assert.Null(g.Ads.Current);

        // Now 31 s after the empty request, so the window has passed.
        g.Run(11);
        Ads.ShowInterstitial();
        Assert.NotNull(g.Ads.Current);
        Assert.True(Ads.CameraBlanked);
        Assert.True(Ads.GamePaused);
        g.Run(3.1);
        g.Ads.Close();
        g.Run(0.05);
        Assert.False(Ads.CameraBlanked);
        Assert.False(Ads.GamePaused);
        // About 29 s after closing but more than 32 s after the ad was shown. The ad is refused,
        // so the window must count from the closing.
        g.Run(29);
        Ads.ShowInterstitial();
        Assert.Null(g.Ads.Current);
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    [InlineData(24, true)]
    public void Interstitial_FiresItsMilestoneUpToTwentyAndEveryFifth(int before, bool milestone)
    {
        // The prefilled total makes this show number before + 1: 20 and 25 fire a milestone, 21
        // does not.
        var g = new TestGame(prefill: s => s.SetInt(MonetizationManager.Key_InterstitialTotalCount, before));
        g.Run(31);
        Ads.ShowInterstitial();
        g.Run(0.05);
        string n = (before + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var expected = new List<string>();
        if (milestone)
            expected.Add("af_Ads_" + n + "_Interstitial_Watched");
        // The lists are compared whole and in order, so the milestone must go out before the
        // displayed event, and no other attribution event may appear.
        expected.Add("af_Ads_Interstitial_Displayed{af_interstitialCount=" + n + "}");
        Assert.Equal(expected, g.Attribution.Events);
        Assert.Equal(new[] { "design:Interstitial:Displayed" }, g.Analytics.Events.Where(e => e.StartsWith("design:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two failures strike at different points: with FailedToLoad the offer is never made and
    /// the game ends, while FailedToDisplay comes after the click and leaves the offer open.
    /// </summary>
    public enum VideoEnd
    {
        WatchedToTheEnd,
        ClosedEarly,
        FailedToDisplay,
        FailedToLoad,
    }

    /// <summary>Throws used up with a video loaded (unless <paramref name="ads"/> loads none): the offer is up and its button shows.</summary>
    private static TestGame AtTheOffer(LocalAdService? ads = null)
    {
        var g = new TestGame(ads: ads).Run(0.1);
        g.Game.StartGame();
        g.Run(0.5);
        // Marks every throw as used without playing them, so that GameOver() has a reason to make
        // the offer.
        Pool.CurrentMove = Pool.TotalMoves;
        g.Game.GameOver();
        if (ads is null)
            Assert.Equal(UIPanelName.ASK_REVIVE, Top);
        // Gives the button time to appear. The assert above is skipped for a caller's own service,
        // because without a video the top panel is GAME_OVER.
        g.Run(0.6);
        return g;
    }

    /// <summary>
    /// Inactive objects are included because the button is hidden right after a click and tests
    /// still inspect it then. Single throws unless exactly one button has the name.
    /// </summary>
    private static UIButton Revive(TestGame g) => g.Scene.FindObjectsOfType<UIButton>(includeInactive: true).Single(b => b.GameObject.Name == "Revive");

    [Theory]
    [InlineData(VideoEnd.WatchedToTheEnd, UIPanelName.GAMEPLAY, 1, "Watched")]
    [InlineData(VideoEnd.ClosedEarly, UIPanelName.GAME_OVER, 1, "Closed")]
    // Nothing showed: the game goes on as if no video had been asked for, and nothing is counted.
    [InlineData(VideoEnd.FailedToDisplay, UIPanelName.ASK_REVIVE, 0, null)]
    [InlineData(VideoEnd.FailedToLoad, UIPanelName.GAME_OVER, 0, null)]
    public void RewardedContinue_ThePlayerSeesWhatTheVideoGave_AndOnlyAShownVideoIsCounted(VideoEnd end, UIPanelName seen, int shown, string? outcome)
    {
        var g = AtTheOffer(end == VideoEnd.FailedToLoad ? TestGame.NoVideo() : null);
        int usedBefore = Pool.CurrentMove;
        if (end != VideoEnd.FailedToLoad)
        {
            if (end == VideoEnd.FailedToDisplay)
                g.Ads.FailNextDisplays(1);
            Revive(g).Click();
            // Sound and game pause and the button goes away within the click, before any video is
            // on screen, so a second click cannot ask for another.
            Assert.True(Ads.GamePaused);
            Assert.False(Revive(g).GameObject.ActiveSelf);
            if (end != VideoEnd.FailedToDisplay)
            {
                // Gets the video on screen. Closing at this point withholds the reward; the
                // watched case runs 5 s more and earns it.
                g.Run(0.1);
                Assert.NotNull(g.Ads.Current);
                Assert.True(Ads.CameraBlanked);
                Assert.True(UIController.Instance!.RewardedLoadingLockGo!.ActiveSelf);
                if (end == VideoEnd.WatchedToTheEnd)
                    g.Run(5.0);
                g.Ads.Close();
            }
            // The outcome goes out at the end of this frame and is handed over in the next.
            g.Host.RunFrame();
            // After the first of the two frames the throws and the game state must still be
            // untouched.
            Assert.Equal(usedBefore, Pool.CurrentMove);
            Assert.False(g.Game.isGameOver);
            g.Host.RunFrame();
        }

        Assert.Equal(seen, Top);
        Assert.Equal(seen != UIPanelName.GAME_OVER, !g.Game.isGameOver);
        // A watched video gives back five throws but never takes the count below zero: 8 used
        // become 3, and 3 used become 0.
        Assert.Equal(end == VideoEnd.WatchedToTheEnd ? Math.Max(usedBefore - 5, 0) : usedBefore, Pool.CurrentMove);
        // The two counters split shown videos by outcome. With no outcome both stay at 0.
        Assert.Equal((outcome == "Watched" ? 1 : 0, outcome == "Closed" ? 1 : 0), (Ads.RewardsGranted, Ads.RewardsWithheld));
        Assert.Equal((shown, shown), (Ads.AdvertsShown, g.Settings.GetInt(MonetizationManager.Key_RewardedTotalCount)));
        Assert.Equal(shown, g.Analytics.Events.Count(e => e.StartsWith("design:Rewarded:Displayed:", StringComparison.Ordinal)));
        // Despite its name, this event follows the display and not the reward: it is also expected
        // for a video closed early.
        Assert.Equal(shown == 1, g.Attribution.Events.Contains("af_Ads_1_Rewarded_Watched"));
        if (outcome is not null)
        {
            Assert.Contains($"design:Rewarded:{outcome}:" + ServicesContent.RevivePlacement, g.Analytics.Events);
            Assert.Contains($"af_Ads_Rewarded_{outcome}", g.Attribution.Events);
        }
        else
        {
            Assert.DoesNotContain(g.Attribution.Events, e => e.StartsWith("af_Ads_Rewarded", StringComparison.Ordinal));
        }
        // However it ended, nothing stays covered, locked or muted.
        Assert.False(Ads.CameraBlanked);
        Assert.False(Ads.GamePaused);
        Assert.False(UIController.Instance!.RewardedLoadingLockGo!.ActiveSelf);
        // The game's own counters of wrong turns must stay at zero for each of the four ends.
        var c = g.Game.Invariants;
        Assert.Equal((0, 0, 0, 0), (c.EndingsWhileMoving, c.OffersWithdrawn, c.SuccessesAfterGameOver, c.ThrowsLost));

        if (end == VideoEnd.FailedToDisplay)
        {
            // The offer is still the player's: once another video has loaded its button is back, and it works.
            g.Run(0.6);
            // The failed video was not counted, so after this second one the totals are 1 and 1.
            Assert.True(Revive(g).GameObject.ActiveSelf);
            Revive(g).Click();
            g.Run(5.1);
            g.Ads.Close();
            g.Host.RunFrame();
            g.Host.RunFrame();
            Assert.Equal(UIPanelName.GAMEPLAY, Top);
            Assert.Equal((1, 1), (Ads.RewardsGranted, Ads.AdvertsShown));
        }
    }

    [Fact]
    public void RewardedShow_CountsAndReportsInTheOrderOfItsSteps_OnceOnScreen()
    {
        var g = AtTheOffer();
        Revive(g).Click();
        // The click alone counts nothing; two frames later the video is on screen and the stored
        // total is 1.
        Assert.Equal(0, Settings(g).GetInt(MonetizationManager.Key_RewardedTotalCount));
        g.Host.RunFrame();
        g.Host.RunFrame();
        Assert.NotNull(g.Ads.Current);
        Assert.Equal(1, Settings(g).GetInt(MonetizationManager.Key_RewardedTotalCount));
        // Compared while the video is still running, so these three events belong to the display
        // and must come in this order.
        Assert.Equal(new[] { "af_Ads_Rewarded_DisplayedType_Revive", "af_Ads_1_Rewarded_Watched", "af_Ads_Rewarded_Displayed{af_rewardType=Revive,af_rewardedCount=1}" }, g.Attribution.Events);
    }

    [Fact]
    public void ServiceEvents_ArriveOnAWorkerThread_AndReachTheSceneOnTheGameLoop()
    {
        var g = new TestGame();
        // Run works on the calling thread, so the test's own thread is the game loop.
        int loop = Environment.CurrentManagedThreadId;
        int eventThread = 0;
        // Subscribed before the first frame, so the first load cannot be missed. The field starts
        // at 0, which is no valid managed thread id, and 0 afterwards would mean that the event
        // never came.
        g.Ads.RewardedAdLoaded += _ => eventThread = Environment.CurrentManagedThreadId;
        g.Run(0.2);
        Assert.NotEqual(0, eventThread);
        Assert.NotEqual(loop, eventThread);
        // The flag is read on the loop after the run, which shows that the worker's event was
        // carried over to the scene.
        Assert.True(Ads.isRewardedAdAvailable);
    }

    [Fact]
    public void WithNothingDrawn_ServiceEventsAreRaisedOnTheLoop_AtTheSameFrameAsFromTheWorker()
    {
        // The frame at which each event reaches a handler, drawn (worker thread) and headless (the loop).
        (List<string> Seen, int Thread) Play(bool drawn)
        {
            // The latency of 0.25 s moves the events away from the first frame, so equal frame
            // numbers mean something.
            var g = new TestGame(ads: new LocalAdService(loadLatencySeconds: 0.25));
            // Set before any frame runs, since it decides which thread raises the events.
            g.Scene.Render.Drawn = drawn;
            var seen = new List<string>();
            int thread = 0;
            g.Ads.RewardedAdLoaded += _ => { seen.Add("rewarded@" + g.Scene.Clock.FrameCount); thread = Environment.CurrentManagedThreadId; };
            g.Ads.InterstitialLoaded += _ => seen.Add("interstitial@" + g.Scene.Clock.FrameCount);
            g.Run(1.0);
            Assert.True(Ads.isRewardedAdAvailable);
            return (seen, thread);
        }

        var worker = Play(drawn: true);
        var loop = Play(drawn: false);
        // Without this, two empty lists would count as equal.
        Assert.NotEmpty(loop.Seen);
        Assert.Equal(worker.Seen, loop.Seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker.Thread);
        Assert.Equal(Environment.CurrentManagedThreadId, loop.Thread);
    }

    [Fact]
    public void RewardedLoadFailures_RetryEveryThreeSeconds_WithOneRetryPending()
    {
        var ads = new LocalAdService();
        // Loads are tried at about 0, 3 and 6 s. The first two fail and the third succeeds, so
        // checks at 0.2, 3.2 and 6.2 s fall just after each try. A pending count of 1 each time
        // shows that retries do not pile up.
        ads.FailNextLoads(AdFormat.Rewarded, 2);
        var g = new TestGame(ads: ads);
        g.Run(0.2);
        Assert.False(Ads.isRewardedAdAvailable);
        Assert.Equal(1, Ads.ScheduledCount("LoadRewarded"));
        g.Run(3.0);
        Assert.False(Ads.isRewardedAdAvailable);
        Assert.Equal(1, Ads.ScheduledCount("LoadRewarded"));
        g.Run(3.0);
        Assert.True(Ads.isRewardedAdAvailable);
    }

    [Fact]
    public void Banner_FailingThreeTimes_IsAskedAgainEveryTwoSeconds_AndOnceLoadedRaisesTheUI()
    {
        var ads = new LocalAdService();
        // Tries come at about 0, 2, 4 and 6 s and the first three fail. At 5.5 s there is still no
        // banner, and at 6.5 s there is one.
        ads.FailNextLoads(AdFormat.Banner, 3);
        var g = new TestGame(ads: ads, services: c => c.BannerEnabled = true);
        // Fixes the height that the offset is measured against: 100 of 1280 pixels lifts the lower
        // anchor to about 0.078.
        UIController.ScreenSize = new Vec2(720f, 1280f);
        g.Run(5.5);
        Assert.False(ads.BannerVisible);
        Assert.Equal(0f, UIController.Instance!.ScreenOffset!.AnchorMin.Y);
        g.Run(1.0);
        Assert.True(ads.BannerVisible);
        Assert.Equal(MonetizationManager.BannerHeightPixels, UIController.lastBottomOffsetPIXELS);
        Assert.Equal(100f / 1280f, UIController.Instance.ScreenOffset.AnchorMin.Y, 4);
        var strip = g.Scene.Find("Banner")!;
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(100f, strip.GetComponent<RectTransform>()!.SizeDelta.Y, 3);
        Ads.HideBanner();
        g.Run(0.1);
        Assert.False(strip.ActiveInHierarchy);
        // Hiding the banner must also give the strip's space back to the UI.
        Assert.Equal(0f, UIController.Instance.ScreenOffset.AnchorMin.Y);
    }

    [Fact]
    public void NoAds_LoadsNothing_AndOffersNoContinue()
    {
        var g = new TestGame(services: c => c.AdsEnabled = false).Run(0.1);
        g.Game.StartGame();
        // Longer than the 30 s window, so only the switched-off ads can explain why nothing shows.
        g.Run(31);
        Ads.ShowInterstitial();
        Assert.Null(g.Ads.Current);
        Pool.CurrentMove = Pool.TotalMoves;
        // With no video to offer, this ends the game at once and skips ASK_REVIVE.
        g.Game.GameOver();
        Assert.True(g.Game.isGameOver);
        Assert.Equal(UIPanelName.GAME_OVER, Top);
    }

    [Fact]
    public void Counters_AndTheSessionCount_AreOnDiskWhenTheyChange()
    {
        // A new name per run keeps parallel or aborted runs from sharing a settings file.
        string dir = Path.Combine(Path.GetTempPath(), "quellor-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "settings.json");
            var g = new TestGame(settings: new SettingsStore(file));
            g.Run(31);
            Ads.ShowInterstitial();
            g.Run(0.05);
            // A second store on the same file sees only what has reached the disk. The test never
            // asks for a save, so the game must have written the counters itself.
            var reread = new SettingsStore(file);
            Assert.Equal((1, 1), (reread.GetInt(MonetizationManager.Key_SessionCount), reread.GetInt(MonetizationManager.Key_InterstitialTotalCount)));
            // A second game on the same file is a second session, which raises the count from 1 to
            // 2.
            new TestGame(settings: new SettingsStore(file)).Run(0.1);
            Assert.Equal(2, new SettingsStore(file).GetInt(MonetizationManager.Key_SessionCount));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static SettingsStore Settings(TestGame g) => g.Settings;
}

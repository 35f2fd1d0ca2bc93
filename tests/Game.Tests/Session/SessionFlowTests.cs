/*
 * Follows a session from stored preferences through start, retry and restart. The prefill callback
 * writes to the store before the game reads it, and a short first run brings the game to the title
 * screen. Starting and level success are delayed actions scheduled by name, so several tests stop
 * the clock before or after the due time to see whether an action ran, ran once or was cancelled.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Session;

public class SessionFlowTests
{
    [Fact]
    public void FreshInstall_StartsOnLevelOne_WithZeroScoresAndComboOne()
    {
        var g = new TestGame().Run(0.1);

        Assert.Equal(0, g.Level.CurrentLevel);
        Assert.Equal(100f, g.Level.CurrentPercentage);
        Assert.Equal(0, g.Game.bestScore);
        Assert.Equal(0, g.Game.currentScore);
        Assert.Equal(1, g.Game.CurrentCombo);
        // Level indices count from zero and the texts from one: index 0 reads LEVEL 1, with 1 and
        // 2 as current and next level. The analytics event keeps the raw index, Level000.
        Assert.Equal("LEVEL 1", g.Game.IntroLevelNumberText!.Text);
        Assert.Equal("LEVEL 1", g.Game.CurrentLevelNumberIntro!.Text);
        Assert.Equal("1", g.Game.CurrentLevelNumberGameplay!.Text);
        Assert.Equal("2", g.Game.NextLevelNumberGameplay!.Text);
        Assert.False(g.Game.isGameOver);
        Assert.Contains("progression:Start:Level000", g.Analytics.Events);
    }

    [Fact]
    public void StoredRunScore_IsShownAfterInitLevel()
    {
        var g = new TestGame(prefill: s =>
        {
            s.SetDoubleString(GameManager.Key_CurrentScore, 1250);
            // The fraction is cut off, not rounded: 3.9 reads as combo 3.
            s.SetDoubleString(GameManager.Key_CurrentCombo, 3.9);
            s.SetInt(LevelManager.Key_CurrentLevel, 4);
        }).Run(0.1);

        Assert.Equal(1250, g.Game.currentScore);
        Assert.Equal("1250", g.Game.scoreText!.Text);
        Assert.Equal(3, g.Game.CurrentCombo);
        Assert.Equal("LEVEL 5", g.Game.IntroLevelNumberText!.Text);
    }

    /// <summary>
    /// Besides text that is no number, this covers values that parse but make no sense, such as
    /// negatives and NaN. The comma in "1,5" must not pass as a separator, which would give a score
    /// of 15.
    /// </summary>
    [Theory]
    [InlineData(GameManager.Key_Highscore, "abc")]
    [InlineData(GameManager.Key_Highscore, "-5")]
    [InlineData(GameManager.Key_CurrentScore, "1,5")]
    [InlineData(GameManager.Key_CurrentCombo, "NaN")]
    [InlineData(GameManager.Key_CurrentCombo, "-2")]
    public void DamagedStoredScores_ReadAsDefaults_WithAWarning(string key, string stored)
    {
        // Capturing starts before the game is built, because the warning comes while the stored
        // values are read.
        using var log = Log.Capture();
        var g = new TestGame(prefill: s => s.SetString(key, stored)).Run(0.1);

        Assert.Equal(0, g.Game.bestScore);
        Assert.Equal(0, g.Game.currentScore);
        Assert.Equal(1, g.Game.CurrentCombo);
        Assert.Contains(log.Warnings, w => w.Contains(key));
    }

    [Fact]
    public void StoredComboZero_AfterABrokenCombo_ReadsAsZero()
    {
        // Zero is a legal stored combo and differs from a missing or damaged one, which reads as
        // 1.
        var g = new TestGame(prefill: s => s.SetString(GameManager.Key_CurrentCombo, "0")).Run(0.1);
        Assert.Equal(0, g.Game.CurrentCombo);
    }

    [Fact]
    public void BackKeyOnTheTitleScreen_DoesNotRestartTheNextAttempt()
    {
        var g = new TestGame().Run(0.1);
        GameInput.Of(g.Scene).BackPressed();
        g.Run(0.1);
        // The title's menu, closed again with the key.
        Assert.True(PauseMenu.Instance!.IsOpen);
        // Both presses must be used up on the title; one left over could open the menu or disturb
        // the attempt started next.
        GameInput.Of(g.Scene).BackPressed();
        g.Run(0.1);
        g.Game.StartGame();
        g.Run(0.5);
        Assert.True(g.Game.GameStarted);
        Assert.True(SlingshotPlayer.Instance!.IsAlive);

        g.RestartFromMenu();
        Assert.False(g.Game.GameStarted);
        Assert.Equal(UIPanelName.TITLE_SCREEN, UIController.Instance!.TopOfHistory!.PanelName);
    }

    [Fact]
    public void NegativeStoredLevel_ReadsAsLevelZero_WithAWarning()
    {
        using var log = Log.Capture();
        var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, -3)).Run(0.1);

        Assert.Equal(0, g.Level.CurrentLevel);
        Assert.Equal("LEVEL 1", g.Game.IntroLevelNumberText!.Text);
        Assert.Contains(log.Warnings, w => w.Contains(LevelManager.Key_CurrentLevel));
    }

    [Fact]
    public void StartGame_TwiceQuickly_SecondTapDoesNothing_StartedAfterQuarterSecond()
    {
        // With a delay of a quarter second the first tap is due at 0.25 s. Had the second tap, at
        // 0.1 s, restarted the wait, the start would fall at 0.35 s and the check at 0.3 s would
        // fail.
        var g = new TestGame().Run(0.1);
        g.Game.StartGame();
        g.Run(0.1);
        g.Game.StartGame();
        Assert.False(g.Game.GameStarted);
        Assert.Equal(1, g.Game.ScheduledCount("SetGameStarted"));

        g.Run(0.2);
        Assert.True(g.Game.GameStarted);
        Assert.True(SlingshotPlayer.Instance!.IsAlive);
        Assert.True(SlingshotPlayer.Instance.r!.Constraints.HasFlag(RigidbodyConstraints.FreezePositionY));
        Assert.Equal(UIPanelName.GAMEPLAY, UIController.Instance!.TopOfHistory!.PanelName);
    }

    [Fact]
    public void Retry_RightAfterStartTap_LeavesTitleScreenStartable()
    {
        var g = new TestGame().Run(0.1);
        g.Game.StartGame();
        g.Run(0.1);
        g.Game.Retry();
        // Runs well past the time at which the first tap's start was due.
        g.Run(0.5);

        // The stale "SetGameStarted" must not mark the title screen as started.
        Assert.False(g.Game.GameStarted);
        Assert.False(SlingshotPlayer.Instance!.IsAlive);
        g.Game.StartGame();
        g.Run(0.3);
        Assert.True(g.Game.GameStarted);
    }

    [Fact]
    public void Restart_CancelsAPendingLevelSuccess()
    {
        var g = new TestGame().Run(0.1);
        bool ran = false;
        // A flag-setting action takes the LevelSuccess name. The 2.5 s run passes its due time of
        // 2 s, so the flag stays false because Retry cancelled it.
        g.Game.Schedule("LevelSuccess", 2.0, () => ran = true);
        g.Game.Retry();
        g.Run(2.5);
        Assert.False(ran);
    }

    [Fact]
    public void Retry_DuringSlowMotion_RestoresTimeScaleAndEngineTiming()
    {
        var g = new TestGame().Run(0.1);
        g.Scene.Clock.TimeScale = 0.1f;
        // Slow motion shrinks the physics step with the time scale, 0.02 × 0.1 = 0.002. Retry must
        // put both back, and at once, since no frame runs before the checks.
        g.Scene.Clock.FixedDeltaTime = 0.002f;
        g.Game.Retry();

        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        Assert.Equal(0.02f, g.Scene.Clock.FixedDeltaTime);
        Assert.Equal(60, g.Scene.Clock.TargetFrameRate);
        Assert.Equal(0, g.Scene.Clock.VSyncCount);
        Assert.Equal(UIPanelName.TITLE_SCREEN, UIController.Instance!.TopOfHistory!.PanelName);
    }

    /// <summary>
    /// Levels are indices, so 2 is the third level and the last with the overlay, while 3 is the
    /// first without it.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void Tutorial_HandOnFirstLevel_OverlayThroughLevelThree(int level, bool handShown, bool overlayShown)
    {
        var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, level)).Run(0.1);
        g.Game.StartLevel();
        Assert.Equal(handShown, g.Game.TutorialAnimGO!.ActiveSelf);
        g.Run(3.1);
        Assert.False(g.Game.TutorialAnimGO.ActiveSelf);

        g.Game.StartGame();
        Assert.Equal(overlayShown, g.Game.TUTORIAL!.ActiveSelf);
    }

    /// <summary>
    /// Three digits are a minimum width: 7 is filled up with zeros, and 1000 keeps all four digits.
    /// </summary>
    [Theory]
    [InlineData(7, "Level007")]
    [InlineData(123, "Level123")]
    [InlineData(1000, "Level1000")]
    public void LevelEventName_PadsToThreeDigits(int index, string expected) =>
        Assert.Equal(expected, GameManager.LevelEventName(index));

    [Fact]
    public void Restart_LogsTheInterstitialRequestAndAsksTheAdManager()
    {
        var g = new TestGame().Run(0.1);
        // Opened after the game is built, so messages from its start-up cannot satisfy the check.
        using var log = Log.Capture();
        g.Game.Restart();
        Assert.Contains("TRY TO SHOW INTER", log.Errors);
        Assert.Equal(1, MonetizationManager.Instance!.InterstitialRequests);
    }
}

using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Runs a play session: engine timing, the reset for a new attempt, the start tap, the per-level texts
/// and the score carried over from the previous level, and the tutorial hint. Score, combo and fire, and
/// the endings of an attempt, live in the other partial files of this class.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? Instance;

    /// <summary>What the creative panels change, handed over by the scene's builder; read only.</summary>
    public CreativeOverrides Creative = new();

    public const string Key_Highscore = "GM_Highscore";
    public const string Key_CurrentScore = "GM_CurrentScore";
    public const string Key_CurrentCombo = "GM_CurrentCombo";

    public SceneObject? TUTORIAL;
    /// <summary>The attempt has ended. The scene sets it false so that the first attempt after launch can end.</summary>
    public bool isGameOver = true;
    public bool hasContinued;
    public double currentScore;
    public UIText? scoreText;
    public double bestScore;
    /// <summary>
    /// The score multiplier ("x2" on screen): 1 at each level start, one more for every perfect ball scored
    /// (<see cref="AddCombo"/>), back to 1 at the end of a move whose stage holds a perfect ball. Not
    /// <see cref="CurrentCombo"/>.
    /// </summary>
    public int currentMultiplier = 1;
    public UIText? multiplierText;
    public UISlider? LevelProgress;
    public UIText? CurrentLevelNumberIntro;
    public UIText? CurrentLevelNumberGameplay;
    public UIText? NextLevelNumberGameplay;
    public UIText? IntroLevelNumberText;
    public float lastprogress = float.NegativeInfinity;
    public bool GameStarted;
    public SceneObject? TutorialAnimGO;
    /// <summary>
    /// The combo counter carried from level to level in the store; it multiplies nothing (that is
    /// <see cref="currentMultiplier"/>). A broken combo sets it to 0, which also resets the pin sound's pitch.
    /// </summary>
    public int CurrentCombo;
    public SceneObject? HighScoreGO;
    private bool m_scheduledLevelSuccessAnim;

    public float BaseFireDuration = 5f;
    public int scoreid = -1;
    public double lastScoreDisplayed = -1;

    public bool ScheduledLevelSuccessAnim => m_scheduledLevelSuccessAnim;

    /// <summary>Attempts ended so far by a restart or by leaving the game, not by their own ending (see <see cref="AbandonedOutcome"/>).</summary>
    public int Abandoned { get; private set; }

    /// <summary>Where the last attempt ended by a restart or by leaving the game stood just before; its frame is 0.</summary>
    public AttemptOutcome? AbandonedOutcome { get; private set; }

    /// <summary>
    /// Ends the attempt under way, if any, where it stands, without a game over: the pause menu's restart
    /// and quit. The replay recorder then keeps it like any other attempt.
    /// </summary>
    public void AbandonAttempt()
    {
        if (!GameStarted || isGameOver)
            return;
        AbandonedOutcome = AttemptOutcome.Now(0) with { Success = false, Abandoned = true };
        Abandoned++;
    }

    /// <summary>
    /// The host is closing the game without the pause menu (its window's close button, a termination signal):
    /// one last frame of no time, in which the attempt under way ends where it stands, so the replay recorder
    /// keeps it. The frame is recorded like any other, and a replay plays it again.
    /// </summary>
    public static void Leave(Scene scene)
    {
        var input = GameInput.Of(scene);
        input.LeavePressed();
        scene.RunFrame(0);
        // Nobody takes the leave in a scene without a game (a kit): it must not wait for the next one.
        input.ConsumeLeave();
    }

    /// <summary>Fairness counters the headless report prints; see <see cref="PlayInvariants"/>.</summary>
    public readonly PlayInvariants Invariants = new();

    protected override void OnCreate()
    {
        Instance = this;
        ApplyEngineTiming();
        HideMultiplier();
        bestScore = LoadStoredScore(Key_Highscore, 0);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        PoolManager.Instance?.SpawnLevel();
        // The launch shows the title screen of the stored level.
        if ((LevelManager.Instance?.CurrentLevel ?? 0) == 0)
            ShowTutorial();
    }

    /// <summary>Watches the endings for the faults <see cref="Invariants"/> counts.</summary>
    protected override void OnUpdate()
    {
        if (GameInput.Of(Scene).ConsumeLeave())
            AbandonAttempt();
        if (ContinueOfferOpen && UIController.Instance?.TopOfHistory?.PanelName is { } top && top != UIPanelName.ASK_REVIVE)
        {
            Invariants.OffersWithdrawn++;
            ContinueOfferOpen = false;
        }
        if (endedInGameOver && m_scheduledLevelSuccessAnim && !successAfterGameOverCounted)
        {
            Invariants.SuccessesAfterGameOver++;
            successAfterGameOverCounted = true;
        }
    }

    private bool successAfterGameOverCounted;

    /// <summary>Fixed step 0.02 s, time scale 1, vertical sync off, 60 frames per second.</summary>
    private void ApplyEngineTiming()
    {
        TimeScaleOwner.Of(Time).SetGameTiming(1f, 0.02f);
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
    }

    private void HideMultiplier()
    {
        if (multiplierText is not null)
            multiplierText.Transform.LocalScale = Vec3.Zero;
    }

    /// <summary>
    /// Raised by every <see cref="Restart"/>, after the attempt under way (if any) was abandoned and before
    /// anything is reset. The replay recorder takes its checkpoint here when the restart runs between frames.
    /// </summary>
    public static event Action<GameManager>? Restarting;

    /// <summary>Full reset for a new attempt at the stored level.</summary>
    public void Restart()
    {
        // An attempt ended from the menu is still an attempt: the replay recorder ends it with the table as it was.
        AbandonAttempt();
        Restarting?.Invoke(this);
        // Calls left over from the previous attempt must not reach the new one: a late "SetGameStarted"
        // would mark a title screen as started (and block the start tap), a late "LevelSuccess" would
        // level up an attempt that has not been played.
        CancelScheduled("SetGameStarted");
        CancelScheduled("LevelSuccess");

        m_scheduledLevelSuccessAnim = false;
        // A restart under the continue offer takes it away unanswered.
        if (ContinueOfferOpen)
            Invariants.OffersWithdrawn++;
        ContinueOfferOpen = false;
        endedInGameOver = false;
        successAfterGameOverCounted = false;
        SlingshotPlayer.Instance?.Restart();
        LevelManager.Instance?.Restart();
        PoolManager.Instance?.Restart();
        ApplyEngineTiming();
        HideMultiplier();
        bestScore = LoadStoredScore(Key_Highscore, 0);
        GameStarted = false;
        isGameOver = false;
        hasContinued = false;
        StartLevel();
        PoolManager.Instance?.SpawnLevel();
        // Every attempt starts on a fresh physics world, as the launch's first one does: nothing of the last
        // attempt's simulation (body order, contact caches, sleep timers) reaches this one, so a replay can
        // start at this restart on a scene built afresh.
        if (Scene.Physics is PhysicsWorld)
            PhysicsWorld.Renew(Scene);
        if (HighScoreGO is not null)
        {
            Tweens.CancelAll(HighScoreGO);
            HighScoreGO.SetActive(false);
            HighScoreGO.Transform.LocalScale = Vec3.Zero;
        }
        FeedbackManager.Instance?.ClearLevelSuccessFeedback();
        ProgressFaker.Instance?.UpdatePercentageAnimation();
        Log.Error("TRY TO SHOW INTER");
        if (MonetizationManager.Instance is { } ads)
        {
            ads.ShowAllRewardedButtons();
            ads.ShowInterstitial();
        }
    }

    private bool retryQueued;
    private Action? retryNow;

    /// <summary>True from a <see cref="Retry"/> in a frame until the restart at its end.</summary>
    public bool RetryPending => retryQueued;

    /// <summary>
    /// The retry and next-level controls (and the pause menu's RESTART LEVEL): at the end of the frame, restores
    /// normal speed, then <see cref="Restart"/>. Between frames, so that a new attempt starts from a state a
    /// replay can start from too.
    /// </summary>
    public void Retry()
    {
        if (retryQueued)
            return;
        retryQueued = true;
        Scene.RunAtFrameEnd(retryNow ??= RetryNow);
    }

    private void RetryNow()
    {
        retryQueued = false;
        if (IsDestroyed)
            return;
        // A slow motion whose pickable went with the old table would otherwise never end.
        TimeScaleOwner.Of(Time).EndAllSlowMotion();
        Restart();
        Creative.TitleButton?.SetActive(true);
    }

    /// <summary>The start tap of the title screen.</summary>
    public void StartGame()
    {
        Creative.TitleButton?.SetActive(false);
        var player = SlingshotPlayer.Instance;
        if (GameStarted || (player is not null && player.IsAlive))
            return;
        UIController.Instance?.ShowPanel(UIPanelName.GAMEPLAY);
        if (player is not null)
        {
            player.IsAlive = true;
            if (player.r is not null)
                player.r.Constraints |= RigidbodyConstraints.FreezePositionY;
        }
        if (PoolManager.Instance is { } pool)
        {
            foreach (var ball in pool.BallsInLevel)
            {
                if (ball.Body is not null)
                    ball.Body.Constraints |= RigidbodyConstraints.FreezePositionY;
            }
        }
        ProgressFaker.Instance?.GameObject.SetActive(false);
        int level = LevelManager.Instance?.CurrentLevel ?? 0;
        TUTORIAL?.SetActive(level <= 2);
        Schedule("SetGameStarted", 0.25, SetGameStarted);
    }

    public void SetGameStarted() => GameStarted = true;

    /// <summary>Per-level texts, the analytics start event and the score and combo carried from the last level.</summary>
    public void InitLevel(int currentLevel)
    {
        if (LevelProgress is not null)
        {
            LevelProgress.MinValue = 0f;
            LevelProgress.Value = 0f;
        }
        int shown = LevelManager.Instance?.CurrentLevel ?? currentLevel;
        Analytics.Service.ProgressionEvent(ProgressionStatus.Start, LevelEventName(shown));
        if (CurrentLevelNumberIntro is not null)
            CurrentLevelNumberIntro.Text = "LEVEL " + Plain(currentLevel + 1L);
        if (CurrentLevelNumberGameplay is not null)
            CurrentLevelNumberGameplay.Text = Plain(currentLevel + 1L);
        if (NextLevelNumberGameplay is not null)
            NextLevelNumberGameplay.Text = Plain(currentLevel + 2L);
        if (IntroLevelNumberText is not null)
            IntroLevelNumberText.Text = "LEVEL " + Plain(currentLevel + 1L);
        currentScore = LoadStoredScore(Key_CurrentScore, 0);
        CurrentCombo = LoadStoredCombo();
        Tweens.Cancel(scoreid);
        // The count-up starts from what the text shows, never from the "nothing shown yet" mark.
        lastScoreDisplayed = Math.Truncate(currentScore);
        if (scoreText is not null)
            scoreText.Text = WholeScore(currentScore);
        currentMultiplier = 1;
    }

    /// <summary>"Level" and the zero-based index with at least three digits: Level000, Level012, Level1000.</summary>
    public static string LevelEventName(int levelIndex) => "Level" + levelIndex.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// The title screen's control: title panel, cash overlay away, and the tutorial hand on the very first
    /// level. It only shows the level; <see cref="LevelManager.StartLevel(int)"/> makes a level current.
    /// </summary>
    public void StartLevel()
    {
        UIController.Instance?.ShowPanel(UIPanelName.TITLE_SCREEN);
        UIController.Instance?.HideCashOverlay();
        if ((LevelManager.Instance?.CurrentLevel ?? 0) == 0)
            ShowTutorial();
    }

    public void ShowTutorial()
    {
        TutorialAnimGO?.SetActive(true);
        Schedule("HideTutorial", 3.0, HideTutorial);
    }

    public void HideTutorial() => TutorialAnimGO?.SetActive(false);

    /// <summary>The score as the player sees it: a whole number, never "-0".</summary>
    public static string WholeScore(double v)
    {
        double t = Math.Truncate(v);
        return t == 0 ? "0" : t.ToString("0", CultureInfo.InvariantCulture);
    }

    public void updateProgress()
    {
        if (lastprogress < 0f)
        {
            if (LevelProgress is not null)
                LevelProgress.Value = 0f;
            lastprogress = 0f;
        }
    }

    /// <summary>
    /// A stored score: the decimal text of a float64. Text that does not parse, or a negative or
    /// non-finite number, reads as the default with a warning.
    /// </summary>
    private double LoadStoredScore(string key, double defaultValue)
    {
        double v = Settings.GetDoubleString(key, defaultValue);
        if (v < 0)
        {
            Log.Warning($"Stored value of {key} is out of range: {v.ToString("R", CultureInfo.InvariantCulture)}; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
            return defaultValue;
        }
        return v;
    }

    /// <summary>The stored combo, truncated toward zero (0 after a broken combo); negative or beyond int32 it reads as 1 with a warning.</summary>
    private int LoadStoredCombo()
    {
        double v = Settings.GetDoubleString(Key_CurrentCombo, 1);
        double t = Math.Truncate(v);
        if (t < 0 || t > int.MaxValue)
        {
            Log.Warning($"Stored value of {Key_CurrentCombo} is out of range: {v.ToString("R", CultureInfo.InvariantCulture)}; using 1");
            return 1;
        }
        return (int)t;
    }

    private static string Plain(long n) => n.ToString(CultureInfo.InvariantCulture);
}

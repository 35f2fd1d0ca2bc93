using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

public sealed partial class GameManager
{
    public const string LeaderboardName = "Quellor Leaderboard";

    /// <summary>The totals this run reported at its level successes: its game over takes their place in the local table.</summary>
    private readonly List<long> runReports = new();

    /// <summary>The most throws a continue gives back.</summary>
    public const int ThrowsGivenBack = 5;

    public UIText? newBestScoreText;
    public SceneObject? GameOverAnimGO1;
    public SceneObject? GameOverAnimGO2;
    public SceneObject? GameOverAnimGO3;
    public UIText? FinalResultText;
    public UIText? HighScoreText;
    public SoundClip? GameOverSound1;
    public SoundClip? GameOverSound2;
    public SoundClip? GameOverSound3;
    public int debugScore;
    public List<int> TierScores = new();
    public List<int> TierLevels = new();
    public List<float> TierPercentages = new();
    public UIText? LevelCompleteText;
    public SceneObject? SuccessAnimGO1;
    public SceneObject? SuccessAnimGO2;
    public SceneObject? SuccessAnimGO3;
    public SceneObject? SuccessAnimGO4;
    /// <summary>Our success screen also shows the run score.</summary>
    public UIText? successScoreText;

    /// <summary>
    /// Ends the attempt, offering the continue first when it has not been offered and a video is ready.
    /// An attempt that has already ended stays ended: a late request must not hand throws back to it.
    /// </summary>
    public void GameOver()
    {
        // An offer on screen is withdrawn only by the player's answer (SkipContinue or the video's end).
        if (isGameOver || ContinueOfferOpen)
            return;
        if (PoolManager.Instance is { } pool && (pool.Moving || pool.HasExplosionUnderway()))
            Invariants.EndingsWhileMoving++;
        EndOrOffer();
    }

    /// <summary>Continues that gave throws back since launch (the headless report compares them with the rewards granted).</summary>
    public int ContinuesGiven { get; private set; }

    /// <summary>True while the continue offer is on screen and the player has not answered it.</summary>
    public bool ContinueOfferOpen { get; private set; }

    /// <summary>Set when this attempt ended on the game-over screen; a success must never follow it.</summary>
    private bool endedInGameOver;

    private void EndOrOffer()
    {
        if (isGameOver)
            return;
        if (!hasContinued)
        {
            if (MonetizationManager.Instance?.isRewardedAdAvailable ?? false)
            {
                ShowContinue();
                return;
            }
            Log.Error("No rewarded video available");
        }
        isGameOver = true;
        endedInGameOver = true;
        // A count-up still running would leave a stale value for the next run to count from.
        Tweens.Cancel(scoreid);
        Haptics.Play(Settings, HapticPulse.Failure);
        int level = LevelManager.Instance?.CurrentLevel ?? 0;
        Analytics.Service.ProgressionEvent(ProgressionStatus.Fail, LevelEventName(level), SaturatingInt(currentScore));
        if (FinalResultText is not null)
            FinalResultText.Text = ValueConvertor.ConvertDoubleToString(currentScore);
        // The table on this screen lists the player's best runs, this one included; the platform's report
        // stays with the level success.
        if (Leaderboard.Service is LocalLeaderboard local && currentScore > 0)
            local.ReplaceRun(LeaderboardName, runReports, SaturatingLong(currentScore), static _ => { });
        runReports.Clear();
        UIController.Instance?.ShowPanel(UIPanelName.GAME_OVER);
        SoundManager.Instance?.Play(GameOverSound1);

        if (GameOverAnimGO1 is not null)
            GameOverAnimGO1.Transform.LocalPosition = new Vec3(-2000f, 0f, 0f);
        if (GameOverAnimGO2 is not null)
            GameOverAnimGO2.Transform.LocalScale = new Vec3(1f, 0f, 1f);
        if (GameOverAnimGO3 is not null)
            GameOverAnimGO3.Transform.LocalScale = Vec3.Zero;
        if (GameOverAnimGO1 is not null)
            Tweens.MoveLocalX(GameOverAnimGO1, 0f, 0.5f).SetEase(EaseType.easeOutBack).SetUnscaled();
        if (GameOverAnimGO2 is not null)
            Tweens.ScaleY(GameOverAnimGO2, 1f, 0.5f).SetDelay(0.75).SetEase(EaseType.easeOutBack).SetUnscaled().OnStart(playGameOverSound2);
        if (GameOverAnimGO3 is not null)
            Tweens.Scale(GameOverAnimGO3, Vec3.One, 0.5f).SetDelay(1.5).SetEase(EaseType.easeOutBack).SetUnscaled().OnStart(playGameOverSound3);

        if (bestScore < currentScore)
        {
            // Written with the reset score at the end of this ending, in one write.
            Settings.SetDoubleString(Key_Highscore, currentScore);
            bestScore = currentScore;
            HighScoreGO?.SetActive(true);
            if (HighScoreText is not null)
            {
                HighScoreText.Text = "NEW HIGH SCORE\n" + Whole(bestScore);
                HighScoreText.GameObject.SetActive(true);
            }
            if (HighScoreGO is not null)
            {
                var badge = HighScoreGO;
                badge.Transform.LocalScale = Vec3.Zero;
                Tweens.Scale(badge, Vec3.One, 0.5f).SetDelay(0.6).SetEase(EaseType.easeOutBounce).SetUnscaled()
                    .OnComplete(() =>
                    {
                        SoundManager.Instance?.Play(SoundManager.Instance.HighScoreGameOver);
                        Tweens.Scale(badge, new Vec3(1.05f, 1.05f, 1.05f), 0.5f).SetUnscaled().SetLoopPingPong(-1);
                    });
            }
        }
        else
        {
            HighScoreGO?.SetActive(false);
            if (HighScoreText is not null)
            {
                HighScoreText.GameObject.SetActive(false);
                HighScoreText.Text = "BEST - " + Whole(bestScore);
            }
        }

        currentScore = 0;
        lastScoreDisplayed = -1;
        if (Gameplay_HighScoreGO is not null)
        {
            Gameplay_HighScoreGO.SetActive(false);
            Tweens.CancelAll(Gameplay_HighScoreGO);
        }
        Settings.SetString(Key_CurrentScore, "0");
        Settings.SetString(Key_CurrentCombo, "1");
        Settings.Flush();
    }

    public void playGameOverSound2() => SoundManager.Instance?.Play(GameOverSound2);

    public void playGameOverSound3() => SoundManager.Instance?.Play(GameOverSound3);

    public void ShowContinue()
    {
        if (hasContinued)
        {
            EndOrOffer();
            return;
        }
        hasContinued = true;
        ContinueOfferOpen = true;
        UIController.Instance?.ShowPanel(UIPanelName.ASK_REVIVE);
    }

    /// <summary>
    /// Gives back up to five throws and brings the next stage forward if clearing it had ended the attempt.
    /// An attempt that has already ended gets nothing back.
    /// </summary>
    public void Continue()
    {
        if (isGameOver || PoolManager.Instance is not { } pool)
            return;
        ContinueOfferOpen = false;
        ContinuesGiven++;
        pool.CurrentMove = Math.Max(pool.CurrentMove - ThrowsGivenBack, 0);
        pool.updateMoveDisplayer();
        pool.ResumeAfterContinue();
    }

    /// <summary>The player turned the offer down.</summary>
    public void SkipContinue()
    {
        ContinueOfferOpen = false;
        EndOrOffer();
    }

    public void completeVideoCallback(bool watched)
    {
        if (watched)
            Continue();
        else
            SkipContinue();
    }

    /// <summary>Pays the bonus of the remaining throws and shows the success two seconds later; nothing once the attempt has ended.</summary>
    public void ScheduleLevelSuccess()
    {
        if (m_scheduledLevelSuccessAnim || isGameOver)
            return;
        m_scheduledLevelSuccessAnim = true;
        // A win that came while the offer was up (a ball still settling) takes the offer's place.
        ContinueOfferOpen = false;
        CancelScheduled("LevelSuccess");
        Schedule("LevelSuccess", 2.0, LevelSuccess);
        int extra = PoolManager.Instance?.RemainingMoves ?? 0;
        int bonus = LevelMath.Times(extra, LevelMath.Shown(LevelManager.Instance?.CurrentLevel ?? 0));
        Score(bonus, false);
        FeedbackManager.Instance?.ShowLevelSuccessFeedback(extra, bonus);
        SlingshotPlayer.Instance?.PlaySuccessAnimation();
    }

    public void LevelSuccess()
    {
        if (isGameOver)
            return;
        Leaderboard.Service.ReportScore(SaturatingLong(currentScore), LeaderboardName, scoreSubmissionCallback);
        runReports.Add(SaturatingLong(currentScore));
        ProgressFaker.Instance?.NextLevel();
        UpgradeManager.Instance?.PayLevelSuccess();
        Settings.SetDoubleString(Key_CurrentScore, currentScore);
        Settings.SetString(Key_CurrentCombo, CurrentCombo.ToString(CultureInfo.InvariantCulture));
        isGameOver = true;
        int level = LevelManager.Instance?.CurrentLevel ?? 0;
        if (LevelCompleteText is not null)
            LevelCompleteText.Text = "LEVEL " + (level + 1L).ToString(CultureInfo.InvariantCulture);
        if (successScoreText is not null)
            successScoreText.Text = ValueConvertor.ConvertDoubleToString(currentScore);
        if (currentScore > bestScore)
        {
            bestScore = currentScore;
            Settings.SetDoubleString(Key_Highscore, currentScore);
        }
        Haptics.Play(Settings, HapticPulse.Success);
        LevelManager.Instance?.LevelUp();
        // Score, combo, best score and the advance go to disk in one write: a kill between separate writes
        // could keep the run's score and lose the level it completed. The completion is reported after it,
        // so no record ever claims a level the save does not hold.
        Settings.Flush();
        Analytics.Service.ProgressionEvent(ProgressionStatus.Complete, LevelEventName(level));

        if (SuccessAnimGO1 is not null)
            SuccessAnimGO1.Transform.LocalPosition = new Vec3(-2000f, 0f, 0f);
        foreach (var o in new[] { SuccessAnimGO2, SuccessAnimGO3, SuccessAnimGO4 })
        {
            if (o is not null)
                o.Transform.LocalScale = Vec3.Zero;
        }
        if (SuccessAnimGO1 is not null)
            Tweens.MoveLocalX(SuccessAnimGO1, 0f, 0.5f).SetEase(EaseType.easeOutBack).SetUnscaled();
        double delay = 1.0;
        foreach (var o in new[] { SuccessAnimGO2, SuccessAnimGO3, SuccessAnimGO4 })
        {
            if (o is not null)
                Tweens.Scale(o, Vec3.One, 0.5f).SetDelay(delay).SetEase(EaseType.easeOutBack).SetUnscaled();
            delay += 0.25;
        }
        UIController.Instance?.ShowPanel(UIPanelName.LEVEL_SUCCESS, true);
    }

    public void scoreSubmissionCallback(bool result) =>
        Log.Info(result ? "score submission successful" : "score submission failed");

    public void DisplayNewBestScoreText()
    {
        if (newBestScoreText is null)
            return;
        newBestScoreText.GameObject.SetActive(true);
        Tweens.Scale(newBestScoreText.GameObject, new Vec3(1.2f, 1.2f, 1.2f), 0.5f).SetLoopPingPong(0);
    }

    public float GetLevelPercentage(int s) => TierPercentage(TierLevels, s);

    public float GetScorePercentage(int s) => TierPercentage(TierScores, s);

    public void debugScoreTest() =>
        Log.Info("PErcentage : " + GetLevelPercentage(debugScore).ToString(CultureInfo.InvariantCulture));

    /// <summary>Linear interpolation between thresholds; beyond the second-to-last one (or inconsistent tables) 0.</summary>
    private float TierPercentage(List<int> thresholds, int s)
    {
        int n = thresholds.Count;
        for (int j = 0; j <= n - 2; j++)
        {
            if (s < thresholds[j])
            {
                if (j >= TierPercentages.Count || (j > 0 && j - 1 >= TierPercentages.Count))
                    return 0f;
                float lowT = j == 0 ? 0f : thresholds[j - 1];
                float lowP = j == 0 ? 100f : TierPercentages[j - 1];
                float span = thresholds[j] - lowT;
                float f = span == 0f ? 1f : Math.Clamp((s - lowT) / span, 0f, 1f);
                return lowP + (TierPercentages[j] - lowP) * f;
            }
        }
        return 0f;
    }

    private static string Whole(double v) => Math.Round(v, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    private static int SaturatingInt(double v) =>
        double.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)Math.Truncate(v);

    private static long SaturatingLong(double v) =>
        double.IsNaN(v) ? 0 : v >= long.MaxValue ? long.MaxValue : v <= long.MinValue ? long.MinValue : (long)Math.Truncate(v);
}

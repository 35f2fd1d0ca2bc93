using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

public sealed partial class PoolManager
{
    /// <summary>
    /// True while the slingshot ball or any ball of the current stage moves faster than 0.25, and from a
    /// throw until the physics world has stepped with it: the throw's push reaches the body only in the next
    /// step, and a frame without a step would otherwise see the ball at rest and end the move at the release.
    /// </summary>
    public bool Moving
    {
        get
        {
            if (throwAwaitsStep)
                return true;
            if (SlingshotPlayer.Instance is { } player && player.Moving)
                return true;
            foreach (var b in BallsInLevel)
            {
                if (b.Moving)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Set when explosions were scheduled since the last end of a move.</summary>
    private bool explosionsPending;

    /// <summary>Set by a throw, cleared by the next physics step.</summary>
    private bool throwAwaitsStep;

    /// <summary>The current throw was given a push big enough to move the ball, and the ball has moved since.</summary>
    private bool throwMeantToMove;
    private bool thrownBallMoved;

    /// <summary>When a move, a stage and the attempt end; this manager only carries out its verdicts.</summary>
    private readonly MoveOutcome outcome = new();

    /// <summary>
    /// The last throw is spent and the stage is not clear, but explosions are still to come: the attempt's
    /// outcome waits until they have finished and the table is at rest, since their push can still clear
    /// the stage.
    /// </summary>
    public bool OutcomePending => outcome.OutcomePending;

    public void Restart()
    {
        ClearLevel();
        SetUpMoveCounter();
    }

    /// <summary>
    /// Removes the level's stages. They are destroyed, not only hidden, so the scene does not grow with every
    /// attempt, and with them go their balls' pending "Explode" calls and tweens, which would otherwise reach
    /// the next level.
    /// </summary>
    public void ClearLevel()
    {
        foreach (var stage in LevelStages)
        {
            if (!stage.IsDestroyed)
            {
                stage.GameObject.SetActive(false);
                Scene.Destroy(stage.GameObject);
            }
        }
        LevelStages.Clear();
        if (StagesParent is not null && !StagesParent.GameObject.IsDestroyed)
            Scene.Destroy(StagesParent.GameObject);
        StagesParent = null;
        CancelScheduled("ExplodePrimeBalls");
        CancelScheduled("extraBallAnim");
        lastMoving = false;
        explosionsPending = false;
        throwAwaitsStep = false;
        throwMeantToMove = false;
        thrownBallMoved = false;
        outcome.Reset();
    }

    public void AddMove()
    {
        CurrentMove++;
        // A throw with no force moves nothing; its move must still end, or a last throw like that
        // would leave the attempt waiting for ever.
        lastMoving = true;
        throwAwaitsStep = true;
        throwMeantToMove = false;
        thrownBallMoved = false;
        updateMoveDisplayer();
    }

    /// <summary>The slingshot says its throw was pushed hard enough to move the ball.</summary>
    public void NoteThrowWithForce() => throwMeantToMove = true;

    protected override void OnFixedStep() => throwAwaitsStep = false;

    public void updateMoveDisplayer()
    {
        if (RemainingMovesDisplayer is null)
            return;
        var counter = RemainingMovesDisplayer;
        Tweens.CancelAll(counter.GameObject);
        Tweens.Scale(counter.GameObject, new Vec3(1.25f, 1.25f, 1.25f), 0.1f)
            .SetEase(EaseType.easeInOutSine)
            .OnComplete(() =>
            {
                counter.Text = "x" + RemainingMoves.ToString(CultureInfo.InvariantCulture);
                Tweens.Scale(counter.GameObject, Vec3.One, 0.35f).SetEase(EaseType.easeInOutBack);
            });
    }

    protected override void OnUpdate()
    {
        if (SlingshotPlayer.Instance is { } player && player.Moving)
            thrownBallMoved = true;
        if (Moving)
        {
            if (SlingshotPlayer.Instance is { IsAlive: true })
                lastMoving = true;
        }
        else if (lastMoving)
        {
            lastMoving = false;
            CheckLevelStateAfterMove();
        }
        else if (OutcomePending)
        {
            Carry(outcome.WhileWaiting(TableNow()));
        }
    }

    public void CheckLevelStateAfterMove()
    {
        foreach (var b in BallsInLevel)
        {
            if (b.Perfect)
            {
                GameManager.Instance?.BreakCombo();
                break;
            }
        }
        if (RespawnAfterEachmove && CurrentMove > 0)
            ReplacePlayerWithBall();
        if (FollowPlayerOnMoveEnd && CAMERA_HOLDER is not null && SlingshotPlayer.Instance is { } player)
        {
            Tweens.CancelAll(CAMERA_HOLDER);
            Tweens.MoveZ(CAMERA_HOLDER, player.Transform.Position.Z, FollowPlayerDuration).SetEase(FollowPlayerEase);
        }
        if (throwMeantToMove && !thrownBallMoved && GameManager.Instance is { } game)
        {
            game.Invariants.ThrowsLost++;
            var p = SlingshotPlayer.Instance;
            Log.Warning($"A throw did not move the ball: move {CurrentMove}, ball at {p?.Transform.Position}, velocity {p?.r?.Velocity}, kinematic {p?.r?.IsKinematic}");
        }
        throwMeantToMove = false;
        explosionsPending = false;
        ExplodePrimeBalls();
        // Out of throws with balls left ends the attempt only once the move's explosions are over; a stage
        // left clear by falling balls advances here, as nothing will explode to advance it.
        Carry(outcome.AfterMove(TableNow()));
    }

    private TableState TableNow()
    {
        var game = GameManager.Instance;
        return new TableState
        {
            LimitedThrows = LimitedMoves,
            ThrowsLeft = RemainingMoves,
            StageClear = IsStageClear(),
            ExplosionsScheduled = explosionsPending,
            ExplosionUnderway = HasExplosionUnderway(),
            PrimedBallWaiting = HasPrimedBallWaiting(),
            LastStage = CurrentLevelStageIndex + 1 == StagesInLevel,
            AttemptDecided = (game?.ScheduledLevelSuccessAnim ?? false) || (game?.isGameOver ?? false),
        };
    }

    /// <summary>Carries out a verdict of the move rules.</summary>
    private void Carry(MoveVerdict verdict)
    {
        switch (verdict)
        {
            case MoveVerdict.ExplodeWaiting:
                ExplodePrimeBalls();
                break;
            case MoveVerdict.EndAttempt:
                GameManager.Instance?.GameOver();
                break;
            case MoveVerdict.NextStage:
            case MoveVerdict.OutOfThrows:
            case MoveVerdict.Success:
                CurrentLevelStageIndex++;
                if (verdict == MoveVerdict.Success)
                    GameManager.Instance?.ScheduleLevelSuccess();
                else if (verdict == MoveVerdict.NextStage)
                    MoveToNextStage();
                else
                    // Read after the index moved on: the next stage's balls and the player.
                    Carry(outcome.SettleOutOfThrows(Moving));
                break;
        }
    }

    /// <summary>True while a primed ball of the stage has not yet finished exploding.</summary>
    public bool HasExplosionUnderway()
    {
        foreach (var b in BallsInLevel)
        {
            if (b.Primed && !b.IsGone)
                return true;
        }
        return false;
    }

    /// <summary>A ball primed after the move's explosions were scheduled (pushed into another, say) and not yet told to explode.</summary>
    private bool HasPrimedBallWaiting()
    {
        foreach (var b in BallsInLevel)
        {
            if (b.Primed && !b.Exploded && !b.IsScheduled("Explode"))
                return true;
        }
        return false;
    }

    public void TriggerExplosion()
    {
        if (!AutoExplodeAfterX)
            return;
        CancelScheduled("ExplodePrimeBalls");
        Schedule("ExplodePrimeBalls", AutoExplodeDelay, ExplodePrimeBalls);
    }

    public void ExplodeIfAllPrimed()
    {
        if (Level < 3)
            return;
        foreach (var b in BallsInLevel)
        {
            if (!b.Primed)
                return;
        }
        ExplodePrimeBalls();
    }

    public void ExplodePrimeBalls()
    {
        CancelScheduled("ExplodePrimeBalls");
        if (SlingshotPlayer.Instance?.r is { } body)
            body.Velocity = Vec3.Zero;
        int k = 0;
        foreach (var b in BallsInLevel)
        {
            if (b.Primed && !b.Exploded)
            {
                b.ScheduleExplosion(DelayBetweenExplosions * k);
                k++;
            }
        }
        if (k > 0)
        {
            explosionsPending = true;
            FeedbackManager.Instance?.CashInAnimation();
        }
    }

    /// <summary>True when every ball of the current stage is primed or exploded (an empty stage too).</summary>
    public bool IsStageClear()
    {
        foreach (var b in BallsInLevel)
        {
            if (!b.Primed && !b.Exploded)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Takes a ball out of whichever stage holds it. "LEVEL CLEARED" in the log means only that this stage's
    /// list emptied (by a fall, say); whether the stage or level advances is decided elsewhere.
    /// </summary>
    public void RemoveBall(PoolBall b)
    {
        foreach (var stage in LevelStages)
        {
            if (stage.BallsInStage.Remove(b))
            {
                if (stage.BallsInStage.Count == 0)
                    Log.Info("LEVEL CLEARED");
                return;
            }
        }
    }

    /// <summary>Takes out a ball that never came into play; the level bar stops counting it.</summary>
    public void RemoveBallBeforePlay(PoolBall b)
    {
        foreach (var stage in LevelStages)
        {
            if (stage.BallsInStage.Contains(b))
            {
                stage.RemovedBeforePlay.Add(b);
                LevelProgressDisplayer.Instance?.RemoveBallFromTotal();
                break;
            }
        }
        RemoveBall(b);
    }

    /// <summary>A ball finished exploding: the stage may be clear (an outcome waiting for the explosions is settled then).</summary>
    public void CheckForLevelClear() => Carry(outcome.StageClearCheck(TableNow()));

    /// <summary>
    /// Set when a non-final stage was cleared with no throws left: the index moved on and game over was
    /// asked for, but the next stage was not brought forward.
    /// </summary>
    public bool StageMovePending => outcome.StageMovePending;

    public void MoveToNextStage()
    {
        int i = CurrentLevelStageIndex;
        outcome.StageBroughtForward();
        if (i <= 0 || i >= LevelStages.Count)
            return;
        CurrentStage?.SetCurrentStage();
        var old = LevelStages[i - 1].GameObject;
        Tweens.Scale(old, Vec3.Zero, MoveStageAnimationDuration)
            .SetDelay(BallUpAnimationDuration)
            .OnComplete(() => old.SetActive(false));
        MS_BallUp();
        MS_MoveStages();
    }

    /// <summary>After a continue: brings the next stage forward if clearing it ended the attempt first.</summary>
    public void ResumeAfterContinue()
    {
        if (StageMovePending)
            MoveToNextStage();
    }

    public void MS_BallUp()
    {
        var player = SlingshotPlayer.Instance;
        if (player is null)
            return;
        if (player.r is { } body)
        {
            body.DetectCollisions = false;
            body.IsKinematic = true;
        }
        player.MoveStageInAnimation();
    }

    public void MS_MoveStages()
    {
        if (StagesParent is null)
            return;
        var parent = StagesParent.GameObject;
        Tweens.CancelAll(parent);
        var target = -LevelStages[CurrentLevelStageIndex].Transform.LocalPosition;
        Tweens.Move(parent, target, MoveStageAnimationDuration)
            .SetDelay(BallUpAnimationDuration)
            .SetEase(MoveStageAnimationEase)
            .OnComplete(MS_BallDown);
    }

    public void MS_BallDown()
    {
        var player = SlingshotPlayer.Instance;
        if (player is null)
            return;
        player.MoveStageOutAnimation();
        if (player.r is { } body)
        {
            body.DetectCollisions = true;
            body.IsKinematic = false;
        }
    }

    public void ReplacePlayerWithBall()
    {
        var player = SlingshotPlayer.Instance;
        if (player is null || Ballmodel is null || CurrentStage is null)
            return;
        player.GameObject.SetActive(false);
        var obj = Scene.Instantiate(Ballmodel.GameObject, CurrentLevelStageParent);
        obj.SetActive(true);
        obj.Transform.Position = player.Transform.Position;
        CurrentStage.BallsInStage.Add(obj.GetComponent<PoolBall>()!);
        player.Transform.Position = new Vec3(0f, 0f, -0.199f);
        player.GameObject.SetActive(true);
        if (player.r is { } body)
            body.IsKinematic = true;
    }

    public void LevelSuccess()
    {
        int n = RemainingMoves;
        for (int i = 0; i < n; i++)
            Schedule("extraBallAnim", ExtraBallDelayBetweenFeedbacks * i, extraBallAnim);
    }

    public void extraBallAnim()
    {
        if (ExtraBallFeedback is not null)
        {
            var copy = Scene.Instantiate(ExtraBallFeedback.GameObject);
            copy.SetActive(true);
            var rt = copy.GetComponent<RectTransform>();
            if (rt is not null)
            {
                float y0 = rt.AnchoredPosition.Y;
                Tweens.Value(copy, y0, y0 - 100f, ExtraBallFeedbackAnimDuration)
                    .SetEase(ExtraBallAnimEase)
                    .OnUpdate((float y) => rt.AnchoredPosition = new Vec2(rt.AnchoredPosition.X, y))
                    .OnComplete(() => Scene.Destroy(copy));
            }
            Tweens.Alpha(copy, 0f, ExtraBallFeedbackAnimDuration).SetEase(ExtraBallAnimEase);
        }
        GameManager.Instance?.Score(25, true);
        CurrentMove++;
        updateMoveDisplayer();
    }
}

namespace Quellor.Game;

/// <summary>What the table looks like at a moment when the attempt's outcome may be decided.</summary>
public readonly record struct TableState
{
    /// <summary>Throws are counted at all (the creative endless table does not count them).</summary>
    public bool LimitedThrows { get; init; }

    public int ThrowsLeft { get; init; }

    /// <summary>Every ball of the current stage is primed or gone.</summary>
    public bool StageClear { get; init; }

    /// <summary>The move's explosions were scheduled since the last end of a move.</summary>
    public bool ExplosionsScheduled { get; init; }

    /// <summary>A primed ball of the stage has not finished exploding.</summary>
    public bool ExplosionUnderway { get; init; }

    /// <summary>A ball was primed after the move's explosions were scheduled and has not been told to explode.</summary>
    public bool PrimedBallWaiting { get; init; }

    /// <summary>The current stage is the level's last.</summary>
    public bool LastStage { get; init; }

    /// <summary>The attempt is already decided: a level success is scheduled or the game is over.</summary>
    public bool AttemptDecided { get; init; }
}

/// <summary>What the table manager does next.</summary>
public enum MoveVerdict
{
    /// <summary>Nothing to decide: play on.</summary>
    None,

    /// <summary>The outcome waits: explosions are to come or under way, or the table still rolls.</summary>
    Wait,

    /// <summary>Explode the balls primed since the move's explosions were scheduled, then decide.</summary>
    ExplodeWaiting,

    /// <summary>Out of throws with balls left: game over, or the continue offer where the session can make one.</summary>
    EndAttempt,

    /// <summary>The stage is clear and more follow: bring the next one forward.</summary>
    NextStage,

    /// <summary>The stage is clear but no throw is left for the next: settle with <see cref="MoveOutcome.SettleOutOfThrows"/>.</summary>
    OutOfThrows,

    /// <summary>The level's last stage is clear: the level is won.</summary>
    Success,
}

/// <summary>
/// The rules that end a move, an attempt and a stage, without any tween, camera or counter: the table
/// manager builds a <see cref="TableState"/>, asks, and carries out the verdict.
/// </summary>
/// <remarks>
/// <para>States: <b>playing</b> (no outcome pending); <b>waiting</b> (<see cref="OutcomePending"/>: the last
/// throw is spent, or a middle stage was cleared by it, and explosions or rolling balls must finish first,
/// since their push can still clear the stage); <b>decided</b> (game over, continue offer or success, held by
/// the session). <see cref="StageMovePending"/> marks a middle stage cleared with no throws left: the stage
/// index has moved on but the next stage is brought forward only after a continue.</para>
/// <para>The moments that ask: <see cref="AfterMove"/> when the table comes to rest after a throw (the move's
/// explosions already scheduled); <see cref="WhileWaiting"/> on every frame of the waiting state with the
/// table at rest; <see cref="StageClearCheck"/> whenever a ball has finished exploding. A stage is never
/// advanced while the move's explosions are still to be scheduled or under way at the end of a move, and an
/// attempt never ends while an explosion can still clear its stage.</para>
/// </remarks>
public sealed class MoveOutcome
{
    public bool OutcomePending { get; private set; }

    public bool StageMovePending { get; private set; }

    /// <summary>A new level or attempt starts with nothing pending.</summary>
    public void Reset()
    {
        OutcomePending = false;
        StageMovePending = false;
    }

    /// <summary>The next stage was brought forward.</summary>
    public void StageBroughtForward() => StageMovePending = false;

    /// <summary>The table came to rest after a throw.</summary>
    public MoveVerdict AfterMove(in TableState s)
    {
        if (s.LimitedThrows && s.ThrowsLeft <= 0 && !s.StageClear)
        {
            if (s.ExplosionsScheduled || s.ExplosionUnderway)
            {
                OutcomePending = true;
                return MoveVerdict.Wait;
            }
            return MoveVerdict.EndAttempt;
        }
        if (s.StageClear && !s.ExplosionsScheduled && !s.ExplosionUnderway)
            return StageClearCheck(s);
        return MoveVerdict.None;
    }

    /// <summary>A frame of the waiting state with the table at rest.</summary>
    public MoveVerdict WhileWaiting(in TableState s)
    {
        if (s.PrimedBallWaiting)
            return MoveVerdict.ExplodeWaiting;
        if (s.ExplosionUnderway)
            return MoveVerdict.Wait;
        OutcomePending = false;
        return AfterMove(s);
    }

    /// <summary>
    /// A ball finished exploding, or a move ended on a clear stage. Any verdict but <see cref="MoveVerdict.None"/>
    /// means the stage counts as cleared: the caller moves the stage index on.
    /// </summary>
    public MoveVerdict StageClearCheck(in TableState s)
    {
        if (!s.StageClear || s.AttemptDecided)
            return MoveVerdict.None;
        OutcomePending = false;
        if (s.LastStage)
            return MoveVerdict.Success;
        if (s.ThrowsLeft <= 0)
        {
            StageMovePending = true;
            return MoveVerdict.OutOfThrows;
        }
        return MoveVerdict.NextStage;
    }

    /// <summary>
    /// After <see cref="MoveVerdict.OutOfThrows"/>, with the stage index moved on: balls pushed by the last
    /// explosions may still roll, so the attempt ends only once the table has settled.
    /// </summary>
    public MoveVerdict SettleOutOfThrows(bool tableMoving)
    {
        if (tableMoving)
        {
            OutcomePending = true;
            return MoveVerdict.Wait;
        }
        return MoveVerdict.EndAttempt;
    }
}

namespace Quellor.Game.Tests.Table;

public sealed class MoveOutcomeTests
{
    /// <summary>
    /// A table state written as letters: L limited throws, C stage clear, S explosions scheduled,
    /// U explosion under way, W primed ball waiting, F final stage, D attempt decided.
    /// </summary>
    private static TableState State(string flags, int throwsLeft) => new()
    {
        LimitedThrows = flags.Contains('L'),
        ThrowsLeft = throwsLeft,
        StageClear = flags.Contains('C'),
        ExplosionsScheduled = flags.Contains('S'),
        ExplosionUnderway = flags.Contains('U'),
        PrimedBallWaiting = flags.Contains('W'),
        LastStage = flags.Contains('F'),
        AttemptDecided = flags.Contains('D'),
    };

    [Theory]
    // Throws left and balls left: play on, whatever explodes.
    [InlineData("L", 2, MoveVerdict.None, false)]
    [InlineData("LS", 1, MoveVerdict.None, false)]
    // The last throw spent with balls left: over at once only if nothing can still explode.
    [InlineData("L", 0, MoveVerdict.EndAttempt, false)]
    [InlineData("LS", 0, MoveVerdict.Wait, true)]
    [InlineData("LU", 0, MoveVerdict.Wait, true)]
    // Unlimited throws never run out.
    [InlineData("", 0, MoveVerdict.None, false)]
    // A clear stage waits for its explosions, whose end advances it.
    [InlineData("LCS", 1, MoveVerdict.None, false)]
    [InlineData("LCU", 0, MoveVerdict.None, false)]
    // A stage left clear with nothing exploding (balls fell off) advances here.
    [InlineData("LCF", 0, MoveVerdict.Success, false)]
    [InlineData("LC", 1, MoveVerdict.NextStage, false)]
    [InlineData("LC", 0, MoveVerdict.OutOfThrows, false)]
    // An attempt already decided is not decided again.
    [InlineData("LCFD", 1, MoveVerdict.None, false)]
    public void AfterMove_DecidesFromThrowsStageAndExplosions(string flags, int throwsLeft, MoveVerdict expected, bool pending)
    {
        var rules = new MoveOutcome();

        Assert.Equal(expected, rules.AfterMove(State(flags, throwsLeft)));
        Assert.Equal(pending, rules.OutcomePending);
        Assert.Equal(expected == MoveVerdict.OutOfThrows, rules.StageMovePending);
    }

    [Theory]
    // A ball primed late explodes first; the outcome keeps waiting.
    [InlineData("LW", 0, MoveVerdict.ExplodeWaiting, true)]
    [InlineData("LWU", 0, MoveVerdict.ExplodeWaiting, true)]
    // An explosion still under way holds the outcome, even on a stage it has cleared.
    [InlineData("LU", 0, MoveVerdict.Wait, true)]
    [InlineData("LCU", 0, MoveVerdict.Wait, true)]
    // All over and balls left: the attempt ends.
    [InlineData("L", 0, MoveVerdict.EndAttempt, false)]
    [InlineData("LS", 0, MoveVerdict.Wait, true)]
    // The explosions cleared the stage after all.
    [InlineData("LCF", 0, MoveVerdict.Success, false)]
    [InlineData("LC", 0, MoveVerdict.OutOfThrows, false)]
    public void WhileWaiting_ExplodesLatePrimes_ThenSettles(string flags, int throwsLeft, MoveVerdict expected, bool pending)
    {
        var rules = new MoveOutcome();
        Assert.Equal(MoveVerdict.Wait, rules.AfterMove(State("LS", 0)));

        Assert.Equal(expected, rules.WhileWaiting(State(flags, throwsLeft)));
        Assert.Equal(pending, rules.OutcomePending);
    }

    [Theory]
    [InlineData("L", 3, MoveVerdict.None)]
    [InlineData("LCF", 0, MoveVerdict.Success)]
    [InlineData("LC", 2, MoveVerdict.NextStage)]
    [InlineData("LC", 0, MoveVerdict.OutOfThrows)]
    [InlineData("LCD", 2, MoveVerdict.None)]
    public void StageClearCheck_AdvancesOnlyAClearUndecidedStage(string flags, int throwsLeft, MoveVerdict expected)
    {
        var rules = new MoveOutcome();
        rules.AfterMove(State("LS", 0));

        Assert.Equal(expected, rules.StageClearCheck(State(flags, throwsLeft)));
        // A cleared stage settles a waiting outcome; an unclear one leaves it waiting.
        Assert.Equal(expected == MoveVerdict.None, rules.OutcomePending);
    }

    [Theory]
    [InlineData(true, MoveVerdict.Wait, true)]
    [InlineData(false, MoveVerdict.EndAttempt, false)]
    public void MiddleStageClearedByTheLastThrow_EndsOnceTheTableSettles(bool moving, MoveVerdict expected, bool pending)
    {
        var rules = new MoveOutcome();
        Assert.Equal(MoveVerdict.OutOfThrows, rules.StageClearCheck(State("LC", 0)));

        Assert.Equal(expected, rules.SettleOutOfThrows(moving));
        Assert.Equal(pending, rules.OutcomePending);
        Assert.True(rules.StageMovePending);
        rules.StageBroughtForward();
        Assert.False(rules.StageMovePending);
    }

    [Fact]
    public void Reset_ForgetsAWaitingOutcomeAndAPendingStageMove()
    {
        var rules = new MoveOutcome();
        rules.StageClearCheck(State("LC", 0));
        rules.SettleOutOfThrows(tableMoving: true);

        rules.Reset();

        Assert.Equal((false, false), (rules.OutcomePending, rules.StageMovePending));
    }
}

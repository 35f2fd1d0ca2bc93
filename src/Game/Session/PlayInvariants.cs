namespace Quellor.Game;

/// <summary>
/// Counts the faults a player would call unfair, as the game plays: each counter is bumped at the moment
/// the fault happens, so a headless run can report them and a regression shows up as a number above 0.
/// </summary>
public sealed class PlayInvariants
{
    /// <summary>Game over or the continue offer asked for while a ball still moved or an explosion was under way.</summary>
    public int EndingsWhileMoving;

    /// <summary>A continue offer that left the screen without the player answering it.</summary>
    public int OffersWithdrawn;

    /// <summary>A level success (bonus, banner or screen) that came after the attempt had ended in game over.</summary>
    public int SuccessesAfterGameOver;

    /// <summary>A throw with a force after which the thrown ball never moved.</summary>
    public int ThrowsLost;

    /// <summary>Every fault counted so far.</summary>
    public int Total => EndingsWhileMoving + OffersWithdrawn + SuccessesAfterGameOver + ThrowsLost;

    public void Reset()
    {
        EndingsWhileMoving = 0;
        OffersWithdrawn = 0;
        SuccessesAfterGameOver = 0;
        ThrowsLost = 0;
    }
}

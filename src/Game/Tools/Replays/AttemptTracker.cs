using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Watches the session for attempts, once per frame after the game's own calls: an attempt starts when
/// the game is marked started after the start tap, and ends when the game is over (a level success or a
/// game over, the continue offer aside). The recorder and the replay player share it, so both see an
/// attempt start and end on the same frame. A restart or quit in the middle of an attempt (the pause
/// menu's, or the host closing the game) ends it too, as abandoned, with the table as it stood before
/// (<see cref="GameManager.AbandonAttempt"/>).
/// </summary>
public sealed class AttemptTracker
{
    private bool wasStarted;
    private bool inAttempt;
    private int abandonedSeen;

    /// <summary>Attempts started in the session so far.</summary>
    public int Started { get; private set; }

    /// <summary>Attempts ended so far.</summary>
    public int Ended { get; private set; }

    /// <summary>The level the current (or last) attempt started on.</summary>
    public int Level { get; private set; }

    /// <summary>The frame the current (or last) attempt started on.</summary>
    public long StartFrame { get; private set; }

    /// <summary>Looks at the session after frame <paramref name="frame"/>; returns the outcome when an attempt ended on it.</summary>
    public (bool StartedNow, AttemptOutcome? Ended) Update(long frame)
    {
        var game = GameManager.Instance;
        if (game is null)
            return (false, null);
        bool startedNow = false;
        if (game.GameStarted && !wasStarted && !inAttempt)
        {
            inAttempt = true;
            Started++;
            Level = LevelManager.Instance?.CurrentLevel ?? 0;
            StartFrame = frame;
            startedNow = true;
        }
        wasStarted = game.GameStarted;
        bool abandonedNow = game.Abandoned != abandonedSeen;
        abandonedSeen = game.Abandoned;
        if (inAttempt && abandonedNow && !game.isGameOver && game.AbandonedOutcome is { } abandoned)
        {
            inAttempt = false;
            Ended++;
            return (startedNow, abandoned with { EndFrame = frame });
        }
        if (inAttempt && game.isGameOver)
        {
            inAttempt = false;
            Ended++;
            return (startedNow, AttemptOutcome.Now(frame));
        }
        return (startedNow, null);
    }
}

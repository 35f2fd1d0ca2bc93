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
            return (startedNow, Outcome(frame));
        }
        return (startedNow, null);
    }

    /// <summary>The attempt's ending, score, throws and a hash of where every ball and the player's ball came to be.</summary>
    public static AttemptOutcome Outcome(long frame)
    {
        var game = GameManager.Instance!;
        var pool = PoolManager.Instance;
        bool success = UIController.Instance?.TopOfHistory?.PanelName == UIPanelName.LEVEL_SUCCESS;
        return new AttemptOutcome(success, game.currentScore, pool?.CurrentMove ?? 0, pool?.TotalMoves ?? 0, FinalStateHash(), frame);
    }

    /// <summary>FNV-1a over the balls' positions (bit for bit), primed and exploded flags, and the player ball's position.</summary>
    public static ulong FinalStateHash()
    {
        ulong h = 14695981039346656037UL;
        void Add(uint v)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (v >> (8 * i)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        void AddVec(Vec3 v)
        {
            Add(BitConverter.SingleToUInt32Bits(v.X));
            Add(BitConverter.SingleToUInt32Bits(v.Y));
            Add(BitConverter.SingleToUInt32Bits(v.Z));
        }
        if (PoolManager.Instance is { } pool)
        {
            var balls = pool.BallsInLevel;
            Add((uint)balls.Count);
            foreach (var b in balls)
            {
                AddVec(b.Transform.Position);
                Add((b.Primed ? 1u : 0u) | (b.Exploded ? 2u : 0u) | (b.GameObject.ActiveInHierarchy ? 4u : 0u));
            }
        }
        if (SlingshotPlayer.Instance is { } player)
            AddVec(player.Transform.Position);
        return h;
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// How an attempt ended, and the figures a replay must reproduce. <paramref name="Abandoned"/>: the player left
/// it before its own ending (the pause menu's RESTART LEVEL or QUIT, the window closed, a termination signal).
/// </summary>
public readonly record struct AttemptOutcome(bool Success, double Score, int Throws, int ThrowsGiven, ulong FinalHash, long EndFrame, bool Abandoned = false)
{
    public string Ending => Abandoned ? "abandoned" : Success ? "level success" : "game over";

    public override string ToString() =>
        $"{Ending}, score {GameManager.WholeScore(Score)}, throws {Throws}/{ThrowsGiven}, final state {FinalHash:x16}";

    /// <summary>Same ending, score, throws and final-state hash (the frame it came on is reported, not compared).</summary>
    public bool SameAs(AttemptOutcome other) =>
        Success == other.Success && Abandoned == other.Abandoned && BitConverter.DoubleToInt64Bits(Score) == BitConverter.DoubleToInt64Bits(other.Score)
        && Throws == other.Throws && ThrowsGiven == other.ThrowsGiven && FinalHash == other.FinalHash;

    /// <summary>The attempt's ending, score, throws and a hash of where every ball and the player's ball came to be.</summary>
    public static AttemptOutcome Now(long frame)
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

namespace Quellor.Game;

/// <summary>
/// The device keys the game listens to. The window host reports presses here (Escape is the back key);
/// the game takes each press once, in the frame after it came.
/// </summary>
public static class GameInput
{
    private static int backPresses;

    /// <summary>The back key went down.</summary>
    public static void BackPressed() => Interlocked.Increment(ref backPresses);

    /// <summary>True once for each back press since the last call.</summary>
    public static bool ConsumeBack()
    {
        if (Volatile.Read(ref backPresses) == 0)
            return false;
        Interlocked.Exchange(ref backPresses, 0);
        return true;
    }
}

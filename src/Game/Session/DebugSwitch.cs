namespace Quellor.Game;

/// <summary>
/// Developer shortcuts (the N key that advances the players' share, the add-cash actions) work only in a
/// debug build or when the host turned this switch on; a player's game never has them.
/// </summary>
public static class DebugSwitch
{
    /// <summary>Set by the host when the game was started with the debug switch.</summary>
    public static bool On;

    private static int nextLevelPresses;

    public static bool Allowed
    {
        get
        {
#if DEBUG
            return true;
#else
            return On;
#endif
        }
    }

    /// <summary>The host saw the N key go down.</summary>
    public static void NextLevelKeyPressed()
    {
        if (Allowed)
            Interlocked.Increment(ref nextLevelPresses);
    }

    /// <summary>True once per N press since the last call, and never outside debug.</summary>
    public static bool ConsumeNextLevelKey() => Interlocked.Exchange(ref nextLevelPresses, 0) > 0 && Allowed;
}

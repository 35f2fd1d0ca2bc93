namespace Quellor.Game;

/// <summary>
/// The device keys the game listens to. The window host reports presses here (Escape is the back key,
/// F2 the A/B panel key); the game takes each press once, in the frame after it came.
/// </summary>
public static class GameInput
{
    private static int backPresses;
    private static int abPanelPresses;

    /// <summary>Raised on the thread that reported a key, for each press (the replay recorder listens).</summary>
    public static event Action<GameKey>? Pressed;

    /// <summary>The back key went down.</summary>
    public static void BackPressed()
    {
        Interlocked.Increment(ref backPresses);
        Pressed?.Invoke(GameKey.Back);
    }

    /// <summary>True once for each back press since the last call.</summary>
    public static bool ConsumeBack() => Consume(ref backPresses);

    /// <summary>The A/B panel key went down (F2 in the window).</summary>
    public static void ABPanelPressed()
    {
        Interlocked.Increment(ref abPanelPresses);
        Pressed?.Invoke(GameKey.ABPanel);
    }

    /// <summary>True once for each A/B panel key press since the last call.</summary>
    public static bool ConsumeABPanel() => Consume(ref abPanelPresses);

    private static int leaves;

    /// <summary>
    /// The game is being left without the pause menu (the window closed, a termination signal): the attempt
    /// under way ends where it stands, so it is recorded like one ended by QUIT. See <see cref="GameManager.Leave"/>.
    /// </summary>
    public static void LeavePressed()
    {
        Interlocked.Increment(ref leaves);
        Pressed?.Invoke(GameKey.Leave);
    }

    /// <summary>True once after each <see cref="LeavePressed"/>.</summary>
    public static bool ConsumeLeave() => Consume(ref leaves);

    private static int quitRequests;

    /// <summary>The player asked to leave the game (the pause menu's Quit); the window host saves and closes.</summary>
    public static void RequestQuit() => Interlocked.Increment(ref quitRequests);

    /// <summary>True once for each quit request since the last call.</summary>
    public static bool ConsumeQuit() => Consume(ref quitRequests);

    private static bool Consume(ref int presses)
    {
        if (Volatile.Read(ref presses) == 0)
            return false;
        Interlocked.Exchange(ref presses, 0);
        return true;
    }
}

/// <summary>The device keys of <see cref="GameInput"/>.</summary>
public enum GameKey : byte
{
    Back = 1,
    ABPanel = 2,
    /// <summary>The game is left (the window closed, a signal); no key of the keyboard.</summary>
    Leave = 3,
}

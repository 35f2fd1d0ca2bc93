using System.Runtime.CompilerServices;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The device keys a scene listens to. The window host reports presses to its scene's input (Escape is the back
/// key, F2 the A/B panel key); the game takes each press once, in the frame after it came. Each scene has its
/// own (<see cref="Of"/>), so presses never reach another scene.
/// </summary>
public sealed class GameInput
{
    private static readonly ConditionalWeakTable<Scene, GameInput> Inputs = new();

    private int backPresses;
    private int abPanelPresses;
    private int leaves;
    private int quitRequests;

    private GameInput()
    {
    }

    /// <summary>The keys of <paramref name="scene"/> (made on first use; they go with the scene).</summary>
    public static GameInput Of(Scene scene) => Inputs.GetValue(scene, _ => new GameInput());

    /// <summary>Raised on the thread that reported a key, for each press (the replay recorder listens).</summary>
    public event Action<GameKey>? Pressed;

    /// <summary>The back key went down.</summary>
    public void BackPressed()
    {
        Interlocked.Increment(ref backPresses);
        Pressed?.Invoke(GameKey.Back);
    }

    /// <summary>True once for each back press since the last call.</summary>
    public bool ConsumeBack() => Consume(ref backPresses);

    /// <summary>The A/B panel key went down (F2 in the window).</summary>
    public void ABPanelPressed()
    {
        Interlocked.Increment(ref abPanelPresses);
        Pressed?.Invoke(GameKey.ABPanel);
    }

    /// <summary>True once for each A/B panel key press since the last call.</summary>
    public bool ConsumeABPanel() => Consume(ref abPanelPresses);

    /// <summary>
    /// The game is being left without the pause menu (the window closed, a termination signal): the attempt
    /// under way ends where it stands, so it is recorded like one ended by QUIT. See <see cref="GameManager.Leave"/>.
    /// </summary>
    public void LeavePressed()
    {
        Interlocked.Increment(ref leaves);
        Pressed?.Invoke(GameKey.Leave);
    }

    /// <summary>True once after each <see cref="LeavePressed"/>.</summary>
    public bool ConsumeLeave() => Consume(ref leaves);

    /// <summary>The player asked to leave the game (the pause menu's Quit); the window host saves and closes.</summary>
    public void RequestQuit() => Interlocked.Increment(ref quitRequests);

    /// <summary>True once for each quit request since the last call.</summary>
    public bool ConsumeQuit() => Consume(ref quitRequests);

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

using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// What the host reads of the keyboard and gamepads. Key presses and typed characters come from the window
/// library's queues (one entry per press, until 0), so a tap that starts and ends between two frames still
/// counts once; held keys and gamepads are read as states. Tests hand the host a fake.
/// </summary>
internal interface IWindowInput
{
    /// <summary>The next key pressed since the last frame, or 0 when the queue is empty.</summary>
    int GetKeyPressed();

    /// <summary>The next character typed since the last frame (a Unicode code point), or 0.</summary>
    int GetCharPressed();

    bool IsKeyDown(KeyboardKey key);

    /// <summary>The key's auto-repeat fired this frame (held Backspace).</summary>
    bool IsKeyPressedRepeat(KeyboardKey key);

    bool IsGamepadAvailable(int pad);

    /// <summary>−1..1; sticks have y down, triggers rest at −1.</summary>
    float GetGamepadAxisMovement(int pad, GamepadAxis axis);

    bool IsGamepadButtonDown(int pad, GamepadButton button);
}

/// <summary>The real window's keyboard and gamepads.</summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    public int GetKeyPressed() => Raylib.GetKeyPressed();

    public int GetCharPressed() => Raylib.GetCharPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public float GetGamepadAxisMovement(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
}

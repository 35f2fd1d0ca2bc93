using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Hands each frame's key presses and typed characters to whoever they are for, each press once. While a
/// text field has focus every key is the field's (characters, Backspace, Enter to submit, Escape to leave
/// it) and no shortcut fires; only the window's own fullscreen keys (F11, Alt+Enter) still work. Otherwise
/// Escape is the back key, F2 the A/B panel, F11 or Alt+Enter fullscreen, F12 the debug screenshot, N the
/// developer shortcut, Enter presses the focused button and Tab (Shift+Tab) moves the focus.
/// Gamepad buttons arrive as <see cref="PadPressed"/> calls, with their edges found by the caller.
/// </summary>
internal sealed class KeyRouter
{
    public Action Back { get; init; } = static () => { };
    public Action ABPanel { get; init; } = static () => { };
    public Action NextLevel { get; init; } = DebugSwitch.NextLevelKeyPressed;
    public Action? Fullscreen { get; init; }
    public Action? Screenshot { get; init; }
    public Action? Activate { get; init; }
    public Action<int>? MoveFocus { get; init; }

    /// <summary>Presses taken this frame (the tests count them).</summary>
    public int Taken { get; private set; }

    /// <summary>The field that takes the keys: the focused one, while it is on screen (a closed panel's field takes nothing).</summary>
    public static UIInputField? FocusedField => UIInputField.Focused is { GameObject.ActiveInHierarchy: true, Enabled: true } f ? f : null;

    /// <summary>Empties the input's key and character queues and acts on every entry.</summary>
    public void Dispatch(IWindowInput input)
    {
        Taken = 0;
        var field = FocusedField;
        for (int key = input.GetKeyPressed(); key != 0; key = input.GetKeyPressed())
        {
            Taken++;
            OnKey((KeyboardKey)key, input, field);
            // A key may submit or leave the field; later keys of the frame go where the focus now is.
            field = FocusedField;
        }
        for (int c = input.GetCharPressed(); c != 0; c = input.GetCharPressed())
        {
            if (field is not null && c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                field.Type(char.ConvertFromUtf32(c));
        }
        // Held Backspace repeats; the first press came through the queue above.
        if (field is not null && input.IsKeyPressedRepeat(KeyboardKey.Backspace))
            field.Backspace();
    }

    /// <summary>A gamepad button went down: south presses the focused button, the d-pad moves the focus, Start is the back key.</summary>
    public void PadPressed(GamepadButton button)
    {
        switch (button)
        {
            case GamepadButton.RightFaceDown:
                Activate?.Invoke();
                break;
            case GamepadButton.LeftFaceDown:
            case GamepadButton.LeftFaceRight:
                MoveFocus?.Invoke(1);
                break;
            case GamepadButton.LeftFaceUp:
            case GamepadButton.LeftFaceLeft:
                MoveFocus?.Invoke(-1);
                break;
            case GamepadButton.MiddleRight:
            case GamepadButton.RightFaceRight:
                Back();
                break;
        }
    }

    private void OnKey(KeyboardKey key, IWindowInput input, UIInputField? field)
    {
        bool alt = input.IsKeyDown(KeyboardKey.LeftAlt) || input.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = key is KeyboardKey.Enter or KeyboardKey.KpEnter;
        if (key == KeyboardKey.F11 || enter && alt)
        {
            Fullscreen?.Invoke();
            return;
        }
        if (field is not null)
        {
            if (enter)
                field.Submit();
            else if (key == KeyboardKey.Backspace)
                field.Backspace();
            else if (key == KeyboardKey.Escape)
                UIInputField.ClearFocus();
            return;
        }
        switch (key)
        {
            case KeyboardKey.Escape:
                Back();
                break;
            case KeyboardKey.F2:
                ABPanel();
                break;
            case KeyboardKey.F12:
                Screenshot?.Invoke();
                break;
            case KeyboardKey.N:
                NextLevel();
                break;
            case KeyboardKey.Enter:
            case KeyboardKey.KpEnter:
                Activate?.Invoke();
                break;
            case KeyboardKey.Tab:
                MoveFocus?.Invoke(input.IsKeyDown(KeyboardKey.LeftShift) || input.IsKeyDown(KeyboardKey.RightShift) ? -1 : 1);
                break;
        }
    }
}

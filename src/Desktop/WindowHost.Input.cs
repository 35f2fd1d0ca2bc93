using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The host's input: the mouse as the finger, keys and typed characters from the window's queues (each
/// press once, through <see cref="KeyRouter"/>), keyboard and gamepad aiming (<see cref="KeyAim"/>),
/// button focus for Enter, Tab and the d-pad (<see cref="ButtonFocus"/>), and a hand cursor over what
/// a click would press.
/// </summary>
internal sealed partial class WindowHost
{
    private const int Pad = 0;

    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    private readonly IWindowInput input = new RaylibWindowInput();
    private readonly KeyRouter keys;
    private readonly ButtonFocus buttons = new();
    private readonly KeyAim keyAim = new();
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private bool handCursor;
    // The time this frame's own pointer frames (a key's tap, the keyboard's pull) are stamped with.
    private double inputTime;

    private KeyRouter CreateKeyRouter(Action? screenshotKey) => new()
    {
        Back = () => backPressed(),
        ABPanel = () =>
        {
            if (scene is not null)
                GameInput.Of(scene).ABPanelPressed();
        },
        Fullscreen = ToggleFullscreen,
        Screenshot = screenshotKey,
        Activate = () =>
        {
            if (scene is not null)
                buttons.Activate(scene, inputTime);
        },
        MoveFocus = by =>
        {
            if (scene is not null)
                buttons.Move(scene, by);
        },
    };

    /// <summary>
    /// Queues this frame's mouse, keyboard and gamepad for the scene, stamped with the real time the coming
    /// frame will have.
    /// </summary>
    private void FeedInput(Scene s, double dt)
    {
        inputTime = s.Clock.UnscaledTime + Math.Max(dt, 0);
        s.Pointer.ScreenSize = new Vec2(view.Width, view.Height);
        keys.Dispatch(input);
        FeedGamepadButtons(s);

        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // While the keyboard pulls, the pointer is the keyboard's: the mouse waits.
        if (mouse.Update(inputTime, MousePixel(), down, view) is { } frame && !keyAim.Pulling)
        {
            s.Pointer.Enqueue(frame);
            UpdateCursor(s, frame);
        }
        // Typing into a field is not aiming.
        var aim = KeyRouter.FocusedField is null ? DeviceAim.Read(input, Pad) : default;
        if (mouse.IsDown && !keyAim.Pulling)
            aim = aim with { Pull = false };
        keyAim.Update(s, aim, dt, inputTime);
        buttons.Validate(s);
    }

    /// <summary>Gamepad buttons that went down since the last frame.</summary>
    private void FeedGamepadButtons(Scene s)
    {
        bool available = input.IsGamepadAvailable(Pad);
        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool isDown = available && input.IsGamepadButtonDown(Pad, PadButtons[i]);
            // The south button pulls where a pull can start; elsewhere it presses the focused button.
            if (isDown && !padDown[i] && (PadButtons[i] != GamepadButton.RightFaceDown || !KeyAim.CanPull(s)))
                keys.PadPressed(PadButtons[i]);
            padDown[i] = isDown;
        }
    }

    /// <summary>A hand over what a click would press, the arrow elsewhere; looked up only when the mouse moved or its button changed.</summary>
    private void UpdateCursor(Scene s, PointerFrame frame)
    {
        bool hand = !frame.Down && s.Pointer.HitTest(frame.Position) is UIButton or UIToggle or UISlider or UIInputField;
        if (hand == handCursor)
            return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>A ring around the button that Enter or the south button would press.</summary>
    private void DrawFocusRing(Scene s)
    {
        if (buttons.Ring(s) is not { } r)
            return;
        float pad = MathF.Max(4f, view.Height / 200f);
        var rect = new Rectangle(view.X + r.X - pad, view.Y + r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        Raylib.DrawRectangleLinesEx(rect, pad * 0.8f, new Color(255, 200, 40, 255));
    }
}

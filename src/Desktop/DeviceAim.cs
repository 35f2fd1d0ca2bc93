using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>Reads the keyboard's and a gamepad's aiming controls into one <see cref="AimInput"/>.</summary>
internal static class DeviceAim
{
    /// <summary>How far the stick must lean before it points the aim.</summary>
    public const float StickDeadZone = 0.35f;

    /// <summary>The arrows or A/D turn the aim, Space pulls; a gamepad's left stick points it, a trigger or the south button pulls.</summary>
    public static AimInput Read(IWindowInput input, int pad)
    {
        float turn = 0f;
        if (input.IsKeyDown(KeyboardKey.Left) || input.IsKeyDown(KeyboardKey.A))
            turn -= 1f;
        if (input.IsKeyDown(KeyboardKey.Right) || input.IsKeyDown(KeyboardKey.D))
            turn += 1f;
        bool pull = input.IsKeyDown(KeyboardKey.Space);
        Vec2? point = null;
        if (input.IsGamepadAvailable(pad))
        {
            float x = input.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            // The stick's y grows downwards; the screen's aim upwards.
            float y = -input.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (x * x + y * y > StickDeadZone * StickDeadZone)
                point = new Vec2(x, y);
            // A trigger rests at −1 on most drivers and at 0 on some: well into its travel counts either way.
            pull |= input.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.3f
                || input.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0.3f
                || input.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
        }
        return new AimInput(turn, point, pull);
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>What the keyboard or a gamepad asks of the aim in one frame.</summary>
/// <param name="Turn">−1..1: turns the aim to the left (−) or right (+) at <see cref="KeyAim.TurnDegreesPerSecond"/>.</param>
/// <param name="Point">A direction to throw in (screen, y up; a gamepad's stick), or null to keep the aim.</param>
/// <param name="Pull">The pull key or button is held: the longer, the stronger; letting go throws.</param>
public readonly record struct AimInput(float Turn, Vec2? Point, bool Pull);

/// <summary>
/// Aiming without a drag, for players who cannot drag precisely: the aim is a direction on the screen that
/// the arrow keys turn (or a stick points), and holding the pull key draws the slingshot back from the middle
/// of the view, the longer the further, up to the full-strength drag. The pull is played as the same pointer
/// frames a mouse drag gives, so the control zone, its dead zone, the preview and the recorded replay treat
/// both alike. It acts only where a drag there would reach the control zone (not on a screen's buttons or
/// behind a menu), and the mouse is left alone while it pulls.
/// </summary>
public sealed class KeyAim
{
    /// <summary>Degrees a second the aim turns with a turn key held.</summary>
    public float TurnDegreesPerSecond = 90f;

    /// <summary>Seconds of pull to full strength.</summary>
    public float FullPullSeconds = 1.2f;

    private Vec2 aim = new(0f, 1f);
    private bool pulling;
    private double pulled;
    private Vec2 anchor;
    private Vec2 last;

    /// <summary>The direction a throw would go on the screen (unit, y up): straight up the view at first.</summary>
    public Vec2 Aim => aim;

    /// <summary>True while the pull is held and its pointer is down.</summary>
    public bool Pulling => pulling;

    /// <summary>
    /// One frame of keyboard or gamepad aiming on <paramref name="scene"/>: <paramref name="dt"/> is the frame's
    /// real seconds, <paramref name="at"/> the time its pointer frames are stamped with.
    /// </summary>
    public void Update(Scene scene, AimInput input, double dt, double at)
    {
        dt = double.IsFinite(dt) ? Math.Clamp(dt, 0.0, 0.25) : 0.0;
        if (input.Point is { } point && point.Magnitude > 1e-3f && float.IsFinite(point.Magnitude))
            aim = point.Normalized;
        else if (input.Turn != 0f && float.IsFinite(input.Turn))
            aim = Turn(aim, -Math.Clamp(input.Turn, -1f, 1f) * TurnDegreesPerSecond * (float)dt);

        var router = scene.Pointer;
        if (!pulling)
        {
            if (!input.Pull || router.IsDown || TargetZone(scene) is null)
                return;
            pulling = true;
            pulled = 0;
            anchor = router.ScreenSize / 2f;
            last = anchor;
            router.Enqueue(new PointerFrame(at, anchor, true));
            return;
        }
        if (!input.Pull)
        {
            pulling = false;
            router.Enqueue(new PointerFrame(at, last, false));
            return;
        }
        pulled += dt;
        float full = (router.DefaultDragTarget as ControlZone)?.MaxPixelAmplitude.Magnitude ?? 400f;
        float ratio = FullPullSeconds > 0f ? (float)Math.Min(pulled / FullPullSeconds, 1.0) : 1f;
        // The finger goes the other way from the throw, as on a slingshot.
        var position = anchor - aim * (full * ratio);
        if (position != last)
        {
            last = position;
            router.Enqueue(new PointerFrame(at, position, true));
        }
    }

    /// <summary>True where a pull can start now: a press in the middle of the view would drag the control zone.</summary>
    public static bool CanPull(Scene scene) => TargetZone(scene) is not null;

    /// <summary>The control zone a press in the middle of the view would drag, or null when something else is there.</summary>
    private static ControlZone? TargetZone(Scene scene)
    {
        var router = scene.Pointer;
        var hit = router.HitTest(router.ScreenSize / 2f);
        return hit as ControlZone ?? (hit is null ? router.DefaultDragTarget as ControlZone : null);
    }

    /// <summary><paramref name="v"/> turned anticlockwise by <paramref name="degrees"/>.</summary>
    private static Vec2 Turn(Vec2 v, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var turned = new Vec2(c * v.X - s * v.Y, s * v.X + c * v.Y);
        return turned.Normalized;
    }
}

using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Turns one finger's drag into the slingshot's aim: beginning readies a throw, moving sets direction and
/// strength (the ball goes away from where the finger moved, full strength at the length of
/// <see cref="MaxPixelAmplitude"/>), lifting throws. The drag is turned by the camera's yaw.
/// </summary>
public sealed class ControlZone : Component, IDragHandler
{
    public UIText? DEBUG_DragValue;
    public float AngleOffset;
    public Vec2 beginDragPosition;
    public Vec2 currentDrag;
    /// <summary>Its length in pixels is the drag that gives full strength.</summary>
    public Vec2 MaxPixelAmplitude = new(0f, 400f);

    protected override void OnCreate()
    {
        // Drags that start on no widget come here.
        Scene.Pointer.DefaultDragTarget = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Scene.Pointer.DefaultDragTarget, this))
            Scene.Pointer.DefaultDragTarget = null;
    }

    protected override void OnUpdate()
    {
        if (Camera.Main(Scene) is { } cam)
            AngleOffset = -cam.Transform.LocalEulerAngles.Y;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        SlingshotPlayer.Instance?.PrepareJump();
        beginDragPosition = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        var d = e.Position - beginDragPosition;
        float theta = AngleOffset * 0.017453292f;
        var rotated = new Vec2(MathF.Cos(theta) * d.X - MathF.Sin(theta) * d.Y, MathF.Sin(theta) * d.X + MathF.Cos(theta) * d.Y);
        currentDrag = -rotated;
        float full = MaxPixelAmplitude.Magnitude;
        float ratio = full > 0f && float.IsFinite(currentDrag.Magnitude) ? Math.Clamp(currentDrag.Magnitude / full, 0f, 1f) : 0f;
        if (DEBUG_DragValue is not null)
        {
            DEBUG_DragValue.Text = currentDrag.X.ToString("0.00", CultureInfo.InvariantCulture) + " "
                + currentDrag.Y.ToString("0.00", CultureInfo.InvariantCulture);
        }
        if (SlingshotPlayer.Instance is not { } player)
            return;
        var direction = currentDrag.Normalized;
        player.CurrentDrag = float.IsFinite(direction.X) && float.IsFinite(direction.Y) ? direction : Vec2.Zero;
        player.CurrentJumpForceRatio = ratio;
    }

    public void OnEndDrag(PointerEventData e) => SlingshotPlayer.Instance?.Jump();
}

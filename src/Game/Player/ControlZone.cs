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

    /// <summary>
    /// Radius in pixels, on a 720×1280 view (it grows with the view), around the press that a drag must
    /// leave to throw: a release that never left it cancels the aim and spends nothing.
    /// </summary>
    public float DeadZonePixels = 8f;

    /// <summary>The view size the dead zone is given for.</summary>
    public static readonly Vec2 ReferenceSize = new(720f, 1280f);

    private float farthest;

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
        farthest = 0f;
    }

    /// <summary>The dead zone's radius in pixels of the current view.</summary>
    public float DeadZoneRadius
    {
        get
        {
            var size = Scene.Pointer.ScreenSize;
            float scale = Math.Min(size.X / ReferenceSize.X, size.Y / ReferenceSize.Y);
            return DeadZonePixels * (float.IsFinite(scale) && scale > 0f ? scale : 1f);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        var d = e.Position - beginDragPosition;
        if (float.IsFinite(d.Magnitude))
            farthest = Math.Max(farthest, d.Magnitude);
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

    public void OnEndDrag(PointerEventData e)
    {
        // A press that barely moved is a click or a slip, not a throw with no force.
        float last = Vec2.Distance(e.Position, beginDragPosition);
        if (float.IsFinite(last))
            farthest = Math.Max(farthest, last);
        if (farthest <= DeadZoneRadius)
            SlingshotPlayer.Instance?.CancelJump();
        else
            SlingshotPlayer.Instance?.Jump();
    }
}

using System.Globalization;
using Quellor.Engine;

namespace Quellor.Kits.Slingshot2D;

/// <summary>
/// The kit's drag input: the pull-back from where the finger went down, each axis scaled by
/// <see cref="MaxPixelAmplitude"/> and clamped to −1..1 on its own, is the player's drag; the release throws.
/// </summary>
public sealed class ControlZone2D : Component, IDragHandler
{
    public UIText? DEBUG_DragValue;
    public Vec2 beginDragPosition;
    public Vec2 currentDrag;
    /// <summary>Pixels of pull for a full drag on each axis.</summary>
    public Vec2 MaxPixelAmplitude = new(300f, 300f);

    public void OnBeginDrag(PointerEventData e)
    {
        SlingshotPlayer2D.Instance?.PrepareJump();
        beginDragPosition = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        var d = beginDragPosition - e.Position;
        currentDrag = new Vec2(Axis(d.X, MaxPixelAmplitude.X), Axis(d.Y, MaxPixelAmplitude.Y));
        if (DEBUG_DragValue is not null)
            DEBUG_DragValue.Text = currentDrag.X.ToString("0.00", CultureInfo.InvariantCulture) + " " + currentDrag.Y.ToString("0.00", CultureInfo.InvariantCulture);
        if (SlingshotPlayer2D.Instance is { } player)
            player.CurrentDrag = currentDrag;
    }

    public void OnEndDrag(PointerEventData e) => SlingshotPlayer2D.Instance?.Jump(currentDrag.X, currentDrag.Y);

    private static float Axis(float pixels, float amplitude) => amplitude > 0f ? Math.Clamp(pixels / amplitude, -1f, 1f) : 0f;
}

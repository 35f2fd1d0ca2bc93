using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Turns the window's mouse into the engine's pointer frames: positions in view pixels with the
/// origin at the view's bottom-left and y up, one frame whenever the mouse moved or the left button
/// changed. A press that starts outside the view (on the black bars) is not the game's: it is ignored
/// until the button comes up. A press that started inside keeps being reported wherever the mouse
/// goes, so a drag can end anywhere.
/// </summary>
internal sealed class MouseFeed
{
    private bool reportedDown;
    private bool ignoringPress;
    private Vec2 lastPosition = new(float.NaN, float.NaN);

    /// <summary>Whether the game currently sees the button down.</summary>
    public bool IsDown => reportedDown;

    /// <summary>
    /// One frame of mouse state: <paramref name="windowPixel"/> in window pixels (top-left origin),
    /// <paramref name="buttonDown"/> the left button. Returns the pointer frame to queue, if any.
    /// </summary>
    public PointerFrame? Update(double time, Vec2 windowPixel, bool buttonDown, PixelRect view)
    {
        var position = ToView(windowPixel, view);
        bool moved = !(position.X == lastPosition.X && position.Y == lastPosition.Y);
        lastPosition = position;

        if (!buttonDown)
            ignoringPress = false;
        else if (!reportedDown && !ignoringPress && !view.Contains(windowPixel))
            ignoringPress = true;

        bool down = buttonDown && !ignoringPress;
        if (down == reportedDown && !moved)
            return null;
        reportedDown = down;
        return new PointerFrame(time, position, down);
    }

    /// <summary>A window pixel in view pixels, origin bottom-left, y up.</summary>
    public static Vec2 ToView(Vec2 windowPixel, PixelRect view) =>
        new(windowPixel.X - view.X, view.Y + view.Height - windowPixel.Y);
}

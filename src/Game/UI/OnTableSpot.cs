using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Keeps a UI element over a spot on the table (the slingshot's start, for the tutorial finger), wherever the
/// layout has fitted the table this frame. The element's own local offset (an animation) adds to it.
/// </summary>
public sealed class OnTableSpot : Component
{
    public Vec3 Spot = TableLayout.SlingshotStart;

    protected override void OnLateUpdate()
    {
        if (!ScreenZones.Measured || GetComponent<RectTransform>() is not { } rt || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
            return;
        var screen = UIController.ScreenSize;
        float s = canvas.ScaleFor(screen);
        var size = canvas.CanvasSizeFor(screen);
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>()?.GetCanvasRect(size) ?? new UIRect(0f, 0f, size.X, size.Y);
        var p = ScreenZones.RestScreenPoint(Spot, screen);
        // Window pixels to the parent's units, from its centre, y up.
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vec2(p.X / s - parent.Center.X, parent.Center.Y - p.Y / s);
    }
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Keeps a UI element under the finger.</summary>
public sealed class UIFollowFinger : Component
{
    public RectTransform? UICanvas;

    protected override void OnUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (UICanvas is null || rt is null)
            return;
        var canvas = UICanvas.GameObject.GetComponentInParent<Canvas>();
        var screen = Scene.Pointer.ScreenSize;
        float scale = canvas?.ScaleFor(screen) ?? 1f;
        var size = canvas?.CanvasSizeFor(screen) ?? screen;
        var area = UICanvas.GetCanvasRect(size);
        var p = Scene.Pointer.Position;
        // Pointer pixels (y up) to the canvas rectangle's units, measured from its centre (y up).
        var local = new Vec2(p.X / scale - area.Center.X, (screen.Y - p.Y) / scale - area.Center.Y);
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vec2(local.X, -local.Y);
    }
}

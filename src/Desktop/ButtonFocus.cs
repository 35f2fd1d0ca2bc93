using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Keyboard and gamepad focus on a screen's buttons: Tab or the d-pad moves it through the buttons a tap
/// could reach now (top to bottom, left to right), Enter or the south button presses the focused one, and
/// the host draws a ring around it. The press is played as a tap on the button's middle, so it goes through
/// the same input path as a click (and is recorded with it). The focus goes when its button can no longer
/// be reached (hidden, covered by a menu); the first Enter or Tab without a focus shows it on the screen's
/// largest button, its main control.
/// </summary>
internal sealed class ButtonFocus
{
    private UIButton? focused;

    public UIButton? Focused => focused;

    /// <summary>Moves the focus <paramref name="by"/> buttons on (−1 back), wrapping.</summary>
    public void Move(Scene scene, int by)
    {
        var buttons = Reachable(scene);
        if (buttons.Count == 0)
        {
            focused = null;
            return;
        }
        int at = focused is null ? -1 : buttons.IndexOf(focused);
        if (at < 0)
        {
            // The first focus goes to the screen's main control, its largest button (TAP TO PLAY on the title).
            focused = buttons.MaxBy(b => Area(scene, b));
            return;
        }
        focused = buttons[((at + by) % buttons.Count + buttons.Count) % buttons.Count];
    }

    /// <summary>Presses the focused button with a tap stamped <paramref name="at"/>; without one, focuses the first.</summary>
    public void Activate(Scene scene, double at)
    {
        Validate(scene);
        if (focused is null)
        {
            Move(scene, 1);
            return;
        }
        if (ScreenCenter(scene, focused) is { } c)
            scene.Pointer.EnqueueAll(new[] { new PointerFrame(at, c, true), new PointerFrame(at, c, false) });
    }

    /// <summary>Drops the focus once a tap could no longer reach its button.</summary>
    public void Validate(Scene scene)
    {
        if (focused is not null && !IsReachable(scene, focused))
            focused = null;
    }

    /// <summary>The focused button's rectangle in view pixels (origin top-left, y down), or null.</summary>
    public UIRect? Ring(Scene scene)
    {
        if (focused is null || CanvasOf(focused) is not { } canvas || focused.GetComponent<RectTransform>() is not { } rt)
            return null;
        var screen = scene.Pointer.ScreenSize;
        float scale = canvas.ScaleFor(screen);
        var r = rt.GetCanvasRect(canvas.CanvasSizeFor(screen));
        return new UIRect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    private static float Area(Scene scene, UIButton b)
    {
        if (CanvasOf(b) is not { } canvas || b.GetComponent<RectTransform>() is not { } rt)
            return 0f;
        var r = rt.GetCanvasRect(canvas.CanvasSizeFor(scene.Pointer.ScreenSize));
        return r.Width * r.Height;
    }

    private static List<UIButton> Reachable(Scene scene)
    {
        var list = new List<UIButton>();
        foreach (var b in scene.FindObjectsOfType<UIButton>())
        {
            if (IsReachable(scene, b))
                list.Add(b);
        }
        list.Sort((a, b) =>
        {
            var pa = ScreenCenter(scene, a)!.Value;
            var pb = ScreenCenter(scene, b)!.Value;
            // Rows first (y up: higher comes first), then left to right.
            return MathF.Abs(pa.Y - pb.Y) > 1f ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
        });
        return list;
    }

    private static bool IsReachable(Scene scene, UIButton b) =>
        b.Enabled && b.Interactable && b.GameObject.ActiveInHierarchy && ScreenCenter(scene, b) is { } c
        && ReferenceEquals(scene.Pointer.HitTest(c), b);

    /// <summary>The middle of a button in pointer pixels (origin bottom-left, y up).</summary>
    private static Vec2? ScreenCenter(Scene scene, UIButton b)
    {
        if (CanvasOf(b) is not { } canvas || b.GetComponent<RectTransform>() is not { } rt)
            return null;
        var screen = scene.Pointer.ScreenSize;
        float scale = canvas.ScaleFor(screen);
        var c = rt.GetCanvasRect(canvas.CanvasSizeFor(screen)).Center;
        return new Vec2(c.X * scale, screen.Y - c.Y * scale);
    }

    private static Canvas? CanvasOf(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                return canvas;
        }
        return null;
    }
}

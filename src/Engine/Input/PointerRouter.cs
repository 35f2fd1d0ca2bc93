namespace Quellor.Engine;

/// <summary>
/// Turns pointer frames into UI clicks and drags, once per frame in the scene's input phase. A press goes
/// to the topmost widget under it that takes input (a button, toggle, slider, an image or text marked as a
/// raycast target, or a drag handler), skipping subtrees whose canvas groups do not block raycasts; a
/// press-release over the same button clicks it. A press that moves more than <see cref="DragThreshold"/>
/// pixels becomes a drag of the drag handler under it, or of <see cref="DefaultDragTarget"/> when it started
/// on no widget. Frames are queued by the host (or a test) and consumed in time order.
/// </summary>
public sealed class PointerRouter
{
    private readonly Scene scene;
    private readonly Queue<PointerFrame> queue = new();
    private bool down;
    private Vec2 pressPosition;
    private Component? pressTarget;
    private IDragHandler? dragTarget;
    private bool dragging;

    internal PointerRouter(Scene scene) => this.scene = scene;

    /// <summary>Pixels the pointer must move while down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Screen size in pixels, kept current by the host.</summary>
    public Vec2 ScreenSize { get; set; } = new(720f, 1280f);

    /// <summary>Gets drags that start on no widget.</summary>
    public IDragHandler? DefaultDragTarget { get; set; }

    /// <summary>The last pointer position seen (pixels, y up).</summary>
    public Vec2 Position { get; private set; }

    public bool IsDown => down;

    /// <summary>Raised for each frame as it is consumed, before it reaches any widget (the replay recorder listens).</summary>
    public event Action<PointerFrame>? Consumed;

    public void Enqueue(PointerFrame frame) => queue.Enqueue(frame);

    public void EnqueueAll(IEnumerable<PointerFrame> frames)
    {
        foreach (var f in frames)
            queue.Enqueue(f);
    }

    /// <summary>Frames queued for later frames (tests feed a whole drag and let the clock reach each frame).</summary>
    public int Pending => queue.Count;

    /// <summary>Consumes every queued frame whose time has come (real time).</summary>
    internal void Process(double now)
    {
        while (queue.Count > 0 && queue.Peek().Time <= now + 1e-9)
        {
            var f = queue.Dequeue();
            Consumed?.Invoke(f);
            Handle(f);
        }
    }

    private void Handle(PointerFrame f)
    {
        Position = f.Position;
        if (f.Down && !down)
        {
            down = true;
            pressPosition = f.Position;
            pressTarget = HitTest(f.Position);
            if (pressTarget is not UIInputField)
                UIInputField.ClearFocus();
            dragTarget = pressTarget as IDragHandler ?? (pressTarget is null ? DefaultDragTarget : null);
            dragging = false;
            return;
        }
        if (f.Down && down)
        {
            if (!dragging && dragTarget is not null && Vec2.Distance(f.Position, pressPosition) >= DragThreshold)
            {
                dragging = true;
                dragTarget.OnBeginDrag(new PointerEventData(pressPosition));
            }
            if (dragging)
                dragTarget!.OnDrag(new PointerEventData(f.Position));
            return;
        }
        if (!f.Down && down)
        {
            down = false;
            if (dragging)
            {
                dragging = false;
                dragTarget!.OnEndDrag(new PointerEventData(f.Position));
            }
            else if (pressTarget is not null && ReferenceEquals(HitTest(f.Position), pressTarget))
            {
                Click(pressTarget);
            }
            pressTarget = null;
            dragTarget = null;
        }
    }

    private static void Click(Component target)
    {
        switch (target)
        {
            case UIButton b:
                b.Click();
                break;
            case UIToggle t:
                t.IsOn = !t.IsOn;
                break;
            case UIInputField f:
                f.Focus();
                break;
        }
    }

    /// <summary>The topmost widget taking input at a screen point (pixels, y up), or null.</summary>
    public Component? HitTest(Vec2 screenPoint)
    {
        Component? hit = null;
        // Canvases in the order they are drawn: by sort order, then scene order.
        var canvases = new List<(Canvas Canvas, int Index)>();
        for (int i = 0; i < scene.Roots.Count; i++)
        {
            if (scene.Roots[i].ActiveInHierarchy && scene.Roots[i].GetComponent<Canvas>() is { Enabled: true } c)
                canvases.Add((c, i));
        }
        canvases.Sort((a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index));
        foreach (var (canvas, _) in canvases)
        {
            var size = canvas.CanvasSizeFor(ScreenSize);
            float scale = canvas.ScaleFor(ScreenSize);
            var p = new Vec2(screenPoint.X / scale, (ScreenSize.Y - screenPoint.Y) / scale);
            Walk(canvas.GameObject, size, p, ref hit);
        }
        return hit;
    }

    private static void Walk(SceneObject o, Vec2 canvasSize, Vec2 p, ref Component? hit)
    {
        if (!o.ActiveInHierarchy)
            return;
        if (o.GetComponent<CanvasGroup>() is { } g && (!g.BlocksRaycasts || !g.Interactable && g.Alpha <= 0f))
            return;
        if (o.GetComponent<RectTransform>() is { } rt && rt.GetCanvasRect(canvasSize).Contains(p))
        {
            var target = InputTarget(o);
            if (target is not null)
                hit = target;
        }
        foreach (var child in o.Transform.ChildList)
            Walk(child.GameObject, canvasSize, p, ref hit);
    }

    private static Component? InputTarget(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (!c.Enabled)
                continue;
            switch (c)
            {
                case UIButton b when b.Interactable:
                    return b;
                case UIToggle:
                case UISlider:
                case UIInputField:
                case IDragHandler:
                    return c;
                case UIImage { RaycastTarget: true }:
                    return c;
            }
        }
        return null;
    }
}

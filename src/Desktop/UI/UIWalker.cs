using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>One visible UI object, in draw order, with its rectangle already in window pixels.</summary>
internal readonly struct UIElement
{
    public required SceneObject Object { get; init; }

    /// <summary>The object's rectangle in window pixels.</summary>
    public required PixelRect Rect { get; init; }

    /// <summary>Window pixels per canvas unit of the object's canvas.</summary>
    public required float Scale { get; init; }

    /// <summary>Product of the enclosing canvas groups' alphas (above 0, or the object would be skipped).</summary>
    public required float Alpha { get; init; }

    /// <summary>False when an enclosing canvas group lets the pointer through.</summary>
    public required bool BlocksRaycasts { get; init; }

    /// <summary>False when an enclosing canvas group switches interaction off.</summary>
    public required bool Interactable { get; init; }

    public UIImage? Image { get; init; }
    public UIText? Text { get; init; }
    public UISlider? Slider { get; init; }
    public UIToggle? Toggle { get; init; }
    public UIButton? Button { get; init; }
    public UIInputField? InputField { get; init; }
}

/// <summary>
/// Walks the UI the way it is drawn: every root object with a <see cref="Canvas"/>, lowest sort order
/// first (scene order among equals), each subtree depth first in child order. Inactive objects and
/// subtrees whose canvas-group alpha is 0 are left out, with everything below them.
/// </summary>
internal sealed class UIWalker
{
    private readonly List<UIElement> elements = new();
    private readonly List<(Canvas Canvas, int Index)> canvases = new();

    /// <summary>The elements of the last <see cref="Walk"/>, first drawn first.</summary>
    public IReadOnlyList<UIElement> Elements => elements;

    /// <summary>Collects the visible UI for a view at <paramref name="view"/> (window pixels).</summary>
    public IReadOnlyList<UIElement> Walk(Scene scene, PixelRect view)
    {
        elements.Clear();
        canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !root.ActiveInHierarchy)
                continue;
            if (root.GetComponent<Canvas>() is { Enabled: true } canvas)
                canvases.Add((canvas, i));
        }
        canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder
            ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder)
            : a.Index.CompareTo(b.Index));

        var viewSize = new Vec2(view.Width, view.Height);
        foreach (var (canvas, _) in canvases)
        {
            float scale = canvas.ScaleFor(viewSize);
            var canvasSize = canvas.CanvasSizeFor(viewSize);
            Visit(canvas.GameObject, view, scale, canvasSize, 1f, true, true);
        }
        return elements;
    }

    private void Visit(SceneObject o, PixelRect view, float scale, Vec2 canvasSize, float alpha, bool blocks, bool interactable)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
            return;
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
        if (!(alpha > 0f))
            return;

        if (o.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.GetCanvasRect(canvasSize);
            elements.Add(new UIElement
            {
                Object = o,
                Rect = new PixelRect(view.X + r.X * scale, view.Y + r.Y * scale, r.Width * scale, r.Height * scale),
                Scale = scale,
                Alpha = MathF.Min(alpha, 1f),
                BlocksRaycasts = blocks,
                Interactable = interactable,
                Image = Enabled(o.GetComponent<UIImage>()),
                Text = Enabled(o.GetComponent<UIText>()),
                Slider = Enabled(o.GetComponent<UISlider>()),
                Toggle = Enabled(o.GetComponent<UIToggle>()),
                Button = Enabled(o.GetComponent<UIButton>()),
                InputField = Enabled(o.GetComponent<UIInputField>()),
            });
        }

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, view, scale, canvasSize, alpha, blocks, interactable);
    }

    private static T? Enabled<T>(T? c) where T : Component => c is { Enabled: true, IsDestroyed: false } ? c : null;
}

namespace Quellor.Engine;

/// <summary>A rectangle on screen in canvas units, top-left origin, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vec2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vec2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle. Anchors are fractions of the parent (0,0 the
/// bottom-left, 1,1 the top-right, as UI layouts usually count); offsets and sizes are in canvas units
/// of the reference resolution. When both anchors coincide, <see cref="SizeDelta"/> is the size and
/// <see cref="AnchoredPosition"/> moves the pivot from the anchor point. The object's local position
/// (x, y) adds to the anchored position, and ancestors' scales shrink sizes and offsets.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition;
    public Vec2 SizeDelta = new(100f, 100f);

    /// <summary>Anchors this rectangle to fill its parent, inset by nothing.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
        return this;
    }

    /// <summary>
    /// The four corners in screen pixels (y up, z 0) in the order bottom-left, top-left, top-right,
    /// bottom-right, for a canvas drawn over a screen of <paramref name="screenSize"/> pixels.
    /// </summary>
    public void GetWorldCorners(Vec3[] corners, Vec2 screenSize)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFor(screenSize) ?? 1f;
        var size = canvas?.CanvasSizeFor(screenSize) ?? screenSize;
        var r = GetCanvasRect(size);
        float left = r.X * scale;
        float right = r.Right * scale;
        float top = screenSize.Y - r.Y * scale;
        float bottom = screenSize.Y - r.Bottom * scale;
        corners[0] = new Vec3(left, bottom, 0f);
        corners[1] = new Vec3(left, top, 0f);
        corners[2] = new Vec3(right, top, 0f);
        corners[3] = new Vec3(right, bottom, 0f);
    }

    /// <summary>
    /// The rectangle in canvas units (top-left origin, y down), given the canvas size in canvas units.
    /// The object's local scale scales the rectangle about its pivot.
    /// </summary>
    public UIRect GetCanvasRect(Vec2 canvasSize) => Layout(canvasSize).Rect;

    /// <summary>
    /// The product of this object's and its UI ancestors' local scales (x and y): a child of a panel that is
    /// growing in from nothing is drawn at that fraction of its size, text included.
    /// </summary>
    public Vec2 HierarchyScale
    {
        get
        {
            var s = new Vec2(Transform.LocalScale.X, Transform.LocalScale.Y);
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<RectTransform>() is null)
                    break;
                s = new Vec2(s.X * t.LocalScale.X, s.Y * t.LocalScale.Y);
            }
            return s;
        }
    }

    private (UIRect Rect, Vec2 Scale) Layout(Vec2 canvasSize)
    {
        var (parentRect, parentScale) = Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } p
            ? p.Layout(canvasSize)
            : (new UIRect(0f, 0f, canvasSize.X, canvasSize.Y), Vec2.One);
        // Work bottom-up (y up) inside the parent, then flip. Sizes and offsets are in the parent's units,
        // so they shrink with the parent's scale.
        float minX = parentRect.Width * AnchorMin.X;
        float maxX = parentRect.Width * AnchorMax.X;
        float minY = parentRect.Height * AnchorMin.Y;
        float maxY = parentRect.Height * AnchorMax.Y;
        float w = maxX - minX + SizeDelta.X * parentScale.X;
        float h = maxY - minY + SizeDelta.Y * parentScale.Y;
        float anchorRefX = minX + (maxX - minX) * Pivot.X;
        float anchorRefY = minY + (maxY - minY) * Pivot.Y;
        // The transform's local x and y add to the anchored position, so move tweens slide UI pieces too.
        var lp = Transform.LocalPosition;
        float pivotX = anchorRefX + (AnchoredPosition.X + lp.X) * parentScale.X;
        float pivotY = anchorRefY + (AnchoredPosition.Y + lp.Y) * parentScale.Y;
        var s = Transform.LocalScale;
        float sw = w * s.X;
        float sh = h * s.Y;
        float left = pivotX - sw * Pivot.X;
        float bottom = pivotY - sh * Pivot.Y;
        float top = parentRect.Height - (bottom + sh);
        return (new UIRect(parentRect.X + left, parentRect.Y + top, sw, sh), new Vec2(parentScale.X * s.X, parentScale.Y * s.Y));
    }
}

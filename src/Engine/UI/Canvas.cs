namespace Quellor.Engine;

/// <summary>
/// The root of a UI tree. Its children are laid out in canvas units: the canvas scaler fits the reference
/// resolution inside the screen (the smaller of the two ratios), so on a 720×1280 window one unit is one
/// pixel, on other sizes everything scales with the screen, and the canvas is never narrower or shorter
/// than the reference (a wide window gets a wider canvas, a tall one a taller canvas). <see cref="SortOrder"/> decides which canvas draws (and takes the pointer) on top.
/// </summary>
public sealed class Canvas : Component
{
    public Vec2 ReferenceResolution = new(720f, 1280f);
    public int SortOrder;

    /// <summary>Canvas units per screen pixel's inverse: screen pixels = canvas units × scale.</summary>
    public float ScaleFor(Vec2 screenSize)
    {
        if (!(ReferenceResolution.X > 0f && ReferenceResolution.Y > 0f && screenSize.X > 0f && screenSize.Y > 0f))
            return 1f;
        return MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y);
    }

    /// <summary>The canvas size in canvas units for a screen of that size.</summary>
    public Vec2 CanvasSizeFor(Vec2 screenSize)
    {
        float s = ScaleFor(screenSize);
        return new Vec2(screenSize.X / s, screenSize.Y / s);
    }
}

/// <summary>Alpha and input switches for a UI subtree; nested groups multiply their alpha.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>The product of this group's alpha and every enclosing group's.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g)
                a *= g.Alpha;
        }
        return a;
    }
}

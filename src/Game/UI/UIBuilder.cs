using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Small helpers that make the scene's UI read like a layout description.</summary>
internal static class UIBuilder
{
    public static SceneObject Rect(Scene scene, string name, Transform parent, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    public static SceneObject Stretch(Scene scene, string name, Transform parent)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    public static UIText Text(Scene scene, string name, Transform parent, string text, Vec2 anchor, Vec2 position,
        float fontSize, ColorRGBA color, float width = 680f, bool bold = false)
    {
        var o = Rect(scene, name, parent, anchor, position, new Vec2(width, fontSize * 1.4f));
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        // Texts in the palette's colours follow the theme behind them; others (labels on buttons) keep theirs.
        if (RoleOf(color) is { } role)
            o.AddComponent<ThemedText>().Role = role;
        return t;
    }

    private static TextRole? RoleOf(ColorRGBA color) =>
        color == TextPalette.AuthoredText ? TextRole.Text
        : color == TextPalette.AuthoredAccent ? TextRole.Accent
        : color == TextPalette.AuthoredCash ? TextRole.Cash
        : null;

    public static UIImage Image(Scene scene, string name, Transform parent, Vec2 anchor, Vec2 position, Vec2 size,
        ColorRGBA color, float roundness = 0f)
    {
        var o = Rect(scene, name, parent, anchor, position, size);
        var i = o.AddComponent<UIImage>();
        i.Color = color;
        i.Roundness = roundness;
        return i;
    }

    public static UIPanel Panel(Scene scene, string name, Transform parent, UIPanelName panelName)
    {
        var o = Stretch(scene, name, parent);
        o.AddComponent<CanvasGroup>();
        var p = o.AddComponent<UIPanel>();
        p.PanelName = panelName;
        return p;
    }
}

/// <summary>The scene's way of giving an object something to draw.</summary>
internal static class LookBuilder
{
    /// <summary>Adds a renderer of that shape drawing with <paramref name="material"/> (shared, not copied).</summary>
    public static MeshRenderer AddLook(this SceneObject o, MeshKind kind, Material material)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = kind;
        mr.SharedMaterial = material;
        return mr;
    }
}

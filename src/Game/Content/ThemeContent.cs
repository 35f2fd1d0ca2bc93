using Quellor.Engine;

namespace Quellor.Game;

internal sealed record ThemeDef(string Name, string Underground, string Gradient, string Ground, string Wall, string Particles);

internal sealed record ThemeMaterials(Material Ground, Material Wall, Material Underground, Material Particles);

/// <summary>The level themes: cycled by level index, plus the fire theme and the low-contrast gradient.</summary>
internal static class ThemeContent
{
    public static readonly ThemeDef[] Themes =
    {
        new("Lagoon", "#7FD3E6", "#C8F1F7", "#2E6F8E", "#F4F1E8", "#FFFFFF"),
        new("Peach", "#F6B89A", "#FCE3D3", "#8C3B4A", "#FFF4EC", "#FFFFFF"),
        new("Mint", "#9EDFB8", "#E0F7E9", "#2F6B4F", "#F5FFF8", "#FFFFFF"),
        new("Lilac", "#B9A6E8", "#E9E2FA", "#4A3A7A", "#FBF9FF", "#FFFFFF"),
        new("Sand", "#EBD9A5", "#FAF2D9", "#7A5A2B", "#FFFDF5", "#FFFFFF"),
    };

    // The fire's glow is a dark ember, so the light texts over it still read.
    public static readonly ThemeDef Fire = new("Fire", "#2B1A1F", "#6B2414", "#4A1E1A", "#C84A14", "#FFB347");

    public static ThemeMaterials CreateMaterials() => new(
        new Material("Ground", ColorRGBA.Black),
        new Material("Wall", ColorRGBA.Black),
        new Material("Underground", ColorRGBA.White) { Unlit = true },
        new Material("Particles", ColorRGBA.White) { Unlit = true });

    /// <summary>
    /// The backdrop behind the table, over the whole window: the underground colour, a gradient of the
    /// theme's gradient colour hanging from the top and a lower one rising from the bottom. The renderer
    /// draws the "Backdrop" sorting layer this way; the objects' height scale is the share of the
    /// screen each gradient covers.
    /// </summary>
    public static (SpriteRenderer Top, SpriteRenderer Bottom) BuildBackdrop(Scene scene, Transform parent, ThemeMaterials materials)
    {
        var o = scene.CreateObject("Backdrop", parent);
        var underground = o.AddLook(MeshKind.Disc, materials.Underground);
        underground.SortingLayer = "Backdrop";
        underground.SortingOrder = 0;
        return (Gradient(scene, o.Transform, "UndegroundGradient", "GradientDown", 0.7f, 1),
            Gradient(scene, o.Transform, "UndegroundGradient2", "GradientUp", 0.35f, 2));
    }

    private static SpriteRenderer Gradient(Scene scene, Transform parent, string name, string sprite, float reach, int order)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalScale = new Vec3(1f, reach, 1f);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayer = "Backdrop";
        sr.SortingOrder = order;
        return sr;
    }

    public static LevelTheme CreateTheme(Scene scene, Transform parent, ThemeDef def)
    {
        var t = scene.CreateObject(def.Name, parent).AddComponent<LevelTheme>();
        t.UndergroundColor = ContentCheck.Hex(def.Underground, def.Name + ".Underground");
        t.FogColor = t.UndergroundColor;
        t.UndergroundGradientColor = ContentCheck.Hex(def.Gradient, def.Name + ".Gradient");
        t.GroundColor = ContentCheck.Hex(def.Ground, def.Name + ".Ground");
        t.WallColor = ContentCheck.Hex(def.Wall, def.Name + ".Wall");
        t.ParticlesColor = ContentCheck.Hex(def.Particles, def.Name + ".Particles");
        return t;
    }

    public static ColorGradient LowContrast() => new(
        new GradientKey(0f, ContentCheck.Hex("#F2C4CE", "LowContrast.0")),
        new GradientKey(0.33f, ContentCheck.Hex("#C4DDF2", "LowContrast.1")),
        new GradientKey(0.66f, ContentCheck.Hex("#CDEFD2", "LowContrast.2")),
        new GradientKey(1f, ContentCheck.Hex("#F2E6C4", "LowContrast.3")));
}

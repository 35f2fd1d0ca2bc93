namespace Quellor.Engine;

/// <summary>The shapes the renderer knows how to draw.</summary>
public enum MeshKind
{
    Sphere,
    Box,
    Cylinder,
    /// <summary>A flat disc of radius 0.5 in the XZ plane (scale stretches it).</summary>
    Disc,
    /// <summary>A flat polygon through <see cref="MeshRenderer.Outline"/> (local XZ points).</summary>
    Polygon,
    /// <summary>A flat ring between radius <see cref="MeshRenderer.InnerRadius"/> and 0.5.</summary>
    Ring,
}

/// <summary>
/// Draws a shape with a material. Unit-sized: a sphere of diameter 1, a box of side 1, a cylinder of
/// diameter 1 and height 1; the object's world scale sizes it. Renderers that point at one material share
/// it; <see cref="Material"/> gives this renderer its own copy the first time it is read, as
/// <see cref="SharedMaterial"/> does not.
/// </summary>
public sealed class MeshRenderer : Component, IColorTweenTarget
{
    private Material? ownMaterial;

    public MeshKind Mesh = MeshKind.Sphere;

    /// <summary>The material as authored; several renderers may share it.</summary>
    public Material? SharedMaterial;

    /// <summary>Local XZ corners of a <see cref="MeshKind.Polygon"/>, in order.</summary>
    public List<Vec2> Outline = new();

    /// <summary>Inner radius of a <see cref="MeshKind.Ring"/> (outer radius is 0.5).</summary>
    public float InnerRadius = 0.35f;

    /// <summary>Draw order among transparent things; higher draws later.</summary>
    public int SortingOrder;

    /// <summary>Named sorting layer (drawn in the order the renderer knows them; "Default" first).</summary>
    public string SortingLayer = "Default";

    /// <summary>This renderer's own material: copied from the shared one the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null)
            {
                ownMaterial = SharedMaterial?.Clone() ?? new Material("Default", ColorRGBA.White);
                SharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            ownMaterial = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Colour tweens drive the material this renderer draws with now, shared or its own.</summary>
    public ColorRGBA TweenColor
    {
        get => SharedMaterial?.Color ?? ColorRGBA.White;
        set
        {
            if (SharedMaterial is not null)
                SharedMaterial.Color = value;
            else
                Material.Color = value;
        }
    }
}

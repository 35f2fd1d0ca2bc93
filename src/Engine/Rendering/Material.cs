namespace Quellor.Engine;

/// <summary>
/// Surface settings shared by every renderer that points at the same instance: writing the colour of a
/// shared material recolours all of them at once.
/// </summary>
public sealed class Material
{
    public Material(string name, ColorRGBA color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    /// <summary>Main colour.</summary>
    public ColorRGBA Color { get; set; }

    /// <summary>Name of the main texture in the content, or null for plain colour.</summary>
    public string? MainTexture { get; set; }

    /// <summary>Unlit materials ignore the light (backdrops, effects).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Name, Color) { MainTexture = MainTexture, Unlit = Unlit };
}

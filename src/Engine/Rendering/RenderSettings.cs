namespace Quellor.Engine;

/// <summary>Scene-wide drawing settings: linear fog between a start and an end distance from the camera.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled { get; set; }
    public ColorRGBA FogColor { get; set; } = ColorRGBA.White;
    /// <summary>Distance in world units where fog begins.</summary>
    public float FogStart { get; set; } = 25f;
    /// <summary>Distance in world units where fog is total.</summary>
    public float FogEnd { get; set; } = 50f;

    /// <summary>
    /// False when no host draws the scene (a headless run): components may then skip work whose only reader
    /// is the picture, such as the aiming preview's casts. It never changes what the simulation does.
    /// </summary>
    public bool Drawn { get; set; } = true;
}

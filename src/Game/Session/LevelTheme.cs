using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One colour theme of a level: background, fog, ground, walls, backdrop and particles.</summary>
public sealed class LevelTheme : Component
{
    public ColorRGBA FogColor = new(1f, 1f, 1f, 1f);
    public ColorRGBA GroundColor = new(0f, 0f, 0f, 1f);
    public ColorRGBA UndergroundColor = new(1f, 1f, 1f, 1f);
    public ColorRGBA UndergroundGradientColor = new(0f, 1f, 1f, 1f);
    public ColorRGBA WallColor = new(0f, 0f, 0f, 1f);
    public ColorRGBA ParticlesColor = new(1f, 1f, 1f, 1f);
}

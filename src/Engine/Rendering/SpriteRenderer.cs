namespace Quellor.Engine;

/// <summary>A flat sprite in the world, tinted; the backdrop gradients use it.</summary>
public sealed class SpriteRenderer : Component, IColorTweenTarget
{
    public ColorRGBA Color = ColorRGBA.White;
    /// <summary>Name of the sprite image in the content.</summary>
    public string? Sprite;
    public int SortingOrder;

    /// <summary>Named sorting layer; the renderer draws the "Backdrop" layer behind the world, over the whole screen.</summary>
    public string SortingLayer = "Default";

    public ColorRGBA TweenColor
    {
        get => Color;
        set => Color = value;
    }
}

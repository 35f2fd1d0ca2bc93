namespace Quellor.Engine;

/// <summary>
/// A text in the world that faces the camera: ball values, wall health, hole multipliers, floating
/// feedback. <see cref="CharacterSize"/> is the height of a line in world units at scale 1.
/// </summary>
public sealed class TextMesh : Component, IColorTweenTarget
{
    public string Text = "";
    public ColorRGBA Color = ColorRGBA.White;
    public float CharacterSize = 0.5f;
    public bool Bold = true;
    public int SortingOrder;

    /// <summary>
    /// Drawn over everything (floating feedback); otherwise the text is hidden by whatever stands
    /// in front of it, as a ball is.
    /// </summary>
    public bool DrawOnTop;

    public ColorRGBA TweenColor
    {
        get => Color;
        set => Color = value;
    }
}

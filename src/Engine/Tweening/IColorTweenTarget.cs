namespace Quellor.Engine;

/// <summary>
/// A component whose colour <see cref="TweenEngine.Color"/> and <see cref="TweenEngine.Alpha"/> tweens
/// drive (renderers, UI texts). Every live component on the tweened object that implements it is driven;
/// components on children are not.
/// </summary>
public interface IColorTweenTarget
{
    /// <summary>The colour a tween reads its start value from and writes every frame, channels in 0..1.</summary>
    ColorRGBA TweenColor { get; set; }
}

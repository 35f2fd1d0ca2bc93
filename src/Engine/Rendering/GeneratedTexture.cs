namespace Quellor.Engine;

/// <summary>
/// Names of textures the renderer paints itself instead of loading them, for <see cref="Material.MainTexture"/>.
/// </summary>
public static class GeneratedTexture
{
    public const string NumberDiscPrefix = "number-disc:";

    /// <summary>
    /// A light disc carrying <paramref name="text"/> in dark figures, on a sphere: a pool ball's number.
    /// The disc always faces the camera, upright, so the number reads however the ball has turned.
    /// </summary>
    public static string NumberDisc(string text) => NumberDiscPrefix + text;
}

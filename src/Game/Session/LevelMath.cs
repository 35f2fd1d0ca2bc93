namespace Quellor.Game;

/// <summary>
/// Arithmetic on level numbers. Levels are stored by index and a hand-edited save can hold anything, so
/// products of a level number saturate instead of wrapping into negative scores and cash.
/// </summary>
public static class LevelMath
{
    /// <summary>The highest level index the game plays; a stored index beyond it is clamped on load.</summary>
    public const int MaxLevel = 99_999;

    /// <summary>The one-based level number shown to the player (index + 1), saturating.</summary>
    public static int Shown(int levelIndex) => levelIndex >= int.MaxValue ? int.MaxValue : levelIndex + 1;

    /// <summary>a × b, held at the int range instead of overflowing.</summary>
    public static int Times(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    /// <summary>a + b, held at the int range instead of overflowing.</summary>
    public static int Plus(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

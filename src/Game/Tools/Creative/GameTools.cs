namespace Quellor.Game;

/// <summary>
/// The tools a scene is built with, from the command line's --creative and --debug. The player's game is
/// built with <see cref="None"/> and carries no trace of them. <see cref="BallSkin"/> is the creative
/// gameplay panel's ball skin to start with (one of <see cref="BallSkins"/>), or null for the default look.
/// </summary>
public sealed record GameTools(bool Creative = false, bool Debug = false, string? BallSkin = null)
{
    public static readonly GameTools None = new();

    /// <summary>The skins the creative panel offers for the thrown ball, by texture name, "Default" first (it stands for the default look).</summary>
    public static IReadOnlyList<string> BallSkins { get; } = Array.AsReadOnly(new[] { "Default", "Stripes", "Dots", "Marble" });
}

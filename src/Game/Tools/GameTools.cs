namespace Quellor.Game;

/// <summary>
/// The tools a scene is built with, from the command line's --creative and --debug. The player's game is
/// built with <see cref="None"/> and carries no trace of them.
/// </summary>
public sealed record GameTools(bool Creative = false, bool Debug = false)
{
    public static readonly GameTools None = new();
}

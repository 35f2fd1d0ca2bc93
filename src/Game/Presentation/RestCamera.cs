using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Where the game's camera rests, looking down the table: the scene places its camera so, and the screen
/// layout frames the table as it is seen from here.
/// </summary>
public static class RestCamera
{
    public static readonly Vec3 Position = new(0f, 16.6f, -13.2f);
    public static readonly Vec3 LookAt = new(0f, 0f, 1.6f);
    public const float FieldOfView = 56f;
}

using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The table's measures: a ball's height, the rims' height and thickness, where the slingshot starts and the
/// outline of every ground the game lays out. The content builds the table from them and the screen layout
/// frames the table by them, so the two always agree.
/// </summary>
public static class TableLayout
{
    /// <summary>Height of a ball's centre and of the slingshot ball's: everything rolls on y = 0.</summary>
    public const float BallHeight = 0.35f;
    public const float WallHeight = 0.7f;
    public const float WallThickness = 0.6f;

    /// <summary>The slingshot's start spot.</summary>
    public static readonly Vec3 SlingshotStart = new(0f, BallHeight, -3.6f);

    /// <summary>The grounds, in draw order: 0 is the standard round table; the last one only creative tools reach.</summary>
    internal static readonly GroundDef[] Grounds =
    {
        new("Ground Round", 3.6f, 0f, null, Circle(5f, 40), 0.7f),
        new("Ground Stretched", 2.6f, 2.6f, null, Stadium(4.2f, 2.6f, 0.1f, 40), -0.6f),
        new("Ground Hexagon", 0f, 0f,
            new[] { new Vec2(0f, 4.1f), new Vec2(2.9f, 2.5f), new Vec2(2.9f, -0.7f), new Vec2(0f, -1.8f), new Vec2(-2.9f, -0.7f), new Vec2(-2.9f, 2.5f) },
            Hexagon(5.2f), 0.5f),
        new("Ground Square", 0f, 0f,
            new[] { new Vec2(-2.8f, -1.4f), new Vec2(2.8f, -1.4f), new Vec2(2.8f, 3.9f), new Vec2(-2.8f, 3.9f) },
            new[] { new Vec2(-4.5f, -5f), new Vec2(4.5f, -5f), new Vec2(4.5f, 5.5f), new Vec2(-4.5f, 5.5f) }, 0f),
    };

    /// <summary>
    /// The endless level's ground, which only the creative tools build: a straight track from behind the
    /// slingshot to past the last of 500 balls laid at most 1.5 apart.
    /// </summary>
    internal static readonly GroundDef EndlessTrack = new("Ground Endless Track", 2f, 0f, null,
        new[] { new Vec2(-3f, -5f), new Vec2(3f, -5f), new Vec2(3f, 760f), new Vec2(-3f, 760f) }, 0f);

    public static Vec2[] Circle(float radius, int segments)
    {
        var pts = new Vec2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i] = new Vec2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
        return pts;
    }

    /// <summary>A rounded strip: half-discs of that radius joined along z over the given length, starting at z0.</summary>
    public static Vec2[] Stadium(float radius, float length, float z0, int segments)
    {
        var pts = new List<Vec2>();
        int half = segments / 2;
        for (int i = 0; i <= half; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / half;
            pts.Add(new Vec2(MathF.Sin(a) * radius, z0 + length + MathF.Cos(a) * radius));
        }
        for (int i = 0; i <= half; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / half;
            pts.Add(new Vec2(MathF.Sin(a) * radius, z0 + MathF.Cos(a) * radius));
        }
        return pts.ToArray();
    }

    public static Vec2[] Hexagon(float radius)
    {
        var pts = new Vec2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            pts[i] = new Vec2(MathF.Sin(a) * radius, 0.9f + MathF.Cos(a) * radius);
        }
        return pts;
    }
}

/// <summary>A ground template as data: a round or stretched spawn area, or a polygon, and the table's outline.</summary>
internal sealed record GroundDef(string Name, float CircleRadius, float GroundLength, Vec2[]? SpawnPolygon, Vec2[] Outline, float Z);

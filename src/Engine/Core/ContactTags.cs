namespace Quellor.Engine;

/// <summary>The tags that contacts and trigger volumes are told apart by.</summary>
public static class ContactTags
{
    public const string PoolBall = "PoolBall";
    public const string Ground = "Ground";
    public const string Wall = "Wall";
    public const string Obstacle = "Obstacle";
    public const string Pickable = "Pickable";

    public const string BonusHole = "BonusHole";
    public const string Hole = "Hole";
    public const string PlayZone = "PlayZone";

    /// <summary>The tag of an object that has none set.</summary>
    public const string Untagged = "Untagged";
}

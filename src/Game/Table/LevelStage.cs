using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One stage of a level: its balls, collectables, ground copy and throw count.</summary>
public sealed class LevelStage : Component
{
    public List<PoolBall> BallsInStage = new();
    public List<Pickable> PickablesInStage = new();

    /// <summary>Balls laid out on an obstacle or a hole that left the stage before play (for tools and checks).</summary>
    public List<PoolBall> RemovedBeforePlay = new();
    public Ground? StageGround;
    public int ThrowCount;

    /// <summary>What the stage was built from: "handmade", "arena", "pattern" or "plain" (for tools and checks).</summary>
    public string Kind = "plain";

    /// <summary>Balls the random placement tried to lay; a ball that found no free spot was left out.</summary>
    public int PlannedBalls;

    /// <summary>Name of the template the stage's content came from, if any.</summary>
    public string Content = "";

    /// <summary>Only the current stage's rim collides.</summary>
    public void SetCurrentStage() => StageGround?.SetWallCollidersState(true);
}

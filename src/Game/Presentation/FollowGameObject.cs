/*
 * Places its object relative to Target late in each frame, once other movement is done.
 * StartFollow measures the gap between the two, and OnLateUpdate subtracts that gap from the
 * target's position to get a goal. The goal is then scaled, masked by axis and optionally smoothed
 * through MoveTowards, which the rotation step also uses.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Keeps its object at a fixed offset from a target, per axis, optionally smoothed, in world or local
/// coordinates, and optionally copies the target's rotation. Runs after all other per-frame work.
/// </summary>
public sealed class FollowGameObject : Component
{
    public Vec3 offset;
    public bool Follow_Local;
    public Transform? Target;
    public bool X;
    public bool Y;
    public bool Z;
    public bool FollowRotation;
    public bool SmoothRotation;
    public float MaxRotationSpeed = 5f;
    public bool Follow = true;
    public bool SmoothMove;
    public Vec3 camTarget;
    public float SmoothFollowMaxSpeed = 10f;
    public bool LimitX;
    public float LimitXFactor = 0.6f;

    protected override void OnCreate()
    {
        if (Follow)
            StartFollow();
    }

    public void StartFollow()
    {
        // The gap is target minus follower, so a target at X 5 and a follower at X 2 store 3.
        // Without a target, the offset already set is kept.
        if (Target is not null)
            offset = Target.Position - Transform.Position;
        Follow = true;
        Enabled = true;
    }

    /// <summary>
    /// Leaves offset alone, but a later StartFollow measures it again from wherever the two objects
    /// then stand.
    /// </summary>
    public void StopFollow() => Follow = false;

    protected override void OnLateUpdate()
    {
        if (!Follow || Target is null)
            return;
        if (FollowRotation)
        {
            if (SmoothRotation)
            {
                var from = Follow_Local ? Transform.LocalEulerAngles : Transform.EulerAngles;
                var to = Follow_Local ? Target.LocalEulerAngles : Target.EulerAngles;
                var next = MoveTowards(from, to, MaxRotationSpeed);
                if (Follow_Local)
                    Transform.LocalEulerAngles = next;
                else
                    Transform.EulerAngles = next;
            }
            else if (Follow_Local)
            {
                Transform.LocalRotation = Target.LocalRotation;
            }
            else
            {
                Transform.Rotation = Target.Rotation;
            }
        }
        var current = Follow_Local ? Transform.LocalPosition : Transform.Position;
        var goal = (Follow_Local ? Target.LocalPosition : Target.Position) - offset;
        // Scaling comes before the axis checks, so it has no effect while X is off. With a factor
        // of 0.6, a goal of 5 becomes 3.
        if (LimitX)
            goal.X *= LimitXFactor;
        // An axis that is off takes the current coordinate, so it adds nothing to the distance
        // that smoothing measures.
        if (!X)
            goal.X = current.X;
        if (!Y)
            goal.Y = current.Y;
        if (!Z)
            goal.Z = current.Z;
        var result = goal;
        if (SmoothMove)
        {
            camTarget = goal;
            result = MoveTowards(current, camTarget, SmoothFollowMaxSpeed * Time.DeltaTime);
        }
        if (Follow_Local)
            Transform.LocalPosition = result;
        else
            Transform.Position = result;
    }

    /// <summary>Moves along the straight line toward <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vec3 MoveTowards(Vec3 from, Vec3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Magnitude;
        // Returning the target itself avoids overshoot, and the zero test prevents a division by
        // zero when maxStep is negative.
        if (len <= maxStep || len == 0f)
            return to;
        return from + d / len * maxStep;
    }
}

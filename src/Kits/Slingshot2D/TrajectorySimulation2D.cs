using nkast.Aether.Physics2D.Dynamics;
using Quellor.Engine;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quellor.Kits.Slingshot2D;

/// <summary>
/// The kit's aiming preview: a ballistic path of <see cref="segmentCount"/> points, each step
/// <see cref="segmentScale"/> long, bent by gravity and bouncing off the colliders of
/// <see cref="TrajectoryRaycast"/>, drawn in green. A collider just bounced off is ignored until another is hit.
/// </summary>
public sealed class TrajectorySimulation2D : Component
{
    public LineRenderer? sightLine;
    public int segmentCount = 100;
    public float segmentScale = 1f;
    private Fixture? _hitObject;
    public int ContinueAfterImpacts = 1;
    /// <summary>Collision categories the path bounces off.</summary>
    public Category TrajectoryRaycast = Category.All;
    public float delta;
    public float lastTime;
    public bool UseGravity = true;
    public Physics2D? World;

    /// <summary>The last collider the path bounced off, or null.</summary>
    public Fixture? hitObject => _hitObject;

    /// <summary>The points of the last path.</summary>
    public Vec3[] Points { get; private set; } = Array.Empty<Vec3>();

    protected override void OnUpdate()
    {
        if (SlingshotPlayer2D.Instance is { } player)
            SimulatePath(player.Transform.Position, player.CurrentJumpForce);
    }

    /// <summary>
    /// The path of a throw with <paramref name="speed"/> (the force the player would apply; one 0.02 s step of
    /// it is the launch velocity of a body of mass 1) from <paramref name="startingPoint"/>.
    /// </summary>
    public void SimulatePath(Vec3 startingPoint, Vec3 speed)
    {
        delta = 0.02f;
        lastTime = (float)Time.RealtimeSinceStartup;
        if (sightLine is not null)
            sightLine.Enabled = true;
        int n = Math.Max(segmentCount, 1);
        var points = new Vec3[n];
        points[0] = startingPoint;
        var v = speed * delta;
        _hitObject = null;
        var g = World?.Gravity ?? new Vec2(0f, -9.81f);
        var gravity = new Vec3(g.X, g.Y, 0f);
        for (int i = 1; i < n; i++)
        {
            float len = v.Magnitude;
            float s = len == 0f ? 0f : segmentScale / len;
            if (UseGravity)
                v += gravity * s;
            if (Cast(points[i - 1], v, out var hit, out float distance, out var normal))
            {
                _hitObject = hit;
                points[i] = points[i - 1] + v.Normalized * distance;
                var gg = UseGravity ? gravity : Vec3.Zero;
                v -= gg * (segmentScale - distance) / v.Magnitude;
                var reflected = Reflect(new Vec2(v.X, v.Y), normal);
                v = new Vec3(reflected.X, reflected.Y, 0f);
            }
            else
            {
                points[i] = points[i - 1] + v * s;
            }
        }
        Points = points;
        if (sightLine is not null)
        {
            sightLine.Color = new ColorRGBA(0f, 1f, 0f, 1f);
            sightLine.Points.Clear();
            sightLine.Points.AddRange(points);
        }
    }

    public void clearPath()
    {
        if (sightLine is not null)
            sightLine.Enabled = false;
    }

    /// <summary>The nearest collider of the mask along <paramref name="v"/> within one step, other than the one just hit.</summary>
    private bool Cast(Vec3 from, Vec3 v, out Fixture? hit, out float distance, out Vec2 normal)
    {
        hit = null;
        distance = 0f;
        normal = Vec2.Zero;
        var dir = new Vec2(v.X, v.Y);
        float len = dir.Magnitude;
        if (World is null || len == 0f || !(segmentScale > 0f))
            return false;
        var p1 = new AVec2(from.X, from.Y);
        var p2 = new AVec2(from.X + dir.X / len * segmentScale, from.Y + dir.Y / len * segmentScale);
        Fixture? best = null;
        float bestFraction = float.MaxValue;
        var bestNormal = AVec2.Zero;
        var skip = _hitObject;
        var mask = TrajectoryRaycast;
        World.World.RayCast((fixture, point, n, fraction) =>
        {
            if ((fixture.CollisionCategories & mask) == 0 || ReferenceEquals(fixture, skip) || fixture.IsSensor)
                return -1f;
            if (fraction < bestFraction)
            {
                best = fixture;
                bestFraction = fraction;
                bestNormal = n;
            }
            return fraction;
        }, p1, p2);
        if (best is null)
            return false;
        hit = best;
        distance = bestFraction * segmentScale;
        normal = new Vec2(bestNormal.X, bestNormal.Y);
        return true;
    }

    private static Vec2 Reflect(Vec2 v, Vec2 n) => v - n * (2f * (v.X * n.X + v.Y * n.Y));
}

using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quellor.Engine;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quellor.Kits.Slingshot2D;

/// <summary>
/// The kit's aiming preview: a ballistic path of <see cref="segmentCount"/> points, each step
/// <see cref="segmentScale"/> long, bent by gravity and bouncing off the colliders of
/// <see cref="TrajectoryRaycast"/>, drawn in green. A collider just bounced off is ignored until another is hit.
/// With the player's ball in the scene the path is the ball's: it touches a collider at the ball's radius,
/// bounces with the restitution and friction the solver gives that contact (spin included) and slows by the
/// ball's drag, so the line stays on the real path after bounces. Without a ball it is a point reflected
/// elastically.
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
        var ball = Ball.Of(SlingshotPlayer2D.Instance);
        float spin = 0f;
        for (int i = 1; i < n; i++)
        {
            float len = v.Magnitude;
            if (ball.Drag > 0f && len > 0f)
            {
                v /= 1f + ball.Drag * segmentScale / len;
                len = v.Magnitude;
            }
            float s = len == 0f ? 0f : segmentScale / len;
            if (UseGravity)
                v += gravity * s;
            if (Cast(points[i - 1], v, ball.Radius, out var hit, out float distance, out var normal))
            {
                _hitObject = hit;
                points[i] = points[i - 1] + v.Normalized * distance;
                var gg = UseGravity ? gravity : Vec3.Zero;
                v -= gg * (segmentScale - distance) / v.Magnitude;
                var bounced = ball.Bounce(new Vec2(v.X, v.Y), ref spin, normal, hit!);
                v = new Vec3(bounced.X, bounced.Y, 0f);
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

    /// <summary>
    /// The nearest collider of the mask that a ball of <paramref name="radius"/> moving along <paramref name="v"/>
    /// touches within one step, other than the one just hit; <paramref name="distance"/> is how far the ball's
    /// centre travels to touch it.
    /// </summary>
    private bool Cast(Vec3 from, Vec3 v, float radius, out Fixture? hit, out float distance, out Vec2 normal)
    {
        hit = null;
        distance = 0f;
        normal = Vec2.Zero;
        var dir = new Vec2(v.X, v.Y);
        float len = dir.Magnitude;
        if (World is null || len == 0f || !(segmentScale > 0f))
            return false;
        dir /= len;
        // A ray from the centre, long enough to reach a surface the ball's rim touches in this step unless
        // the ball only grazes it.
        float reach = segmentScale + 3f * radius;
        var p1 = new AVec2(from.X, from.Y);
        var p2 = new AVec2(from.X + dir.X * reach, from.Y + dir.Y * reach);
        Fixture? best = null;
        float bestTravel = float.MaxValue;
        var bestNormal = Vec2.Zero;
        var skip = _hitObject;
        var mask = TrajectoryRaycast;
        float step = segmentScale;
        World.World.RayCast((fixture, point, n, fraction) =>
        {
            if ((fixture.CollisionCategories & mask) == 0 || ReferenceEquals(fixture, skip) || fixture.IsSensor)
                return -1f;
            float facing = -(dir.X * n.X + dir.Y * n.Y);
            if (radius > 0f && facing < 1e-3f)
                return 1f;
            // The centre stops one radius short of the surface, measured along its normal.
            float travel = radius > 0f ? fraction * reach - radius / facing : fraction * reach;
            if (travel > step)
                return 1f;
            travel = MathF.Max(travel, 0f);
            if (travel < bestTravel)
            {
                best = fixture;
                bestTravel = travel;
                bestNormal = new Vec2(n.X, n.Y);
            }
            return 1f;
        }, p1, p2);
        if (best is null)
            return false;
        hit = best;
        distance = bestTravel;
        normal = bestNormal;
        return true;
    }

    /// <summary>What the preview needs of the thrown ball: its size, material, drag and mass.</summary>
    private readonly struct Ball
    {
        public readonly float Radius;
        public readonly float Drag;
        private readonly Fixture? fixture;
        private readonly float mass;
        private readonly float inertia;

        private Ball(Fixture f, float radius, float drag, float mass, float inertia)
        {
            fixture = f;
            Radius = radius;
            Drag = drag;
            this.mass = mass;
            this.inertia = inertia;
        }

        public static Ball Of(SlingshotPlayer2D? player)
        {
            var body = player?.r?.Body;
            if (body is null || body.FixtureList.Count == 0 || body.FixtureList[0].Shape is not CircleShape circle)
                return default;
            // A throw gives back the normal drag, whatever the ball has now (hanging on a wall, say).
            return new Ball(body.FixtureList[0], circle.Radius, player!.NormalDrag, body.Mass, body.Inertia);
        }

        /// <summary>
        /// The velocity after touching <paramref name="other"/> with surface <paramref name="normal"/>: as the
        /// solver resolves it, the normal part bounces back by the contact's restitution (none below the
        /// solver's threshold) and friction, limited by the normal impulse, works on the slip of the ball's
        /// rim and sets it spinning. A point without a ball is reflected.
        /// </summary>
        public Vec2 Bounce(Vec2 v, ref float spin, Vec2 normal, Fixture other)
        {
            float vn = v.X * normal.X + v.Y * normal.Y;
            if (fixture is null)
                return v - normal * (2f * vn);
            if (vn >= 0f)
                return v;
            float e = Physics2D.ContactRestitution(fixture, other);
            if (-vn < nkast.Aether.Physics2D.Settings.VelocityThreshold)
                e = 0f;
            float m = mass > 0f ? mass : 1f;
            var t = new Vec2(-normal.Y, normal.X);
            float normalImpulse = -(1f + e) * vn * m;
            v -= normal * ((1f + e) * vn);
            float mu = Physics2D.ContactFriction(fixture, other);
            if (mu > 0f)
            {
                float slip = v.X * t.X + v.Y * t.Y - spin * Radius;
                float invTangentMass = 1f / m + (inertia > 0f ? Radius * Radius / inertia : 0f);
                float impulse = Math.Clamp(-slip / invTangentMass, -mu * normalImpulse, mu * normalImpulse);
                v += t * (impulse / m);
                if (inertia > 0f)
                    spin -= impulse * Radius / inertia;
            }
            return v;
        }
    }
}

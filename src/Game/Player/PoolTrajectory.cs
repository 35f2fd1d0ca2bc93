/*
 * Draws where a throw would go, reading position, force and strength ratio from the current
 * SlingshotPlayer. ShowTrajectory poses the arrow and is meant to be called again as the aim
 * changes, since only its later calls can follow the strength with the scale. OnUpdate redraws the
 * lines and ghost ball in each drawn frame, casting into the scene's physics. The two share the
 * showing flag: HideTrajectory clears it, which stops the laser and simple line, and the next
 * drawn update then puts the ghost ball and its lines away.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The aiming preview shown while the player drags: an arrow of parts that spread and grow with the
/// strength, an optional cue stick, a bouncing laser, a simple one-bounce line and a ghost ball where the
/// throw would first touch something.
/// </summary>
public sealed class PoolTrajectory : Component
{
    public float MaxAmplitude = 1f;
    /// <summary>
    /// X is the whole arrow's scale at no strength, Y its scale at full strength.
    /// </summary>
    public Vec2 ScaleAmplitude = new(0.8f, 1.2f);
    /// <summary>
    /// Order matters: the index sets how far out a part sits, the last one farthest.
    /// </summary>
    public List<SceneObject> ArrowParts = new();
    public bool UseCaneAnimation;
    public SceneObject? CaneOffset;
    public SceneObject? CaneGO;
    public float MaxCaneAmplitude = 1f;
    public float AnimDuration;
    public EaseType AnimEase;
    public bool showing;
    public LineRenderer? LaserRenderer;
    public int LaserHitLayer = LayerMask.All;
    /// <summary>
    /// Counts the laser's points, the start included, so 8 gives seven segments.
    /// </summary>
    public int segmentCount = 8;
    public float SegmentLength = 1f;
    public float ballRadius = 0.35f;
    public float delta;
    public float lastTime;
    public LineRenderer? simpleTrajectory;
    public bool EnableGhostBall;
    public SceneObject? GhostGO;
    public int GhostHitLayer = LayerMask.All;
    public Vec3 Debug_GhostForce = Vec3.Forward;
    public float DistanceMultiplier = 1f;
    public LineRenderer? GhostBallToImpactLine;
    public LineRenderer? GhostReflectLine;

    public bool IsShown => showing;

    /// <summary>
    /// Null when the scene's physics is of another kind; the casts are then skipped and the lines
    /// run straight.
    /// </summary>
    private PhysicsWorld? World => Scene.Physics as PhysicsWorld;

    protected override void OnCreate() => Transform.LocalScale = Vec3.Zero;

    protected override void OnUpdate()
    {
        // The laser, the line and the ghost ball are there to be seen: with nothing drawn, nobody reads them.
        if (!Scene.Render.Drawn)
            return;
        var player = SlingshotPlayer.Instance;
        // Runs before the null check on the player because it also hides the ghost ball when there
        // is no player.
        if (EnableGhostBall)
            updateGhostBall();
        if (player is null)
            return;
        if (UseCaneAnimation && CaneOffset is not null)
            CaneOffset.Transform.LocalPosition = new Vec3(0f, 0f, -player.CurrentJumpForceRatio * MaxCaneAmplitude);
        if (LaserRenderer is not null && showing)
            SimulateLaser(player.Transform.Position, player.CurrentJumpForce);
        if (simpleTrajectory is not null && showing)
            SimpleLaserTrajectory(player.Transform.Position, player.CurrentJumpForce);
    }

    public void ShowTrajectory()
    {
        var player = SlingshotPlayer.Instance;
        if (!showing)
        {
            showing = true;
            // The lines keep world-space points; hiding the preview's scale does not hide them.
            SetLinesVisible(true);
            Tweens.CancelAll(GameObject);
            Tweens.Scale(GameObject, Vec3.One * ScaleAmplitude.X, 0.1f);
        }
        if (player is null)
            return;
        var force = player.CurrentJumpForce;
        // A force shorter than about 0.00001 has no usable direction, so the arrow keeps its last
        // rotation.
        if ((force - Vec3.Zero).SqrMagnitude >= 9.99999944e-11f)
            Transform.Rotation = Quat.LookRotation(force, Vec3.Up);
        float ratio = player.CurrentJumpForceRatio;
        int n = ArrowParts.Count;
        // Spreads the parts evenly along local forward. With four parts, MaxAmplitude 1 and ratio
        // 0.5 they sit at 0.125, 0.25, 0.375 and 0.5; at ratio 0 they all meet at the origin.
        for (int i = 0; i < n; i++)
            ArrowParts[i].Transform.LocalPosition = Vec3.Forward * ((i + 1) / (float)n * MaxAmplitude * ratio);
        // While the opening tween runs it owns the scale; writing here as well would make the two
        // fight. Afterwards the scale follows the strength: 0.8 to 1.2 at ratio 0.5 gives 1.0.
        if (!Tweens.IsTweening(GameObject))
        {
            float l = ScaleAmplitude.X + (ScaleAmplitude.Y - ScaleAmplitude.X) * ratio;
            Transform.LocalScale = Vec3.One * l;
        }
    }

    public void HideTrajectory()
    {
        showing = false;
        SetLinesVisible(false);
        Tweens.CancelAll(GameObject);
        Tweens.Scale(GameObject, Vec3.Zero, 0.15f);
    }

    private void SetLinesVisible(bool visible)
    {
        if (LaserRenderer is not null)
            LaserRenderer.Enabled = visible;
        if (simpleTrajectory is not null)
            simpleTrajectory.Enabled = visible;
    }

    public void SimulateLaser(Vec3 pos, Vec3 f)
    {
        if (LaserRenderer is null)
            return;
        int count = Math.Max(1, segmentCount);
        // Written straight into the line's own list: no array per frame.
        var points = LaserRenderer.Points;
        points.Clear();
        points.Add(pos);
        float now = (float)Time.RealtimeSinceStartup;
        delta = now - lastTime;
        lastTime = now;
        // The elapsed time scales only the length of v, which cancels out below: with |v| 0.2 and
        // SegmentLength 1, t is 5 and the step is still 1 long. A zero v leaves every point at the
        // start.
        var v = f * delta;
        var world = World;
        for (int i = 1; i < count; i++)
        {
            float t = v.SqrMagnitude == 0f ? 0f : SegmentLength / v.Magnitude;
            if (world is not null && v.SqrMagnitude > 0f && world.SphereCast(points[i - 1], ballRadius, v, SegmentLength, LaserHitLayer, out var hit))
            {
                // The hit distance is how far the ball's centre travels before touching, so the
                // bend lies off the surface.
                points.Add(points[i - 1] + v.Normalized * hit.Distance);
                // Height is dropped before and after reflecting, so a sloped surface cannot send
                // the laser up or down after a bounce.
                v.Y = 0f;
                var n = RepairHitSurfaceNormal(hit, LaserHitLayer, world);
                v = Vec3.Reflect(v, n);
                v.Y = 0f;
            }
            else
            {
                points.Add(points[i - 1] + v * t);
            }
        }
    }

    /// <summary>A clean face normal for the bounce: the mesh triangle's own, or a short ray back onto the surface.</summary>
    public static Vec3 RepairHitSurfaceNormal(RaycastHit hit, int layerMask, PhysicsWorld world)
    {
        if (hit.Collider is MeshCollider { Mesh: { } mesh } && hit.TriangleIndex >= 0 && 3 * hit.TriangleIndex + 2 < mesh.Triangles.Count)
        {
            int k = hit.TriangleIndex;
            var a = mesh.Vertices[mesh.Triangles[3 * k]];
            var b = mesh.Vertices[mesh.Triangles[3 * k + 1]];
            var c = mesh.Vertices[mesh.Triangles[3 * k + 2]];
            // The winding order of the triangle decides which way this normal points; it is in the
            // mesh's space until TransformDirection turns it to the world's.
            var n = Vec3.Cross(b - a, c - b).Normalized;
            return hit.GameObject!.Transform.TransformDirection(n);
        }
        // Starts 0.01 off the surface and reaches 0.011, just enough to cross it again and read
        // the normal there.
        world.Raycast(hit.Point + hit.Normal * 0.01f, -hit.Normal, 0.011f, layerMask, out var back);
        return back.Normal;
    }

    public void SimpleLaserTrajectory(Vec3 pos, Vec3 f)
    {
        if (simpleTrajectory is null)
            return;
        var dir = f.Normalized;
        var pts = simpleTrajectory.Points;
        pts.Clear();
        pts.Add(pos);
        if (World is { } world && dir.SqrMagnitude > 0f && world.Raycast(pos, dir, 5000f, LaserHitLayer, out var hit))
        {
            // A ray has no thickness, so the bend is moved out along the normal by the ball's
            // radius.
            var p1 = hit.Point + ballRadius * hit.Normal.Normalized;
            pts.Add(p1);
            pts.Add(p1 + Vec3.Reflect(dir, hit.Normal) * 1000f);
        }
        else
        {
            pts.Add(pos + dir * 5000f);
        }
    }

    public void updateGhostBall()
    {
        var player = SlingshotPlayer.Instance;
        if (showing && player is not null)
        {
            if (GhostBallToImpactLine is not null)
                GhostBallToImpactLine.Enabled = true;
            if (GhostReflectLine is not null)
                GhostReflectLine.Enabled = true;
            var o = player.Transform.Position;
            var d = player.CurrentJumpForce;
            // With no force the fallback gives only a direction; the reach still comes from the
            // strength ratio, so ratio 0 casts nothing.
            if (d == Vec3.Zero)
                d = Debug_GhostForce;
            float reach = player.CurrentJumpForceRatio * DistanceMultiplier;
            var dir = d.Normalized;
            if (World is { } world && reach > 0f && world.SphereCast(o, ballRadius, d, reach, GhostHitLayer, out var hit))
            {
                GhostGO?.SetActive(true);
                var g = o + dir * hit.Distance;
                if (GhostGO is not null)
                    GhostGO.Transform.Position = g;
                var r = Vec3.Reflect(dir, hit.Normal);
                SetLine(GhostBallToImpactLine, o, g);
                if (GhostReflectLine is not null)
                {
                    GhostReflectLine.Enabled = true;
                    SetLine(GhostReflectLine, g, g + r * 3f);
                }
                // Leaves early because the lines below hide the ghost ball and reflection, for
                // both a miss and a hidden preview.
                return;
            }
            SetLine(GhostBallToImpactLine, o, o + dir * reach);
        }
        else if (GhostBallToImpactLine is not null)
        {
            GhostBallToImpactLine.Enabled = false;
        }
        if (GhostReflectLine is not null)
            GhostReflectLine.Enabled = false;
        GhostGO?.SetActive(false);
    }

    private static void SetLine(LineRenderer? line, Vec3 a, Vec3 b)
    {
        if (line is null)
            return;
        line.Points.Clear();
        line.Points.Add(a);
        line.Points.Add(b);
    }
}

using System.Numerics;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Visual and physical constants of the table, shared by the content builders (its measures are <see cref="TableLayout"/>'s).</summary>
internal static class TableLook
{
    public const int WallLayer = 8;
    public const int BallLayer = 9;
    public const int GroundLayer = 10;
    public const int PlayerLayer = 11;

    public static readonly ColorGradient BallColors = new(
        new GradientKey(0f, ContentCheck.Hex("#4F7CFF", "Ball.Color.0")),
        new GradientKey(0.35f, ContentCheck.Hex("#3CC7A8", "Ball.Color.1")),
        new GradientKey(0.7f, ContentCheck.Hex("#FFC83D", "Ball.Color.2")),
        new GradientKey(1f, ContentCheck.Hex("#FF5A6E", "Ball.Color.3")));

    public static readonly ColorGradient PrimedColors = new(
        new GradientKey(0f, ContentCheck.Hex("#FF3D7F", "Ball.Primed.0")),
        new GradientKey(0.5f, ContentCheck.Hex("#FF8A00", "Ball.Primed.1")),
        new GradientKey(1f, ContentCheck.Hex("#B84DFF", "Ball.Primed.2")));
}

/// <summary>Builds the table's templates: the ball, the grounds with their rims, and the obstacle pieces.</summary>
internal static class TableContent
{
    public static PoolBall BuildBallTemplate(Scene scene, Transform parent, Material shellTemplate)
    {
        var o = scene.CreateObject("Ball", parent);
        o.Transform.Position = new Vec3(0f, TableLayout.BallHeight, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.7f;
        body.AngularDrag = 0.8f;
        var ball = o.AddComponent<PoolBall>();
        ball.r = body;
        ball.BallValue = new Vec2(1f, 10f);
        ball.BallColorRange = TableLook.BallColors.Clone();
        ball.PrimedColorRange = TableLook.PrimedColors.Clone();
        ball.ScaleWithValue = true;
        ball.ValueAmplitude = new Vec2(1f, 9f);
        ball.ScaleAmplitude = new Vec2(0.5f, 0.8f);
        ball.ExplodeOnImpact = true;
        ball.RadiusOnExplosion = 2f;
        ball.ForceOnExplosion = 1000f;
        ball.ApplyDeathParticlesColor = true;

        // The inner ball carries the collider, so a value-sized ball collides at its drawn size.
        var inner = scene.CreateObject("BallRenderer", o.Transform);
        inner.Tag = ContactTags.PoolBall;
        inner.Layer = TableLook.BallLayer;
        var mr = inner.AddLook(MeshKind.Sphere, new Material("Ball", ColorRGBA.White));
        var sphere = inner.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Bounciness = 0.6f;
        sphere.Friction = 0.2f;
        ball.BallRenderer = mr;

        var shell = scene.CreateObject("Shell", inner.Transform);
        shell.Transform.LocalScale = new Vec3(1.12f, 1.12f, 1.12f);
        var shellRenderer = shell.AddLook(MeshKind.Sphere, shellTemplate);
        ball.OuterBallRenderer = shellRenderer;

        // The number is printed on the shell's light disc (see PoolBall.InitBallValues), which always faces
        // the camera: dark figures on the disc read better on every ball colour than a floating text did.

        ball.PrimeParticles = Particles(scene, o.Transform, "PrimeParticles", burst: 16, loop: false);
        ball.PrimeLoopParticles = Particles(scene, o.Transform, "PrimeLoopParticles", burst: 0, loop: true);
        ball.DeathParticles = Particles(scene, o.Transform, "DeathParticles", burst: 36, loop: false);
        return ball;
    }

    private static ParticleSystem Particles(Scene scene, Transform parent, string name, int burst, bool loop)
    {
        var p = scene.CreateObject(name, parent).AddComponent<ParticleSystem>();
        p.Burst = burst;
        p.Loop = loop;
        p.RatePerSecond = loop ? 12f : 0f;
        p.Speed = loop ? 0.6f : 4f;
        p.Lifetime = loop ? 0.5f : 0.7f;
        return p;
    }

    public static Ground BuildGround(Scene scene, Transform parent, GroundDef def, Material groundMaterial, Material wallMaterial)
    {
        if (!(def.CircleRadius > 0f) && def.SpawnPolygon is null)
            throw ContentCheck.Fail($"{def.Name}: a round ground needs CircleRadius > 0");
        if (def.GroundLength < 0f)
            throw ContentCheck.Fail($"{def.Name}: GroundLength must not be negative");
        if (def.SpawnPolygon is { Length: 0 })
            throw ContentCheck.Fail($"{def.Name}: a polygon ground needs at least one corner");
        if (def.Outline.Length < 3)
            throw ContentCheck.Fail($"{def.Name}: the table outline needs at least three corners");

        var o = scene.CreateObject(def.Name, parent);
        o.Transform.Position = new Vec3(0f, 0f, def.Z);
        var ground = o.AddComponent<Ground>();
        ground.CircleRadius = def.CircleRadius;
        ground.GroundLength = def.GroundLength;

        // The outline is authored around the world origin (where the stage sits); undo the ground's z.
        var local = def.Outline.Select(p => new Vec2(p.X, p.Y - def.Z)).ToList();
        var surface = scene.CreateObject("Surface", o.Transform);
        surface.Tag = ContactTags.Ground;
        surface.Layer = TableLook.GroundLayer;
        var mr = surface.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Polygon;
        mr.Outline = local;
        mr.SharedMaterial = groundMaterial;
        ground.m = mr;
        // A thick slab under the surface: thin floors let fast balls through.
        float minX = local.Min(p => p.X), maxX = local.Max(p => p.X), minZ = local.Min(p => p.Y), maxZ = local.Max(p => p.Y);
        var slab = surface.AddComponent<BoxCollider>();
        slab.Size = new Vec3(maxX - minX + 2f, 1f, maxZ - minZ + 2f);
        slab.Center = new Vec3((minX + maxX) / 2f, -0.5f, (minZ + maxZ) / 2f);
        slab.Friction = 0.3f;
        slab.Bounciness = 0f;

        var rim = scene.CreateObject("Rim", o.Transform);
        for (int i = 0; i < local.Count; i++)
        {
            var a = local[i];
            var b = local[(i + 1) % local.Count];
            var wall = scene.CreateObject("Wall " + i, rim.Transform);
            wall.Tag = ContactTags.Wall;
            wall.Layer = TableLook.WallLayer;
            var mid = (a + b) / 2f;
            var along = b - a;
            float len = along.Magnitude;
            // Push the segment outward by half its thickness so its inner face sits on the outline.
            var outward = new Vec2(along.Y, -along.X).Normalized;
            if (Vec2.Dot(outward, mid - Centroid(local)) < 0f)
                outward = -outward;
            var centre = mid + outward * (TableLayout.WallThickness / 2f);
            wall.Transform.LocalPosition = new Vec3(centre.X, TableLayout.WallHeight / 2f, centre.Y);
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Y) + MathF.PI / 2f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vec3(len + TableLayout.WallThickness, TableLayout.WallHeight, TableLayout.WallThickness);
            box.Bounciness = 0.8f;
            box.Friction = 0f;
            // Renderers are unit-sized: the look is a scaled child, so the collider keeps its own size.
            // The look reaches just far enough along the outer face to meet its neighbours at the corners.
            var prev = local[(i + local.Count - 1) % local.Count];
            var next = local[(i + 2) % local.Count];
            float extendA = TableLayout.WallThickness * MathF.Tan(TurnAngle(prev, a, b) / 2f);
            float extendB = TableLayout.WallThickness * MathF.Tan(TurnAngle(a, b, next) / 2f);
            var look = scene.CreateObject("Look", wall.Transform);
            look.Transform.LocalScale = new Vec3(len + extendA + extendB, TableLayout.WallHeight, TableLayout.WallThickness);
            look.Transform.LocalPosition = new Vec3((extendB - extendA) / 2f * SideSign(a, b, wall.Transform.LocalRotation), 0f, 0f);
            var lr = look.AddLook(MeshKind.Box, wallMaterial);
            ground.WallColliders.Add(box);
        }

        if (def.SpawnPolygon is { } corners)
        {
            ground.UsePolygon = true;
            var cornersObj = scene.CreateObject("SpawnPolygon", o.Transform);
            for (int i = 0; i < corners.Length; i++)
            {
                var c = scene.CreateObject("Corner " + i, cornersObj.Transform);
                c.Transform.Position = new Vec3(corners[i].X, TableLayout.BallHeight, corners[i].Y);
                ground.SpawnPolygon.Add(c.Transform);
            }
        }
        ground.GroundCenter = o.Transform;
        return ground;
    }

    /// <summary>How far the outline turns at <paramref name="b"/>, in radians (0 for a straight run).</summary>
    private static float TurnAngle(Vec2 a, Vec2 b, Vec2 c)
    {
        var u = (b - a).Normalized;
        var v = (c - b).Normalized;
        return MathF.Acos(Math.Clamp(Vec2.Dot(u, v), -1f, 1f));
    }

    /// <summary>+1 when the segment's local +x runs from a to b, else -1.</summary>
    private static float SideSign(Vec2 a, Vec2 b, Quaternion rotation)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        return Vec2.Dot(new Vec2(x.X, x.Z), b - a) >= 0f ? 1f : -1f;
    }

    private static Vec2 Centroid(List<Vec2> pts)
    {
        var c = Vec2.Zero;
        foreach (var p in pts)
            c += p;
        return c / pts.Count;
    }
}

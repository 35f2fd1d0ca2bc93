using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quellor.Engine;

namespace Quellor.Bench;

/// <summary>
/// One 0.02 s fixed step of balls sliding and bouncing on a disc table inside a ring of walls: through
/// the engine's physics world (scene sync, gravity, frozen height, contact bookkeeping and dispatch) and
/// through a bare simulation world holding the same bodies, stepped as two 0.01 s steps. The ratio of
/// the two is what the engine's layer costs.
/// </summary>
/// <remarks>
/// Every surface is perfectly bouncy and frictionless, so no energy is lost and the balls never come to
/// rest however many steps are measured; it also makes the bare world's way of combining materials
/// agree with ours. Both worlds hold the balls' height (the bare one by resetting it after each step, the
/// least that keeps its balls on the table), so both keep simulating the same crowd of balls.
/// </remarks>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float BallRadius = 0.25f;
    private const float Bounciness = 1f;
    private const float Friction = 0f;
    private const float TableRadius = 10f;
    private const int WallCount = 32;

    private Scene scene = null!;
    private PhysicsWorld physics = null!;
    private World bare = null!;
    private RigidBody[] bareBalls = [];

    [Params(16, 200)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        BuildScene();
        BuildBare();
        // Let the balls spread out before measuring.
        for (int i = 0; i < 50; i++)
        {
            EngineStep();
            BareStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        physics.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareStep()
    {
        for (int s = 0; s < 2; s++)
        {
            bare.Step(0.01f, multiThread: false);
            foreach (var ball in bareBalls)
            {
                ref var d = ref ball.Data;
                d.Velocity.Y = 0f;
                d.Position.Y = BallRadius - PhysicsWorld.RestingDepth;
            }
        }
    }

    [Benchmark]
    public void EngineStep()
    {
        physics.Step(0.02f);
        physics.DispatchEvents();
    }

    private void BuildScene()
    {
        scene = new Scene(SettingsStore.InMemory());
        physics = PhysicsWorld.Attach(scene);
        var ground = scene.CreateObject("Ground").AddComponent<MeshCollider>();
        ground.Mesh = FlatMesh.Disc(TableRadius, 64, 0.5f);
        ground.Bounciness = Bounciness;
        ground.Friction = Friction;
        for (int i = 0; i < WallCount; i++)
        {
            WallPose(i, out var position, out float yaw, out var size);
            var wall = scene.CreateObject($"Wall {i}");
            wall.Transform.Position = position;
            wall.Transform.Rotation = Quat.Euler(0f, yaw * 180f / MathF.PI, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.Bounciness = Bounciness;
            box.Friction = Friction;
        }
        var random = new Random(1);
        for (int i = 0; i < Balls; i++)
        {
            var o = scene.CreateObject($"Ball {i}");
            o.Transform.Position = BallStart(i);
            var rb = o.AddComponent<Rigidbody>();
            rb.AngularDrag = 0f;
            rb.Velocity = BallVelocity(random);
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = BallRadius;
            sphere.Bounciness = Bounciness;
            sphere.Friction = Friction;
            // Seated on the table with its height held, as the game does during play.
            physics.PlaceOnSurface(rb);
            rb.Constraints = RigidbodyConstraints.FreezePositionY;
        }
    }

    private void BuildBare()
    {
        bare = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        var disc = FlatMesh.Disc(TableRadius, 64, 0.5f);
        var hull = new JTriangle[disc.TriangleCount];
        for (int t = 0; t < hull.Length; t++)
        {
            hull[t] = new JTriangle(ToJitter(disc.Vertices[disc.Triangles[3 * t]]), ToJitter(disc.Vertices[disc.Triangles[3 * t + 1]]),
                ToJitter(disc.Vertices[disc.Triangles[3 * t + 2]]));
        }
        var ground = bare.CreateRigidBody();
        ground.AddShape(new ConvexHullShape(hull), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Restitution = Bounciness;
        ground.Friction = Friction;
        for (int i = 0; i < WallCount; i++)
        {
            WallPose(i, out var position, out float yaw, out var size);
            var wall = bare.CreateRigidBody();
            wall.AddShape(new BoxShape(ToJitter(size)), MassInertiaUpdateMode.Preserve);
            wall.Position = ToJitter(position);
            wall.Orientation = JQuaternion.CreateRotationY(yaw);
            wall.MotionType = MotionType.Static;
            wall.Restitution = Bounciness;
            wall.Friction = Friction;
        }
        var random = new Random(1);
        bareBalls = new RigidBody[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var ball = bare.CreateRigidBody();
            bareBalls[i] = ball;
            ball.AddShape(new SphereShape(BallRadius));
            ball.Position = ToJitter(BallStart(i) - new Vec3(0f, PhysicsWorld.RestingDepth, 0f));
            ball.Velocity = ToJitter(BallVelocity(random));
            ball.Damping = (0f, 0f);
            ball.Restitution = Bounciness;
            ball.Friction = Friction;
        }
    }

    /// <summary>Walls 1 m thick just outside the table's edge, each facing the centre.</summary>
    private static void WallPose(int i, out Vec3 position, out float yaw, out Vec3 size)
    {
        float a = 2f * MathF.PI * i / WallCount;
        position = new Vec3((TableRadius + 0.5f) * MathF.Cos(a), 0.5f, (TableRadius + 0.5f) * MathF.Sin(a));
        yaw = -a;
        size = new Vec3(1f, 2f, 2f * TableRadius * MathF.Tan(MathF.PI / WallCount) + 0.6f);
    }

    /// <summary>A square grid around the centre, 0.7 m apart, resting on the table.</summary>
    private static Vec3 BallStart(int i)
    {
        const int perRow = 15;
        return new Vec3((i % perRow - perRow / 2) * 0.7f, BallRadius, (i / perRow - perRow / 2) * 0.7f);
    }

    private static Vec3 BallVelocity(Random random)
    {
        float angle = (float)(random.NextDouble() * 2.0 * Math.PI);
        float speed = 2f + 4f * (float)random.NextDouble();
        return new Vec3(speed * MathF.Cos(angle), 0f, speed * MathF.Sin(angle));
    }

    private static JVector ToJitter(Vec3 v) => new(v.X, v.Y, v.Z);
}

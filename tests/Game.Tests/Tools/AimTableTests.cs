using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

/// <summary>
/// The bot's plain table sweeps as the physics world's sphere casts would: the same first ball or wall, at
/// the same distance, with the same bounce normal, over the shipped tables.
/// </summary>
public class AimTableTests
{
    private static readonly int Mask = LayerMask.Of(TableLook.WallLayer, TableLook.BallLayer);

    /// <summary>A game on <paramref name="level"/> (with the A/B <paramref name="flag"/> on, if any) whose balls have settled to their own heights: a small one's centre sits lower than the thrower's.</summary>
    private static (TestGame Game, PoolManager Pool) LevelAtRest(string? flag, int level)
    {
        var g = new TestGame(prefill: s =>
        {
            if (flag is not null)
                s.SetInt("ABO_" + flag, 1);
        });
        g.Scene.RunFrame(0);
        LevelManager.Instance!.CurrentLevel = level;
        var pool = PoolManager.Instance!;
        pool.SpawnLevel();
        g.Run(2.0);
        return (g, pool);
    }

    /// <summary>Levels the sweep comparisons run on: the first, a plain one, a late one and two flags' tables.</summary>
    public static TheoryData<string?, int> SweptLevels => new()
    {
        { null, 0 },
        { null, 20 },
        { null, 2080 },
        { "MultiStage", 7 },
        { "DifferentArenas", 333 },
    };

    /// <summary>The same table captured twice: once walking every shape for every sweep, once as the bot uses it.</summary>
    private static (AimTable Full, AimTable Table) FullWalkAndTable(PhysicsWorld world)
    {
        var full = new AimTable { UsesGrid = false };
        full.Capture(world, Mask);
        var table = new AimTable();
        table.Capture(world, Mask);
        return (full, table);
    }

    /// <summary><paramref name="tilt"/> leans one rim wall by that many degrees, a shape the plain table does not model.</summary>
    [Theory]
    [InlineData(null, 0, 0f)]
    [InlineData(null, 20, 0f)]
    [InlineData(null, 489, 0f)]
    [InlineData("MultiStage", 7, 0f)]
    [InlineData("DifferentArenas", 333, 0f)]
    [InlineData(null, 20, 25f)]
    public void SweepsFromTheSlingshotAndFromEachBall_MatchThePhysicsCasts(string? flag, int level, float tilt)
    {
        var (g, pool) = LevelAtRest(flag, level);
        if (tilt != 0f)
        {
            var wall = g.Scene.FindObjectsOfType<BoxCollider>().First(c => c.GameObject.Layer == TableLook.WallLayer).Transform;
            wall.Rotation = Quat.Euler(tilt, 0f, 0f) * wall.Rotation;
        }
        var world = (PhysicsWorld)g.Scene.Physics!;
        var table = new AimTable();
        table.Capture(world, Mask);

        var starts = new List<(Vec3 From, float Radius)> { (SlingshotPlayer.Instance!.Transform.Position, TableLayout.BallHeight) };
        foreach (var b in pool.BallsInLevel)
            starts.Add((b.BallRenderer!.Transform.Position, 0.5f * b.Size));
        int hits = 0, walls = 0, joints = 0;
        foreach (var (from, radius) in starts)
        {
            for (int i = 0; i < 180; i++)
            {
                // Off the round angles: a sweep straight at the corner of two rim walls touches both at
                // once, and which of the two a sweep names is then a coin toss in either.
                float a = (i + 0.37f) * MathF.Tau / 180;
                var d = new Vec2(MathF.Sin(a), MathF.Cos(a));
                bool physics = world.SphereCast(from, radius, new Vec3(d.X, 0f, d.Y), 16f, Mask, out var expected);
                bool plain = table.SphereCast(from, radius, d, 16f, out var got);
                string where = $"from {from} r {radius} at {(i + 0.37f) * 2} degrees";
                Assert.True(physics == plain, $"{where}: physics {physics} ({expected.Collider?.GameObject.Name} at {expected.Distance}), plain {plain} ({got.Collider?.GameObject.Name} at {got.Distance})");
                if (!physics)
                    continue;
                hits++;
                string what = $"{where}: {expected.Collider!.GameObject.Name} at {expected.Distance:R} against {got.Collider!.GameObject.Name} at {got.Distance:R}";
                // The physics sweep closes in by steps and stops up to half a millimetre short.
                Assert.True(MathF.Abs(expected.Distance - got.Distance) < 1e-3f, what);
                Assert.Same(expected.Collider.GameObject.GetComponentInParent<PoolBall>(), got.Ball);
                if (got.Ball is not null)
                {
                    Assert.Same(expected.Collider, got.Collider);
                    continue;
                }
                walls++;
                if (!ReferenceEquals(expected.Collider, got.Collider))
                {
                    // Where two rim walls meet, a sweep into the joint touches both within a hair; either is right.
                    Assert.True(MathF.Abs(expected.Distance - got.Distance) < 1e-4f && ++joints <= 3, what);
                    continue;
                }
                var flat = new Vec3(expected.Normal.X, 0f, expected.Normal.Z).Normalized;
                var gotFlat = new Vec3(got.Normal.X, 0f, got.Normal.Z).Normalized;
                Assert.True(Vec3.Dot(flat, gotFlat) > 0.999f, $"{where}: normal {flat} against {gotFlat}");
            }
        }
        Assert.True(hits > 100 && walls > 20, $"{hits} hits, {walls} on walls");
    }

    /// <summary>A table focused on an origin answers every sweep from there exactly as the full walk over its shapes does.</summary>
    [Theory]
    [MemberData(nameof(SweptLevels))]
    public void SweepsFromAFocusedOrigin_MatchTheFullWalk(string? flag, int level)
    {
        var (g, pool) = LevelAtRest(flag, level);
        var (full, focused) = FullWalkAndTable((PhysicsWorld)g.Scene.Physics!);

        var starts = new List<(Vec3 From, float Radius)> { (SlingshotPlayer.Instance!.Transform.Position, TableLayout.BallHeight) };
        foreach (var b in pool.BallsInLevel)
            starts.Add((b.BallRenderer!.Transform.Position, 0.5f * b.Size));
        // Touching a ball: every direction may reach it.
        starts.Add((pool.BallsInLevel[0].BallRenderer!.Transform.Position + new Vec3(0.5f * pool.BallsInLevel[0].Size + TableLayout.BallHeight, 0f, 0f), TableLayout.BallHeight));
        int hits = 0;
        foreach (var (from, radius) in starts)
        {
            focused.Focus(from, radius);
            // The fan's own directions, odd ones between them, and the sectors' edges (64 round the table).
            var angles = Enumerable.Range(0, 120).Select(i => i * MathF.Tau / 120)
                .Concat(Enumerable.Range(0, 360).Select(i => (i + 0.37f) * MathF.Tau / 360))
                .Concat(Enumerable.Range(0, 64).Select(i => i * MathF.Tau / 64));
            foreach (float a in angles)
            {
                var d = new Vec2(MathF.Sin(a), MathF.Cos(a));
                foreach (float length in new[] { 16f, 2f })
                {
                    bool expected = full.SphereCast(from, radius, d, length, out var want);
                    Assert.Equal(expected, focused.SphereCast(from, radius, d, length, out var got));
                    Assert.Equal(want, got);
                    hits += expected ? 1 : 0;
                }
            }
        }
        Assert.True(hits > 200, $"{hits} hits");
        full.Release();
        focused.Release();
    }

    /// <summary>
    /// Sweeps and touching tests from anywhere on the table (bounces, struck balls' rolls, glances) answer from the
    /// grid exactly as the full walk over every shape does: from each ball, from the walls' and obstacles' centres
    /// and points round them, straight along the table's axes and in between, short and long, and wider than the
    /// grid is made for.
    /// </summary>
    [Theory]
    [MemberData(nameof(SweptLevels))]
    public void SweepsFromAnywhere_MatchTheFullWalk(string? flag, int level)
    {
        var (g, pool) = LevelAtRest(flag, level);
        var (full, grid) = FullWalkAndTable((PhysicsWorld)g.Scene.Physics!);

        var starts = new List<(Vec3 From, float Radius)> { (SlingshotPlayer.Instance!.Transform.Position, TableLayout.BallHeight) };
        foreach (var b in pool.BallsInLevel)
        {
            var at = b.BallRenderer!.Transform.Position;
            starts.Add((at, 0.5f * b.Size));
            // Where a thrower stops against it, as a glance starts.
            starts.Add((at + new Vec3(0.5f * b.Size + TableLayout.BallHeight, 0f, 0.1f), TableLayout.BallHeight));
        }
        foreach (var box in g.Scene.FindObjectsOfType<BoxCollider>().Where(c => c.GameObject.Layer == TableLook.WallLayer))
        {
            var at = box.Transform.Position;
            foreach (var off in new[] { Vec3.Zero, new Vec3(0.6f, 0f, 0f), new Vec3(0f, 0f, -0.75f), new Vec3(-3f, 0f, 2.5f), new Vec3(40f, 0f, 0f) })
                starts.Add((new Vec3(at.X + off.X, TableLayout.BallHeight, at.Z + off.Z), TableLayout.BallHeight));
        }
        // Wider than any ball: the grid does not answer for it, the full walk does.
        starts.Add((SlingshotPlayer.Instance!.Transform.Position, 3f));
        var angles = Enumerable.Range(0, 72).Select(i => (i + 0.37f) * MathF.Tau / 72)
            .Concat(Enumerable.Range(0, 4).Select(i => i * MathF.Tau / 4));
        int hits = 0, pushes = 0;
        foreach (var (from, radius) in starts)
        {
            foreach (float a in angles)
            {
                // Sin and cos of the quarter turns leave the other part a hair off zero: exact axes too.
                var d = a == 0f ? new Vec2(0f, 1f) : new Vec2(MathF.Sin(a), MathF.Cos(a));
                foreach (float length in new[] { 16f, 2f, 0.3f })
                {
                    bool expected = full.SphereCast(from, radius, d, length, out var want);
                    Assert.Equal(expected, grid.SphereCast(from, radius, d, length, out var got));
                    Assert.Equal(want, got);
                    hits += expected ? 1 : 0;
                }
                bool into = full.PushesIntoObstacle(from, radius, d);
                Assert.Equal(into, grid.PushesIntoObstacle(from, radius, d));
                pushes += into ? 1 : 0;
            }
        }
        Assert.True(hits > 1000 && pushes > 10, $"{hits} hits, {pushes} pushes into an obstacle");
        full.Release();
        grid.Release();
    }

    [Fact]
    public void ABallRestingAgainstAnObstacle_IsNotThrownIntoIt()
    {
        // Level 2080's arena: the ball came to rest against the near face of a block (found in a long run,
        // where the bot threw into it twice and lost both throws).
        var g = new TestGame();
        g.Scene.RunFrame(0);
        LevelManager.Instance!.CurrentLevel = 2080;
        PoolManager.Instance!.SpawnLevel();
        g.Run(1.0);
        var table = new AimTable();
        table.Capture((PhysicsWorld)g.Scene.Physics!, Mask);
        var against = new Vec3(-1.223f, 0.349f, 3.15f);
        var start = SlingshotPlayer.Instance!.Transform.Position;

        Assert.True(table.PushesIntoObstacle(against, TableLayout.BallHeight, new Vec2(0.026f, -0.9997f)));
        Assert.False(table.PushesIntoObstacle(against, TableLayout.BallHeight, new Vec2(-0.026f, 0.9997f)));
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.Tau / 36;
            Assert.False(table.PushesIntoObstacle(start, TableLayout.BallHeight, new Vec2(MathF.Sin(a), MathF.Cos(a))));
        }
        // Back at the wall after asking elsewhere: the answer is the wall's again.
        Assert.True(table.PushesIntoObstacle(against, TableLayout.BallHeight, new Vec2(0.026f, -0.9997f)));
        table.Release();
    }
}

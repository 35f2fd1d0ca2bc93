/*
 * Drives the slingshot scene without a display and checks drag input, throw forces, wall hanging,
 * the trajectory preview and the buttons. Each test gets a fresh scene from Kit and advances it in
 * one of two ways: through the host, which runs whole frames, or through world.Step, which moves
 * the physics by one fixed step so that velocities and positions can be compared step by step. The
 * player instance, the first-scene hook and the back key are static, so tests cannot run in
 * parallel and must put back what they change.
 */
using Quellor.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quellor.Kits.Slingshot2D.Tests;

/// <summary>The side-view kit's real scene on a headless host.</summary>
public class KitTests
{
    /// <summary>
    /// Seconds per direct physics step; the expected velocities below are force × Step, since the
    /// ball has mass 1.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Builds the scene with the given setup, or the default one, and runs one frame before looking
    /// anything up. The player comes from the static Instance, which has to be the one belonging to
    /// this newest scene.
    /// </summary>
    private static (HeadlessHost Host, SlingshotPlayer2D Player, Physics2D World, TrajectorySimulation2D Preview) Kit(Slingshot2DSetup? setup = null)
    {
        var host = new HeadlessHost(SettingsStore.InMemory(), s => Slingshot2DScene.Build(s, setup ?? new Slingshot2DSetup()));
        host.RunFrame();
        var scene = host.Scene;
        return (host, SlingshotPlayer2D.Instance!, scene.FindObjectOfType<Physics2D>()!, scene.FindObjectOfType<TrajectorySimulation2D>()!);
    }

    /// <summary>No drag, no friction, perfect bounces and no sticky walls: the throw the preview predicts.</summary>
    private static readonly Slingshot2DSetup Ideal = new()
    {
        NormalDrag = 0f,
        WallHangDrag = 0f,
        WallRestitution = 1f,
        HangWallRestitution = 1f,
        BallRestitution = 1f,
        Friction = 0f,
        BallRadius = 0.05f,
        Ledge = false,
        Start = new Vec3(-3f, 2f, 0f),
    };

    /// <summary>
    /// The pull-back is the drag with its sign flipped: 150 to the right gives -0.5, so 300 is a
    /// full pull, and 900 to the left is cut to 1. In the last row Y is clamped while X keeps its
    /// 0.5, so the vector is not rescaled as a whole.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0f, 1f, 0f)]
    [InlineData(-900f, 0f, 1f, 0f)]
    [InlineData(150f, 0f, -0.5f, 0f)]
    [InlineData(0f, -300f, 0f, 1f)]
    [InlineData(0f, 600f, 0f, -1f)]
    [InlineData(-150f, -600f, 0.5f, 1f)]
    public void Drag_ScalesAndClampsEachAxisOnItsOwn_AsThePullBack(float dx, float dy, float expectedX, float expectedY)
    {
        var (host, player, _, _) = Kit();
        var from = new Vec2(360f, 640f);
        // The gesture is stamped slightly ahead of the scene's clock, so it plays out during the
        // frames run below.
        double t0 = host.Scene.Clock.UnscaledTime + 0.02;
        host.Scene.Pointer.EnqueueAll(Drag.Straight(from, from + new Vec2(dx, dy), t0, 0.2, 8));

        host.RunSeconds(0.4);

        Assert.Equal(expectedX, player.CurrentDrag.X, 4);
        Assert.Equal(expectedY, player.CurrentDrag.Y, 4);
        // The zone's label must show the same pair, "-0.50 0.00" for the third row; the invariant
        // culture keeps the decimal point on every machine.
        var zone = host.Scene.FindObjectOfType<ControlZone2D>()!;
        Assert.Equal(expectedX.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " "
            + expectedY.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), zone.DEBUG_DragValue!.Text);
    }

    /// <summary>
    /// Each force is drag × JumpForce, cut to ±650 across and to 0..900 upwards: 1 × 1000 becomes
    /// 650, and -0.2 × 900 = -180 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 650f, 900f)]
    [InlineData(0.5f, 0.5f, 500f, 450f)]
    [InlineData(-1f, -1f, -650f, 0f)]
    [InlineData(1f, -0.2f, 650f, 0f)]
    public void PreviewForce_IsClampedPerAxis_AndNeverDownwards(float dragX, float dragY, float fx, float fy)
    {
        var (_, player, _, _) = Kit(new Slingshot2DSetup { JumpForce = new Vec2(1000f, 900f), MaxJumpForce = new Vec2(650f, 900f) });

        player.CurrentDrag = new Vec2(dragX, dragY);

        Assert.Equal(new Vec3(fx, fy, 0f), player.CurrentJumpForce);
    }

    [Fact]
    public void ForceRatio_ScalesItsVerticalTermByTheHorizontalForce()
    {
        // JumpForce needs different X and Y here: with the vertical 900 in its place, Y would be
        // clamped to 800 and the ratio would be 0.73 instead of 0.18.
        var (_, player, _, _) = Kit(new Slingshot2DSetup { JumpForce = new Vec2(300f, 900f), MaxJumpForce = new Vec2(600f, 800f) });

        player.CurrentDrag = new Vec2(1f, 1f);

        // x = 300, y = clamp(1 × 300, 0, 800) = 300: (300² + 300²) / (600² + 800²).
        Assert.Equal(180_000f / 1_000_000f, player.CurrentJumpForceRatio, 5);
    }

    /// <summary>
    /// Unlike the preview force, a real throw keeps a negative Y: -1 × 500 stays -500. The upper
    /// limits still hold, so 2 × 500 becomes 650 and 3 × 500 becomes 900.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 650f, -500f)]
    [InlineData(-0.5f, 3f, -250f, 900f)]
    [InlineData(0.2f, 0.4f, 100f, 200f)]
    public void Throw_AppliesTheClampedForceForOneStep_DownwardsAllowed(float x, float y, float fx, float fy)
    {
        var (_, player, world, _) = Kit(Ideal with { JumpForce = new Vec2(500f, 500f), MaxJumpForce = new Vec2(650f, 900f), Start = new Vec3(0f, 10f, 0f) });

        player.Jump(x, y);
        world.Step(Step);

        // Mass 1: Δv = F·dt, and gravity adds its own step.
        Assert.Equal(fx * Step, player.r!.Velocity.X, 3);
        // For the first row this is -500 × 0.02 - 9.81 × 0.02 = -10.196.
        Assert.Equal(fy * Step - 9.81f * Step, player.r.Velocity.Y, 3);
    }

    [Fact]
    public void FixedThrows_GoLeftRight_AndAlternateStartingLeft()
    {
        var (_, player, world, _) = Kit(Ideal with { Start = new Vec3(0f, 10f, 0f) });
        var signs = new List<int>();
        foreach (Action throwIt in new Action[] { player.JumpLeft, player.JumpRight, player.JumpLR, player.JumpLR, player.JumpLR })
        {
            throwIt();
            world.Step(Step);
            signs.Add(Math.Sign(player.r!.Velocity.X));
            // The speed is the same after every throw, so a throw has to discard the horizontal
            // velocity it finds; if it added to it, a right throw after a left one would leave 0.
            Assert.Equal(player.FixedJumpForce.X * player.JumpForce.X * Step, MathF.Abs(player.r.Velocity.X), 3);
        }

        Assert.Equal(new[] { -1, 1, -1, 1, -1 }, signs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThrownIntoAStickyWall_TheBallStaysOnIt_UntilTheNextThrow(bool left)
    {
        var (host, player, _, _) = Kit();
        Assert.False(player.WallHanging);

        if (left)
            player.JumpLeft();
        else
            player.JumpRight();
        Assert.True(host.RunUntil(() => player.WallHanging, 3), "the ball never hung on the wall");
        // The ball's own bounce must not throw it off a wall that holds it: it stays against the wall,
        // sliding slowly under the hang drag, for as long as nothing throws it.
        float wallX = (left ? -1f : 1f) * (Slingshot2DScene.RoomHalfWidth - new Slingshot2DSetup().BallRadius);
        // RunUntil stops as soon as the ball hangs, so these further frames are what prove that it
        // stays.
        for (int frame = 0; frame < 90; frame++)
        {
            host.RunFrame();
            Assert.True(player.WallHanging, $"the ball left the wall {frame} frames after it hung there");
            Assert.InRange(player.Transform.Position.X, wallX - 0.05f, wallX + 0.05f);
        }
        // Under linear drag a falling body settles at gravity divided by drag, which gives the
        // lower bound; the 0.2 is slack, and the upper bound leaves room for a small upward drift.
        Assert.InRange(player.r!.Velocity.Y, -9.81f / player.WallHangDrag - 0.2f, 0.5f);

        if (left)
            player.JumpRight();
        else
            player.JumpLeft();
        // No frame has run since the throw, so the throw call itself must clear the hanging state
        // and restore the normal drag.
        Assert.False(player.WallHanging);
        Assert.Equal(player.NormalDrag, player.r.Drag);
        host.RunSeconds(0.3);
        Assert.True(MathF.Abs(player.Transform.Position.X - wallX) > 1f, "the next throw did not take the ball off the wall");
    }

    [Fact]
    public void WithoutGravityOrObstacles_ThePathIsAStraightLineOfEqualSteps()
    {
        var (_, _, _, preview) = Kit();
        preview.UseGravity = false;
        preview.TrajectoryRaycast = nkast.Aether.Physics2D.Dynamics.Category.None;

        // The force (300, 400) has length 500, so its direction is (0.6, 0.8). Point i must lie i
        // × segmentScale along it, and with no category to hit, hitObject stays null.
        preview.SimulatePath(new Vec3(1f, 2f, 0f), new Vec3(300f, 400f, 0f));

        var p = preview.Points;
        Assert.Equal(100, p.Length);
        for (int i = 1; i < p.Length; i++)
        {
            var expected = new Vec3(1f, 2f, 0f) + new Vec3(0.6f, 0.8f, 0f) * (preview.segmentScale * i);
            Assert.True(Vec3.Distance(expected, p[i]) < 1e-3f, $"point {i} at {p[i]}, expected {expected}");
        }
        Assert.Null(preview.hitObject);
    }

    [Fact]
    public void PreviewPath_BouncesOffTheWall_WhereTheRealThrowGoes()
    {
        var (_, player, world, preview) = Kit(Ideal);
        // The preview takes its force from CurrentDrag while Jump gets the numbers directly, so
        // the two pairs must match. Y is positive because the preview cuts a downward force to 0
        // and the throw does not.
        player.CurrentDrag = new Vec2(0.8f, 0.6f);
        preview.SimulatePath(player.Transform.Position, player.CurrentJumpForce);
        var path = preview.Points;

        player.Jump(0.8f, 0.6f);
        var real = new List<Vec3>();
        float maxX = float.MinValue;
        bool bounced = false;
        for (int i = 0; i < 100; i++)
        {
            world.Step(Step);
            real.Add(player.Transform.Position);
            maxX = MathF.Max(maxX, player.Transform.Position.X);
            // The throw starts to the right, so a negative X velocity at any step means the ball
            // has come back off the wall.
            bounced |= player.r!.Velocity.X < 0f;
        }

        Assert.True(bounced, "the real throw did not come back off the right wall");
        Assert.True(path.Any(q => q.X > Slingshot2DScene.RoomHalfWidth - Ideal.BallRadius - 0.01f), "the preview never reached the right wall");
        // Zip pairs each point with the one before it: First is the later point, and a smaller X
        // there means the path has reversed.
        Assert.True(path.Skip(1).Zip(path).Any(s => s.First.X < s.Second.X), "the preview never turned back");
        Assert.InRange(maxX, Slingshot2DScene.RoomHalfWidth - 0.1f, Slingshot2DScene.RoomHalfWidth);
        foreach (var q in real)
        {
            float d = DistanceToPath(q, path);
            Assert.True(d < 0.25f, $"the real ball at {q} is {d} from the preview");
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.7f, 1f)]
    [InlineData(1f, 0.6f)]
    public void PreviewPath_FollowsTheRealBall_ThroughTwoBouncesOfTheRoom(float dragX, float dragY)
    {
        // The shipped room: the ledge, walls of some bounce, a ball with radius, friction and drag.
        var (_, player, world, preview) = Kit();
        player.CurrentDrag = new Vec2(dragX, dragY);
        preview.SimulatePath(player.Transform.Position, player.CurrentJumpForce);
        var path = preview.Points;

        int contacts = 0;
        // Subscribed before the throw, so that contacts are counted from its very first step.
        player.r!.ContactBegan += _ => contacts++;
        player.Jump(dragX, dragY);
        var real = new List<Vec3>();
        int afterSecond = 0;
        // Runs until 8 positions are recorded from the second contact on, counting the step it
        // happens in, or gives up after 400 steps, which is 8 s.
        for (int i = 0; i < 400 && afterSecond < 8; i++)
        {
            world.Step(Step);
            real.Add(player.Transform.Position);
            if (contacts >= 2)
                afterSecond++;
        }

        Assert.True(contacts >= 2, $"the throw bounced {contacts} times");
        // Measured one way only: each real position must lie near the preview, but the preview may
        // run on beyond where the ball was followed.
        float worst = real.Max(q => DistanceToPath(q, path));
        Assert.True(worst < 0.12f, $"the real ball strays {worst} m from the preview");
    }

    /// <summary>
    /// Clicks by object name without going through the pointer; an unknown name fails the test with
    /// a null reference.
    /// </summary>
    private static void Press(HeadlessHost host, string button) =>
        host.Scene.Find(button)!.GetComponent<UIButton>()!.Click();

    [Fact]
    public void TeleportButton_ShrinksCarriesAndGrowsTheBall_ThenItFallsWithItsSpin()
    {
        var (host, player, _, _) = Kit();
        player.r!.Body.AngularVelocity = 3f;
        var target = Slingshot2DScene.TeleportTarget(new Slingshot2DSetup());

        Press(host, "TELEPORT");
        // The runs add up from the press: shrunk at 0.15 s, at the target by 0.65 s, full size and
        // dynamic again by 0.8 s, then 0.3 s of falling.
        host.RunSeconds(0.15);
        Assert.True(player.Transform.LocalScale.X < 0.01f, "the ball did not shrink away");
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic, player.r.Body.BodyType);
        host.RunSeconds(0.5);
        // Carried by its object: the body is where the ball is drawn, nothing pulls it down on the way.
        Assert.True(Vec3.Distance(player.Transform.Position, target) < 0.05f, $"the ball is at {player.Transform.Position}, not {target}");
        Assert.Equal(player.Transform.Position.X, player.r.Body.Position.X, 3);
        host.RunSeconds(0.15);

        Assert.Equal(Vec3.One, player.Transform.LocalScale);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic, player.r.Body.BodyType);
        Assert.Equal(3f, player.angvelo);
        host.RunSeconds(0.3);
        Assert.True(player.Transform.Position.Y < target.Y - 0.1f, "the ball did not fall after the teleport");
    }

    [Fact]
    public void ThrowDuringATeleport_EndsItWhereTheBallIs_AndThrows()
    {
        var (host, player, _, _) = Kit();
        Press(host, "TELEPORT");
        host.RunSeconds(0.3);

        // At 0.3 s the teleport is still under way. The throw has to make the body dynamic again,
        // because forces do not move a kinematic one, and give the ball back its size.
        Press(host, "RIGHT");
        host.RunSeconds(0.3);

        Assert.Equal(Vec3.One, player.Transform.LocalScale);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic, player.r!.Body.BodyType);
        Assert.Equal(player.Transform.Position.X, player.r.Body.Position.X, 3);
        Assert.True(player.r.Velocity.X > 1f, "the throw did not move the ball");
    }

    [Fact]
    public void ExplodeButton_ShrinksTheBallAndBurstsItsFragments_ResetBringsItBack()
    {
        var (host, player, _, _) = Kit();
        // Read before the explosion, which scales the Sphere object, whereas the teleport scales
        // the player's own transform.
        var whole = player.Sphere!.Transform.LocalScale;

        Press(host, "EXPLODE");
        host.RunSeconds(0.2);

        Assert.Equal(Vec3.Zero, player.Sphere.Transform.LocalScale);
        Assert.Equal(1, player.SphereFragments!.PlayCount);
        Press(host, "RESET");
        host.RunFrame();
        Assert.Equal(whole, player.Sphere.Transform.LocalScale);
    }

    [Fact]
    public void BackKey_WhileAlive_LoadsTheFirstScene()
    {
        var (host, player, _, _) = Kit();
        var saved = SlingshotPlayer2D.LoadFirstScene;
        int loads = 0;
        // The hook is static, so it is swapped for a counter here and restored in the finally
        // block even when an assertion fails.
        SlingshotPlayer2D.LoadFirstScene = _ => loads++;
        try
        {
            player.IsAlive = false;
            KitInput.BackPressed();
            host.RunFrame();
            Assert.Equal(0, loads);
            player.IsAlive = true;
            KitInput.BackPressed();
            host.RunFrame();
            Assert.Equal(1, loads);
        }
        finally
        {
            SlingshotPlayer2D.LoadFirstScene = saved;
            // Clears a press that a failed assertion may have left pending, so it cannot reach the
            // next test.
            KitInput.ConsumeBack();
        }
    }

    /// <summary>
    /// Shortest distance from q to the path's segments, not just to its points. For q = (1, 1) and
    /// a segment from (0, 0) to (4, 0), t = 4 / 16 = 0.25 and the distance is 1. A path of fewer
    /// than two points gives float.MaxValue, which fails any limit.
    /// </summary>
    private static float DistanceToPath(Vec3 q, Vec3[] path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float len2 = ab.SqrMagnitude;
            // Clamping keeps the nearest point between the segment's ends; a segment of zero
            // length uses its start, avoiding 0 / 0.
            float t = len2 > 0f ? Math.Clamp(Vec3.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vec3.Distance(q, a + ab * t));
        }
        return best;
    }
}

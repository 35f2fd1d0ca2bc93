/*
 * Checks ray and sphere casts against a physics world: what a hit reports, what a miss leaves in
 * the out value, and that a query sees the scene as it is at the call, not as it was at the last
 * step. Each test builds its own PhysicsScene, places colliders, casts through World and compares
 * the hit with a distance worked out by hand. Most tests cast before any step has run, so they
 * also need the query itself to take in newly added colliders. Nothing is shared between tests,
 * since each disposes its scene.
 */
namespace Quellor.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void Raycast_DownOntoABoxGround_ReportsDistancePointNormalAndNoTriangle()
    {
        using var p = new PhysicsScene();
        var ground = p.BoxGround();

        // The direction is three units long on purpose of the case: the distance below is still 5,
        // in metres and not in multiples of the direction's length.
        Assert.True(p.World.Raycast(new Vec3(1f, 5f, 2f), new Vec3(0f, -3f, 0f), 100f, LayerMask.All, out var hit));

        Assert.Equal(5f, hit.Distance, 1e-4f);
        Assert.Equal(1f, hit.Point.X, 1e-4f);
        Assert.Equal(0f, hit.Point.Y, 1e-4f);
        Assert.Equal(2f, hit.Point.Z, 1e-4f);
        Assert.Equal(1f, hit.Normal.Y, 1e-4f);
        Assert.Same(ground, hit.Collider);
        Assert.Same(ground.GameObject, hit.GameObject);
        // The ground has a collider but no rigid body, and a box has no triangles to name, which
        // is what null and -1 stand for.
        Assert.Null(hit.Rigidbody);
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void Raycast_AtABall_HitsItsNearSide_AndNamesItsBody()
    {
        using var p = new PhysicsScene();
        var ball = p.Ball("Ball", new Vec3(0f, 1f, 0f), radius: 0.5f, gravity: false);

        Assert.True(p.World.Raycast(new Vec3(-5f, 1f, 0f), Vec3.Right, 100f, LayerMask.All, out var hit));

        // The ball's surface nearest the origin is at x = -0.5, and the ray starts at x = -5, so
        // it travels 4.5 m.
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        Assert.Equal(-1f, hit.Normal.X, 1e-3f);
        Assert.Same(ball, hit.Rigidbody);
    }

    /// <summary>
    /// The expected index is the angle divided by 45°, rounded down: 100° gives 2 and 350° gives 7.
    /// The radii stay below 10 · cos 22.5° ≈ 9.24, where the disc's straight edges come closest to
    /// its centre, so each ray lands on the disc.
    /// </summary>
    [Theory]
    // An 8-sided disc of radius 10: top triangle i covers angles 45°·i to 45°·(i + 1) from +x towards +z.
    [InlineData(10f, 4f, 0)]
    [InlineData(100f, 6f, 2)]
    [InlineData(200f, 2f, 4)]
    [InlineData(350f, 8f, 7)]
    public void Raycast_OntoAMeshGround_NamesTheTopTriangleHit(float angleDegrees, float radius, int expected)
    {
        foreach (float thickness in new[] { 0.5f, 0f })
        {
            // With a thickness the disc collides as one solid, without it triangle by triangle.
            using var p = new PhysicsScene();
            var ground = p.Scene.CreateObject("Ground").AddComponent<MeshCollider>();
            ground.Mesh = FlatMesh.Disc(10f, 8, thickness);
            float a = angleDegrees * MathF.PI / 180f;
            var above = new Vec3(radius * MathF.Cos(a), 3f, radius * MathF.Sin(a));

            Assert.True(p.World.Raycast(above, Vec3.Down, 10f, LayerMask.All, out var hit));
            Assert.Equal(expected, hit.TriangleIndex);
            // The top face is at y = 0 with either thickness, so a ray from y = 3 travels 3 m.
            Assert.Equal(3f, hit.Distance, 1e-4f);
            Assert.Equal(1f, hit.Normal.Y, 1e-4f);

            // The sphere touches the flat face straight below its centre, so it names the same
            // triangle as the ray. Its centre stops one radius above the face, after 3 - 0.25 =
            // 2.75 m.
            Assert.True(p.World.SphereCast(above, 0.25f, Vec3.Down, 10f, LayerMask.All, out var swept));
            Assert.Equal(expected, swept.TriangleIndex);
            Assert.Equal(2.75f, swept.Distance, 1e-3f);
        }
    }

    [Fact]
    public void Raycast_UpIntoASolidDisc_HitsItsBottomFace()
    {
        using var p = new PhysicsScene();
        var ground = p.Scene.CreateObject("Ground").AddComponent<MeshCollider>();
        ground.Mesh = FlatMesh.Disc(10f, 8, 0.5f);

        // The point (4, 1) lies about 14° from +x, under top triangle 0, so the bottom triangle
        // expected is 8 + 0. The bottom face is at y = -0.5, which is 4.5 m above the start.
        Assert.True(p.World.Raycast(new Vec3(4f, -5f, 1f), Vec3.Up, 10f, LayerMask.All, out var hit));

        // Bottom triangles follow the 8 top ones in the same order.
        Assert.Equal(8, hit.TriangleIndex);
        Assert.Equal(4.5f, hit.Distance, 1e-4f);
        Assert.Equal(-1f, hit.Normal.Y, 1e-4f);
    }

    /// <summary>
    /// Scaling x by 2 stretches the outline from 10 m to 20 m along x only, so 19 is still on the
    /// disc and 21 is past it.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(19f, true)]
    [InlineData(21f, false)]
    public void StretchedDisc_CoversItsScaledOutline(float x, bool expectHit)
    {
        using var p = new PhysicsScene();
        var ground = p.Scene.CreateObject("Ground").AddComponent<MeshCollider>();
        ground.Mesh = FlatMesh.Disc(10f, 64, 0.5f);
        ground.Transform.LocalScale = new Vec3(2f, 1f, 1f);

        // The z of 0.1 keeps the ray off the edge that neighbouring triangles share along the x
        // axis.
        Assert.Equal(expectHit, p.World.Raycast(new Vec3(x, 2f, 0.1f), Vec3.Down, 10f, LayerMask.All, out _));
        // The z axis keeps its scale of 1, so 12 m out is a miss in each case.
        Assert.False(p.World.Raycast(new Vec3(0.1f, 2f, 12f), Vec3.Down, 10f, LayerMask.All, out _));
    }

    /// <summary>
    /// The ways a cast can fail. Each one changes a single input of a cast that would otherwise hit
    /// the box.
    /// </summary>
    public enum MissKind
    {
        NothingThere,
        TooShort,
        WrongLayer,
        /// <summary>
        /// The cast begins at the box's centre; a shape that already holds the origin is not
        /// reported.
        /// </summary>
        StartsInside,
        /// <summary>
        /// A direction without length gives a plain miss, not an exception or a NaN distance.
        /// </summary>
        ZeroDirection,
    }

    [Theory]
    [InlineData(MissKind.NothingThere)]
    [InlineData(MissKind.TooShort)]
    [InlineData(MissKind.WrongLayer)]
    [InlineData(MissKind.StartsInside)]
    [InlineData(MissKind.ZeroDirection)]
    public void Miss_ReturnsFalse_AndAClearedHit(MissKind kind)
    {
        using var p = new PhysicsScene();
        var box = p.StaticBox("Box", new Vec3(0f, 0f, 10f), new Vec3(2f, 2f, 2f));
        box.GameObject.Layer = 3;
        var origin = kind == MissKind.StartsInside ? new Vec3(0f, 0f, 10f) : Vec3.Zero;
        var direction = kind switch
        {
            MissKind.NothingThere => Vec3.Back,
            MissKind.ZeroDirection => Vec3.Zero,
            _ => Vec3.Forward,
        };
        // The box face is 9 m away; a 0.2 m sphere touches it after 8.8 m.
        float maxDistance = kind == MissKind.TooShort ? 8.7f : 100f;
        // The box is on layer 3, which this mask leaves out while taking in the layers on both
        // sides of it.
        int mask = kind == MissKind.WrongLayer ? LayerMask.Of(0, 1, 2, 4) : LayerMask.All;

        Assert.False(p.World.Raycast(origin, direction, maxDistance, mask, out var hit));
        Assert.False(p.World.SphereCast(origin, 0.2f, direction, maxDistance, mask, out var swept));

        Assert.Equal(default, hit);
        Assert.Null(hit.Collider);
        Assert.Null(hit.GameObject);
        // A default hit must read -1 and not 0, because 0 is a real triangle and a miss would look
        // like a hit on it.
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(default, swept);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void LayerMask_SelectsObjectsByLayer(int maskLayer, bool expectHit)
    {
        using var p = new PhysicsScene();
        var box = p.StaticBox("Box", new Vec3(0f, 0f, 10f), new Vec3(2f, 2f, 2f));
        box.GameObject.Layer = 3;

        // One box on layer 3 is cast at with a mask of a single layer, so the mask alone decides
        // the result, for rays and spheres alike.
        Assert.Equal(expectHit, p.World.Raycast(Vec3.Zero, Vec3.Forward, 100f, LayerMask.Of(maskLayer), out _));
        Assert.Equal(expectHit, p.World.SphereCast(Vec3.Zero, 0.5f, Vec3.Forward, 100f, LayerMask.Of(maskLayer), out _));
    }

    /// <summary>
    /// The edits made between two casts. They cover the transform, its parent, the shape, and the
    /// ways a collider stops being solid or present.
    /// </summary>
    public enum ChangeBetweenCasts
    {
        MoveIt,
        MoveItsParent,
        ResizeIt,
        MakeItATrigger,
        StopItColliding,
        DisableIt,
        DestroyIt,
    }

    /// <summary>
    /// Distances are the ball's centre minus its radius: 30 - 1 = 29 after either move and 10 - 3 =
    /// 7 after the resize. NaN marks the changes after which the ray must find nothing.
    /// </summary>
    [Theory]
    [InlineData(ChangeBetweenCasts.MoveIt, 29f)]
    [InlineData(ChangeBetweenCasts.MoveItsParent, 29f)]
    [InlineData(ChangeBetweenCasts.ResizeIt, 7f)]
    [InlineData(ChangeBetweenCasts.MakeItATrigger, float.NaN)]
    [InlineData(ChangeBetweenCasts.StopItColliding, float.NaN)]
    [InlineData(ChangeBetweenCasts.DisableIt, float.NaN)]
    [InlineData(ChangeBetweenCasts.DestroyIt, float.NaN)]
    public void SecondCast_WithoutAStepBetween_SeesWhatChangedAfterTheFirst(ChangeBetweenCasts change, float expectedDistance)
    {
        using var p = new PhysicsScene();
        var parent = p.Scene.CreateObject("Parent");
        var ball = p.Ball("Ball", new Vec3(0f, 0f, 10f), radius: 1f, gravity: false);
        ball.Transform.SetParent(parent.Transform, worldPositionStays: true);
        var sphere = ball.GetComponent<SphereCollider>()!;
        // The step and the first cast put the ball into the simulation at its old state, so a
        // second cast that reused that state would report 9 again.
        p.RunOneFixedStep();
        Assert.True(p.World.Raycast(Vec3.Zero, Vec3.Forward, 100f, LayerMask.All, out var first));
        Assert.Equal(9f, first.Distance, 1e-4f);

        switch (change)
        {
            case ChangeBetweenCasts.MoveIt:
                ball.Transform.Position = new Vec3(0f, 0f, 30f);
                break;
            case ChangeBetweenCasts.MoveItsParent:
                // The parent was at the origin, so the ball keeps its local z of 10 and ends at 20
                // + 10 = 30, though its own transform was not set.
                parent.Transform.Position = new Vec3(0f, 0f, 20f);
                break;
            case ChangeBetweenCasts.ResizeIt:
                sphere.Radius = 3f;
                break;
            case ChangeBetweenCasts.MakeItATrigger:
                sphere.IsTrigger = true;
                break;
            case ChangeBetweenCasts.StopItColliding:
                ball.DetectCollisions = false;
                break;
            case ChangeBetweenCasts.DisableIt:
                sphere.Enabled = false;
                break;
            case ChangeBetweenCasts.DestroyIt:
                p.Scene.Destroy(ball.GameObject);
                break;
        }

        bool hit = p.World.Raycast(Vec3.Zero, Vec3.Forward, 100f, LayerMask.All, out var second);
        Assert.Equal(!float.IsNaN(expectedDistance), hit);
        if (hit)
            Assert.Equal(expectedDistance, second.Distance, 1e-4f);
    }

    [Fact]
    public void Queries_SeeObjectsMovedOrAddedSinceTheLastStep()
    {
        using var p = new PhysicsScene();
        var box = p.StaticBox("Box", new Vec3(0f, 0f, 10f), new Vec3(2f, 2f, 2f));
        p.RunOneFixedStep();
        box.Transform.Position = new Vec3(0f, 0f, 20f);
        var added = p.StaticBox("Added", new Vec3(5f, 0f, 0f), new Vec3(2f, 2f, 2f));

        Assert.True(p.World.Raycast(Vec3.Zero, Vec3.Forward, 100f, LayerMask.All, out var hit));
        // The box's near face is half its size before its centre: 20 - 1 = 19. The old position
        // would give 9.
        Assert.Equal(19f, hit.Distance, 1e-4f);
        Assert.True(p.World.Raycast(Vec3.Zero, Vec3.Right, 100f, LayerMask.All, out var side));
        Assert.Same(added, side.Collider);
    }

    /// <summary>
    /// The expected distance is 5 minus the scaled radius: a scale of (1, 3, 1) gives 0.5 · 3 = 1.5
    /// and so 3.5, and -2 counts as 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 4.5f)]
    [InlineData(2f, 2f, 2f, 4f)]
    // A sphere takes the largest absolute axis of the scale.
    [InlineData(1f, 3f, 1f, 3.5f)]
    [InlineData(-2f, 1f, 1f, 4f)]
    public void SphereRadius_FollowsTheWorldScale(float sx, float sy, float sz, float expectedDistance)
    {
        using var p = new PhysicsScene();
        var ball = p.Ball("Ball", Vec3.Zero, radius: 0.5f, gravity: false);
        ball.Transform.LocalScale = new Vec3(sx, sy, sz);

        Assert.True(p.World.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Right, 100f, LayerMask.All, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 1e-3f);
    }

    [Theory]
    // A unit box scaled (2, 1, 4): half extents 1, 0.5, 2.
    [InlineData(1f, 0f, 0f, 4f)]
    [InlineData(0f, 1f, 0f, 4.5f)]
    [InlineData(0f, 0f, 1f, 3f)]
    public void BoxSize_FollowsTheWorldScalePerAxis(float dx, float dy, float dz, float expectedDistance)
    {
        using var p = new PhysicsScene();
        var box = p.StaticBox("Box", Vec3.Zero, Vec3.One);
        box.Transform.LocalScale = new Vec3(2f, 1f, 4f);
        var dir = new Vec3(dx, dy, dz);

        // The ray starts 5 m out on the tested axis and runs through the centre, so the distance
        // is 5 minus that axis's half extent.
        Assert.True(p.World.Raycast(dir * -5f, dir, 100f, LayerMask.All, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 1e-3f);
    }
}
